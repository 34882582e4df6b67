#!/usr/bin/env bash
# Adds ShellWander to the desktop's menu for this user, from the folder of a release build:
#   ./install.sh            the menu entry and the icons, in $XDG_DATA_HOME (else ~/.local/share)
#   ./install.sh --remove   takes them away again (the game's folder and saves stay)
# Nothing outside the user's own data folder is touched; no root needed.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps=$data/applications
icons=$data/icons/hicolor
entry=$apps/shellwander.desktop
sizes="16 24 32 48 64 128 256 512"

refresh() {
  command -v update-desktop-database >/dev/null && update-desktop-database -q "$apps" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null && gtk-update-icon-cache -q -t -f "$icons" 2>/dev/null || true
}

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry"
  for n in $sizes; do rm -f "$icons/${n}x${n}/apps/shellwander.png"; done
  refresh
  echo "ShellWander was taken off the menu"
  exit 0
fi
[ $# -eq 0 ] || { echo "usage: $0 [--remove]" >&2; exit 2; }

game=$here/ShellWander
[ -x "$game" ] || { echo "install: no ShellWander program beside this script (in $here)" >&2; exit 1; }
[ -f "$here/shellwander.desktop" ] || { echo "install: shellwander.desktop is missing from $here" >&2; exit 1; }
mkdir -p "$apps"
for n in $sizes; do
  src=$here/assets/Icons/shellwander-$n.png
  [ -f "$src" ] || { echo "install: the icon $src is missing" >&2; exit 1; }
  mkdir -p "$icons/${n}x${n}/apps"
  cp "$src" "$icons/${n}x${n}/apps/shellwander.png"
done
# The menu runs this very build, wherever its folder is: the path quoted by the desktop entry's rules (", `, $ and
# \ escaped inside double quotes, % doubled), then its backslashes escaped once more as a string value.
quoted=$(printf '%s' "$game" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g' -e 's/\\/\\\\/g')
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec="%s"\n' "$quoted" ;;
    *) printf '%s\n' "$line" ;;
  esac
done <"$here/shellwander.desktop" >"$entry.tmp"
mv "$entry.tmp" "$entry"
refresh
echo "ShellWander is on the menu ($entry)"
