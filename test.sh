#!/usr/bin/env bash
# Installs what is missing, builds everything and runs every test project.
# The last line of output is "N passed, N failed", totalled over all test projects.
set -uo pipefail
cd "$(dirname "$0")"
./scripts/prepare.sh || { echo "0 passed, 1 failed"; exit 1; }

# The profiler's file checks and viewer test: Debian's chromium and the checker's node packages.
if ! command -v chromium >/dev/null 2>&1; then
  { apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq chromium >/dev/null; } \
    || { echo "chromium could not be installed"; echo "0 passed, 1 failed"; exit 1; }
fi
if [[ ! -d tools/profile-check/node_modules || tools/profile-check/package-lock.json -nt tools/profile-check/node_modules ]]; then
  (cd tools/profile-check && npm ci --no-audit --no-fund >/dev/null) \
    || { echo "the profile checker's node packages could not be installed"; echo "0 passed, 1 failed"; exit 1; }
fi

results="TestResults"
rm -rf "$results"
if ! dotnet build HallHost.slnx -c Release -nologo -v:q; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

# Window tests need a display; a virtual screen serves them everywhere, CI included.
runner=()
if [[ -z "${DISPLAY:-}" ]] && command -v xvfb-run >/dev/null 2>&1; then
  runner=(xvfb-run -a -s "-screen 0 1280x720x24")
fi
"${runner[@]}" dotnet test HallHost.slnx -c Release --no-build -nologo \
  --logger "trx" --results-directory "$results" --blame-hang-timeout 5m "$@"
rc=$?

read -r passed failed < <(python3 scripts/trx-totals.py "$results")

# The debugger's suite: a Debug Adapter Protocol client from npm against the headless App just built.
dap="tests/Debugger.Dap"
if ! command -v node >/dev/null 2>&1 || ! command -v npm >/dev/null 2>&1; then
  sudo=""; [[ $(id -u) -ne 0 ]] && sudo="sudo"
  $sudo apt-get update -q && DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -q --no-install-recommends nodejs npm
fi
rm -f "$dap/results.json"
(cd "$dap" && npm ci --no-audit --no-fund --loglevel=error && npm test --silent) || rc=1
read -r dap_passed dap_failed < <(python3 scripts/mocha-totals.py "$dap/results.json")
passed=$((passed + dap_passed)); failed=$((failed + dap_failed))

# The hall's Lua against what the host defines (the generated luacheck configuration): one test more,
# failed by any warning.
if luacheck --config docs/lua-stubs/.luacheckrc --no-color --quiet content; then
  passed=$((passed + 1))
else
  echo "luacheck: the Lua of content/ has warnings"
  failed=$((failed + 1))
fi
if [[ $rc -ne 0 && $failed -eq 0 ]]; then
  echo "the test run ended with status $rc although no test reported a failure (a test host crashed or hung)"
  failed=1
fi
if [[ $passed -eq 0 && $failed -eq 0 ]]; then
  echo "no test was executed"
  failed=1
fi
echo "$passed passed, $failed failed"
[[ $rc -eq 0 && $failed -eq 0 ]]
