#!/usr/bin/env bash
# A private Redis for the cluster tests (where the nodes find each other): a free port on
# 127.0.0.1, nothing saved to disk, a random password. Installs Debian's redis-server when missing (root).
#
#   tools/redis-for-tests.sh start [--parent PID]   prints shell lines to eval:
#       TENRANK_TEST_REDIS (a StackExchange.Redis configuration) and TENRANK_TEST_REDIS_DIR
#       with --parent it stops by itself once that process is gone
#   tools/redis-for-tests.sh stop DIR               stops it and removes DIR
set -euo pipefail
. "$(dirname "$0")/test-service-lib.sh"

# Whether the Redis on the port answers PING after AUTH with the password.
answers() (
  exec 3<>"/dev/tcp/127.0.0.1/$1" || exit 1
  printf 'AUTH %s\r\nPING\r\n' "$2" >&3
  IFS= read -r -t 2 auth <&3 && IFS= read -r -t 2 ping <&3 || exit 1
  [ "${auth%$'\r'}" = "+OK" ] && [ "${ping%$'\r'}" = "+PONG" ]
) 2>/dev/null

start() {
  local parent=""
  if [ "${1:-}" = "--parent" ]; then parent="$2"; fi
  if ! command -v redis-server >/dev/null 2>&1; then
    if [ "$(id -u)" != 0 ]; then
      echo "redis-for-tests: redis-server is missing; install it (or run as root)" >&2
      return 1
    fi
    echo "redis-for-tests: installing redis-server" >&2
    apt-get update -qq >&2
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends redis-server >&2
  fi
  local dir port password
  dir=$(mktemp -d -t tenrank-redis.XXXXXX)
  chmod 700 "$dir"
  password=$(od -An -N16 -tx1 /dev/urandom | tr -d ' \n')
  local attempt up=""
  for attempt in 1 2 3 4 5; do
    port=$(free_port)
    cat > "$dir/redis.conf" <<CONF
bind 127.0.0.1
port $port
requirepass $password
daemonize yes
pidfile $dir/redis.pid
logfile $dir/redis.log
dir $dir
save ""
appendonly no
CONF
    redis-server "$dir/redis.conf" >&2 || true
    # Up when it answers to its own password: another program may have taken the free port
    # before it could bind it, and then it is tried on another.
    for _ in $(seq 1 100); do
      if answers "$port" "$password"; then up=yes; break; fi
      grep -q "Could not create server TCP listening socket" "$dir/redis.log" 2>/dev/null && break
      sleep 0.1
    done
    [ -n "$up" ] && break
    if [ -s "$dir/redis.pid" ]; then kill "$(cat "$dir/redis.pid")" 2>/dev/null || true; fi
    rm -f "$dir/redis.pid"
    echo "redis-for-tests: no server on port $port (attempt $attempt)" >&2
  done
  if [ -z "$up" ]; then
    cat "$dir/redis.log" >&2 2>/dev/null || true
    return 1
  fi
  if [ -n "$parent" ]; then stop_with_parent "$(readlink -f "$0")" "$parent" "$dir"; fi
  echo "export TENRANK_TEST_REDIS='127.0.0.1:$port,password=$password'"
  echo "export TENRANK_TEST_REDIS_DIR='$dir'"
}

stop() {
  local dir="${1:?stop needs the directory start printed}"
  if [ -s "$dir/redis.pid" ]; then kill "$(cat "$dir/redis.pid")" 2>/dev/null || true; fi
  case "$(basename "$dir")" in tenrank-redis.*) rm -rf "$dir" ;; esac
}

case "${1:-}" in
  start) shift; start "$@" ;;
  stop) shift; stop "$@" ;;
  *) echo "usage: $0 start [--parent PID] | stop DIR" >&2; exit 2 ;;
esac
