#!/usr/bin/env bash
# Start to login screen: runs each given command with "--screenshot FILE --frames 1" under Xvfb
# (the program exits once the first frame of the login screen is saved) and prints the median and
# the fastest of N runs in seconds (on a busy machine the fastest is the steadier figure).
# Xvfb's own start is measured alone and taken off.
#   packaging/measure-start.sh [-n N] NAME=COMMAND ...
# e.g. packaging/measure-start.sh "published=dist/tenrank/tenrank" "build=dotnet src/Tenrank.Desktop/bin/Release/net10.0/Tenrank.Desktop.dll"
set -euo pipefail
runs=5
if [ "${1:-}" = "-n" ]; then runs=$2; shift 2; fi
[ $# -gt 0 ] || { sed -n '2,6p' "$0" >&2; exit 2; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export XDG_CONFIG_HOME="$work/config" XDG_STATE_HOME="$work/state" XDG_DATA_HOME="$work/data"
server=127.0.0.1:9   # nothing answers there: the login screen shows "Connecting to server..."

# median and fastest of the numbers on stdin
stats() { sort -n | awk '{ v[NR] = $1 } END { printf "%.3f %.3f\n", v[int((NR + 1) / 2)], v[1] }'; }
timed() {  # seconds one command takes, as a decimal
  local t0 t1
  t0=$(date +%s%N)
  "$@" >/dev/null 2>&1 || { echo "failed: $*" >&2; return 1; }
  t1=$(date +%s%N)
  awk -v a="$t0" -v b="$t1" 'BEGIN { printf "%.3f\n", (b - a) / 1e9 }'
}

xvfb=(xvfb-run -a -s "-screen 0 1024x900x24")
read -r base base_min < <(for _ in $(seq "$runs"); do timed "${xvfb[@]}" true; done | stats)
printf '%-14s median %6s  fastest %6s\n' "xvfb alone" "$base" "$base_min"
for spec in "$@"; do
  name=${spec%%=*}
  read -r -a cmd <<< "${spec#*=}"
  timed "${xvfb[@]}" "${cmd[@]}" --server "$server" --screenshot "$work/warm.png" --frames 1 >/dev/null  # warm the disk cache
  read -r t t_min < <(for _ in $(seq "$runs"); do timed "${xvfb[@]}" "${cmd[@]}" --server "$server" --screenshot "$work/shot.png" --frames 1; done | stats)
  printf '%-14s median %6s  fastest %6s  (after Xvfb: %.3f / %.3f s)\n' "$name" "$t" "$t_min" \
    "$(awk -v a="$t" -v b="$base" 'BEGIN { print a - b }')" "$(awk -v a="$t_min" -v b="$base_min" 'BEGIN { print a - b }')"
done
