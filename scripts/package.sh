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
  # Every package says what it is and under which licences it and what it carries come.
  cp LICENSE THIRD-PARTY-NOTICES packaging/README "dist/$rid/"
  if [ "$rid" = linux-x64 ]; then
    # The menu and software-centre entries, the icons and install.sh, which puts them in place.
    cp -r packaging/linux/tallowin.desktop packaging/linux/io.github.tallowin.Tallowin.metainfo.xml \
      packaging/linux/install.sh packaging/linux/icons "dist/$rid/"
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
