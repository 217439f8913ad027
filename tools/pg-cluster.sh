#!/usr/bin/env bash
# A throw-away PostgreSQL cluster for tests and load runs: a temporary folder, a random free
# loopback port, a random password, no service installed or left behind.
#   eval "$(bash tools/pg-cluster.sh start [OWNER_PID])"   sets HARVEST_TEST_PG (connection string) and HARVEST_PG_DIR
#   bash tools/pg-cluster.sh stop "$HARVEST_PG_DIR"
# With OWNER_PID, the cluster also stops itself once that process is gone (killed before it could stop it).
# HARVEST_PG_DURABLE=1 keeps fsync on (for load figures); tests run without it.
# As root the cluster runs as the "postgres" user (made when missing): postgres refuses root.
set -euo pipefail

bindir() {
  local d
  for d in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
    [ -x "$d/initdb" ] && { echo "$d"; return 0; }
  done
  command -v initdb >/dev/null 2>&1 && { dirname "$(command -v initdb)"; return 0; }
  return 1
}

case "${1:-}" in
start)
  bin=$(bindir) || { echo "no PostgreSQL binaries (initdb) found" >&2; exit 3; }
  dir=$(mktemp -d "${TMPDIR:-/tmp}/harvest-pg-XXXXXX")
  chmod 700 "$dir"
  as=()
  if [ "$(id -u)" = 0 ]; then
    getent passwd postgres >/dev/null || useradd --system --home-dir /nonexistent --shell /usr/sbin/nologin postgres
    chown postgres "$dir"
    as=(setpriv --reuid=postgres --regid="$(id -g postgres)" --init-groups --)
  fi
  password=$(head -c 18 /dev/urandom | base64 | tr -dc 'A-Za-z0-9')
  printf '%s\n' "$password" > "$dir/pw"
  [ "$(id -u)" = 0 ] && chown postgres "$dir/pw"
  "${as[@]}" "$bin/initdb" -D "$dir/data" -U harvest --pwfile="$dir/pw" --auth=scram-sha-256 -E UTF8 --locale=C.UTF-8 >"$dir/initdb.log" 2>&1 \
    || "${as[@]}" "$bin/initdb" -D "$dir/data" -U harvest --pwfile="$dir/pw" --auth=scram-sha-256 -E UTF8 --no-locale >"$dir/initdb.log" 2>&1 \
    || { cat "$dir/initdb.log" >&2; rm -rf "$dir"; exit 1; }
  rm -f "$dir/pw"
  durability="-c fsync=off -c full_page_writes=off"
  [ "${HARVEST_PG_DURABLE:-}" = 1 ] && durability=""
  started=""
  for attempt in 1 2 3 4 5 6 7 8; do
    port=$(( 20000 + RANDOM % 40000 ))
    # Throw-away data: no fsync unless asked; enough connections for several test servers at once.
    if "${as[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 start \
        -o "-p $port -k $dir -c listen_addresses=127.0.0.1 $durability -c max_connections=400 -c shared_buffers=64MB" >/dev/null 2>&1; then
      started=1
      break
    fi
  done
  [ -n "$started" ] || { cat "$dir/server.log" >&2 || true; rm -rf "$dir"; exit 1; }
  if [ -n "${2:-}" ]; then
    self="$(cd "$(dirname "$0")" && pwd)/$(basename "$0")"
    nohup bash "$self" watch "$2" "$dir" </dev/null >/dev/null 2>&1 &
  fi
  echo "export HARVEST_PG_DIR='$dir'"
  echo "export HARVEST_TEST_PG='Host=127.0.0.1;Port=$port;Username=harvest;Password=$password;Database=postgres'"
  ;;
watch)
  while kill -0 "$2" 2>/dev/null && [ -d "$3" ]; do sleep 5; done
  [ -d "$3" ] && exec bash "$0" stop "$3"
  ;;
stop)
  dir="${2:-}"
  case "$dir" in */harvest-pg-*) ;; *) echo "not a cluster folder made by this script: $dir" >&2; exit 2;; esac
  if [ -d "$dir/data" ] && bin=$(bindir); then
    as=()
    [ "$(id -u)" = 0 ] && as=(setpriv --reuid=postgres --regid="$(id -g postgres)" --init-groups --)
    "${as[@]}" "$bin/pg_ctl" -D "$dir/data" -m immediate -w stop >/dev/null 2>&1 || true
  fi
  rm -rf "$dir"
  ;;
*)
  echo "usage: pg-cluster.sh start [OWNER_PID] | stop DIR" >&2
  exit 2
  ;;
esac
