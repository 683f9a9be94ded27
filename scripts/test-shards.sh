#!/usr/bin/env bash
# Shards for the game's test project, which runs single-threaded (its scene runtime is process-wide),
# so scripts/test.sh spreads it over several processes.
#
#   test-shards.sh plan TIMES LIST BINS [TASK]...
#     LIST is `dotnet test --list-tests` output; the TASKs are the run's other test processes. Deals the
#     game's test classes longest first onto BINS processes beside the TASKs (a class heavier than one
#     process's share is dealt by method) and prints "weight<TAB>cases<TAB>kind<TAB>what", heaviest
#     first: kind "task" names a TASK, kind "game" gives a shard's test filter.
#   test-shards.sh check LIST PLAN
#     Prints, per listed test, how many of the plan's shard filters take it.
#   test-shards.sh verify LIST GAME_TRX...
#     Names each listed test method that has results in no TRX file or in several (a theory can have
#     more results than listed cases: rows it cannot name before the run).
#   test-shards.sh times TIMES LIST GAME_TRX... -- TASK SECONDS CASES...
#     Rewrites TIMES from the run: each game test method's time from the TRX files, each other test
#     process's wall time. Methods the run did not report keep their old time.
#
# TIMES is tab-separated "kind name cases seconds": kind "test" is a game test method (cases as listed),
# "task" another test process (cases as run). Weights are seconds; a method whose listed cases changed
# scales its time, one the file does not know weighs the mean time of a listed case.
set -u

# Listed display names are "Class.Method" with the theory's arguments in brackets.
listed_methods() { sed -n 's/^    \([^ (]*\).*/\1/p' "$1"; }
# "ran<TAB>method<TAB>duration" for every result in a TRX file.
results_of() {
  [ -f "$1" ] && grep -o '<UnitTestResult [^>]*>' "$1" |
    sed -n 's/.* testName="\([^"(]*\)[^"]*".* duration="\([0-9:.]*\)".*/ran\t\1\t\2/p'
}

case ${1:-} in
plan)
  times=$2 list=$3 bins=$4; shift 4
  {
    for task in "$@"; do printf 'task\t%s\n' "$task"; done
    listed_methods "$list" | sed 's/^/case\t/'
  } | awk -F'\t' -v OFS='\t' -v bins="$bins" -v times="$times" '
    BEGIN {
      while ((getline line < times) > 0) {
        if (line ~ /^#/) continue
        split(line, f, "\t")
        if (f[1] == "task") { taskSecs[f[2]] = f[4]; taskCases[f[2]] = f[3]; continue }
        if (f[1] != "test" || f[3] + 0 <= 0) continue
        secs[f[2]] = f[4]; seen[f[2]] = f[3]; known += f[4]; knownCases += f[3]
      }
      perCase = knownCases > 0 ? known / knownCases : 1
    }
    $1 == "task" {
      # A test process the file does not know yet counts as a minute.
      t = ($2 in taskSecs) ? taskSecs[$2] : 60
      print "task", t, ($2 in taskCases) ? taskCases[$2] : 0, $2; total += t; next
    }
    $1 == "case" {
      m = $2
      if (!(m in cases)) { order[++n] = m; cls = m; sub(/\.[^.]*$/, "", cls); classOf[m] = cls }
      cases[m]++
    }
    END {
      for (i = 1; i <= n; i++) {
        m = order[i]
        w[m] = (m in secs) ? secs[m] * cases[m] / seen[m] : perCase * cases[m]
        W[classOf[m]] += w[m]; C[classOf[m]] += cases[m]; total += w[m]
      }
      share = total / bins
      for (i = 1; i <= n; i++) {
        m = order[i]; cls = classOf[m]
        if (W[cls] > share) print "game", w[m], cases[m], "FullyQualifiedName=" m
        else if (!(cls in dealt)) { dealt[cls] = 1; print "game", W[cls], C[cls], "FullyQualifiedName~" cls "." }
      }
    }' |
  sort -t"$(printf '\t')" -k2,2gr -k4,4 |
  awk -F'\t' -v OFS='\t' -v bins="$bins" '
    {
      # Longest first onto the least loaded process.
      b = 1
      for (i = 2; i <= bins; i++) if (load[i] < load[b]) b = i
      load[b] += $2
      if ($1 == "game") { gw[b] += $2; gc[b] += $3; gf[b] = gf[b] (items[b]++ ? "|" : "") $4 }
      else printf "%.1f\t%d\ttask\t%s\n", $2, $3, $4
    }
    END { for (i = 1; i <= bins; i++) if (i in gf) printf "%.1f\t%d\tgame\t%s\n", gw[i], gc[i], gf[i] }' |
  sort -t"$(printf '\t')" -k1,1gr
  ;;
check)
  list=$2 shards=$3
  { awk -F'\t' '$3 == "game" { print "shard\t" $4 }' "$shards"; listed_methods "$list" | sed 's/^/case\t/'; } |
  awk -F'\t' '
    $1 == "shard" {
      n = split($2, parts, "[|]")
      for (i = 1; i <= n; i++) {
        p = parts[i]
        if (p ~ /^FullyQualifiedName=/) exact[substr(p, 20)]++
        else contains[++k] = tolower(substr(p, 20))
      }
      next
    }
    {
      hits = ($2 in exact) ? exact[$2] : 0
      name = tolower($2)
      for (i = 1; i <= k; i++) if (index(name, contains[i])) hits++
      print hits "\t" $2
    }'
  ;;
