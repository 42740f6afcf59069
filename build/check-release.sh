#!/usr/bin/env bash
# Checks the release artifacts as a player and an operator would meet them: builds them (unless they are there),
# validates the desktop entry, the AppStream file, the .deb (lintian) and the systemd unit, unpacks the .deb into
# a temporary root and starts the installed game under Xvfb (the picture must be the menu), runs the installed
# server, checks its health and one sync of the installed game with it, and looks into the Windows and macOS zips.
# Prints one line per check and, last, "release checks: N passed, M failed"; with RELEASE_COUNTS=FILE it also
# writes "N M" there. Exit code 1 when a check failed.
set -uo pipefail
cd "$(dirname "$0")/.."
root=$PWD
out=$root/artifacts
passed=0; failed=0
ok() { echo "release check: $1: ok"; passed=$((passed + 1)); }
bad() { echo "release check: $1: FAILED${2:+ ($2)}"; failed=$((failed + 1)); }
check() { local name=$1; shift; local log; if log=$("$@" 2>&1); then ok "$name"; else bad "$name" "$(tail -5 <<<"$log" | tr '\n' ' ')"; fi; }
finish() {
  echo "release checks: $passed passed, $failed failed"
  [ -z "${RELEASE_COUNTS:-}" ] || echo "$passed $failed" >"$RELEASE_COUNTS"
  [ "$failed" -eq 0 ]
  exit $?
}

tmp=$(mktemp -d /tmp/qm-release.XXXXXX)
server_pid=""
stop_xvfb() { :; }
cleanup() {
  # As root the server runs under runuser, which does not pass the signal on: stop its child too.
  [ -z "$server_pid" ] || { pkill -TERM -P "$server_pid" 2>/dev/null; kill "$server_pid" 2>/dev/null; wait "$server_pid" 2>/dev/null; }
  stop_xvfb
  rm -rf "$tmp"
}
trap cleanup EXIT

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
if [ "${RELEASE_REUSE:-}" != 1 ] || [ ! -f "$out/SHA256SUMS" ]; then
  if bash build/release.sh >"$tmp/build.log" 2>&1; then ok "build/release.sh"; else bad "build/release.sh" "$(tail -5 "$tmp/build.log" | tr '\n' ' ')"; finish; fi
fi
for a in "tiledrellin-$version-linux-x64.tar.gz" "tiledrellin_${version}_amd64.deb" "tiledrellin-$version-win-x64.zip" \
         "tiledrellin-$version-osx-arm64.zip" "quillmere-server-$version-linux-x64.tar.gz"; do
  [ -s "$out/$a" ] && grep -q " $a\$" "$out/SHA256SUMS" || bad "artifact $a" "missing or not in SHA256SUMS"
done
check "SHA256SUMS" bash -c "cd '$out' && sha256sum --quiet -c SHA256SUMS"

# The tarball and its ~/.local install.
tar -C "$tmp" -xzf "$out/tiledrellin-$version-linux-x64.tar.gz"
tree=$tmp/tiledrellin-$version-linux-x64
check "desktop-file-validate" desktop-file-validate "$tree/share/applications/tiledrellin.desktop"
check "appstreamcli validate" appstreamcli validate --no-net --explain "$tree/share/metainfo/com.quillmere.Tiledrellin.metainfo.xml"
installs() {
  local home=$tmp/home
  mkdir -p "$home"
  HOME=$home "$tree/install.sh" >/dev/null && [ -x "$home/.local/bin/tiledrellin" ] \
    && "$home/.local/bin/tiledrellin" --version | grep -qx "$version+[0-9a-f]*" \
    && [ -f "$home/.local/share/icons/hicolor/512x512/apps/tiledrellin.png" ] \
    && grep -q "^Exec=$home/.local/lib/tiledrellin/tiledrellin" "$home/.local/share/applications/tiledrellin.desktop" \
    && HOME=$home "$tree/uninstall.sh" >/dev/null && [ -z "$(find "$home/.local" -type f ! -name "*.cache")" ]
}
check "install.sh and uninstall.sh into ~/.local" installs

