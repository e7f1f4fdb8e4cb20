#!/bin/sh
# Installs this unpacked Quillbee folder for the current user: the program under ~/.local/lib/quillbee, the
# command ~/.local/bin/quillbee, the menu entry and its icon. Run it again to update; uninstall.sh removes it.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
lib="$HOME/.local/lib/quillbee"
bin="$HOME/.local/bin"
mkdir -p "$lib" "$bin" "$data/applications" "$data/icons/hicolor/256x256/apps"
rm -rf "$lib"
cp -R "$here" "$lib"
ln -sf "$lib/Quillbee" "$bin/quillbee"
sed "s|^Exec=.*|Exec=$lib/Quillbee|" "$here/quillbee.desktop" > "$data/applications/quillbee.desktop"
cp "$here/quillbee.png" "$data/icons/hicolor/256x256/apps/quillbee.png"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" || true
echo "Quillbee is installed: run 'quillbee' (in $bin) or pick it from the menu."
