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

work=$(mktemp -d)
small="$work/small"
cleanup() {
  mountpoint -q "$small" 2>/dev/null && umount "$small"
  rm -rf "$work"
}
trap cleanup EXIT

# run NAME DATA_DIR [BEFORE_TERM_COMMAND [DLL]]: starts the game on its own virtual display, waits for
# the title, screenshots, then SIGTERM. A game that does not end within 30 s of it is killed and
# reported with exit code "hung".
run() {
  export RUN_NAME=$1 RUN_DATA=$2 RUN_BEFORE=${3:-} RUN_DLL=${4:-$dll} RUN_OUT=$out small
  rm -f "$out/$1.code"
  xvfb-run -a -s "-screen 0 1080x1920x24 -nolisten tcp" bash -c '
    OSTREL_DATA_DIR=$RUN_DATA dotnet "$RUN_DLL" >"$RUN_OUT/$RUN_NAME.log" 2>&1 &
    gpid=$!
    sleep 12
    import -window root "$RUN_OUT/$RUN_NAME.png"
    [ -n "$RUN_BEFORE" ] && eval "$RUN_BEFORE"
    kill -TERM "$gpid"
    for _ in $(seq 60); do kill -0 "$gpid" 2>/dev/null || break; sleep 0.5; done
    if kill -0 "$gpid" 2>/dev/null; then kill -KILL "$gpid"; wait "$gpid"; echo hung >"$RUN_OUT/$RUN_NAME.code"
    else wait "$gpid"; echo $? >"$RUN_OUT/$RUN_NAME.code"; fi'
  code=$(cat "$out/$1.code" 2>/dev/null || echo none)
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

# A careless install and a hostile folder in one start: a pipe and a link to an endless device at
# slice paths, a slice written by a newer version, and a card database that lacks the blue cards
# the active deck holds, besides nulls in a text and a list. The start must not hang and must show
# one dialog, its six notices inside it (the body scrolls).
install="$work/install"
cp -r "$(dirname "$dll")" "$install"
python3 - "$install/Resources/CardDatabase.json" <<'PY'
import json, sys
path = sys.argv[1]
db = json.load(open(path, encoding="utf-8"))
db["cards"] = [c for c in db["cards"] if c.get("color") != "Blue"]
json.dump(db, open(path, "w", encoding="utf-8"))
PY
data="$work/hostile"; mkdir -p "$data/ostrel"; o="$data/ostrel"
deck=$(python3 -c 'import json,sys; print(json.dumps(json.load(open(sys.argv[1]))["cardIds"]))' "$(dirname "$dll")/Resources/starter_deck.json")
printf '{ "schemaVersion": 1, "decks": [ { "id": "good", "name": "GoodDeck", "cardIds": %s, "colorIdentity": "blue" } ], "activeDeckId": "good" }' "$deck" >"$o/DeckLibrary.json"
newer='{ "schemaVersion": 999, "totalWins": 42, "seasonPass": { "level": 7, "claimed": [1, 2] } }'
printf '%s' "$newer" >"$o/ProgressionState.json"
mkfifo "$o/SocialState.json"
ln -s /dev/urandom "$o/TournamentState.json"
# Nulls in a text and in a list: the same copy and notice as a null in a number.
printf '{ "schemaVersion": 1, "playerId": "p-77", "displayName": null }' >"$o/AuthState.json"
printf '{ "schemaVersion": 1, "wishlist": ["gry_001", null], "favorites": ["gry_002"] }' >"$o/Collection.json"
run hostile "$data" "" "$install/Ostrel.dll"
check hostile_exit '[ "$code" = 0 ]' "SIGTERM gave exit code $code (hung = the start blocked)"
check hostile_fifo_aside '[ -p "$o/SocialState.json.corrupt" ] && [ -f "$o/SocialState.json" ] && [ ! -p "$o/SocialState.json" ]' "the pipe was not moved aside or no plain slice replaced it"
check hostile_link_aside '[ -L "$o/TournamentState.json.corrupt" ] && [ -f "$o/TournamentState.json" ] && [ ! -L "$o/TournamentState.json" ]' "the device link was not moved aside or no plain slice replaced it"
check hostile_newer_kept 'grep -q "\"schemaVersion\": 999" "$o/ProgressionState.json" && grep -q "seasonPass" "$o/ProgressionState.json" && [ "$(cat "$o/ProgressionState.v999.bak")" = "$newer" ]' "the newer slice lost its version or fields, or no untouched copy was kept"
deck_state() { python3 -c 'import json,sys; l=json.load(open(sys.argv[1])); print(l["activeDeckId"], len(l["decks"]), len(l["decks"][0]["cardIds"]))' "$o/DeckLibrary.json"; }
check hostile_deck_kept '[ "$(deck_state)" = "good 1 30" ]' "the deck, its 30 ids or its being active did not survive: $(deck_state)"
check hostile_nulls_copied 'grep -q "\"displayName\": null" "$o/AuthState.json.corrupt" && grep -q "p-77" "$o/AuthState.json" && grep -q "gry_002" "$o/Collection.json" && grep -q "Load .Collection.: wishlist\[1\] is not a valid value (null)" "$out/hostile.log"' "a null in a text or list was not named, copied and repaired keeping the rest"
check hostile_told 'grep -q "Deck .GoodDeck. holds 21 card id(s) the card data lacks" "$out/hostile.log" && grep -q "Quarantined corrupt .SocialState." "$out/hostile.log" && grep -q "Quarantined corrupt .TournamentState." "$out/hostile.log"' "the log does not name the incomplete deck and both moved slices"

# The whole card database again: the deck is whole, nothing is told about it.
run restored "$data"
check restored_exit '[ "$code" = 0 ]' "SIGTERM gave exit code $code"
check restored_deck_whole '[ "$(deck_state)" = "good 1 30" ] && ! grep -q "card data lacks" "$out/restored.log"' "the deck is not whole again with the full database"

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
