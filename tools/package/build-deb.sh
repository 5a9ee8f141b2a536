#!/usr/bin/env bash
# Makes the two Debian packages of Quorvela and checks them with lintian:
#  - quorvela_<version>_amd64.deb: a self-contained publish (linux-x64) under /usr/lib/quorvela, the
#    `quorvela` launcher in /usr/games, its desktop entry, icon, AppStream metainfo and manual page;
#  - quorvela-content_<version>_all.deb: the whole tree the content server's --export writes (the videos,
#    the spoken voices, the configuration and its icons, and whatever else it exports) under /usr/share/quorvela/content,
#    which the installed app reads in place.
# Videos already made in the content server's cache are reused, so a second build encodes nothing.
# Usage: tools/package/build-deb.sh [--videos c-s,...] [--max-seconds s] [--content-cache folder]
#                                   [--public-url url] [output-folder]   (default: artifacts/)
# The options before the folder go to the export (a content package of a few short videos for tests).
set -euo pipefail
repo="$(cd "$(dirname "$0")/../.." && pwd)"
here="$repo/tools/package"

usage() {
  echo "Usage: tools/package/build-deb.sh [--videos c-s,...] [--max-seconds s] [--content-cache folder]"
  echo "                                  [--public-url url] [output-folder]   (default: artifacts/)"
}
export_args=()
out_arg=""
while [ $# -gt 0 ]; do
  case "$1" in
    --videos|--max-seconds|--public-url|--content-cache)
      [ $# -ge 2 ] || { echo "build-deb.sh: $1 needs a value" >&2; exit 2; }
      if [ "$1" = --content-cache ]; then export_args+=(--content "$2"); else export_args+=("$1" "$2"); fi
      shift 2 ;;
    -h|--help) usage; exit 0 ;;
    -*) echo "build-deb.sh: unknown option $1" >&2; usage >&2; exit 2 ;;
    *) [ -z "$out_arg" ] || { echo "build-deb.sh: one output folder only" >&2; exit 2; }; out_arg="$1"; shift ;;
  esac
done
out="$(mkdir -p "${out_arg:-$repo/artifacts}" && cd "${out_arg:-$repo/artifacts}" && pwd)"

"$repo/tools/scripts/ensure-packages.sh" dpkg-dev lintian binutils ffmpeg espeak-ng

version="$(sed -nE 's/.*GAME_VERSION = "([0-9.]+)".*/\1/p' "$repo/src/Quorvela/app/Globals.cs")"
logged="$(sed -nE '1s/^quorvela \(([^)]+)\).*/\1/p' "$here/changelog")"
[ "$logged" = "$version" ] || { echo "build-deb.sh: the app is $version but tools/package/changelog starts at $logged: add its entry" >&2; exit 1; }
id="br.com.quorvela.Quorvela"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# Files a package ships: folders 0755, files 0644 unless named executable; owned by root (dpkg-deb).
normalise() { find "$1" -type d -exec chmod 755 {} +; find "$1" -type f -exec chmod 644 {} +; }

# The documentation every package carries: its copyright and the changelog, compressed as policy asks.
add_doc() {
  local root="$1" package="$2" copyright="$3"
  install -d "$root/usr/share/doc/$package"
  install -m 644 "$copyright" "$root/usr/share/doc/$package/copyright"
  gzip -9n < "$here/changelog" > "$root/usr/share/doc/$package/changelog.gz"
}

control() {
  local root="$1"
  install -d "$root/DEBIAN"
  (cd "$root" && find usr -type f -print0 | sort -z | xargs -0 md5sum) > "$root/DEBIAN/md5sums"
  chmod 644 "$root/DEBIAN/md5sums"
  cat > "$root/DEBIAN/control"
  echo "Installed-Size: $(du -sk --apparent-size "$root/usr" | cut -f1)" >> "$root/DEBIAN/control"
}

## The app
app="$work/app"
lib="$app/usr/lib/quorvela"
dotnet publish "$repo/src/Quorvela/Quorvela.csproj" -c Release -r linux-x64 --self-contained true \
  -p:DebugType=none -o "$lib" -nologo -clp:ErrorsOnly -v quiet
# The runtime's LTTng trace provider needs a liblttng-ust.so.0 Debian no longer has; the runtime runs
# without it (it is loaded only when present), so it is not shipped rather than shipped broken.
rm -f "$lib/libcoreclrtraceptprovider.so"
normalise "$app"
chmod 755 "$lib/Quorvela" "$lib/createdump"
mapfile -t elf < <(find "$lib" -type f -exec sh -c 'head -c 4 "$1" | grep -q "ELF" && echo "$1"' _ {} \;)
strip --strip-unneeded --remove-section=.comment --remove-section=.note "${elf[@]}"
# The intro's and the menu's pictures as this very build rasterises them at the default window's size, so the
# first start ever shows them without loading the picture library (they are named by the art's place, size and
# time, which the package keeps).
"$here/keep-pictures.sh" "$lib"

install -d "$app/usr/games" "$app/usr/share/applications" "$app/usr/share/metainfo" \
  "$app/usr/share/icons/hicolor/scalable/apps" "$app/usr/share/man/man6" "$app/usr/share/lintian/overrides"
