#!/usr/bin/env bash
# Runs the game window (arguments pass through, e.g. --smoke artifacts/screenshots).
set -u
cd "$(dirname "$0")/.."
exec dotnet run --project src/Ostrel -c Release -- "$@"
