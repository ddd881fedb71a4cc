#!/usr/bin/env bash
# Plays the same tour in both window hosts (TALLOWIN_HOST=raylib and sdl, at a commit that has both;
# or the SDL window alone against an earlier run's pictures, --reference) for every window size,
# language and skin, and compares the screenshots pixel by pixel. Prints a Markdown table and
# exits 1 when a row differs beyond the threshold (2 for a usage or build error).
set -euo pipefail

usage() {
  cat <<'EOF'
usage: scripts/parity.sh [--quick] [--out DIR] [--jobs N] [--fuzz PCT] [--max-percent PCT] [--tour FILE]
  --quick            one window size (540x960) and one skin, both languages
  --out DIR          where the pictures, diffs and table go (default: a new temp folder)
  --jobs N           games running at once (default 4)
  --fuzz PCT         colour distance two pixels may differ by and still count as equal (default 10)
  --max-percent PCT  a row fails when more than this share of its reduced picture differs (default 0.5)
  --reduced-fuzz PCT the colour distance allowed at a quarter of the size (default 25)
  --tour FILE        the script to play (default scripts/parity-tour.txt)
  --compare-only     play nothing: compare the pictures already in --out again
  --reference DIR    play the SDL window only and compare it with the raylib pictures of an
                     earlier run kept in DIR (its --out): the check still works once raylib is gone
EOF
}

root=$(cd "$(dirname "$0")/.." && pwd)
quick=0
compare_only=0
reference=""
out=""
jobs=4
fuzz=10
reduced_fuzz=25
max_percent=0.5
tour="$root/scripts/parity-tour.txt"
while [ $# -gt 0 ]; do
  case "$1" in
    --quick) quick=1 ;;
    --compare-only) compare_only=1 ;;
    --reference) reference="${2:?--reference takes a folder}"; shift ;;
    --out) out="${2:?--out takes a folder}"; shift ;;
    --jobs) jobs="${2:?--jobs takes a number}"; shift ;;
    --fuzz) fuzz="${2:?--fuzz takes a percentage}"; shift ;;
    --reduced-fuzz) reduced_fuzz="${2:?--reduced-fuzz takes a percentage}"; shift ;;
    --max-percent) max_percent="${2:?--max-percent takes a percentage}"; shift ;;
    --tour) tour="${2:?--tour takes a file}"; shift ;;
    -h|--help) usage; exit 0 ;;
    *) echo "parity: unknown option $1" >&2; usage >&2; exit 2 ;;
  esac
  shift
done
for tool in xvfb-run compare identify dotnet; do
  command -v "$tool" >/dev/null || { echo "parity: $tool is missing (apt-get install -y xvfb imagemagick)" >&2; exit 2; }
done
[ -f "$tour" ] || { echo "parity: no tour at $tour" >&2; exit 2; }
tour=$(cd "$(dirname "$tour")" && pwd)/$(basename "$tour")
[ -n "$out" ] || out=$(mktemp -d -t tallowin-parity.XXXXXX)
mkdir -p "$out"
out=$(cd "$out" && pwd)

# Skins: a light one, a dark one and the high-contrast one (ids in src/Tallowin.Core/assets/Skins.json).
if [ "$quick" = 1 ]; then
  sizes=(540x960); skins=(0)
else
  sizes=(540x960 1080x1920 1280x720); skins=(0 5 16)
fi
langs=(en ru)
hosts=(raylib sdl)
if [ -z "$reference" ] && [ "$compare_only" = 0 ] && [ ! -f "$root/src/Tallowin.Desktop/RaylibHost.cs" ]; then
  echo "parity: this tree has the SDL window only; compare it with --reference DIR (see docs/parity.md)" >&2
  exit 2
fi
if [ -n "$reference" ]; then
  [ -d "$reference" ] || { echo "parity: no reference folder $reference" >&2; exit 2; }
  reference=$(cd "$reference" && pwd)
  hosts=(sdl)
fi
seed=7

