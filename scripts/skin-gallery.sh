#!/usr/bin/env bash
# Renders a played board in every skin: OUTDIR/skin-NN.png. Needs a display (or run under xvfb-run).
set -euo pipefail
out="${1:?usage: scripts/skin-gallery.sh OUTDIR}"
cd "$(dirname "$0")/.."
mkdir -p "$out"
dotnet build -v q src/Tallowin.Desktop >/dev/null
dll=src/Tallowin.Desktop/bin/Debug/net10.0/Tallowin.dll
for id in $(seq 0 16); do
  data=$(mktemp -d)
  dotnet "$dll" --data-dir "$data" --seed 11 --skin "$id" --mute --autoplay --autoplay-pace 0.35 \
    --exit-after 7 --screenshot "$out/skin-$(printf %02d "$id").png" >/dev/null 2>&1
  rm -rf "$data"
done
echo "wrote $out/skin-00.png … skin-16.png"
