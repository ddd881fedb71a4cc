#!/bin/sh
# Adds Tallowin to this user's application menu, pointing at the Tallowin beside this script.
# Run it again after moving the folder; ./install.sh --remove takes the entry out again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps=$data/applications
icons=$data/icons/hicolor/256x256/apps
if [ "${1:-}" = --remove ]; then
  rm -f "$apps/tallowin.desktop" "$icons/tallowin.png"
  echo "Tallowin removed from the menu (the game's folder and saves are untouched)."
  exit 0
fi
mkdir -p "$apps" "$icons"
cp "$here/tallowin.png" "$icons/tallowin.png"
# Exec and Path name this folder; quoting keeps a folder with spaces working.
sed -e "s|^Exec=.*|Exec=\"$here/Tallowin\"|" -e "/^Exec=/a Path=$here" \
  "$here/tallowin.desktop" > "$apps/tallowin.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
echo "Tallowin added to the menu: $apps/tallowin.desktop"
