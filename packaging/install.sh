#!/bin/sh
# Puts Tenrank in this user's desktop menu; the game stays in the folder it was unpacked to.
#   ./install.sh            add the menu entry and the icon
#   ./install.sh --remove   take them away again (the folder itself is yours to delete)
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/tenrank.desktop"

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
}

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry"
  for png in "$here"/icons/hicolor/*/apps/tenrank.png; do
    rm -f "$data/icons/hicolor/${png#"$here"/icons/hicolor/}"
  done
  refresh
  echo "Tenrank is no longer in the menu."
  exit 0
fi

# The menu runs the program by its full path; these characters would need escaping in the entry.
case "$here" in
  *[\"\`\$\\]*) echo "install.sh: move the folder to a path without \", \`, \$ or \\ first" >&2; exit 1 ;;
esac

mkdir -p "$data/applications" "$data/icons"
cp -R "$here/icons/hicolor" "$data/icons/"
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec="%s/tenrank"\n' "$here" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/tenrank.desktop" > "$entry"
refresh
echo "Tenrank is in the menu (Games). To take it out: $here/install.sh --remove"
