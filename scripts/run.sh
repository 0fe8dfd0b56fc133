#!/usr/bin/env bash
# Runs the program: set-up when something is missing, then the desktop window.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
if [ -d src/Velto.Desktop ]; then
  exec dotnet run -c Release --project src/Velto.Desktop -- "$@"
else
  exec dotnet run -c Release --project src/Velto.Tool -- "$@"
fi
