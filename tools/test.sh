#!/usr/bin/env bash
# Runs every test. The window tests need a display: without one, they run under Xvfb.
set -uo pipefail
cd "$(dirname "$0")/.."
dotnet build HarvestPark.slnx -c Debug -nologo -v q || exit 1
run=(dotnet test HarvestPark.slnx --no-build -nologo -v q --logger "console;verbosity=minimal")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  run=(xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}")
fi
log=$(mktemp)
"${run[@]}" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
# One closing line for the whole run.
awk '/Passed!|Failed!/ { for (i = 1; i <= NF; i++) { if ($i == "Passed:") p += $(i+1); if ($i == "Failed:") f += $(i+1) } }
     END { printf "%d passed, %d failed\n", p, f }' "$log"
rm -f "$log"
exit "$rc"
