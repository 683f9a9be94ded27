#!/usr/bin/env bash
# Installs what the tests need on a fresh machine, when missing and when we may (root):
# Xvfb with xauth for the window smoke test, xdotool and ImageMagick for its pass driven by real
# window-system events and screenshots, Tesseract (with its English data) that reads small labels
# back from the screenshots, Mesa's software OpenGL, and the Unicode data files (unicode-data)
# whose bidirectional conformance file the text tests read.
set -u
if ! command -v dotnet >/dev/null 2>&1; then
  echo "[setup] the .NET 10 SDK is required (dotnet on PATH)"; exit 1
fi

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb)
command -v xauth >/dev/null 2>&1 || need+=(xauth)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v import >/dev/null 2>&1 || need+=(imagemagick)
command -v tesseract >/dev/null 2>&1 || need+=(tesseract-ocr)
[ -f /usr/share/unicode/BidiCharacterTest.txt ] || need+=(unicode-data)
for pkg in libgl1 libgl1-mesa-dri libglx-mesa0; do
  dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg")
done

if [ "${#need[@]}" -eq 0 ]; then
  exit 0
fi

if [ "$(id -u)" -ne 0 ] || ! command -v apt-get >/dev/null 2>&1; then
  echo "[setup] missing ${need[*]}; install them (apt-get, as root) to run the window smoke test"
  exit 1
fi

echo "[setup] installing ${need[*]}"
export DEBIAN_FRONTEND=noninteractive
apt-get -o DPkg::Lock::Timeout=300 update -qq >/dev/null && apt-get -o DPkg::Lock::Timeout=300 install -y -qq --no-install-recommends "${need[@]}" >/dev/null