# The .deb: lintian (no error or warning; its informational tags are listed, each explained in docs/releases.md),
# then unpacked into a temporary root.
if command -v lintian >/dev/null; then
  lint() {
    local report
    report=$(lintian --tag-display-limit 0 -I "$out/tiledrellin_${version}_amd64.deb" 2>&1 | grep -v 'root privileges')
    echo "$report"
    ! grep -qE '^(E|W): ' <<<"$report"
  }
  check "lintian" lint
else
  bad "lintian" "not installed"
fi
deb=$tmp/deb-root
dpkg -x "$out/tiledrellin_${version}_amd64.deb" "$deb"
check "deb holds its files" test -L "$deb/usr/games/tiledrellin" -a -x "$deb/usr/lib/tiledrellin/tiledrellin" -a -f "$deb/usr/lib/tiledrellin/libraylib.so" \
  -a -f "$deb/usr/share/applications/tiledrellin.desktop" -a -f "$deb/usr/share/metainfo/com.quillmere.Tiledrellin.metainfo.xml" \
  -a -f "$deb/usr/share/icons/hicolor/16x16/apps/tiledrellin.png" -a -f "$deb/usr/share/doc/tiledrellin/copyright"
check "deb declares the window's libraries" bash -c "dpkg-deb -f '$out/tiledrellin_${version}_amd64.deb' Depends | grep -q libgl1"

source build/xvfb.sh
display() { "$@"; }
menu_shown() {
  local shot=$tmp/installed-menu.png
  display "$deb/usr/games/tiledrellin" --data-dir "$tmp/game-data" --lang en --window 1280x720 --screenshot "$shot" --frames 30 >"$tmp/game.log" 2>&1 || { cat "$tmp/game.log"; return 1; }
  local menu other
  menu=$(python3 build/pngdiff.py "$shot" "$tree/screenshots/menu.png")
  other=$(python3 build/pngdiff.py "$shot" "$tree/screenshots/mahjong.png")
  echo "alike: menu $menu, a level $other"
  python3 -c "import sys; sys.exit(0 if $menu >= 0.9 and $menu > $other + 0.05 else 1)"
}
check "installed game shows the menu" menu_shown
plays_sound() {
  # CI has no sound card: ALSA's null device stands in, so the native audio path opens as on a desktop.
  printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' >"$tmp/asound.conf"
  ALSA_CONFIG_PATH=$tmp/asound.conf display "$deb/usr/games/tiledrellin" --data-dir "$tmp/sound-data" --window 1280x720 \
    --frames 120 --frame-stats >"$tmp/sound.log" 2>&1 || { tail -5 "$tmp/sound.log"; return 1; }
  grep -q 'audio=device' "$tmp/sound.log" || { grep -iE 'audio|sonido' "$tmp/sound.log"; return 1; }
}
check "installed game opens the sound device" plays_sound

# The server tarball: the unit, then the installed server with a health check and one sync of the installed game.
tar -C "$tmp" -xzf "$out/quillmere-server-$version-linux-x64.tar.gz"
srv=$tmp/quillmere-server-$version-linux-x64
verify_unit() {
  # The unit as installed names /opt/quillmere-server; verify it pointed at this unpacked copy.
  sed "s|/opt/quillmere-server/|$srv/|g" "$srv/quillmere-server.service" >"$tmp/quillmere-server.service"
  systemd-analyze verify "$tmp/quillmere-server.service"
}
check "systemd-analyze verify" verify_unit
grep -q '^ProtectSystem=strict' "$srv/quillmere-server.service" && grep -q '^NoNewPrivileges=yes' "$srv/quillmere-server.service" \
  && grep -q '^StateDirectory=' "$srv/quillmere-server.service" && grep -q '^User=' "$srv/quillmere-server.service" \
  && grep -q '^Restart=on-failure' "$srv/quillmere-server.service" && ok "unit is hardened" || bad "unit is hardened"

