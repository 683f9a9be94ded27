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

# Test tasks: "name project [filter]", run side by side. The game's tests share the process-wide scene
# runtime and run single-threaded, so they are spread over several processes: scripts/test-shards.sh deals
# their classes, longest first by recorded times (scripts/test-times.tsv; each run writes fresh ones to the results).
game=tests/Ostrel.Tests/Ostrel.Tests.csproj
times=scripts/test-times.tsv
cores=$(nproc 2>/dev/null || echo 2)
[ "$cores" -ge 2 ] || cores=2
others=()
for proj in tests/*/*.csproj; do
  # The test kit is a library the test projects share, not a test project.
  grep -q '<IsTestProject>true' "$proj" || continue
  [ "$proj" = "$game" ] || others+=("$(basename "$proj" .csproj) $proj")
done
tasks=() shards=()
list="$results/Ostrel.Tests.list"
if dotnet test "$game" -c Release --no-build -nologo --list-tests >"$list" 2>&1; then
  listed=$(grep -c '^    ' "$list")
  plan=$(bash scripts/test-shards.sh plan "$times" "$list" "$cores" "${others[@]%% *}")
  while IFS=$'\t' read -r _ _ kind what; do
    if [ "$kind" = game ]; then
      shards+=("Ostrel.Tests.$((${#shards[@]} + 1))")
      tasks+=("${shards[-1]} $game $what")
    else
      for o in "${others[@]}"; do [ "${o%% *}" = "$what" ] && tasks+=("$o"); done
    fi
  done <<<"$plan"
  unplaced=$(printf '%s\n' "$plan" | bash scripts/test-shards.sh check "$list" /dev/stdin | awk -F'\t' '$1 != 1' | wc -l)
  if [ "$unplaced" -ne 0 ]; then
    echo "[test] $unplaced game tests fall in no shard or in several" | tee -a "$results/runner.txt"
    failed=$((failed + 1)); status=1
  fi
else
  echo "[test] could not list the game's tests; they run in one process"
  cat "$list"
  listed=""
  shards=(Ostrel.Tests)
  tasks=("${others[@]}" "Ostrel.Tests $game")
fi

run_job() {
  local name=$1 proj=$2 filter=${3:-} started=$SECONDS
  local args=(test "$proj" -c Release --no-build -nologo --logger "trx;LogFileName=$name.trx" --results-directory "$results")
  [ -n "$filter" ] && args+=(--filter "$filter")
  dotnet "${args[@]}" >"$results/$name.log" 2>&1
  echo $? >"$results/$name.rc"
  echo $((SECONDS - started)) >"$results/$name.secs"
}
for task in "${tasks[@]}"; do
  while [ "$(jobs -rp | wc -l)" -ge "$cores" ]; do sleep 0.5; done
  # shellcheck disable=SC2086
  run_job $task &
done
wait

# Prints a finished job's log and adds its results to the counts.
tally() {
  local name=$1
  echo "[test] $name"
  cat "$results/$name.log"
  [ "$(cat "$results/$name.rc" 2>/dev/null || echo 1)" -eq 0 ] || status=1
  local trx="$results/$name.trx"
  if [ -f "$trx" ]; then
    local counters p f t
    counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
    p=$(printf '%s' "$counters" | sed -n 's/.* passed="\([0-9]*\)".*/\1/p')
    f=$(printf '%s' "$counters" | sed -n 's/.* failed="\([0-9]*\)".*/\1/p')
    passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
    t=$(printf '%s' "$counters" | sed -n 's/.* total="\([0-9]*\)".*/\1/p')
    echo "${t:-0}" >"$results/$name.total"
  else
    echo "[test] $name wrote no results"
    failed=$((failed + 1)); status=1
  fi
}

for task in "${tasks[@]}"; do
  tally "${task%% *}"
done

