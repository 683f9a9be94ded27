#!/usr/bin/env bash
# Window smoke test: the real game under Xvfb in its scripted smoke mode (run by the developer
# screens' executable, tools/Ostrel.DevScreens), small labels of its screenshots read back
# (scripts/smoke-ocr.sh), then the pass driven by real window-system events (scripts/smoke-real.sh).
# Prints "SMOKE PASS/FAIL" lines; screenshots go to artifacts/screenshots/ (those of the real-event
# pass to artifacts/screenshots/real/).
set -u
cd "$(dirname "$0")/.."
shots=artifacts/screenshots
rm -rf "$shots"; mkdir -p "$shots"

if ! command -v xvfb-run >/dev/null 2>&1; then
  echo "SMOKE FAIL window xvfb-run is not installed (run scripts/setup.sh as root)"
  exit 1
fi

if ! dotnet build tools/Ostrel.DevScreens/Ostrel.DevScreens.csproj -c Release -nologo -v q >/dev/null; then
  echo "SMOKE FAIL build the game or its developer screens did not build"
  exit 1
fi

# The ranked screen's online step matches the window with the headless bot on the loopback
# server; the smoke run starts both (loopback only) and stops them after the step.
for proj in src/Ostrel.Server/Ostrel.Server.csproj tools/Ostrel.OnlineBot/Ostrel.OnlineBot.csproj; do
  dotnet build "$proj" -c Release -nologo -v q >/dev/null || echo "SMOKE FAIL build $proj did not build"
done
export OSTREL_SMOKE_SERVER_DLL="$PWD/src/Ostrel.Server/bin/Release/net10.0/Ostrel.Server.dll"
export OSTREL_SMOKE_BOT_DLL="$PWD/tools/Ostrel.OnlineBot/bin/Release/net10.0/Ostrel.OnlineBot.dll"

data=$(mktemp -d)
log="$shots/smoke.log"
OSTREL_DATA_DIR="$data" LIBGL_ALWAYS_SOFTWARE=1 \
  timeout 2400 xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet tools/Ostrel.DevScreens/bin/Release/net10.0/Ostrel.DevScreens.dll --smoke "$shots" --window 540x960 >"$log" 2>&1
rc=$?
rm -rf "$data"
grep -E '^(SMOKE|\[smoke\])' "$log"
if [ "$rc" -ne 0 ] && ! grep -q '^SMOKE FAIL' "$log"; then
  echo "SMOKE FAIL run exited with code $rc (log: $log)"
  tail -n 20 "$log"
fi

# Small labels read back from the screenshots.
bash scripts/smoke-ocr.sh "$shots"
ocr=$?
[ "$rc" -ne 0 ] || rc=$ocr

# The same game driven from outside: both passes must hold.
bash scripts/smoke-real.sh
real=$?
[ "$rc" -ne 0 ] || rc=$real
exit "$rc"