started=$(date +%s)
if [ "$compare_only" = 1 ]; then
  [ -d "$out" ] && ls -d "$out"/*-skin* >/dev/null 2>&1 || { echo "parity: --compare-only needs --out with an earlier run" >&2; exit 2; }
else
started=$(date +%s)
echo "parity: building" >&2
(cd "$root" && dotnet build src/Tallowin.Desktop -c Debug -v q -nologo >"$out/build.log" 2>&1) \
  || { echo "parity: the build failed, see $out/build.log" >&2; exit 2; }
dll="$root/src/Tallowin.Desktop/bin/Debug/net10.0/Tallowin.dll"

# The language is stored before the run: the settings file keeps it in plain text.
for lang in "${langs[@]}"; do
  mkdir -p "$out/data-$lang"
  printf '{ "format": 1, "strings": { "Language": "%s" } }\n' "$lang" >"$out/data-$lang/settings.json"
done

# One game: its shots in RUN/shots, its log in RUN/game.log, its exit code in RUN/rc.
run_one() {
  local host=$1 size=$2 lang=$3 skin=$4
  local run="$out/$size-$lang-skin$skin/$host"
  rm -rf "$run"; mkdir -p "$run/shots"
  local data; data=$(mktemp -d -t tallowin-parity-data.XXXXXX)
  cp -r "$out/data-$lang/." "$data/"
  local rc=0
  (cd "$run" && TALLOWIN_HOST=$host timeout 300 xvfb-run -a -s "-screen 0 2200x2200x24" \
     dotnet "$dll" --verbose --seed "$seed" --data-dir "$data" --no-intro --mute --ads ready \
     --window "$size" --skin "$skin" --script "$tour" >"$run/game.log" 2>&1) || rc=$?
  echo "$rc" >"$run/rc"
  rm -rf "$data"
}

echo "parity: ${#sizes[@]} size(s) x ${#langs[@]} languages x ${#skins[@]} skin(s) x 2 hosts, $jobs at once, into $out" >&2
running=0
for size in "${sizes[@]}"; do
  for lang in "${langs[@]}"; do
    for skin in "${skins[@]}"; do
      for host in "${hosts[@]}"; do
        run_one "$host" "$size" "$lang" "$skin" &
        running=$((running + 1))
        if [ "$running" -ge "$jobs" ]; then wait -n || true; running=$((running - 1)); fi
      done
    done
  done
done
wait
fi
played=$(date +%s)

# Pixels differing beyond the fuzz (AE), and the largest channel difference of any pixel (PAE, 0-255).
table="$out/parity.md"
failed=0
rows=0
{
  echo "Tolerance: at full size, pixels whose colours differ by more than ${fuzz}% count. Antialiasing (a"
  echo "glyph's or a shadow's edge up to a pixel apart, a stroke a little lighter) shows there and mostly"
  echo "averages out when both pictures are reduced to a quarter (each pixel the mean of 4x4), compared"
  echo "with a fuzz of ${reduced_fuzz}%; a shape moved, missing or of another colour does not. A row fails"
  echo "when more than ${max_percent}% of the reduced picture differs."
  echo
  echo "| size | language | skin | screen | differing pixels | % of picture | worst (0-255) | % at 1/4 size | |"
  echo "|---|---|---|---|---:|---:|---:|---:|---|"
} >"$table"
for size in "${sizes[@]}"; do
  for lang in "${langs[@]}"; do
    for skin in "${skins[@]}"; do
      combo="$out/$size-$lang-skin$skin"
      a="$combo/raylib/shots"; b="$combo/sdl/shots"
      [ -z "$reference" ] || a="$reference/$size-$lang-skin$skin/raylib/shots"
      mkdir -p "$combo/diff"
      shots=$( (ls "$a"; ls "$b") 2>/dev/null | sort -u)
      [ -n "$shots" ] || shots="(no shots)"
      for shot in $shots; do
        screen=${shot%.png}
        rows=$((rows + 1))
        mark=""; count="-"; pct="-"; worst="-"; reduced="-"
        if [ ! -f "$a/$shot" ] || [ ! -f "$b/$shot" ]; then
          mark="missing in $([ -f "$a/$shot" ] && echo sdl || echo raylib) (rc $(cat "$combo/raylib/rc" 2>/dev/null)/$(cat "$combo/sdl/rc" 2>/dev/null))"
        elif [ "$(identify -format '%wx%h' "$a/$shot")" != "$(identify -format '%wx%h' "$b/$shot")" ]; then
          mark="sizes differ"
        else
          pixels=$(identify -format '%[fx:w*h]' "$a/$shot")
          count=$(compare -metric AE -fuzz "$fuzz%" "$a/$shot" "$b/$shot" "$combo/diff/$shot" 2>&1 >/dev/null || true)
          count=$(awk -v s="$count" 'BEGIN { split(s, f, " "); printf "%d", f[1] + 0 }')
          worst=$(compare -metric PAE "$a/$shot" "$b/$shot" null: 2>&1 >/dev/null || true)
          worst=$(awk -v s="$worst" 'BEGIN { if (match(s, /\(([0-9.e+-]+)\)/)) printf "%d", substr(s, RSTART + 1, RLENGTH - 2) * 255 + 0.5; else print "?" }')
          pct=$(awk -v c="$count" -v p="$pixels" 'BEGIN { printf "%.3f", 100 * c / p }')
          # Through files: ImageMagick's policy refuses to read pipes.
          convert "$a/$shot" -scale 25% "$combo/diff/.a.png"
          convert "$b/$shot" -scale 25% "$combo/diff/.b.png"
          small=$(compare -metric AE -fuzz "$reduced_fuzz%" "$combo/diff/.a.png" "$combo/diff/.b.png" null: 2>&1 || true)
          rm -f "$combo/diff/.a.png" "$combo/diff/.b.png"
          reduced=$(awk -v s="$small" -v p="$pixels" 'BEGIN { if (s !~ /^[0-9.e+]+/) { print "?"; exit } split(s, f, " "); printf "%.3f", 100 * (f[1] + 0) / (p / 16) }')
          if [ "$reduced" = "?" ] || awk -v x="$reduced" -v m="$max_percent" 'BEGIN { exit !(x > m) }'; then
            mark="over"
          else
            rm -f "$combo/diff/$shot"
          fi
        fi
        [ -z "$mark" ] || failed=$((failed + 1))
        echo "| $size | $lang | $skin | $screen | $count | $pct | $worst | $reduced | $mark |" >>"$table"
      done
    done
  done
done
ended=$(date +%s)
{
  echo
  echo "$failed of $rows rows over the threshold; played in $((played - started)) s, compared in $((ended - played)) s."
  echo "Pairs: $out/SIZE-LANG-skinID/{raylib,sdl}/shots; diffs of the rows over: .../diff."
} >>"$table"
cat "$table"
[ "$failed" -eq 0 ]
