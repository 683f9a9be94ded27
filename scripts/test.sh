#!/usr/bin/env bash
# Builds everything, runs every test project, then the window smoke tests,
# and closes with one line "N passed, N failed" for the whole run.
set -u
cd "$(dirname "$0")/.."
root=$(pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

bash scripts/setup.sh || echo "[test] setup reported a problem; continuing"

results="$root/artifacts/test-results"
rm -rf "$results"; mkdir -p "$results"

passed=0; failed=0; status=0

if ! dotnet build Ostrel.slnx -c Release -nologo -v q; then
  echo "[test] build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

# Test tasks: "name project [filter]". The game's tests share static state and run single-threaded in
# one process, so they are split into several processes by namespace; all run side by side.
game=tests/Ostrel.Tests/Ostrel.Tests.csproj
g=FullyQualifiedName~Ostrel.Tests
tasks=()
for proj in tests/*/*.csproj; do
  # The test kit is a library the test projects share, not a test project.
  grep -q '<IsTestProject>true' "$proj" || continue
  [ "$proj" = "$game" ] || tasks+=("$(basename "$proj" .csproj) $proj")
done
# Each slice is a filter; the last task runs every test no slice owns. Slices follow the slowest
# classes (each builds whole duel scenes), so rebalance them when a class grows.
slices=(
  "$g.Duel.AnimDirectorTests.A"
  "$g.Duel.AnimDirectorTests&FullyQualifiedName!~Ostrel.Tests.Duel.AnimDirectorTests.A"
  "$g.Duel.Drivers"
  "$g.Duel.DuelEndTests|$g.Duel.DuelSoakTests"
  "$g.Duel.AnimQueueTests|$g.Duel.DuelSceneTests|$g.Duel.DuelHudSceneTests"
  "$g.Duel.Input|$g.State|$g.Net"
  "$g.Tutorial"
  "$g.Duel.DuelSessionTests"
  "$g.Duel.Layering"
  "$g.LocalizationContent|$g.Game.UI.Decks.DeckScreensContrastTests|$g.Game.UI.Shell"
)
owned=(Duel.AnimDirectorTests Duel.Drivers Duel.DuelEndTests Duel.DuelSoakTests Duel.AnimQueueTests Duel.DuelSceneTests
  Duel.DuelHudSceneTests Duel.Input State Net Tutorial Duel.DuelSessionTests Duel.Layering LocalizationContent
  Game.UI.Decks.DeckScreensContrastTests Game.UI.Shell)
for i in "${!slices[@]}"; do tasks+=("Ostrel.Tests.$((i + 1)) $game ${slices[$i]}"); done
rest=""
for o in "${owned[@]}"; do rest="$rest&FullyQualifiedName!~Ostrel.Tests.$o"; done
tasks+=("Ostrel.Tests.0 $game ${rest#&}")

cores=$(nproc 2>/dev/null || echo 2)
[ "$cores" -ge 2 ] || cores=2
run_job() {
  local name=$1 proj=$2 filter=${3:-}
  local args=(test "$proj" -c Release --no-build -nologo --logger "trx;LogFileName=$name.trx" --results-directory "$results")
  [ -n "$filter" ] && args+=(--filter "$filter")
  dotnet "${args[@]}" >"$results/$name.log" 2>&1
  echo $? >"$results/$name.rc"
}
for task in "${tasks[@]}"; do
  while [ "$(jobs -rp | wc -l)" -ge "$cores" ]; do sleep 0.5; done
  # shellcheck disable=SC2086
  run_job $task &
done
wait

for task in "${tasks[@]}"; do
  name=${task%% *}
  echo "[test] $name"
  cat "$results/$name.log"
  [ "$(cat "$results/$name.rc" 2>/dev/null || echo 1)" -eq 0 ] || status=1
  trx="$results/$name.trx"
  if [ -f "$trx" ]; then
    counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
    p=$(printf '%s' "$counters" | sed -n 's/.* passed="\([0-9]*\)".*/\1/p')
    f=$(printf '%s' "$counters" | sed -n 's/.* failed="\([0-9]*\)".*/\1/p')
    passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
  else
    echo "[test] $name wrote no results"
    failed=$((failed + 1)); status=1
  fi
done

# Window smoke tests: the real game under Xvfb, counted like any other test.
if [ -f scripts/smoke.sh ]; then
  smoke_out="$results/smoke.txt"
  bash scripts/smoke.sh 2>&1 | tee "$smoke_out"
  sp=$(grep -c '^SMOKE PASS' "$smoke_out" || true)
  sf=$(grep -c '^SMOKE FAIL' "$smoke_out" || true)
  passed=$((passed + sp)); failed=$((failed + sf))
  [ "$sf" -eq 0 ] || status=1
fi

# Name every failure again at the end, where a log cut to its tail still shows it.
if [ "$failed" -ne 0 ]; then
  echo "[test] failures:"
  for trx in "$results"/*.trx; do
    [ -f "$trx" ] || continue
    grep -o '<UnitTestResult [^>]*outcome="Failed"[^>]*>' "$trx" |
      sed -n 's/.*testName="\([^"]*\)".*/  \1/p' | sed "s|^|  $(basename "$trx" .trx):|"
  done
  [ -f "${smoke_out:-}" ] && grep '^SMOKE FAIL' "$smoke_out" | sed 's/^/  /'
fi

[ "$failed" -eq 0 ] || status=1
echo "$passed passed, $failed failed"
exit $status