verify)
  list=$2; shift 2
  { listed_methods "$list" | sed 's/^/case\t/'; for f in "$@"; do results_of "$f" | sed "s|^|$f\t|"; done; } |
  awk -F'\t' '
    $1 == "case" { listed[$2] = 1; next }
    !(($1, $3) in seen) { seen[$1, $3] = 1; files[$3] = files[$3] " " $1; n[$3]++ }
    END {
      for (m in listed) if (!(m in n)) print "ran in no shard: " m
      for (m in n) if (n[m] > 1) print "ran in several shards:" files[m] ": " m
    }'
  ;;
times)
  times=$2 list=$3; shift 3
  trx=()
  while [ $# -gt 0 ] && [ "$1" != "--" ]; do trx+=("$1"); shift; done
  shift
  tmp=$(mktemp)
  {
    while [ $# -ge 3 ]; do printf 'task\t%s\t%s\t%s\n' "$1" "$3" "$2"; shift 3; done
    [ -f "$times" ] && grep -v '^#' "$times" | sed 's/^/old\t/'
    listed_methods "$list" | sed 's/^/case\t/'
    for f in "${trx[@]}"; do results_of "$f"; done
  } | awk -F'\t' -v OFS='\t' '
    $1 == "task" { tasks[$2] = $3 "\t" $4; next }
    $1 == "old" { if ($2 == "test") { oldCases[$3] = $4; oldSecs[$3] = $5 } else if (!($3 in oldTask)) oldTask[$3] = $4 "\t" $5; next }
    $1 == "case" { listed[$2]++; next }
    $1 == "ran" { split($3, hms, ":"); secs[$2] += hms[1] * 3600 + hms[2] * 60 + hms[3]; ran[$2]++ }
    END {
      for (m in listed)
        if (m in ran) printf "test\t%s\t%d\t%.2f\n", m, listed[m], secs[m]
        else if (m in oldSecs) printf "test\t%s\t%s\t%s\n", m, oldCases[m], oldSecs[m]
      for (t in tasks) print "task", t, tasks[t]
      for (t in oldTask) if (!(t in tasks)) print "task", t, oldTask[t]
    }' | LC_ALL=C sort >"$tmp"
  {
    echo "# Written by scripts/test.sh from a run (seconds per game test method and per other test"
    echo "# process); it weighs the game's test shards. Generated: do not edit by hand."
    cat "$tmp"
  } >"$times"
  rm -f "$tmp"
  ;;
*)
  echo "usage: test-shards.sh plan|check|verify|times ..." >&2; exit 2
  ;;
esac
