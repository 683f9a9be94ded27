#!/usr/bin/env bash
# Window smoke pass driven by real window-system events: the game in a real window under Xvfb,
# pointer, key and text events sent from outside with xdotool as a person (or a touchpad) makes
# them, screenshots taken of the window with ImageMagick. Effects are read from the game's input
# trace (--trace-input) and from pixels. Prints "SMOKE PASS name" / "SMOKE FAIL name why" lines.
# Usage: smoke-real.sh [STEPS_FILE] (default scripts/smoke-real.steps; the verbs are described there).
set -u
cd "$(dirname "$0")/.."
steps=${1:-scripts/smoke-real.steps}
out=artifacts/screenshots/real
rm -rf "$out"; mkdir -p "$out"
failures=0

pass() { echo "SMOKE PASS real_$1"; }
fail() { echo "SMOKE FAIL real_$1 $2"; failures=$((failures + 1)); }

for tool in Xvfb xdotool import convert; do
  if ! command -v "$tool" >/dev/null 2>&1; then
    fail tools "$tool is not installed (run scripts/setup.sh as root)"
    exit 1
  fi
done
# The shipped game, and the developer screens' executable for the runs that open one of its screens.
dll=src/Ostrel/bin/Release/net10.0/Ostrel.dll
devdll=tools/Ostrel.DevScreens/bin/Release/net10.0/Ostrel.DevScreens.dll
for d in "$dll" "$devdll"; do
  if [ ! -f "$d" ]; then fail build "$d is missing (build the solution in Release first)"; exit 1; fi
done

# A display of our own; the screen is large enough to maximise to 1920 x 1080.
disp=""
for n in $(seq 140 199); do
  if [ ! -e "/tmp/.X$n-lock" ] && [ ! -e "/tmp/.X11-unix/X$n" ]; then disp=":$n"; break; fi
done
[ -n "$disp" ] || { fail display "no free X display"; exit 1; }
Xvfb "$disp" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
xpid=$!
gpid=""
data=$(mktemp -d)
cleanup() {
  [ -n "$gpid" ] && kill "$gpid" 2>/dev/null && wait "$gpid" 2>/dev/null
  kill "$xpid" 2>/dev/null; wait "$xpid" 2>/dev/null
  rm -rf "$data"
}
trap cleanup EXIT
export DISPLAY=$disp
sleep 1

win=""; X=0; Y=0; WIDTH=0; HEIGHT=0; log=""; mark=0; trymark=0

geometry() { eval "$(xdotool getwindowgeometry --shell "$win")"; }

# The game's 9:16 screen in the window (fx fy fw fh): the largest centred column, in whole pixels.
frame() {
  awk -v w="$WIDTH" -v h="$HEIGHT" 'BEGIN {
    if (w / h > 1080 / 1920) { fw = sprintf("%.0f", h * 1080 / 1920); fh = h } else { fw = w; fh = sprintf("%.0f", w * 1920 / 1080) }
    printf "%d %d %d %d\n", int((w - fw) / 2), int((h - fh) / 2), fw, fh }'
}

# A reference-canvas point (x from the left, y from the top of 1080 x 1920) to window pixels.
to_window() {
  read -r fx fy fw fh <<<"$(frame)"
  awk -v x="$1" -v y="$2" -v fx="$fx" -v fy="$fy" -v fw="$fw" -v fh="$fh" \
    'BEGIN { printf "%d %d\n", fx + x * fw / 1080, fy + y * fh / 1920 }'
}

# Moves the pointer onto a reference point (root coordinates for xdotool).
# The window is measured afresh: a new window can still be settling where it was first seen.
point() { geometry; read -r wx wy <<<"$(to_window "$1" "$2")"; xdotool mousemove $((X + wx)) $((Y + wy)); sleep 0.15; }

