#!/usr/bin/env bash
# Runs every test. The desktop tests start the real program in a window, under Xvfb when there is
# no display: what they need (Xvfb, fontconfig, DejaVu fonts, the X11 and OpenGL libraries) is
# installed first when it is missing and this runs as root (or with sudo that asks no password),
# through apt-get. Then `dotnet test Tenrank.slnx` with any options given, and a last line with
# the totals over every test project.
#   ./test.sh [dotnet test options, e.g. --filter X]
#   ./test.sh --install-only
set -euo pipefail
cd "$(dirname "$0")"

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xauth >/dev/null 2>&1 || need+=(xauth)
command -v fc-match >/dev/null 2>&1 || need+=(fontconfig)
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
# The window library loads these at run time: X11 client libraries and a software OpenGL.
libs=(
  libX11.so.6:libx11-6 libXext.so.6:libxext6 libXrender.so.1:libxrender1 libXrandr.so.2:libxrandr2
  libXinerama.so.1:libxinerama1 libXcursor.so.1:libxcursor1 libXi.so.6:libxi6 libXxf86vm.so.1:libxxf86vm1
  libGL.so.1:libgl1 libGLX_mesa.so.0:libglx-mesa0
)
for pair in "${libs[@]}"; do
  ldconfig -p 2>/dev/null | grep -q "${pair%%:*}" || need+=("${pair#*:}")
done
compgen -G "/usr/lib/*/dri/swrast_dri.so" >/dev/null || need+=(libgl1-mesa-dri)

if [ ${#need[@]} -gt 0 ]; then
  as_root=()
  [ "$(id -u)" = 0 ] || { sudo -n true 2>/dev/null && as_root=(sudo -n); } || true
  if { [ "$(id -u)" = 0 ] || [ ${#as_root[@]} -gt 0 ]; } && command -v apt-get >/dev/null 2>&1; then
    echo "installing: ${need[*]}"
    "${as_root[@]}" apt-get update -qq
    "${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
  else
    echo "missing packages: ${need[*]} (install them, or run this as root); the desktop tests will fail without them" >&2
  fi
fi
[ "${1:-}" = "--install-only" ] && exit 0

log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
dotnet test Tenrank.slnx "$@" 2>&1 | tee "$log" || status=$?
# vstest prints "Failed:     0, Passed:   133, ..." per project.
awk '/(Passed|Failed)!/ {
       for (i = 1; i <= NF; i++) { if ($i == "Passed:") p += $(i+1); if ($i == "Failed:") f += $(i+1) }
     }
     END { printf "%d passed, %d failed\n", p, f }' "$log"
exit "$status"
