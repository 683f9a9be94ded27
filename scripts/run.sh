#!/usr/bin/env bash
# Runs the game window (arguments pass through, e.g. --window 540x960); the developer screens
# and the scripted check run from tools/Ostrel.DevScreens instead.
set -u
cd "$(dirname "$0")/.."
exec dotnet run --project src/Ostrel -c Release -- "$@"
