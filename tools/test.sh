#!/usr/bin/env bash
# Runs every test. The window tests need a display: without one, they run under Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build HarvestPark.slnx -c Debug -nologo -v q
run=(dotnet test HarvestPark.slnx --no-build -nologo -v q --logger "console;verbosity=minimal")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}"
fi
exec "${run[@]}"
