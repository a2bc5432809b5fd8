#!/bin/sh
# Removes what install.sh put in place for the current user. Saved games and preferences
# (~/.local/share/Tilvora) are the player's and stay.
set -eu

data_home=${XDG_DATA_HOME:-$HOME/.local/share}
app_dir=${TILVORA_INSTALL_DIR:-$HOME/.local/opt/tilvora}

id=com.vantor.tilvora

# The plain names are an older install's, from before the game had its id.
rm -f "$data_home/applications/$id.desktop" "$data_home/applications/tilvora.desktop"
rm -f "$data_home/metainfo/$id.metainfo.xml"
for dir in "$data_home"/icons/hicolor/*/apps; do
  rm -f "$dir/$id.png" "$dir/tilvora.png"
done
# Only a folder install.sh made is removed, never whatever else might sit at that path.
if [ -f "$app_dir/.tilvora-install" ]; then
  rm -rf "$app_dir"
fi

command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data_home/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data_home/icons/hicolor" || true
echo "Tilvora removed; your saved games are kept in $data_home/Tilvora."
