#!/usr/bin/env bash
# Counts mutable static state declared in the game and the engine layer: a static field that is
# neither const nor readonly, a static auto-property with a setter, a static event. One line per
# declaration (our style), comments skipped. A static property with a written getter and setter
# holds no state of its own and is counted apart, as "forwarding"; so is a SingleInstance<T> slot
# (a readonly holder of a component's one instance, which its owner sets and releases).
#   tools/count-statics.sh [-l] [DIR...]   (-l lists each hit)
set -eu
cd "$(dirname "$0")/.."
list=0
[ "${1:-}" = "-l" ] && { list=1; shift; }
[ $# -gt 0 ] || set -- src/Ostrel src/Ostrel.Platform
find "$@" -name '*.cs' -not -path '*/obj/*' -not -path '*/bin/*' | sort | xargs awk -v list="$list" '
function hit(kind) {
  n[kind]++
  if (list) printf "%-10s %s:%d: %s\n", kind, FILENAME, FNR, line
}
{
  line = $0
  sub(/^[ \t]+/, "", line)
  if (line ~ /^\/\//) next
  code = line
  sub(/[ \t]*\/\/.*$/, "", code)
  if (code !~ /(^|[ \t])static[ \t]/) next
  if (code ~ /static[ \t]+readonly[ \t]+SingleInstance</) { hit("slot"); next }
  if (code ~ /(^|[ \t])(const|readonly|class|struct|record|interface|enum|delegate|operator|implicit|explicit|using)[ \t]/) next
  if (code ~ /^using[ \t]/) next
  if (code ~ /(^|[ \t])event[ \t]/) { hit("event"); next }
  # The part before an initialiser or a body decides what the member is.
  head = code
  sub(/[ \t]*(=[^>].*|=>.*|\{.*)$/, "", head)
  if (head ~ /\(/) next                       # a method, a constructor, a local function
  if (code ~ /\{[ \t]*get[^}]*set[ \t]*;/ || code ~ /\{[ \t]*(private |internal |protected )?set[ \t]*;/) { hit("auto-prop"); next }
  if (code ~ /\{[ \t]*get[ \t]*;[ \t]*\}/ || code ~ /=>/) next    # get-only: set once
  if (code ~ /\{[ \t]*get/ || code ~ /\{[ \t]*$/ || code !~ /[;=]/) {
    # a property with written accessors, maybe over several lines: look for a setter
    body = code; depth = gsub(/\{/, "{", body) - gsub(/\}/, "}", body)
    while (depth > 0 || body !~ /\{/) {
      if ((getline nxt) <= 0) break
      body = body " " nxt
      depth = gsub(/\{/, "{", body) - gsub(/\}/, "}", body)
      if (body ~ /\{/ && depth <= 0) break
    }
    if (body ~ /[^a-zA-Z_]set[ \t]*(\{|=>|;)/) hit("forwarding")
    next
  }
  hit("field")
}
END {
  total = n["field"] + n["auto-prop"] + n["event"]
  printf "mutable statics: %d (fields %d, auto-properties with a setter %d, events %d); forwarding properties with a setter: %d; single-instance slots: %d\n", total, n["field"], n["auto-prop"], n["event"], n["forwarding"], n["slot"] + 0
}'
