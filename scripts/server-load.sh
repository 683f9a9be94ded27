#!/usr/bin/env bash
# Load and hostile-client run against a fresh game server on this machine (loopback only):
#   bash scripts/server-load.sh [CLIENTS] [WORKERS] [MAX_CONNECTIONS] [IDLE_CONNECTIONS] [IDLE_TIMEOUT_S]
# Builds Release, starts the server on a temporary database and a free port, runs the load tool
# with the server's pid (for its memory figures), then stops the server with SIGTERM (a background job ignores SIGINT).
# The last phase opens IDLE_CONNECTIONS plain TCP connections that send nothing (past the server's
# HTTP share of connections) and checks that duels go on and sign-ins answer.
set -eu
cd "$(dirname "$0")/.."
clients=${1:-20000}
workers=${2:-5}
max=${3:-20000}
idle=${4:-3000}
idle_timeout=${5:-10}
# Every client and the server hold one open file per socket: ask for as many as the hard limit allows.
ulimit -n "$(ulimit -Hn)"
echo "open-file limit: $(ulimit -n) per process"
dotnet build src/Ostrel.Server -c Release -nologo -v q >/dev/null
dotnet build tools/Ostrel.ServerLoad -c Release -nologo -v q >/dev/null
dir=$(mktemp -d /tmp/ostrel-load-XXXXXX)
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
dotnet src/Ostrel.Server/bin/Release/net10.0/Ostrel.Server.dll --port "$port" --db "$dir/state.db" --max-connections "$max" --idle-timeout "$idle_timeout" >"$dir/server.log" 2>&1 &
server=$!
trap 'kill -TERM $server 2>/dev/null || true; wait $server 2>/dev/null || true; rm -rf "$dir"' EXIT
for _ in $(seq 1 100); do grep -q listening "$dir/server.log" && break; sleep 0.1; done
status=0
dotnet tools/Ostrel.ServerLoad/bin/Release/net10.0/Ostrel.ServerLoad.dll --port "$port" --clients "$clients" --workers "$workers" --server-pid "$server" --hostile 1 --idle "$idle" || status=$?
if kill -0 "$server" 2>/dev/null; then echo "server alive after the run"; else echo "SERVER DIED"; status=1; fi
grep -v "listening" "$dir/server.log" | head -20 || true
exit $status
