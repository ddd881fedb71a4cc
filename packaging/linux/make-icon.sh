#!/usr/bin/env bash
# Draws tallowin.png (256x256): two small dots chained into the bigger one they merge into, in the
# classic dot colours and the game's own font. Needs ImageMagick (apt-get install imagemagick).
set -euo pipefail
cd "$(dirname "$0")"
font=../../src/Tallowin.Core/assets/Fonts/Comfortaa-Bold.ttf
draw=(-size 256x256 xc:none -font "$font" -gravity center
  -fill '#F6F1E7' -draw 'roundrectangle 8,8 247,247 44,44'
  # The chain runs under the dots, from each small one into the big one.
  -stroke '#D02C2A99' -strokewidth 14 -draw 'line 72,80 128,176' -draw 'line 184,80 128,176' -stroke none)
# dot CX CY R FILL RING INK TEXT POINTSIZE: a soft shadow, the disc, its inner ring, the number.
dot() {
  local cx=$1 cy=$2 r=$3 ri=$(( $3 * 84 / 100 ))
  draw+=(-fill '#2E2A2733' -draw "circle $cx,$((cy + 5)) $cx,$((cy + 5 + r))"
    -fill "$4" -draw "circle $cx,$cy $cx,$((cy + r))"
    -fill none -stroke "$5" -strokewidth 4 -draw "circle $cx,$cy $cx,$((cy + ri))" -stroke none
    -fill "$6" -pointsize "$8" -draw "text $((cx - 128)),$((cy - 128 + $8 / 20)) '$7'")
}
dot 72 80 40 '#F9DD73' '#E2C65B' '#2E2A27' 2 44
dot 184 80 40 '#F99532' '#E17F08' '#2E2A27' 4 44
dot 128 176 58 '#D02C2A' '#E94740' '#FFFFFF' 8 68
convert "${draw[@]}" -depth 8 -define png:exclude-chunks=date,time tallowin.png
echo "wrote $(pwd)/tallowin.png"
