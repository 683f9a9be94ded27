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

for proj in tests/*/*.csproj; do
  name=$(basename "$proj" .csproj)
  echo "[test] $name"
  if ! dotnet test "$proj" -c Release --no-build -nologo \
      --logger "trx;LogFileName=$name.trx" --results-directory "$results"; then
    status=1
  fi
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

[ "$failed" -eq 0 ] || status=1
echo "$passed passed, $failed failed"
exit $status
