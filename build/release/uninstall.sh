#!/bin/sh
# Removes what install.sh put under ~/.local. The player's progress (the data folder) is kept.
set -eu
prefix=${PREFIX:-$HOME/.local}
rm -f "$prefix/bin/tiledrellin" "$prefix/share/applications/tiledrellin.desktop" \
  "$prefix/share/metainfo/com.quillmere.Tiledrellin.metainfo.xml"
rm -rf "$prefix/lib/tiledrellin"
for size in 16 22 24 32 48 64 128 256 512; do
  rm -f "$prefix/share/icons/hicolor/${size}x${size}/apps/tiledrellin.png"
done
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$prefix/share/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" || true
echo "Tiledrellin is uninstalled; your progress in ${XDG_DATA_HOME:-$HOME/.local/share}/quillmere is kept."
