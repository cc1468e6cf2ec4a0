#!/usr/bin/env bash
# Start to login screen: runs each given command with "--screenshot FILE --frames 1" under Xvfb
# (the program exits once the first frame of the login screen is saved). The commands take turns,
# run after run, so that a machine growing busier or quieter weighs on all of them alike. Prints,
# in seconds, the median and the fastest wall-clock time, and the median processor time (user and
# system, Xvfb included), which a busy machine disturbs less. Xvfb's own start is measured alone.
# The program keeps each screen's first painted sprites in the cache folder: every run after the
# warming one starts as a player's second start does; --cold empties that folder before each run
# (the first start after installing; the GL driver's own shader cache there is kept).
#   packaging/measure-start.sh [-n RUNS] [--cold] NAME=COMMAND ...
# e.g. packaging/measure-start.sh "published=dist/tenrank-1.0.0-linux-x64/tenrank" \
#        "build=dotnet src/Tenrank.Desktop/bin/Debug/net10.0/Tenrank.Desktop.dll"
set -euo pipefail
runs=9
cold=0
while [ $# -gt 0 ]; do
  case "$1" in
    -n) runs=$2; shift 2 ;;
    --cold) cold=1; shift ;;
    *) break ;;
  esac
done
[ $# -gt 0 ] || { sed -n '2,13p' "$0" >&2; exit 2; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export XDG_CONFIG_HOME="$work/config" XDG_STATE_HOME="$work/state" XDG_DATA_HOME="$work/data" XDG_CACHE_HOME="$work/cache"
server=127.0.0.1:9   # nothing answers there: the login screen shows "Connecting to server..."
xvfb=(xvfb-run -a -s "-screen 0 1024x900x24")

once() {  # once COMMAND...: prints "wall cpu" in seconds
  local TIMEFORMAT='%R %U %S' t
  t=$( { time "$@" >/dev/null 2>&1; } 2>&1 ) || { echo "failed: $*" >&2; return 1; }
  awk '{ printf "%.3f %.3f\n", $1, $2 + $3 }' <<< "$t"
}
summary() {  # summary FILE of "wall cpu" lines → "median-wall fastest-wall median-cpu"
  local mid
  mid=$(( ($(wc -l < "$1") + 1) / 2 ))
  echo "$(cut -d' ' -f1 "$1" | sort -n | sed -n "${mid}p") $(cut -d' ' -f1 "$1" | sort -n | head -n 1)" \
       "$(cut -d' ' -f2 "$1" | sort -n | sed -n "${mid}p")"
}

names=() cmds=()
for spec in "$@"; do names+=("${spec%%=*}"); cmds+=("${spec#*=}"); done
for i in "${!cmds[@]}"; do  # once each first, to warm the disk cache
  read -r -a cmd <<< "${cmds[$i]}"
  once "${xvfb[@]}" "${cmd[@]}" --server "$server" --screenshot "$work/warm.png" --frames 1 >/dev/null
done
for _ in $(seq "$runs"); do
  once "${xvfb[@]}" true >> "$work/xvfb"
  for i in "${!cmds[@]}"; do
    read -r -a cmd <<< "${cmds[$i]}"
    [ "$cold" = 1 ] && rm -rf "$work/cache/tenrank"   # ours only: the GL driver keeps its shaders there too
    once "${xvfb[@]}" "${cmd[@]}" --server "$server" --screenshot "$work/shot.png" --frames 1 >> "$work/$i"
  done
done

read -r bw bf bc < <(summary "$work/xvfb")
printf '%-14s %8s %8s %8s   %s\n' "" "median" "fastest" "cpu" "(after Xvfb: median, fastest)"
printf '%-14s %8s %8s %8s\n' "xvfb alone" "$bw" "$bf" "$bc"
for i in "${!cmds[@]}"; do
  read -r w f c < <(summary "$work/$i")
  printf '%-14s %8s %8s %8s   (%.3f, %.3f)\n' "${names[$i]}" "$w" "$f" "$c" \
    "$(awk -v a="$w" -v b="$bw" 'BEGIN { print a - b }')" "$(awk -v a="$f" -v b="$bf" 'BEGIN { print a - b }')"
done
