#!/usr/bin/env bash
# Reads back small labels of the smoke's screenshots with Tesseract and compares them with the
# texts the screens show: a label whose strokes break up reads wrong. Prints "SMOKE PASS/FAIL
# ocr_NAME" lines. Usage: smoke-ocr.sh SCREENSHOT_DIR (540 x 960 screenshots).
set -u
dir=${1:-artifacts/screenshots}
if ! command -v tesseract >/dev/null 2>&1 || ! command -v convert >/dev/null 2>&1; then
  echo "SMOKE FAIL ocr tesseract or ImageMagick is not installed (run scripts/setup.sh as root)"
  exit 1
fi

# name, screenshot, the band of rows it reads (top height), the text expected somewhere in the band.
checks=(
  "title_tagline|menus_01_title_dark.png|478 26|COLLECT · BUILD · DUEL"
  "title_version|menus_01_title_dark.png|930 24|early access"
  "decks_tagline|decks_01_list_dark.png|77 24|BUILD · TUNE · DUEL"
  "decks_tile_count|decks_01_list_dark.png|398 24|30 cards · BLUE"
  "settings_links|prefs_01b_settings_foot_dark.png|800 26|PRIVACY POLICY TERMS OF USE ABOUT"
  "settings_version|prefs_01b_settings_foot_dark.png|841 24|(Linux)"
  "ranked_progress|menus_04_ranked_dark.png|446 24|RP → SILVER"
  "ranked_play_line|menus_04_ranked_dark.png|531 24|Climb the ranked ladder vs AI."
  "ranked_deck_caption|menus_04_ranked_dark.png|614 24|CURRENT DECK"
)

# Upper case, letters and digits only, with the shapes Tesseract cannot tell apart folded together.
norm() { tr '[:lower:]' '[:upper:]' | tr -cd 'A-Z0-9' | tr 'L1|0' 'IIIO'; }

# Fewest edits that turn the expected text into some stretch of the text read.
distance() {
  awk -v a="$1" -v b="$2" 'BEGIN {
    n = length(a); m = length(b)
    for (j = 0; j <= m; j++) prev[j] = 0
    for (i = 1; i <= n; i++) {
      cur[0] = i
      for (j = 1; j <= m; j++) {
        c = prev[j - 1] + (substr(a, i, 1) != substr(b, j, 1))
        if (prev[j] + 1 < c) c = prev[j] + 1
        if (cur[j - 1] + 1 < c) c = cur[j - 1] + 1
        cur[j] = c
      }
      for (j = 0; j <= m; j++) prev[j] = cur[j]
    }
    best = n
    for (j = 0; j <= m; j++) if (prev[j] < best) best = prev[j]
    print best
  }'
}

tmp=$(mktemp -d)
status=0
for check in "${checks[@]}"; do
  IFS='|' read -r name shot band want <<<"$check"
  read -r top height <<<"$band"
  if [ ! -f "$dir/$shot" ]; then
    echo "SMOKE FAIL ocr_$name $shot was not taken"; status=1; continue
  fi
  # Light text on dark: grey, four times larger, inverted to dark on light as Tesseract prefers.
  convert "$dir/$shot" -crop "540x$height+0+$top" +repage -colorspace Gray -resize 400% -negate "$tmp/$name.png"
  read_text=$(tesseract "$tmp/$name.png" - --psm 7 2>/dev/null | tr '\n' ' ')
  d=$(distance "$(printf '%s' "$want" | norm)" "$(printf '%s' "$read_text" | norm)")
  if [ "$d" -le 1 ]; then echo "SMOKE PASS ocr_$name"
  else echo "SMOKE FAIL ocr_$name read '$read_text', expected '$want' ($d edits)"; status=1
  fi
done
rm -rf "$tmp"
exit $status
