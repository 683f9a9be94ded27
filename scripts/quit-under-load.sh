#!/usr/bin/env bash
# SIGTERM ends the game, as a logout would, while it shares two cores with sixteen busy loops: each
# run must still write its save (cleanShutdown true, no .tmp left) and exit 0. The signal comes at
# a different moment of each start, from just after the state loads to a few seconds into the title.
# Prints "CHECK PASS name" / "CHECK FAIL name why" and a figure line per run; exits 1 on a failure.
# Usage: scripts/quit-under-load.sh [runs]   (CORES=0,1 LOOPS=16 by default)
set -u
cd "$(dirname "$0")/.."
runs=${1:-6}
cores=${CORES:-0,1}
loops=${LOOPS:-16}
dll=src/Ostrel/bin/Release/net10.0/Ostrel.dll
[ -f "$dll" ] || { echo "CHECK FAIL build $dll is missing (build the game in Release first)"; exit 1; }
command -v taskset >/dev/null || { echo "CHECK FAIL tools taskset is missing"; exit 1; }
command -v xvfb-run >/dev/null || { echo "CHECK FAIL tools xvfb-run is missing"; exit 1; }

work=$(mktemp -d)
busy=()
game=""
cleanup() {
  [ -n "$game" ] && kill -KILL "$game" 2>/dev/null
  for p in "${busy[@]}"; do kill "$p" 2>/dev/null; done
  for p in "${busy[@]}"; do wait "$p" 2>/dev/null; done
  rm -rf "$work"
}
trap cleanup EXIT
trap 'exit 130' INT TERM

for _ in $(seq 1 "$loops"); do
  taskset -c "$cores" bash -c 'while :; do :; done' &
  busy+=($!)
done

failures=0
pass() { echo "CHECK PASS $1"; }
fail() { echo "CHECK FAIL $1 $2"; failures=$((failures + 1)); }

# Polls a condition every tenth of a second; the bound is generous, as a loaded machine is slow,
# and only a game that never gets there fails it.
wait_for() { local limit=$1; shift; local i=0; until eval "$*"; do i=$((i + 1)); [ "$i" -ge $((limit * 10)) ] && return 1; sleep 0.1; done; }

for run in $(seq 1 "$runs"); do
  data="$work/run$run"; mkdir -p "$data"
  settings="$data/ostrel/SettingsState.json"
  log="$work/run$run.log"
  OSTREL_DATA_DIR=$data xvfb-run -a -s "-screen 0 1080x1920x24" \
    bash -c 'echo $$ >"$0"; exec taskset -c "$1" dotnet "$2"' "$work/pid$run" "$cores" "$dll" >"$log" 2>&1 &
  wrapper=$!
  if ! wait_for 300 '[ -s "$work/pid$run" ] && grep -qs "\"cleanShutdown\": false" "$settings"'; then
    fail "run${run}_started" "the game never loaded its state"; kill "$wrapper" 2>/dev/null; wait "$wrapper" 2>/dev/null; continue
  fi
  game=$(cat "$work/pid$run")
  # Spreads the signal over the start: run 1 signals at once, each later one half a second later.
  sleep "$(awk "BEGIN { print ($run - 1) * 0.5 }")"
  sent=$(date +%s.%N)
  kill -TERM "$game"
  if ! wait_for 300 '! kill -0 "$game" 2>/dev/null'; then
    fail "run${run}_exit" "still running long after SIGTERM"; kill -KILL "$game" 2>/dev/null
  fi
  wait "$wrapper" 2>/dev/null; code=$?
  game=""
  took=$(awk "BEGIN { print $(date +%s.%N) - $sent }")
  printf 'FIGURE run%s_sigterm_to_exit_seconds %.2f\n' "$run" "$took"
  if [ "$code" = 0 ]; then pass "run${run}_exit_code"; else fail "run${run}_exit_code" "exit code $code (see $log)"; cp "$log" "/tmp/quit-under-load-run$run.log" 2>/dev/null; fi
  if grep -qs "\"cleanShutdown\": true" "$settings"; then pass "run${run}_clean_shutdown"; else fail "run${run}_clean_shutdown" "the quit save was not written"; fi
  left=$(find "$data" -name '*.tmp' | wc -l)
  if [ "$left" = 0 ]; then pass "run${run}_no_tmp"; else fail "run${run}_no_tmp" "$left .tmp files left"; fi
done

echo "quit under load: $runs runs beside $loops busy loops on cores $cores, $failures failed checks"
[ "$failures" = 0 ]
