#!/usr/bin/env bash
# A private PostgreSQL server for the tests: its own data directory in a temp folder, a free port on
# 127.0.0.1, a random password. Needs root (it installs Debian's postgresql when missing and runs the
# server as the postgres user).
#
#   tools/postgres-for-tests.sh start [--parent PID]   prints shell lines to eval:
#       TENRANK_TEST_POSTGRES (a connection string) and TENRANK_TEST_POSTGRES_DIR
#       with --parent the server stops by itself once that process is gone
#   tools/postgres-for-tests.sh stop DIR               stops it and removes DIR
set -euo pipefail
. "$(dirname "$0")/test-service-lib.sh"

bin_dir() {
  local d
  d=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
  [ -n "$d" ] && [ -x "$d/pg_ctl" ] && echo "$d"
}

start() {
  local parent=""
  if [ "${1:-}" = "--parent" ]; then parent="$2"; fi
  if [ "$(id -u)" != 0 ]; then
    echo "postgres-for-tests: needs root (or give the tests a server in TENRANK_TEST_POSTGRES)" >&2
    return 1
  fi
  local bin
  bin=$(bin_dir || true)
  if [ -z "$bin" ]; then
    echo "postgres-for-tests: installing postgresql" >&2
    apt-get update -qq >&2
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends postgresql >&2
    bin=$(bin_dir)
  fi
  local dir port password
  dir=$(mktemp -d -t tenrank-pg.XXXXXX)
  chmod 700 "$dir"
  password=$(od -An -N16 -tx1 /dev/urandom | tr -d ' \n')
  printf '%s\n' "$password" > "$dir/pw"
  chown -R postgres:postgres "$dir"
  runuser -u postgres -- "$bin/initdb" -D "$dir/data" -U postgres --pwfile="$dir/pw" \
      --auth=scram-sha-256 -E UTF8 --locale=C.UTF-8 >"$dir/initdb.log" 2>&1 \
    || { cat "$dir/initdb.log" >&2; return 1; }
  rm -f "$dir/pw"
  local attempt
  for attempt in 1 2 3 4 5; do
    port=$(free_port)
    # Tests make and drop a database each: no need for durability on a throw-away server.
    runuser -u postgres -- "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
        -o "-p $port -k $dir -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=300" \
        start >&2 && break
    # Another program may take the free port before the server binds it: another port then.
    if [ "$attempt" -lt 5 ] && grep -q "Address already in use" "$dir/server.log" 2>/dev/null; then
      echo "postgres-for-tests: port $port was taken meanwhile; trying another" >&2
      continue
    fi
    cat "$dir/server.log" >&2
    return 1
  done
  if [ -n "$parent" ]; then
    stop_with_parent "$(readlink -f "$0")" "$parent" "$dir"
  fi
  echo "export TENRANK_TEST_POSTGRES='Host=127.0.0.1;Port=$port;Username=postgres;Password=$password;Database=postgres'"
  echo "export TENRANK_TEST_POSTGRES_DIR='$dir'"
}

stop() {
  local dir="${1:?stop needs the directory start printed}"
  local bin
  bin=$(bin_dir)
  if [ -d "$dir/data" ]; then
    runuser -u postgres -- "$bin/pg_ctl" -D "$dir/data" -m immediate -w stop >/dev/null 2>&1 || true
  fi
  case "$(basename "$dir")" in tenrank-pg.*) rm -rf "$dir" ;; esac
}

case "${1:-}" in
  start) shift; start "$@" ;;
  stop) shift; stop "$@" ;;
  *) echo "usage: $0 start [--parent PID] | stop DIR" >&2; exit 2 ;;
esac
