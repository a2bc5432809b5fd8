#!/bin/sh
# Removes what install.sh put in place for the current user. Saved games and preferences
# (~/.local/share/Tilvora) are the player's and stay.
set -eu

data_home=${XDG_DATA_HOME:-$HOME/.local/share}
app_dir=${TILVORA_INSTALL_DIR:-$HOME/.local/opt/tilvora}

rm -f "$data_home/applications/tilvora.desktop"
for dir in "$data_home"/icons/hicolor/*/apps; do
  rm -f "$dir/tilvora.png"
done
# Only a folder install.sh made is removed, never whatever else might sit at that path.
if [ -f "$app_dir/.tilvora-install" ]; then
  rm -rf "$app_dir"
fi

command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data_home/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data_home/icons/hicolor" || true
echo "Tilvora removed; your saved games are kept in $data_home/Tilvora."
