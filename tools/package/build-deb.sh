#!/usr/bin/env bash
# Makes the Debian package of Quorvela from a self-contained publish (linux-x64): the app under
# /usr/lib/quorvela, a `quorvela` launcher on the PATH, its desktop entry, icon and AppStream metainfo.
# Usage: tools/package/build-deb.sh [output-folder]   (default: artifacts/)
set -euo pipefail
repo="$(cd "$(dirname "$0")/../.." && pwd)"
out="$(mkdir -p "${1:-$repo/artifacts}" && cd "${1:-$repo/artifacts}" && pwd)"
here="$repo/tools/package"

"$repo/tools/scripts/ensure-packages.sh" dpkg-dev

version="$(sed -nE 's/.*GAME_VERSION = "([0-9.]+)".*/\1/p' "$repo/src/Quorvela/app/Globals.cs")"
id="br.com.quorvela.Quorvela"
root="$(mktemp -d)"
trap 'rm -rf "$root"' EXIT

dotnet publish "$repo/src/Quorvela/Quorvela.csproj" -c Release -r linux-x64 --self-contained true \
  -p:DebugType=none -o "$root/usr/lib/quorvela" -nologo -clp:ErrorsOnly -v quiet

install -d "$root/usr/bin" "$root/usr/share/applications" "$root/usr/share/metainfo" \
  "$root/usr/share/icons/hicolor/scalable/apps" "$root/usr/share/doc/quorvela" "$root/DEBIAN"
# The launcher finds the app beside itself, so an unpacked tree (dpkg -x) runs as the installed one does.
cat > "$root/usr/bin/quorvela" <<'SH'
#!/bin/sh
here="$(dirname "$(readlink -f "$0")")"
exec "$here/../lib/quorvela/Quorvela" "$@"
SH
chmod 755 "$root/usr/bin/quorvela" "$root/usr/lib/quorvela/Quorvela"
install -m 644 "$here/$id.desktop" "$root/usr/share/applications/$id.desktop"
install -m 644 "$here/$id.metainfo.xml" "$root/usr/share/metainfo/$id.metainfo.xml"
install -m 644 "$repo/src/Quorvela/content/art/Intro/Mascot.svg" "$root/usr/share/icons/hicolor/scalable/apps/$id.svg"
install -m 644 "$repo/src/Quorvela/content/fonts/OFL.txt" "$root/usr/share/doc/quorvela/OFL-Fredoka.txt"

size="$(du -sk "$root/usr" | cut -f1)"
cat > "$root/DEBIAN/control" <<CONTROL
Package: quorvela
Version: $version
Architecture: amd64
Maintainer: Quorvela <contato@quorvela.example>
Installed-Size: $size
Section: games
Priority: optional
Depends: libvlc5, vlc-plugin-base, libvlc-dev, libgl1, libx11-6, libxi6
Description: songs, letters, memory and colouring for young children
 Song videos in five collections, a letter game played over a song video, a memory card
 game and a colouring game, in Brazilian Portuguese, with an arithmetic parental gate
 before every outside link.
CONTROL

deb="$out/quorvela_${version}_amd64.deb"
dpkg-deb --root-owner-group --build "$root" "$deb" >/dev/null
echo "$deb"
