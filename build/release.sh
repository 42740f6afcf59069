#!/usr/bin/env bash
# Builds every release artifact under artifacts/: the native Linux game (tarball and .deb), the Windows and macOS
# games (self-contained, ReadyToRun), the server for Linux with its systemd unit, and SHA256SUMS over them.
# Needs the .NET SDK, dpkg-deb, zip, strip and, for the screenshots, Xvfb (or a DISPLAY).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
files=$root/build/release
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
[ -n "$version" ] || { echo "no <Version> in Directory.Build.props" >&2; exit 1; }
# The page the store listing's links and screenshots point to, once the release is published.
url=${TILEDRELLIN_RELEASE_URL:-https://tiledrellin.quillmere.com/releases/$version/}
out=$root/artifacts
work=$out/work
rm -rf "$out"
mkdir -p "$work"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
publish() { dotnet publish "$@" -c Release -nologo -v q -p:DebugType=none -p:DebugSymbols=false; }
step() { echo "== $*"; }

step "game, native (linux-x64)"
publish src/Quillmere.Desktop -r linux-x64 -p:PublishAot=true -p:StripSymbols=true -o "$work/linux"
step "game, ReadyToRun (win-x64, osx-arm64)"
for rid in win-x64 osx-arm64; do
  publish src/Quillmere.Desktop -r "$rid" --self-contained -p:PublishReadyToRun=true -p:PublishSingleFile=true \
    -p:EnableCompressionInSingleFile=true -o "$work/$rid"
done
step "server, ReadyToRun (linux-x64)"
publish src/Quillmere.Server -r linux-x64 --self-contained -p:PublishReadyToRun=true -o "$work/server"

step "icons and screenshots, drawn by the game"
dotnet run --project src/Quillmere.Tools -c Release -- icons "$work/icons" >/dev/null
shots=$work/screenshots
mkdir -p "$shots"
source build/xvfb.sh
shoot() {
  local name=$1; shift
  local data; data=$(mktemp -d)
  "$work/linux/quillmere" --data-dir "$data" --lang en --window 1280x720 --screenshot "$shots/$name.png" "$@" >"$work/$name.log" 2>&1 \
    || { cat "$work/$name.log" >&2; stop_xvfb; exit 1; }
  rm -rf "$data"
  [ -s "$shots/$name.png" ] || { echo "the game wrote no screenshot $name" >&2; stop_xvfb; exit 1; }
}
shoot menu --frames 30
shoot mahjong --autoplay mahjong 4 --frames 150
shoot triple --autoplay triple 4 --frames 150
stop_xvfb

fill() { sed -e "s|@VERSION@|$version|g" -e "s|@URL@|$url|g" -e "s|@DATE@|$(date -u +%F)|g" "$1"; }

# The Linux tree, shared by the tarball (a folder install.sh copies into ~/.local) and the .deb (under /usr).
lay_share() {
  local share=$1
  install -Dm644 "$files/tiledrellin.desktop" "$share/applications/tiledrellin.desktop"
  mkdir -p "$share/metainfo" "$share/icons"
  fill "$files/metainfo.xml" >"$share/metainfo/com.quillmere.Tiledrellin.metainfo.xml"
  cp -R "$work/icons/hicolor" "$share/icons/"
}

step "tiledrellin-$version-linux-x64.tar.gz"
name=tiledrellin-$version-linux-x64
tree=$work/$name
mkdir -p "$tree/screenshots"
install -m755 "$work/linux/quillmere" "$tree/tiledrellin"
install -m644 "$work/linux/libraylib.so" "$tree/libraylib.so"
install -m755 "$files/install.sh" "$files/uninstall.sh" "$tree/"
install -m644 "$files/LICENSE.txt" "$tree/LICENSE.txt"
cp "$shots"/*.png "$tree/screenshots/"
lay_share "$tree/share"
tar -C "$work" --owner=0 --group=0 --sort=name -czf "$out/$name.tar.gz" "$name"

step "tiledrellin_${version}_amd64.deb"
deb=$work/deb
install -Dm755 "$work/linux/quillmere" "$deb/usr/lib/tiledrellin/tiledrellin"
install -Dm644 "$work/linux/libraylib.so" "$deb/usr/lib/tiledrellin/libraylib.so"
strip --strip-unneeded "$deb/usr/lib/tiledrellin/libraylib.so"
# Debian keeps games' programs in /usr/games, which is on every user's PATH.
mkdir -p "$deb/usr/games"
ln -s ../lib/tiledrellin/tiledrellin "$deb/usr/games/tiledrellin"
lay_share "$deb/usr/share"
install -Dm644 "$files/LICENSE.txt" "$deb/usr/share/doc/tiledrellin/copyright"
printf 'tiledrellin (%s) stable; urgency=medium\n\n  * Release %s.\n\n -- Quillmere <releases@quillmere.com>  %s\n' \
  "$version" "$version" "$(date -u -R)" | gzip -9n >"$deb/usr/share/doc/tiledrellin/changelog.gz"
mkdir -p "$deb/usr/share/man/man6"
fill "$files/tiledrellin.6" | gzip -9n >"$deb/usr/share/man/man6/tiledrellin.6.gz"
mkdir -p "$deb/DEBIAN"
size=$(du -sk --exclude=DEBIAN "$deb" | cut -f1)
cat >"$deb/DEBIAN/control" <<CONTROL
Package: tiledrellin
Version: $version
Architecture: amd64
Maintainer: Quillmere <releases@quillmere.com>
Installed-Size: $size
Depends: libc6 (>= 2.34), libgl1, libx11-6, libxrandr2, libxi6, libxcursor1, libxinerama1, libxext6, libasound2 | libasound2t64, libssl3 | libssl3t64, fonts-dejavu-core
Section: games
Priority: optional
Homepage: $url
Description: tile puzzles in two modes, Triple-match and Mahjong solitaire
 A casual tile-puzzle game: tap free tiles into a tray of seven where three
 alike vanish, or remove pairs of free matching tiles until the board is
 empty. Endless winnable levels, special tiles, boosters, Spanish and English.
CONTROL
(cd "$deb" && find usr -type f -print0 | sort -z | xargs -0 md5sum >DEBIAN/md5sums)
chmod 644 "$deb/DEBIAN/control" "$deb/DEBIAN/md5sums"
dpkg-deb --root-owner-group -Zxz --build "$deb" "$out/tiledrellin_${version}_amd64.deb" >/dev/null

step "tiledrellin-$version-win-x64.zip"
name=tiledrellin-$version-win-x64
tree=$work/zip-win/$name
mkdir -p "$tree"
cp "$work/win-x64/quillmere.exe" "$tree/Tiledrellin.exe"
cp "$work/win-x64/raylib.dll" "$tree/"
sed 's/$/\r/' "$files/LICENSE.txt" >"$tree/LICENSE.txt"
(cd "$work/zip-win" && zip -qr -X "$out/$name.zip" "$name")

step "tiledrellin-$version-osx-arm64.zip"
name=tiledrellin-$version-osx-arm64
app=$work/zip-mac/Tiledrellin.app/Contents
mkdir -p "$app/MacOS" "$app/Resources"
install -m755 "$work/osx-arm64/quillmere" "$app/MacOS/Tiledrellin"
install -m644 "$work/osx-arm64/libraylib.dylib" "$app/MacOS/"
install -m644 "$work/icons/tiledrellin.icns" "$app/Resources/"
fill "$files/Info.plist" >"$app/Info.plist"
printf 'APPL????' >"$app/PkgInfo"
install -m644 "$files/LICENSE.txt" "$work/zip-mac/LICENSE.txt"
(cd "$work/zip-mac" && zip -qry -X "$out/$name.zip" Tiledrellin.app LICENSE.txt)

step "quillmere-server-$version-linux-x64.tar.gz"
name=quillmere-server-$version-linux-x64
tree=$work/$name
mkdir -p "$tree"
cp -R "$work/server/." "$tree/"
install -m644 "$files/quillmere-server.service" "$files/quillmere-server.env.example" "$tree/"
fill "$files/OPERATOR-README.md" >"$tree/README.md"
tar -C "$work" --owner=0 --group=0 --sort=name -czf "$out/$name.tar.gz" "$name"

step "SHA256SUMS"
(cd "$out" && sha256sum ./*.tar.gz ./*.deb ./*.zip | sed 's| \./| |' >SHA256SUMS)
if [ "${KEEP_WORK:-}" != 1 ]; then rm -rf "$work"; fi
ls -l "$out"
