#!/bin/sh
# Removes what install.sh put in place. Saves and logs (~/.local/share/quillbee, ~/.local/state/quillbee) stay.
set -eu
data="${XDG_DATA_HOME:-$HOME/.local/share}"
rm -rf "$HOME/.local/lib/quillbee"
rm -f "$HOME/.local/bin/quillbee" "$data/applications/quillbee.desktop" "$data/icons/hicolor/256x256/apps/quillbee.png"
echo "Quillbee is removed; your saves are kept in $data/quillbee."
