#!/usr/bin/env bash
# Draws the icon: two small dots chained into the bigger one they merge into, in the classic dot
# colours and the game's own font. It is drawn once at 512 px and scaled down into the hicolor sizes
# (icons/hicolor/<n>x<n>/apps/tallowin.png) and tallowin.png (256 px, the window's own icon).
# The scalable and symbolic SVGs beside them are drawn by hand. Needs ImageMagick (apt-get install imagemagick).
set -euo pipefail
cd "$(dirname "$0")"
font=../../src/Tallowin.Core/assets/Fonts/Comfortaa-Bold.ttf
k=2 # the drawing below is laid out on 256 px; k scales it up
s() { echo $(( $1 * k )); }
draw=(-size "$(s 256)x$(s 256)" xc:none -font "$font" -gravity center
  -fill '#F6F1E7' -draw "roundrectangle $(s 8),$(s 8) $(( $(s 248) - 1 )),$(( $(s 248) - 1 )) $(s 44),$(s 44)"
  # The chain runs under the dots, from each small one into the big one.
  -stroke '#D02C2A99' -strokewidth "$(s 14)" -draw "line $(s 72),$(s 80) $(s 128),$(s 176)" -draw "line $(s 184),$(s 80) $(s 128),$(s 176)" -stroke none)
# dot CX CY R FILL RING INK TEXT POINTSIZE: a soft shadow, the disc, its inner ring, the number.
dot() {
  local cx=$(s $1) cy=$(s $2) r=$(s $3) ri=$(( $(s $3) * 84 / 100 )) pt=$(s $8) sh=$(s 5)
  draw+=(-fill '#2E2A2733' -draw "circle $cx,$((cy + sh)) $cx,$((cy + sh + r))"
    -fill "$4" -draw "circle $cx,$cy $cx,$((cy + r))"
    -fill none -stroke "$5" -strokewidth "$(s 4)" -draw "circle $cx,$cy $cx,$((cy + ri))" -stroke none
    -fill "$6" -pointsize "$pt" -draw "text $((cx - $(s 128))),$((cy - $(s 128) + pt / 20)) '$7'")
}
dot 72 80 40 '#F9DD73' '#E2C65B' '#2E2A27' 2 44
dot 184 80 40 '#F99532' '#E17F08' '#2E2A27' 4 44
dot 128 176 58 '#D02C2A' '#E94740' '#FFFFFF' 8 68
big=$(mktemp --suffix=.png)
trap 'rm -f "$big"' EXIT
convert "${draw[@]}" -depth 8 "$big"
for n in 16 24 32 48 64 128 256 512; do
  mkdir -p "icons/hicolor/${n}x${n}/apps"
  convert "$big" -filter Lanczos -resize "${n}x${n}" -depth 8 -define png:exclude-chunks=date,time "icons/hicolor/${n}x${n}/apps/tallowin.png"
done
cp icons/hicolor/256x256/apps/tallowin.png tallowin.png
echo "wrote $(pwd)/tallowin.png and icons/hicolor/*/apps/tallowin.png"
