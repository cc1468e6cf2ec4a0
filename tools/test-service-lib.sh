# Shared by the *-for-tests.sh scripts (sourced, not run).

# A TCP port on 127.0.0.1 that nothing listens on now.
free_port() {
  local port
  for _ in $(seq 1 200); do
    port=$(( 20000 + RANDOM % 40000 ))
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then echo "$port"; return; fi
  done
  echo "no free port found" >&2
  return 1
}

# Runs "SCRIPT stop DIR" once process PID is gone, however it ended.
stop_with_parent() {
  local script="$1" parent="$2" dir="$3"
  nohup bash -c 'while kill -0 "$1" 2>/dev/null; do sleep 1; done; "$0" stop "$2"' \
    "$script" "$parent" "$dir" >/dev/null 2>&1 &
}
