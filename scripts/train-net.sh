#!/usr/bin/env bash
# Improvement loop for the AI's network, from nothing:
#   generation 0 plays search-driven self-play with rollout leaves (Hard as it plays without a
#   network); every generation trains a candidate on the recent generations' replays, and keeps it
#   only when it wins significantly at Hard and at Expert: in a seeded, seat-swapped ai-match of at
#   least 1000 games against the same level with the current network (or none), the lower bound of
#   the 95 % Wilson interval of its win rate must be above 50 %. Each generation's figures go to
#   $OUT/generations.log; the kept network is $OUT/best.bytes.
#
#   bash scripts/train-net.sh                      # defaults below
#   GENERATIONS=4 GAMES=4000 JOBS=6 OUT=/tmp/net bash scripts/train-net.sh
#
# A candidate that loses the bar at one level is dropped without playing the next level's match.
#
# Ship a network by copying best.bytes to src/Ostrel/Resources/ostrel_net.bytes once it clears the
# strength bars (ai-match against the search alone at Hard and Expert, 1000+ games each).
set -euo pipefail

ROOT="$(cd "$(dirname "$0")/.." && pwd)"
OUT="${OUT:-$ROOT/artifacts/net-training}"
GENERATIONS="${GENERATIONS:-3}"   # training rounds after the first self-play
GAMES="${GAMES:-2000}"            # self-play games per generation, split over JOBS processes
JOBS="${JOBS:-6}"                 # parallel self-play processes and training threads
WINDOW="${WINDOW:-2}"             # generations of replays each candidate trains on
HIDDEN="${HIDDEN:-128}"
EPOCHS="${EPOCHS:-15}"
MATCH_GAMES="${MATCH_GAMES:-1000}" # games of each keep-or-drop match, at least 1000
SEED="${SEED:-1}"

if [ "$MATCH_GAMES" -lt 1000 ]; then echo "MATCH_GAMES must be at least 1000" >&2; exit 2; fi
mkdir -p "$OUT"
dotnet build "$ROOT/tools/Ostrel.Tools/Ostrel.Tools.csproj" -c Release -nologo -v q >/dev/null
TOOL="$ROOT/tools/Ostrel.Tools/bin/Release/net10.0/Ostrel.Tools.dll"
LOG="$OUT/generations.log"
echo "# $(date -u +%FT%TZ) games=$GAMES jobs=$JOBS window=$WINDOW hidden=$HIDDEN epochs=$EPOCHS match=$MATCH_GAMES seed=$SEED" >>"$LOG"

selfplay() { # generation, net file or "" for rollout leaves
  local gen="$1" net="$2" per=$(( (GAMES + JOBS - 1) / JOBS )) pids=()
  for j in $(seq 1 "$JOBS"); do
    local args=(selfplay --az --games "$per" --seed $(( SEED * 100000 + gen * 1000 + j )) --out "$OUT/gen$gen-$j.ostr")
    if [ -n "$net" ]; then args+=(--net "$net"); else args+=(--rollouts); fi
    dotnet "$TOOL" "${args[@]}" >"$OUT/gen$gen-$j.selfplay.txt" &
    pids+=($!)
  done
  for p in "${pids[@]}"; do wait "$p"; done
}

current=""
start=$(date +%s)
t0=$(date +%s); selfplay 0 ""
echo "gen 0: self-play $GAMES games with rollout leaves in $(( $(date +%s) - t0 )) s" | tee -a "$LOG"

for gen in $(seq 1 "$GENERATIONS"); do
  files=""
  for g in $(seq $(( gen - WINDOW < 0 ? 0 : gen - WINDOW )) $(( gen - 1 ))); do
    for f in "$OUT"/gen$g-*.ostr; do files="${files:+$files,}$f"; done
  done
  t0=$(date +%s)
  dotnet "$TOOL" train --data "$files" --out "$OUT/cand$gen.bytes" --hidden "$HIDDEN" --epochs "$EPOCHS" \
    --seed $(( SEED + gen )) --threads "$JOBS" >"$OUT/cand$gen.train.txt"
  trained=$(( $(date +%s) - t0 ))
  t0=$(date +%s)
  verdict=kept
  matches=""
  for level in Hard Expert; do
    if [ "$verdict" = dropped ]; then matches="$matches; $level not played"; continue; fi
    args=(ai-match --a "$level" --b "$level" --games "$MATCH_GAMES" --seed $(( SEED * 7 + gen )) --threads "$JOBS" --deadline 0 --net-a "$OUT/cand$gen.bytes")
    if [ -n "$current" ]; then args+=(--net-b "$current"); fi
    dotnet "$TOOL" "${args[@]}" 2>/dev/null >"$OUT/cand$gen.$level.match.txt"
    # "95% interval [lo %, hi %]": the candidate is kept only when every lower bound is above 50 %.
    low=$(grep -o 'interval \[[0-9.]*' "$OUT/cand$gen.$level.match.txt" | grep -o '[0-9.]*$' || true)
    interval=$(grep -o 'interval \[[^]]*\]' "$OUT/cand$gen.$level.match.txt" || true)
    matches="$matches; $level+candidate vs $level${current:++current net} $interval"
    if [ -z "$low" ] || ! awk -v l="$low" 'BEGIN { exit !(l > 50.0) }'; then verdict=dropped; fi
  done
  echo "match${matches}: $verdict" >>"$OUT/cand$gen.bytes.record.txt"
  if [ "$verdict" = kept ]; then
    current="$OUT/cand$gen.bytes"
    cp "$current" "$OUT/best.bytes"
  fi
  val=$(grep -o 'lowest validation loss [0-9.]*' "$OUT/cand$gen.train.txt" | grep -o '[0-9.]*$')
  samples=$(grep -o '^\[train\] [0-9]* samples from [0-9]* games' "$OUT/cand$gen.train.txt" | grep -o '^\[train\] [0-9]* samples from [0-9]* games' | sed 's/^\[train\] //')
  # The epoch whose weights were written: the last one marked with a star.
  losses=$(grep '\*' "$OUT/cand$gen.train.txt" | tail -1 | sed -e 's/^\[train\] //' -e 's/ \*.*$//')
  echo "gen $gen: $samples; $losses; lowest validation loss $val, trained in $trained s$matches in $(( $(date +%s) - t0 )) s: $verdict" | tee -a "$LOG"
  t0=$(date +%s)
  selfplay "$gen" "${current}"
  echo "gen $gen: self-play $GAMES games with ${current:-rollout leaves} in $(( $(date +%s) - t0 )) s" | tee -a "$LOG"
done

echo "done in $(( $(date +%s) - start )) s; best network: ${current:-none}" | tee -a "$LOG"