# The server will not run as root; the check runs it as an unprivileged user when CI is root.
as_user() { if [ "$(id -u)" = 0 ]; then runuser -u nobody -- "$@"; else "$@"; fi; }
data=$tmp/server-data
mkdir -p "$data"; chmod 755 "$tmp"; [ "$(id -u)" != 0 ] || chown nobody "$data"
chmod -R a+rX "$srv"
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
as_user env HOME="$data" XDG_DATA_HOME="$data" "$srv/Quillmere.Server" serve --urls "http://127.0.0.1:$port" --data-dir "$data" >"$tmp/server.log" 2>&1 &
server_pid=$!
healthy() {
  for _ in $(seq 1 60); do
    curl -fsS "http://127.0.0.1:$port/health" >/dev/null 2>&1 && return 0
    kill -0 "$server_pid" 2>/dev/null || break
    sleep 0.5
  done
  cat "$tmp/server.log"; return 1
}
check "installed server passes its health check" healthy
check "installed server is ready (its database answers)" curl -fsS "http://127.0.0.1:$port/health/ready"
check "installed server prints the release version" bash -c "'$srv/Quillmere.Server' --version | grep -qx '$version+[0-9a-f]*'"
synced() {
  local gdata=$tmp/sync-data
  # A crash report left by an earlier session is uploaded with the first sync.
  mkdir -p "$gdata"
  printf '%s' '{"items":[{"appVersion":"'"$version"'","platform":"Linux","deviceModel":"PC","os":"Linux","message":"release check","stack":"at Check()","fatal":false,"count":1}]}' >"$gdata/crashes.json"
  # A won level is synced 4 s after its save; about 30 s of frames covers the level and the answer.
  display "$deb/usr/games/tiledrellin" --data-dir "$gdata" --server "http://127.0.0.1:$port" --autoplay triple 0 \
    --screenshot "$tmp/sync.png" --frames 1900 >"$tmp/sync.log" 2>&1 || { tail -5 "$tmp/sync.log"; return 1; }
  local id
  id=$(python3 -c 'import json,sys; s=json.load(open(sys.argv[1])); print(s["PlayerId"] if not s["Ledger"] else "")' "$gdata/save.json")
  [ -n "$id" ] || { echo "no account or unsent entries in the save"; return 1; }
  local profile
  profile=$(as_user env HOME="$data" "$srv/Quillmere.Server" player "$id" --data-dir "$data" 2>&1)
  echo "$profile"
  grep -q "triple 1," <<<"$profile" && grep -q " $version, " <<<"$profile" || return 1
  grep -q '"Route":"/api/v1/crashes","Status":20[0-9]' "$tmp/server.log" || { echo "no crash report reached the server"; grep crashes "$tmp/server.log"; return 1; }
  ! grep -q 'release check' "$gdata/crashes.json" 2>/dev/null || { echo "the crash report is still waiting"; return 1; }
}
check "installed game syncs with the installed server and uploads its crash report" synced

# The zips, which cannot be run here: what a player needs must be inside.
zip_has() {
  local zip=$1; shift
  local list; list=$(unzip -Z1 "$zip") || return 1
  for f in "$@"; do grep -qx "$f" <<<"$list" || { echo "missing $f"; return 1; }; done
}
check "windows zip" zip_has "$out/tiledrellin-$version-win-x64.zip" "tiledrellin-$version-win-x64/Tiledrellin.exe" \
  "tiledrellin-$version-win-x64/raylib.dll" "tiledrellin-$version-win-x64/LICENSE.txt"
check "macOS zip" zip_has "$out/tiledrellin-$version-osx-arm64.zip" Tiledrellin.app/Contents/Info.plist \
  Tiledrellin.app/Contents/MacOS/Tiledrellin Tiledrellin.app/Contents/MacOS/libraylib.dylib \
  Tiledrellin.app/Contents/Resources/tiledrellin.icns LICENSE.txt
mac_details() {
  unzip -q -o "$out/tiledrellin-$version-osx-arm64.zip" -d "$tmp/mac" \
    && [ -x "$tmp/mac/Tiledrellin.app/Contents/MacOS/Tiledrellin" ] \
    && grep -q "<string>$version</string>" "$tmp/mac/Tiledrellin.app/Contents/Info.plist" \
    && head -c 4 "$tmp/mac/Tiledrellin.app/Contents/MacOS/Tiledrellin" | od -An -tx1 | grep -q "cf fa ed fe" \
    && unzip -q -o "$out/tiledrellin-$version-win-x64.zip" -d "$tmp/win" \
    && [ "$(head -c 2 "$tmp/win/tiledrellin-$version-win-x64/Tiledrellin.exe")" = MZ ]
}
check "zips hold a macOS arm64 executable (kept executable) and a Windows one" mac_details
finish
