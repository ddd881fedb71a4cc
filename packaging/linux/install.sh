#!/bin/sh
# Adds Tallowin to this user's application menu and software centre, pointing at the Tallowin beside
# this script. Run it again after moving the folder; ./install.sh --remove takes it all out again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps=$data/applications
hicolor=$data/icons/hicolor
metainfo=$data/metainfo
id=io.github.tallowin.Tallowin
sizes="16 24 32 48 64 128 256 512"

refresh() {
  if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$apps" || true; fi
  if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t -f "$hicolor" || true; fi
}

if [ "${1:-}" = --remove ]; then
  rm -f "$apps/tallowin.desktop" "$metainfo/$id.metainfo.xml" \
    "$hicolor/scalable/apps/tallowin.svg" "$hicolor/symbolic/apps/tallowin-symbolic.svg"
  for n in $sizes; do rm -f "$hicolor/${n}x$n/apps/tallowin.png"; done
  [ -d "$apps" ] && [ -d "$hicolor" ] && refresh
  echo "Tallowin removed from the menu (the game's folder and saves are untouched)."
  exit 0
fi

case $here in
  *'
'*) echo "install.sh: a menu entry cannot name a folder with a line break in its name: $here" >&2; exit 1 ;;
esac

# A desktop entry's Exec quotes the path: \ " ` $ take a backslash inside the quotes, % is doubled,
# and then every backslash is doubled again, as for any string value. Path= takes the second step only.
exec_path=$(printf '%s\n' "$here/Tallowin" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g' -e 's/\\/\\\\/g')
work_path=$(printf '%s\n' "$here" | sed -e 's/\\/\\\\/g')

mkdir -p "$apps" "$metainfo" "$hicolor/scalable/apps" "$hicolor/symbolic/apps"
for n in $sizes; do
  mkdir -p "$hicolor/${n}x$n/apps"
  cp "$here/icons/hicolor/${n}x$n/apps/tallowin.png" "$hicolor/${n}x$n/apps/tallowin.png"
done
cp "$here/icons/hicolor/scalable/apps/tallowin.svg" "$hicolor/scalable/apps/"
cp "$here/icons/hicolor/symbolic/apps/tallowin-symbolic.svg" "$hicolor/symbolic/apps/"
cp "$here/$id.metainfo.xml" "$metainfo/"

entry=$apps/tallowin.desktop
while IFS= read -r line; do
  case $line in
    Exec=*) printf 'Exec="%s"\nPath=%s\n' "$exec_path" "$work_path" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/tallowin.desktop" > "$entry.new"
mv "$entry.new" "$entry"
refresh
echo "Tallowin added to the menu: $entry"
