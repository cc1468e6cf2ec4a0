#!/usr/bin/env bash
# Tries the Linux packages in DIST (dist/ by default) as a player and an operator would:
# the unpacked game renders its login screen under Xvfb and runs its computer player; the unpacked
# server starts, answers --check with its version, and stops cleanly on SIGTERM.
#   packaging/smoke.sh [DIST] [RID]
set -euo pipefail
cd "$(dirname "$0")/.."
dist=${1:-dist}
rid=${2:-linux-x64}
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
work=$(mktemp -d)
server_pid=
cleanup() {
  [ -z "$server_pid" ] || kill "$server_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "smoke: FAILED: $*" >&2; exit 1; }
export XDG_CONFIG_HOME="$work/config" XDG_STATE_HOME="$work/state" XDG_DATA_HOME="$work/data" XDG_CACHE_HOME="$work/cache"

# ---- the player's package
tar -xzf "$dist/tenrank-$version-$rid.tar.gz" -C "$work"
game="$work/tenrank-$version-$rid"
for f in tenrank tenrank.desktop install.sh icons/hicolor/256x256/apps/tenrank.png; do
  [ -e "$game/$f" ] || fail "the player's package has no $f"
done
# Nothing listens on port 9: the login screen shows, connecting.
timeout 120 xvfb-run -a -s "-screen 0 1024x900x24" "$game/tenrank" --server 127.0.0.1:9 --screenshot "$work/login.png" \
  || fail "the game did not render its login screen"
# A PNG of 450 x 800: the signature, then the width and height of its header.
[ "$(od -An -tx1 -j1 -N3 "$work/login.png" | tr -d ' ')" = 504e47 ] || fail "the screenshot is not a PNG"
[ "$(od -An -tu1 -j16 -N8 "$work/login.png" | tr -s ' ')" = " 0 0 1 194 0 0 3 32" ] || fail "the screenshot is not 450 x 800"
timeout 60 "$game/tenrank" --computer-player --help >/dev/null || fail "the game's computer player does not start"
echo "smoke: the game renders its login screen ($(du -h "$dist/tenrank-$version-$rid.tar.gz" | cut -f1) package)"

# ---- the operator's package
tar -xzf "$dist/tenrank-server-$version-$rid.tar.gz" -C "$work"
srv="$work/tenrank-server-$version-$rid"
for f in tenrank-server appsettings.json tenrank-server.service tenrank-server.env; do
  [ -e "$srv/$f" ] || fail "the server's package has no $f"
done
# Port 0: the system picks a free one, which the start line names.
TENRANK_Database="$work/server.db" TENRANK_Port=0 TENRANK_BindAddress=127.0.0.1 "$srv/tenrank-server" >"$work/server.log" 2>&1 &
server_pid=$!
port=
for _ in $(seq 300); do
  port=$(sed -n 's/.* Listening on [^ ]* port \([0-9]*\),.*/\1/p' "$work/server.log" | head -n 1)
  [ -n "$port" ] && break
  kill -0 "$server_pid" 2>/dev/null || { cat "$work/server.log" >&2; fail "the server stopped at its start"; }
  sleep 0.1
done
[ -n "$port" ] || { cat "$work/server.log" >&2; fail "the server did not say where it listens"; }
grep -q "version $version " "$work/server.log" || fail "the server's start line does not carry version $version"
answer=$(timeout 60 "$srv/tenrank-server" --check "127.0.0.1:$port") || fail "the health check failed: $answer"
case "$answer" in *"tenrank-server $version:"*" up, protocol "*) ;; *) fail "unexpected health answer: $answer" ;; esac
echo "smoke: $answer"
kill -TERM "$server_pid"
code=0
timeout 60 tail --pid="$server_pid" -f /dev/null || fail "the server did not stop on SIGTERM"
wait "$server_pid" || code=$?
server_pid=
[ "$code" = 0 ] || { cat "$work/server.log" >&2; fail "the server exited with $code on SIGTERM"; }
grep -q "Server stopped" "$work/server.log" || fail "the server did not log its clean stop"
echo "smoke: the server stopped cleanly on SIGTERM"
