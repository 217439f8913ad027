#!/usr/bin/env bash
# Runs every test. The window tests need a display: without one, they run under Xvfb.
set -uo pipefail
cd "$(dirname "$0")/.."
dotnet build HarvestPark.slnx -c Debug -nologo -v q || exit 1
run=(dotnet test HarvestPark.slnx --no-build -nologo -v q --logger "console;verbosity=minimal")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  run=(xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}")
fi
# The server's tests run on SQLite and on PostgreSQL. Without HARVEST_TEST_PG, a throw-away
# cluster is started for this run (when PostgreSQL is installed) and removed at the end.
pg_dir=""
cleanup() { [ -n "$pg_dir" ] && bash tools/pg-cluster.sh stop "$pg_dir"; pg_dir=""; }
trap cleanup EXIT
trap 'cleanup; exit 130' INT TERM
if [ -z "${HARVEST_TEST_PG:-}" ]; then
  if pg_env=$(bash tools/pg-cluster.sh start $$); then
    eval "$pg_env"
    pg_dir=$HARVEST_PG_DIR
  else
    echo "PostgreSQL is not installed: the server's PostgreSQL tests are reported as skipped"
  fi
fi
log=$(mktemp)
"${run[@]}" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
# One closing line for the whole run.
awk '/Passed!|Failed!|Skipped!/ { for (i = 1; i <= NF; i++) { if ($i == "Passed:") p += $(i+1); if ($i == "Failed:") f += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { printf "%d passed, %d failed", p, f; if (s > 0) printf ", %d skipped", s; printf "\n" }' "$log"
rm -f "$log"
exit "$rc"
