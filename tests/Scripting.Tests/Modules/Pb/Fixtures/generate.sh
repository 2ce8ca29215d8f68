#!/usr/bin/env bash
# Regenerates the descriptor set and the C# classes of the fixture schemas with the protoc of the
# Google.Protobuf.Tools package in the NuGet cache.
set -euo pipefail
cd "$(dirname "$0")"
protoc=$(ls -d "${NUGET_PACKAGES:-$HOME/.nuget/packages}"/google.protobuf.tools/*/tools/linux_x64/protoc | tail -1)
chmod +x "$protoc"
"$protoc" --include_imports -o fixtures.pb allkinds.proto legacy.proto more.proto extend.proto
"$protoc" --csharp_out=. allkinds.proto legacy.proto more.proto extend.proto
