#!/usr/bin/env bash
# Installs what is missing, builds, packs the demo hall and starts the App in a window.
# Extra arguments go to the App (./run.sh --help lists them).
set -euo pipefail
cd "$(dirname "$0")"
./scripts/prepare.sh
dotnet build HallHost.slnx -c Release -nologo -v:q
# ./run.sh --dev [CONTENT] runs straight from a content folder (default: content/), no packing step.
if [[ "${1:-}" == "--dev" ]]; then
  shift
  content=content
  if [[ $# -gt 0 && "$1" != --* ]]; then content="$1"; shift; fi
  exec dotnet src/App/bin/Release/net10.0/App.dll --dev "$content" "$@"
fi
dotnet tools/Packer/bin/Release/net10.0/Packer.dll pack content package > /dev/null
exec dotnet src/App/bin/Release/net10.0/App.dll --package package "$@"