# The launcher finds the app beside itself, so an unpacked tree (dpkg -x) runs as the installed one does.
cat > "$app/usr/games/quorvela" <<'SH'
#!/bin/sh
here="$(dirname "$(readlink -f "$0")")"
# Two C-library heaps rather than one for each busy thread (glibc reads this only as a process starts).
export MALLOC_ARENA_MAX="${MALLOC_ARENA_MAX:-2}"
exec "$here/../lib/quorvela/Quorvela" "$@"
SH
chmod 755 "$app/usr/games/quorvela"
install -m 644 "$here/$id.desktop" "$app/usr/share/applications/$id.desktop"
install -m 644 "$here/$id.metainfo.xml" "$app/usr/share/metainfo/$id.metainfo.xml"
install -m 644 "$repo/src/Quorvela/content/art/Intro/Mascot.svg" "$app/usr/share/icons/hicolor/scalable/apps/$id.svg"
gzip -9n < "$here/quorvela.6" > "$app/usr/share/man/man6/quorvela.6.gz"
install -m 644 "$here/lintian-overrides" "$app/usr/share/lintian/overrides/quorvela"
add_doc "$app" quorvela "$here/copyright-app"
nuget="${NUGET_PACKAGES:-$HOME/.nuget/packages}"
runtime="$(sed -nE 's/.*"runtimepack\.Microsoft\.NETCore\.App\.Runtime\.linux-x64": "([^"]+)".*/\1/p' "$lib/Quorvela.deps.json" | head -n 1)"
skia="$(sed -nE 's/.*"SkiaSharp\.NativeAssets\.Linux\.NoDependencies\/([^"]+)".*/\1/p' "$lib/Quorvela.deps.json" | head -n 1)"
install -m 644 "$nuget/microsoft.netcore.app.runtime.linux-x64/$runtime/THIRD-PARTY-NOTICES.TXT" "$app/usr/share/doc/quorvela/THIRD-PARTY-NOTICES-dotnet.txt"
install -m 644 "$nuget/skiasharp.nativeassets.linux.nodependencies/$skia/THIRD-PARTY-NOTICES.txt" "$app/usr/share/doc/quorvela/THIRD-PARTY-NOTICES-SkiaSharp.txt"

# The libraries the shipped ELF files link against, as Debian's own packages are given theirs. The rest
# is opened at run time (LibVLC, GL, X11, XInput) and named by hand.
mkdir -p "$work/shlibs/debian"
printf 'Source: quorvela\n\nPackage: quorvela\nArchitecture: amd64\n' > "$work/shlibs/debian/control"
shlibs="$(cd "$work/shlibs" && dpkg-shlibdeps -O -l"$lib" "${elf[@]}" 2>/dev/null | sed -n 's/^shlibs:Depends=//p')"
[ -n "$shlibs" ] || { echo "build-deb.sh: dpkg-shlibdeps found no dependencies" >&2; exit 1; }

control "$app" <<CONTROL
Package: quorvela
Version: $version
Architecture: amd64
Maintainer: Quorvela <contato@quorvela.example>
Section: games
Priority: optional
Depends: $shlibs, libvlc5, vlc-plugin-base, libvlc-dev, libgl1, libx11-6, libxi6
Recommends: quorvela-content (= $version)
Homepage: https://quorvela.example/
Description: songs, letters, memory and colouring for young children
 Song videos in five collections, a letter game played over a song video, a
 memory card game and a colouring game, in Brazilian Portuguese, with an
 arithmetic parental gate before every outside link.
CONTROL
deb="$out/quorvela_${version}_amd64.deb"
dpkg-deb --root-owner-group -Zxz --build "$app" "$deb" >/dev/null

## The content
dotnet build "$repo/tools/ContentServer/ContentServer.csproj" -c Release -nologo -clp:ErrorsOnly -v quiet
content="$work/content"
dotnet "$repo/tools/ContentServer/bin/Release/net10.0/ContentServer.dll" ${export_args[@]+"${export_args[@]}"} \
  --export "$content/usr/share/quorvela/content" >&2
normalise "$content"
add_doc "$content" quorvela-content "$here/copyright-content"
control "$content" <<CONTROL
Package: quorvela-content
Version: $version
Architecture: all
Multi-Arch: foreign
Maintainer: Quorvela <contato@quorvela.example>
Section: games
Priority: optional
Enhances: quorvela
Homepage: https://quorvela.example/
Description: song videos and content of Quorvela, read in place
 The song videos of the five collections, the spoken letters, words and
 colours in Brazilian Portuguese, the list of other games with its icons, and
 the demo pages, as the content server exports them. Quorvela reads
 them where they lie, so the installed app plays every song without a network.
CONTROL
content_deb="$out/quorvela-content_${version}_all.deb"
# The videos are compressed already: the fastest compression costs least and wins as much.
dpkg-deb --root-owner-group -Zgzip -z1 --build "$content" "$content_deb" >/dev/null

## What Debian's checker says; an error stops the build.
lintian --fail-on error --display-level '>=warning' "$deb" "$content_deb" >&2 || {
  echo "build-deb.sh: lintian reports errors (above)" >&2; exit 1; }
echo "lintian: no errors in $(basename "$deb") and $(basename "$content_deb")" >&2
echo "$deb"
echo "$content_deb"