# The parser and the rules' fixture duels again, on two cores shared with sixteen busy loops: what a
# card does must not depend on how busy the machine is. The loops are stopped by their pids, whatever
# way the step ends.
if command -v taskset >/dev/null 2>&1; then
  # The last two cores this run may use (a container's may not be numbered from 0).
  cpus=()
  IFS=, read -ra ranges <<<"$(awk '/^Cpus_allowed_list/ { print $2 }' /proc/self/status)"
  for r in "${ranges[@]}"; do
    if [[ $r == *-* ]]; then for ((c = ${r%-*}; c <= ${r#*-}; c++)); do cpus+=("$c"); done; else cpus+=("$r"); fi
  done
  if [ "${#cpus[@]}" -ge 2 ]; then pin="${cpus[-2]},${cpus[-1]}"; else pin="${cpus[0]:-0}"; fi
  busy=()
  under=""
  stop_busy() {
    [ -n "$under" ] && kill "$under" 2>/dev/null
    for b in "${busy[@]}"; do kill "$b" 2>/dev/null; done
    for b in "${busy[@]}"; do wait "$b" 2>/dev/null; done
    busy=()
  }
  trap stop_busy EXIT
  trap 'stop_busy; exit 130' INT TERM
  for _ in $(seq 1 16); do
    taskset -c "$pin" bash -c 'while :; do :; done' &
    busy+=($!)
  done
  started=$SECONDS
  # The assembly built above, run as it is.
  # In the background with a wait, so a signal stops the loops at once rather than after the run.
  taskset -c "$pin" dotnet test tests/Ostrel.Engine.Tests/bin/Release/net10.0/Ostrel.Engine.Tests.dll \
    --filter "FullyQualifiedName~Ostrel.Engine.Tests.Effects|FullyQualifiedName~Ostrel.Engine.Tests.Rules" \
    --logger "trx;LogFileName=Ostrel.Engine.Tests.UnderLoad.trx" --results-directory "$results" \
    >"$results/Ostrel.Engine.Tests.UnderLoad.log" 2>&1 &
  under=$!
  wait "$under"
  echo $? >"$results/Ostrel.Engine.Tests.UnderLoad.rc"
  under=""
  stop_busy
  trap - EXIT INT TERM
  echo "[test] parser and fixture duels on cores $pin beside 16 busy loops: $((SECONDS - started)) s"
  tally Ostrel.Engine.Tests.UnderLoad
else
  echo "[test] taskset is missing: the engine's run under load is skipped" | tee -a "$results/runner.txt"
  failed=$((failed + 1)); status=1
fi

# Every game test runs in exactly one shard, and the next run is dealt by this run's times.
if [ -n "$listed" ]; then
  ran=0 shard_trx=() task_times=()
  for name in "${shards[@]}"; do
    ran=$((ran + $(cat "$results/$name.total" 2>/dev/null || echo 0)))
    shard_trx+=("$results/$name.trx")
  done
  strays=$(bash scripts/test-shards.sh verify "$list" "${shard_trx[@]}")
  if [ -n "$strays" ]; then
    printf '%s\n' "$strays" | sed 's/^/[test] /' | tee -a "$results/runner.txt"
    failed=$((failed + 1)); status=1
  else
    echo "[test] Ostrel.Tests: each test method ran in one of ${#shards[@]} processes"
  fi
  echo "[test] Ostrel.Tests: $listed tests listed, $ran results (theory rows named only at run time add results)"
  for o in "${others[@]}"; do
    name=${o%% *}
    [ -f "$results/$name.total" ] && task_times+=("$name" "$(cat "$results/$name.secs")" "$(cat "$results/$name.total")")
  done
  # Fresh times go to the results, not over the committed file, so a run leaves the tree clean;
  # copy them over scripts/test-times.tsv when the deal should follow them.
  cp "$times" "$results/test-times.tsv" 2>/dev/null || true
  bash scripts/test-shards.sh times "$results/test-times.tsv" "$list" "${shard_trx[@]}" -- "${task_times[@]}"
fi

# Window smoke tests: the real game under Xvfb, counted like any other test.
if [ -f scripts/smoke.sh ]; then
  smoke_out="$results/smoke.txt"
  bash scripts/smoke.sh 2>&1 | tee "$smoke_out"
  sp=$(grep -c '^SMOKE PASS' "$smoke_out" || true)
  sf=$(grep -c '^SMOKE FAIL' "$smoke_out" || true)
  passed=$((passed + sp)); failed=$((failed + sf))
  [ "$sf" -eq 0 ] || status=1
fi

# The real game over its save folder: SIGTERMed beside busy loops on two cores (the quit save must
# land), and started over damaged, special and full save folders. Each prints CHECK PASS / CHECK FAIL lines.
check_outs=()
for check in "quit-under-load.sh 3" "save-folder-check.sh"; do
  script=${check%% *}
  [ -f "scripts/$script" ] || continue
  out="$results/${script%.sh}.txt"; check_outs+=("$out")
  # shellcheck disable=SC2086
  CORES=${pin:-0,1} bash scripts/$check 2>&1 | tee "$out"
  rc=${PIPESTATUS[0]}
  cp=$(grep -c '^CHECK PASS' "$out" || true)
  cf=$(grep -c '^CHECK FAIL' "$out" || true)
  # A script that failed without naming a check still counts as one failure.
  if [ "$rc" -ne 0 ] && [ "$cf" -eq 0 ]; then echo "CHECK FAIL $script exited $rc" | tee -a "$out"; cf=1; fi
  passed=$((passed + cp)); failed=$((failed + cf))
  [ "$cf" -eq 0 ] || status=1
done

# Name every failure again at the end, where a log cut to its tail still shows it.
if [ "$failed" -ne 0 ]; then
  echo "[test] failures:"
  for trx in "$results"/*.trx; do
    [ -f "$trx" ] || continue
    grep -o '<UnitTestResult [^>]*outcome="Failed"[^>]*>' "$trx" |
      sed -n 's/.*testName="\([^"]*\)".*/  \1/p' | sed "s|^|  $(basename "$trx" .trx):|"
  done
  [ -f "${smoke_out:-}" ] && grep '^SMOKE FAIL' "$smoke_out" | sed 's/^/  /'
  for out in "${check_outs[@]}"; do grep '^CHECK FAIL' "$out" | sed 's/^/  /'; done
  [ -f "$results/runner.txt" ] && sed 's/^\[test\] /  /' "$results/runner.txt"
fi

[ "$failed" -eq 0 ] || status=1
echo "$passed passed, $failed failed"
exit $status
