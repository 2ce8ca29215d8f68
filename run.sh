#!/usr/bin/env bash
# Installs what is missing, builds, and runs the product.
set -euo pipefail
cd "$(dirname "$0")"
./scripts/prepare.sh
dotnet build HallHost.slnx -c Release -nologo -v:q
exec dotnet run --project tools/DemoServer -c Release --no-build -- "$@"
