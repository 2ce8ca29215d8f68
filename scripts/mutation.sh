#!/usr/bin/env bash
# Runs Stryker.NET on one source project or one folder of it, against that project's test project.
#   scripts/mutation.sh src/IOFramework
#   scripts/mutation.sh src/Host/netbridge
#   scripts/mutation.sh src/Scripting/Modules/Pb --since:main
# Arguments after the path go to Stryker as they stand. The report lands in mutation/<name>/
# (html, json and a markdown summary). MUTATION_CONCURRENCY sets the number of test processes (default 4),
# MUTATION_TESTS the test project when it is not tests/<Project>.Tests.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
if [[ $# -lt 1 || ! -d "$1" ]]; then
  echo "usage: scripts/mutation.sh <project or folder under src/ or tools/> [stryker options...]" >&2
  exit 2
fi
target="$(cd "$1" && pwd)"
shift

# The project is the nearest folder at or above the target that holds a .csproj.
dir="$target"
while [[ "$dir" != "$root" && -z "$(compgen -G "$dir/*.csproj" || true)" ]]; do dir="$(dirname "$dir")"; done
project="$(compgen -G "$dir/*.csproj" | head -1 || true)"
if [[ -z "$project" ]]; then
  echo "no project at or above $target" >&2
  exit 2
fi
name="$(basename "$project" .csproj)"
tests="${MUTATION_TESTS:-$root/tests/$name.Tests/$name.Tests.csproj}"
if [[ ! -f "$tests" ]]; then
  echo "no test project $tests (set MUTATION_TESTS)" >&2
  exit 2
fi

# Mutate only the target folder when it is below the project's own folder.
mutate="**/*.cs"
label="$name"
if [[ "$target" != "$dir" ]]; then
  relative="${target#"$dir"/}"
  mutate="$relative/**/*.cs"
  label="$name-${relative//\//-}"
fi
output="$root/mutation/$label"

dotnet tool restore >/dev/null
cd "$(dirname "$tests")"
exec dotnet stryker \
  --project "$(basename "$project")" \
  --test-project "$tests" \
  --mutate "$mutate" \
  --configuration Release \
  --concurrency "${MUTATION_CONCURRENCY:-4}" \
  --reporter Progress --reporter Html --reporter Json --reporter Markdown \
  --output "$output" \
  --skip-version-check \
  "$@"
