#!/usr/bin/env bash
# Builds the self-contained packages into dist/<rid>/ and packs each into dist/Tallowin-<rid>.tar.gz
# (.zip for Windows when zip is installed). The settings live in src/Tallowin.Desktop/Properties/PublishProfiles.
# usage: scripts/package.sh [linux-x64] [win-x64] [osx-arm64]     (all three when none is named)
set -euo pipefail
cd "$(dirname "$0")/.."
all=(linux-x64 win-x64 osx-arm64)
rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=("${all[@]}")
for rid in "${rids[@]}"; do
  case " ${all[*]} " in *" $rid "*) ;; *) echo "package.sh: unknown package '$rid' (known: ${all[*]})" >&2; exit 2 ;; esac
done

mkdir -p dist
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
for rid in "${rids[@]}"; do
  echo "== $rid"
  rm -rf "dist/$rid"
  dotnet publish src/Tallowin.Desktop -nologo -v q -p:PublishProfile="$rid"
  if [ "$rid" = linux-x64 ]; then
    cp packaging/linux/tallowin.desktop packaging/linux/tallowin.png packaging/linux/install.sh "dist/$rid/"
  fi
  # The archive holds one folder, Tallowin-<rid>, so unpacking it never scatters files.
  name="Tallowin-$rid"
  ln -sfn "$PWD/dist/$rid" "$stage/$name"
  rm -f "dist/$name.tar.gz" "dist/$name.zip"
  if [ "$rid" = win-x64 ] && command -v zip >/dev/null; then
    (cd "$stage" && zip -qr "$OLDPWD/dist/$name.zip" "$name")
    echo "   dist/$name.zip"
  else
    tar -C "$stage" -chzf "dist/$name.tar.gz" "$name"
    echo "   dist/$name.tar.gz"
  fi
done
