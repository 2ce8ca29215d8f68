#!/usr/bin/env bash
# Installs what is missing, builds, packs the demo hall and starts the App in a window.
# Starts DemoServer on 127.0.0.1:5001 (with the hall's signed releases on a free HTTP port) unless
# HALLHOST_SERVER is set or a server listens there already, and stops the server it started when
# the App ends.
# Extra arguments go to the App (./run.sh --help lists them).
set -euo pipefail
cd "$(dirname "$0")"
./scripts/prepare.sh
dotnet build HallHost.slnx -c Release -nologo -v:q

listening() { (exec 3<>"/dev/tcp/127.0.0.1/5001") 2>/dev/null; }

server_in=""
packer() { dotnet tools/Packer/bin/Release/net10.0/Packer.dll "$@"; }

# The demo's signing key, made once and kept outside the content and the releases; the package
# carries its public key.
key=.release-key/demo.pem
[[ -f "$key" ]] || packer keygen "$key" > /dev/null

# The demo's releases 2 and 3: content/ with content/update/N laid over it, each patched against the
# one before; DemoServer serves releases/live, release 2 to begin with (copy releases/3 over it for
# the second update).
make_releases() {
  local staged base=package
  [[ -d "$base" ]] || base=""
  rm -rf releases
  for n in 2 3; do
    staged=$(mktemp -d)
    cp -r content/. "$staged/"
    rm -rf "$staged/update"
    cp -r content/update/$n/. "$staged/"
    packer release "$staged" releases/$n --key "$key" --version $n ${base:+--base "$base"} > /dev/null
    rm -rf "$staged"
    base=releases/$n
  done
  cp -r releases/2 releases/live
}
start_server() {
  # A server of the user's own (HALLHOST_SERVER), or one listening on the default port, is used as it is.
  [[ -n "${HALLHOST_SERVER:-}" ]] && return 0
  listening && return 0
  make_releases
  # The update endpoint takes a free port (5080 may belong to another program); the hall is told
  # the address the server prints. The server runs while its standard input stays open: this shell
  # holds the pipe, so the server ends when the App has ended and the pipe closes, or when this
  # shell goes away.
  : > demoserver.log
  exec {server_in}> >(exec dotnet tools/DemoServer/bin/Release/net10.0/DemoServer.dll --port 5001 --http-port 0 --update releases/live > demoserver.log 2>&1)
  local update=""
  for _ in $(seq 1 300); do
    update=$(sed -n 's|^Updates on \(http://[^ ]*/update/\)$|\1|p' demoserver.log)
    if [[ -n "$update" ]]; then
      export HALLHOST_SERVER=127.0.0.1:5001 HALLHOST_UPDATE="$update"
      return 0
    fi
    if grep -q "cannot listen\|bad argument" demoserver.log; then break; fi
    sleep 0.1
  done
  echo "DemoServer did not start; demoserver.log says:" >&2
  cat demoserver.log >&2
  stop_server
  return 1
}
stop_server() {
  if [[ -n "$server_in" ]]; then exec {server_in}>&-; fi
}

# ./run.sh --dev [CONTENT] runs straight from a content folder (default: content/), no packing step.
if [[ "${1:-}" == "--dev" ]]; then
  shift
  content=content
  if [[ $# -gt 0 && "$1" != --* ]]; then content="$1"; shift; fi
  start_server || exit 1
  trap stop_server EXIT
  dotnet src/App/bin/Release/net10.0/App.dll --dev "$content" "$@"
  exit $?
fi
packer pack content package --update-key "${key%.pem}.pub.pem" > /dev/null
case " $* " in
  *" --help "*|*" --version "*) exec dotnet src/App/bin/Release/net10.0/App.dll --package package "$@" ;;
esac
start_server || exit 1
trap stop_server EXIT
dotnet src/App/bin/Release/net10.0/App.dll --package package "$@"