# start NAME [GAME_ARGS...]: (re)starts the game in a fresh 540 x 960 window (through the developer
# screens' executable when the arguments open one of its screens).
start() {
  [ -n "$gpid" ] && { kill "$gpid" 2>/dev/null; wait "$gpid" 2>/dev/null; }
  log="$out/game-$1.log"
  local args=(--trace-input --window 540x960 "${@:2}") run=$dll
  case " ${*:2} " in *" --gallery "* | *" --card-gallery "* | *" --duel-harness "*) run=$devdll ;; esac
  OSTREL_DATA_DIR="$data" LIBGL_ALWAYS_SOFTWARE=1 dotnet "$run" "${args[@]}" >"$log" 2>&1 &
  gpid=$!
  win=""
  for _ in $(seq 1 60); do
    sleep 0.5
    win=$(xdotool search --onlyvisible --pid "$gpid" 2>/dev/null | head -1)
    [ -n "$win" ] && break
  done
  if [ -z "$win" ]; then fail "start_$1" "no window appeared"; return 1; fi
  # The first frames load fonts and the scene.
  for _ in $(seq 1 40); do grep -q '^\[input\] frame .*: scene ' "$log" && break; sleep 0.5; done
  sleep 1
  geometry
  pass "start_$1"
}

# Waits up to four seconds for the trace to log a line with the text since the step began.
expect() {
  local name=$1 want=$2
  # Up to 15 s: a scene change through the transition can take several seconds on a loaded machine.
  for _ in $(seq 1 150); do
    if tail -n +"$((mark + 1))" "$log" | grep -qF -- "$want"; then pass "$name"; return 0; fi
    sleep 0.1
  done
  fail "$name" "the game did not log '$want' (log: $log)"
}

shot() { import -window "$win" "$out/$1.png" 2>/dev/null; }

# Luminance 0..255 of a window pixel of a screenshot.
luma() { convert "$1" -crop "1x1+$2+$3" +repage -format '%[fx:int(255*(0.299*r+0.587*g+0.114*b))]' info: 2>/dev/null; }

# Brightest value 0..255 in a region of a screenshot (w h x y), or -1 for an empty region.
brightest() {
  if [ "$2" -le 0 ] || [ "$3" -le 0 ]; then echo -1; return; fi
  convert "$1" -crop "$2x$3+$4+$5" +repage -colorspace Gray -format '%[fx:int(255*maxima)]' info: 2>/dev/null
}

# The bars around the screen are black and the screen itself is drawn.
bars() {
  local name=$1 file="$out/$1.png"
  shot "$name"
  read -r fx fy fw fh <<<"$(frame)"
  local right=$((WIDTH - fx - fw)) bottom=$((HEIGHT - fy - fh)) worst=0 v
  for v in "$(brightest "$file" "$fx" "$HEIGHT" 0 0)" "$(brightest "$file" "$right" "$HEIGHT" $((fx + fw)) 0)" \
           "$(brightest "$file" "$WIDTH" "$fy" 0 0)" "$(brightest "$file" "$WIDTH" "$bottom" 0 $((fy + fh)))"; do
    [ "$v" -gt "$worst" ] && worst=$v
  done
  local inside; inside=$(brightest "$file" "$fw" "$fh" "$fx" "$fy")
  if [ "$worst" -gt 3 ]; then fail "$name" "something is drawn in the bars (brightest $worst) of the ${WIDTH}x$HEIGHT window"
  elif [ "${inside:-0}" -lt 40 ]; then fail "$name" "the screen is blank in the ${WIDTH}x$HEIGHT window"
  else pass "$name"; echo "[smoke-real] $name: ${WIDTH}x$HEIGHT window, screen ${fw}x$fh at $fx,$fy"; fi
}

# Answers the duel's latest question logged after line $1 of the trace as a person would: a target on
# the field is tapped (each slot of its side in turn until the question goes), a pick strip's first
# tile is chosen and confirmed, any other sheet is answered at X Y (default its bottom button).
answer_prompt() {
  local since=$1 bx=${2:-760} by=${3:-1836} kind x slots=""
  kind=$(tail -n +"$((since + 1))" "$log" | grep -oE 'duel prompt [A-Za-z]+' | tail -1 | cut -d' ' -f3)
  case "$kind" in
    TargetEnemyUnit | TargetMultipleEnemies | DistributeDamageAmongEnemies) slots="200:670 540:670 880:670";;
    TargetAllyUnit | TargetMultipleAllies | SacrificeAlliesForCost) slots="200:1090 540:1090 880:1090";;
    TargetAnyUnit) slots="200:670 540:670 880:670 200:1090 540:1090 880:1090";;
    PredictTopOfDeck | DeckSearch | DeployDugUpTo) run_step click answer 196 1519; sleep 0.5; run_step click answer 760 1714; return;;
    *) run_step click answer "$bx" "$by"; return;;
  esac
  local asked; asked=$(tail -n +"$((since + 1))" "$log" | grep -cF "duel prompt")
  for x in $slots; do
    run_step click answer "${x%%:*}" "${x##*:}"; sleep 1
    tail -n +"$((since + 1))" "$log" | grep -qF "duel play" && return
    [ "$(tail -n +"$((since + 1))" "$log" | grep -cF "duel prompt")" -gt "$asked" ] && return
  done
}

