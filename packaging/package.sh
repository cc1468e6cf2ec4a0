#!/usr/bin/env bash
# Builds what players and operators install, into dist/:
#   packaging/package.sh [player|server|all] [RID]        (all, linux-x64 by default)
#   tenrank-VERSION-RID.tar.gz         the game as one program; on Linux with its menu entry, icon
#                                      and install.sh (on Windows a .zip)
#   tenrank-server-VERSION-RID.tar.gz  the server, appsettings.json, a systemd unit and its settings file
# The version is the one in Directory.Build.props. The icon is painted by the program itself, so
# a Linux player package needs a display or xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
what=${1:-all}
rid=${2:-linux-x64}
case "$what" in player|server|all) ;; *) sed -n '2,8p' "$0" >&2; exit 2 ;; esac

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
[ -n "$version" ] || { echo "package.sh: no <Version> in Directory.Build.props" >&2; exit 1; }
dist=$PWD/dist
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
mkdir -p "$dist"

display() {  # runs a command with a display, a private X server when there is none
  if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 1024x900x24" "$@"; fi
}

archive() {  # archive NAME: the folder $stage/NAME as dist/NAME.tar.gz (or .zip for Windows)
  local name=$1
  rm -f "$dist/$name.tar.gz" "$dist/$name.zip"
  if [[ "$rid" == win-* ]] && command -v zip >/dev/null 2>&1; then
    (cd "$stage" && zip -qr "$dist/$name.zip" "$name")
    echo "$dist/$name.zip"
  else
    tar -C "$stage" --owner=0 --group=0 -czf "$dist/$name.tar.gz" "$name"
    echo "$dist/$name.tar.gz"
  fi
}

exe() { if [[ "$rid" == win-* ]]; then echo "$1.exe"; else echo "$1"; fi; }

player() {
  local name="tenrank-$version-$rid" out="$stage/publish-player"
  dotnet publish src/Tenrank.Desktop -p:PublishProfile=Player -r "$rid" -p:PublishDir="$out/" -v:q -nologo
  local dir="$stage/$name"
  mkdir -p "$dir"
  cp "$out/$(exe Tenrank.Desktop)" "$dir/$(exe tenrank)"
  if [[ "$rid" == linux-* ]]; then
    cp packaging/tenrank.desktop "$dir/"
    install -m 755 packaging/install.sh "$dir/install.sh"
    # Painted by the program just built when it runs here, else by the plain build.
    if [ "$rid" = "$(dotnet --info | sed -n 's/^ *RID: *//p' | head -n 1)" ]; then
      display "$dir/tenrank" --icons "$dir/icons" >/dev/null
    else
      display dotnet run --project src/Tenrank.Desktop -c Release -- --icons "$dir/icons" >/dev/null
    fi
  fi
  archive "$name"
}

server() {
  local name="tenrank-server-$version-$rid" out="$stage/publish-server"
  dotnet publish src/Tenrank.Server.Host -p:PublishProfile=Server -r "$rid" -p:PublishDir="$out/" -v:q -nologo
  local dir="$stage/$name"
  mkdir -p "$dir"
  cp "$out/$(exe Tenrank.Server.Host)" "$dir/$(exe tenrank-server)"
  cp "$out/appsettings.json" "$dir/"
  # SQLite's native library, whatever the platform calls it.
  find "$out" -maxdepth 1 -name '*e_sqlite3*' -exec cp {} "$dir/" \;
  if [[ "$rid" == linux-* ]]; then
    cp packaging/tenrank-server.service packaging/tenrank-server.env "$dir/"
  fi
  archive "$name"
}

case "$what" in
  player) player ;;
  server) server ;;
  all) player; server ;;
esac
