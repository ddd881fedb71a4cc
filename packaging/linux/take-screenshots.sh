#!/usr/bin/env bash
# Takes the screenshots the metainfo names (packaging/linux/screenshots/<language>/*.png) by playing
# screenshots.txt in a fresh data folder under Xvfb (apt-get install xvfb), once in each language:
# a first start takes its language from LANG.
set -euo pipefail
cd "$(dirname "$0")"
root=$(cd ../.. && pwd)
dotnet build "$root/src/Tallowin.Desktop" -nologo -v q
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
for lang in en ru; do
  mkdir -p "screenshots/$lang" "$data/$lang"
  (cd "screenshots/$lang" && LANGUAGE= LC_ALL= LC_MESSAGES= LANG="${lang}_$(echo $lang | tr a-z A-Z).UTF-8" \
    xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$root/src/Tallowin.Desktop/bin/Debug/net10.0/Tallowin.dll" \
    --data-dir "$data/$lang" --no-intro --mute --seed 7 --window 540x960 --script ../../screenshots.txt >/dev/null)
done
ls -1 "$PWD"/screenshots/*/*.png
