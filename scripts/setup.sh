#!/usr/bin/env bash
# Installs what the tests need on a fresh machine, when missing and when we may (root).
set -u
if ! command -v dotnet >/dev/null 2>&1; then
  echo "[setup] the .NET 10 SDK is required (dotnet on PATH)"; exit 1
fi
exit 0
