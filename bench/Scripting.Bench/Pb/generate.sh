#!/usr/bin/env bash
# Regenerates the lobby descriptor set and its C# classes with the protoc of the Google.Protobuf.Tools
# package in the NuGet cache.
set -euo pipefail
cd "$(dirname "$0")"
protoc=$(ls -d "${NUGET_PACKAGES:-$HOME/.nuget/packages}"/google.protobuf.tools/*/tools/linux_x64/protoc | tail -1)
chmod +x "$protoc"
"$protoc" --include_imports -o lobby.pb lobby.proto
"$protoc" --csharp_out=. lobby.proto
