#!/bin/sh
# Installs Tiledrellin for this user under ~/.local (no root needed). Run it from the unpacked folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
prefix=${PREFIX:-$HOME/.local}
lib="$prefix/lib/tiledrellin"
mkdir -p "$lib" "$prefix/bin" "$prefix/share/applications" "$prefix/share/metainfo" "$prefix/share/icons"
cp "$here/tiledrellin" "$here/libraylib.so" "$lib/"
chmod 755 "$lib/tiledrellin"
ln -sf "$lib/tiledrellin" "$prefix/bin/tiledrellin"
# The menu entry names the program by its full path: ~/.local/bin is not on every desktop session's PATH.
sed "s|^Exec=tiledrellin|Exec=$lib/tiledrellin|" "$here/share/applications/tiledrellin.desktop" \
  >"$prefix/share/applications/tiledrellin.desktop"
cp "$here/share/metainfo/com.quillmere.Tiledrellin.metainfo.xml" "$prefix/share/metainfo/"
cp -R "$here/share/icons/hicolor" "$prefix/share/icons/"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$prefix/share/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" || true
echo "Tiledrellin is installed: run 'tiledrellin' or find it among your games."
echo "Your progress stays in ${XDG_DATA_HOME:-$HOME/.local/share}/quillmere; uninstall.sh leaves it there."
