#!/usr/bin/env bash
# Checks dist/Tallowin-linux-x64.tar.gz (scripts/package.sh linux-x64 makes it) as a player gets it:
# it holds LICENSE, THIRD-PARTY-NOTICES and README; unpacked into an empty folder, the game starts
# under Xvfb with an empty environment and no SDK on the PATH, and install.sh makes a valid entry.
set -euo pipefail
cd "$(dirname "$0")/../.."
archive=dist/Tallowin-linux-x64.tar.gz
listing=$(tar tzf "$archive")
for f in LICENSE THIRD-PARTY-NOTICES README Tallowin libSDL3.so install.sh tallowin.desktop; do
  grep -qx "Tallowin-linux-x64/$f" <<<"$listing" || { echo "check-package.sh: $archive has no $f" >&2; exit 1; }
done
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
tar -C "$tmp" -xzf "$archive"
mkdir "$tmp/data" "$tmp/home"
(cd "$tmp/Tallowin-linux-x64" && xvfb-run -a -s "-screen 0 1280x1024x24" sh -c \
  'env -i PATH=/nonexistent HOME="$1" DISPLAY="$DISPLAY" XAUTHORITY="$XAUTHORITY" ./Tallowin --data-dir "$2" --no-intro --mute --exit-after 4 --screenshot "$3"' \
  sh "$tmp/home" "$tmp/data" "$tmp/first.png" >/dev/null 2>&1)
[ -s "$tmp/first.png" ] || { echo "check-package.sh: the unpacked game drew no frame" >&2; exit 1; }
env -i PATH=/usr/bin:/bin HOME="$tmp/home" sh "$tmp/Tallowin-linux-x64/install.sh" >/dev/null
if command -v desktop-file-validate >/dev/null; then desktop-file-validate "$tmp/home/.local/share/applications/tallowin.desktop"; fi
echo "check-package.sh: $archive is whole, starts from an empty folder and installs"