run_step() {
  local verb=$1 name=$2; shift 2
  case "$verb" in
    # click NAME X Y [HOLD]: press, hold (0.12 s, a person's click), release.
    click) point "$1" "$2"; xdotool mousedown 1; sleep "${3:-0.12}"; xdotool mouseup 1;;
    # tap NAME X Y: press and release back to back, well within one frame (a touchpad tap).
    tap) point "$1" "$2"; xdotool click 1;;
    # taps NAME COUNT X Y DELAY_MS TEXT: COUNT quick clicks; the trace must log TEXT once for each.
    taps)
      local count=$1 want=${*:5}
      point "$2" "$3"; xdotool click --repeat "$count" --delay "$4" 1
      local seen=0
      for _ in $(seq 1 40); do
        seen=$(tail -n +"$((mark + 1))" "$log" | grep -cF -- "$want")
        [ "$seen" -ge "$count" ] && break
        sleep 0.1
      done
      echo "[smoke-real] $name: $seen of $count quick clicks registered"
      if [ "$seen" -eq "$count" ]; then pass "$name"; else fail "$name" "$seen of $count quick clicks registered"; fi;;
    # drag NAME X1 Y1 X2 Y2: press, move there in eight steps over half a second, release.
    drag)
      point "$1" "$2"; xdotool mousedown 1
      for k in 1 2 3 4 5 6 7 8; do
        read -r wx wy <<<"$(to_window "$(( $1 + ($3 - $1) * k / 8 ))" "$(( $2 + ($4 - $2) * k / 8 ))")"
        xdotool mousemove $((X + wx)) $((Y + wy)); sleep 0.06
      done
      xdotool mouseup 1;;
    # dragtry NAME Y X2 Y2 X...: drags from (X, Y) to (X2, Y2) for each X in turn (hand cards, field
    # slots) until the trace logs the step's expect= text; which card can go depends on the deal.
    dragtry)
      local y=$1 tx=$2 ty=$3 x tried=0; shift 3
      trymark=$mark
      for x in "$@"; do
        tried=$((tried + 1))
        mark=$(wc -l <"$log")
        run_step drag "$name" "$x" "$y" "$tx" "$ty"
        sleep 1.5
        if tail -n +"$((mark + 1))" "$log" | grep -qF -- "$want"; then
          pass "$name"; echo "[smoke-real] $name: landed from $x,$y after $tried tries"; want=""; return
        fi
      done
      fail "$name" "no drag of $tried logged '$want' (log: $log)"; want=""; return;;
    # answer NAME X Y TEXT: after a dragtry, answers the question only when a prompt opened and TEXT is
    # not yet logged (a play that asks a question; X Y for a sheet that is not a target or a pick strip),
    # then expects TEXT either way.
    answer)
      local x=$1 y=$2; shift 2
      local since; since=$(tail -n +"$((trymark + 1))" "$log")
      if ! grep -qF -- "$*" <<<"$since" && grep -qF -- "duel prompt" <<<"$since"; then
        answer_prompt "$trymark" "$x" "$y"
      fi
      mark=$trymark; expect "$name" "$*"; return;;
    # wait NAME SECONDS TEXT: the trace logs TEXT within SECONDS (a turn coming round).
    wait)
      local secs=$1; shift
      for _ in $(seq 1 $((secs * 10))); do
        if tail -n +"$((mark + 1))" "$log" | grep -qF -- "$*"; then pass "$name"; return; fi
        sleep 0.1
      done
      fail "$name" "the game did not log '$*' within $secs s (log: $log)"; return;;
    # pause NAME SECONDS: lets an animation (a turn banner) finish; reports nothing.
    pause) sleep "$1"; return;;
    # wheel NAME X Y CLICKS: wheel notches over a point, negative scrolls down.
    wheel)
      point "$1" "$2"
      if [ "$3" -lt 0 ]; then xdotool click --repeat $(( -$3 )) --delay 30 5; else xdotool click --repeat "$3" --delay 30 4; fi;;
    # key NAME KEY: one X key name (Escape, Return, BackSpace ...).
    key) xdotool key --window "$win" "$1";;
    # type NAME TEXT: typed fast, a millisecond between keys, so several keys land in one frame.
    type) xdotool type --delay 1 --window "$win" "$*";;
    # field NAME TEXT: an input field's editing ended with exactly this text (at any point of this run).
    field)
      local text="$*" digest
      digest=$(printf '%s' "$text" | sha256sum | cut -c1-12)
      mark=0; expect "$name" "ended with ${#text} chars #$digest"; return;;
    # window NAME W H: resize the window.
    # With no window manager to maximise, the window is centred on the 1920 x 1080 screen and sized.
    window) xdotool windowmove "$win" $(( (1920 - $1) / 2 )) $(( (1080 - $2) / 2 )); xdotool windowsize "$win" "$1" "$2"; sleep 1.5; geometry
      if [ "$WIDTH" -eq "$1" ] && [ "$HEIGHT" -eq "$2" ]; then pass "$name"; else fail "$name" "the window is ${WIDTH}x$HEIGHT, not $1x$2"; fi; return;;
    # bars NAME: screenshot; the bars around the 9:16 screen are black and the screen is drawn.
    bars) bars "$name"; return;;
    # look NAME X Y MIN MAX: screenshot; the luminance at a reference point is within MIN..MAX.
    look)
      shot "$name"; read -r wx wy <<<"$(to_window "$1" "$2")"
      local l; l=$(luma "$out/$name.png" "$wx" "$wy")
      if [ "${l:--1}" -ge "$3" ] && [ "${l:--1}" -le "$4" ]; then pass "$name"; else fail "$name" "luminance ${l:-none} at $1,$2 (window $wx,$wy) is not within $3..$4"; fi
      return;;
    shot) shot "$name"; return;;
    # memory NAME: logs the game process's resident memory (a figure for the log, not a check).
    memory)
      local kb; kb=$(awk '/^VmRSS:/ {print $2}' "/proc/$gpid/status" 2>/dev/null)
      echo "[smoke] real window $name resident memory $(( ${kb:-0} / 1024 )) MB (aim: under 300 MB)"; return;;
    # duelplay NAME SECONDS: plays the duel on screen to its end as a person would, turn after turn: each
    # hand card is first read in the zoom (opened by a click, held 3 s, closed by a tap outside), then
    # dragged onto the field, any question answered; the units attack by drag on odd turns and through
    # the zoom's ATTACK and a tap on even ones; then END TURN. Ends when the game logs the duel's end.
    duelplay)
      local limit=$((SECONDS + $1)) turn=0 x since start_mark=$mark
      while [ "$SECONDS" -lt "$limit" ]; do
        tail -n +"$((start_mark + 1))" "$log" | grep -qF "Duel over" && break
        # The local turn comes round (questions of the opponent's turn answered meanwhile).
        local waited=0
        while [ "$SECONDS" -lt "$limit" ]; do
          since=$(tail -n +"$((mark + 1))" "$log")
          grep -qF "Duel over" <<<"$since" && break
          grep -qF "duel turn local" <<<"$since" && break
          if grep -qF "duel prompt" <<<"$since"; then answer_prompt "$mark"; mark=$(wc -l <"$log"); fi
          sleep 0.5; waited=$((waited + 1))
          # Two minutes without the turn coming back: the duel is stuck, say so now.
          [ "$waited" -gt 240 ] && { shot "${name}_stuck"; limit=0; break; }
        done
        tail -n +"$((start_mark + 1))" "$log" | grep -qF "Duel over" && break
        turn=$((turn + 1)); sleep 3
        for x in 540 420 660 310 770; do
          mark=$(wc -l <"$log")
          run_step click "$name" "$x" 1500; sleep 3
          [ "$x" = 540 ] && shot "${name}_t${turn}_zoom"
          run_step click "$name" 540 250; sleep 0.6
          run_step drag "$name" "$x" 1500 540 1090; sleep 1.5
          if tail -n +"$((mark + 1))" "$log" | grep -qF "duel drop"; then
            for _ in 1 2 3; do
              tail -n +"$((mark + 1))" "$log" | grep -qF "duel play" && break
              if tail -n +"$((mark + 1))" "$log" | grep -qF "duel prompt"; then answer_prompt "$mark"; fi
              sleep 1.2
            done
            echo "[smoke-real] $name: turn $turn played the card at $x after reading it"
            break
          fi
        done
        shot "${name}_t${turn}_played"
        for x in 200 540 880; do
          mark=$(wc -l <"$log")
          if [ $((turn % 2)) -eq 1 ]; then
            run_step drag "$name" "$x" 1090 540 400
          else
            run_step click "$name" "$x" 1090; sleep 1
            run_step click "$name" 540 1525; sleep 0.8
            run_step click "$name" 540 670
          fi
          sleep 1.5
          tail -n +"$((mark + 1))" "$log" | grep -qF "duel attack from slot" && echo "[smoke-real] $name: turn $turn attack from $x by $([ $((turn % 2)) -eq 1 ] && echo drag || echo click)"
          tail -n +"$((start_mark + 1))" "$log" | grep -qF "Duel over" && break
        done
        shot "${name}_t${turn}_attacked"
        tail -n +"$((start_mark + 1))" "$log" | grep -qF "Duel over" && break
        # A zoom left open takes the next click as its close, and a hand over the limit asks for a
        # discard (a tap on a hand card picks it): END TURN again until the turn passes.
        run_step click "$name" 540 250; sleep 0.5
        mark=$(wc -l <"$log")
        run_step click "$name" 920 1850; sleep 1.5
        if ! tail -n +"$((mark + 1))" "$log" | grep -qF -e "duel turn opponent" -e "Duel over"; then
          shot "${name}_t${turn}_end_turn_asks"
          # Each tap picks another card; the last one the question needs answers it.
          for x in 150 300 450 600 750 900; do
            run_step click "$name" "$x" 1560; sleep 1.2
            tail -n +"$((mark + 1))" "$log" | grep -qF -e "duel turn opponent" -e "Duel over" && break
          done
        fi
      done
      if tail -n +"$((start_mark + 1))" "$log" | grep -qF "Duel over"; then
        pass "$name"; echo "[smoke-real] $name: the duel ended after $turn local turns: $(tail -n +"$((start_mark + 1))" "$log" | grep -m1 -F "Duel over")"
      else
        fail "$name" "the duel did not end within $1 s ($turn local turns; log: $log)"
      fi
      return;;
    *) fail "$name" "unknown step '$verb'"; return;;
  esac
}

