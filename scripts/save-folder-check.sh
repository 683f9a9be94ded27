#!/usr/bin/env bash
# The game in a real window over damaged and full save folders: what the player is shown (screenshots
# in artifacts/screenshots/save-folder/) and what is on disk afterwards. SIGTERM ends each run, as a
# logout would. The full-disk case mounts a 64 KB tmpfs and is skipped where mounting is not allowed.
# Prints "CHECK PASS name" / "CHECK FAIL name why" lines; exits 1 on a failure.
set -u
cd "$(dirname "$0")/.."
out=artifacts/screenshots/save-folder
rm -rf "$out"; mkdir -p "$out"
dll=src/Ostrel/bin/Release/net10.0/Ostrel.dll
[ -f "$dll" ] || { echo "CHECK FAIL build $dll is missing (build the game in Release first)"; exit 1; }
failures=0
pass() { echo "CHECK PASS $1"; }
fail() { echo "CHECK FAIL $1 $2"; failures=$((failures + 1)); }
check() { if eval "$2"; then pass "$1"; else fail "$1" "$3"; fi; }

disp=""
for n in $(seq 200 239); do
  if [ ! -e "/tmp/.X$n-lock" ] && [ ! -e "/tmp/.X11-unix/X$n" ]; then disp=":$n"; break; fi
done
[ -n "$disp" ] || { echo "CHECK FAIL display no free X display"; exit 1; }
Xvfb "$disp" -screen 0 1080x1920x24 -nolisten tcp >/dev/null 2>&1 &
xpid=$!
work=$(mktemp -d)
small="$work/small"
cleanup() {
  mountpoint -q "$small" 2>/dev/null && umount "$small"
  kill "$xpid" 2>/dev/null; wait "$xpid" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT
sleep 1

# run NAME DATA_DIR [BEFORE_TERM_COMMAND]: starts the game, waits for the title, screenshots, then SIGTERM.
run() {
  DISPLAY=$disp OSTREL_DATA_DIR=$2 dotnet "$dll" >"$out/$1.log" 2>&1 &
  local gpid=$!
  sleep 12
  DISPLAY=$disp import -window root "$out/$1.png"
  [ $# -ge 3 ] && eval "$3"
  kill -TERM "$gpid"; wait "$gpid"; code=$?
}

data="$work/damaged"; mkdir -p "$data/ostrel"
printf '{ "schemaVersion": 1, "gold": null, "gems": 777, "dust": 12345 }' >"$data/ostrel/EconomyState.json"
printf '{ nope' >"$data/ostrel/CosmeticsState.json"
run damaged "$data"
check damaged_exit '[ "$code" = 0 ]' "SIGTERM gave exit code $code"
check damaged_kept_gems 'grep -q "\"gems\": 777" "$data/ostrel/EconomyState.json"' "the good values of a slice with one null were lost"
check damaged_copy 'grep -q "\"gold\": null" "$data/ostrel/EconomyState.json.corrupt"' "no copy of the file as it was"
check damaged_quarantine 'grep -q "{ nope" "$data/ostrel/CosmeticsState.json.corrupt"' "the unreadable slice was not moved aside"
check damaged_clean_quit 'grep -q "\"cleanShutdown\": true" "$data/ostrel/SettingsState.json"' "SIGTERM did not run the quit path"

mkdir -p "$small"
if mount -t tmpfs -o size=64k tmpfs "$small" 2>/dev/null; then
  mkdir -p "$small/ostrel"
  dd if=/dev/zero of="$small/filler" bs=1k count=60 2>/dev/null
  run full "$small" 'rm -f "$small/filler"'
  check full_exit '[ "$code" = 0 ]' "SIGTERM gave exit code $code"
  check full_told 'grep -q "No space left on device" "$out/full.log"' "saves did not fail on the full disk"
  check full_saved_at_quit 'grep -q "\"cleanShutdown\": true" "$small/ostrel/SettingsState.json"' "the quit after freeing space did not save"
else
  echo "CHECK SKIP full mounting a small file system is not allowed here"
fi

[ "$failures" = 0 ]