while IFS= read -r line || [ -n "$line" ]; do
  line=${line%%#*}
  [ -z "${line// }" ] && continue
  want=""
  case "$line" in *" expect="*) want=${line#* expect=}; line=${line%% expect=*};; esac
  read -r -a words <<<"$line"
  if [ "${words[0]}" = start ]; then start "${words[@]:1}" || break; continue; fi
  [ -n "$win" ] || { fail "${words[1]:-steps}" "no game is running"; break; }
  mark=$(wc -l <"$log")
  run_step "${words[@]}"
  if [ -n "$want" ]; then expect "${words[1]}" "$want"; else sleep 0.3; fi
  if [ -n "$gpid" ] && ! kill -0 "$gpid" 2>/dev/null; then fail "${words[1]}" "the game exited (log: $log)"; gpid=""; win=""; fi
done <"$steps"

for f in "$out"/game-*.log; do
  [ -f "$f" ] || continue
  if grep -E '^(ERROR|EXCEPTION): |Unhandled exception' "$f" >/dev/null; then
    fail "no_errors_$(basename "$f" .log)" "$(grep -m1 -E '^(ERROR|EXCEPTION): |Unhandled exception' "$f")"
  else
    pass "no_errors_$(basename "$f" .log)"
  fi
  # A timed sequence started on a surface an overlay hid would be lost (a banner, a pulse).
  if grep -F "StartSequence on an inactive object" "$f" >/dev/null; then
    fail "no_lost_sequences_$(basename "$f" .log)" "$(grep -m1 -F "StartSequence on an inactive object" "$f")"
  else
    pass "no_lost_sequences_$(basename "$f" .log)"
  fi
done
[ "$failures" -eq 0 ]
