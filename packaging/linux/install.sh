#!/bin/sh
# Installs this published build for the current user: the program under ~/.local/opt/tilvora,
# its entry in the application menu, its icons and its software-centre description, all under
# the game's id com.vantor.tilvora. Run it from the unpacked folder; run it again
# to update. uninstall.sh removes it again (saved games stay).
set -eu

here=$(cd "$(dirname "$0")" && pwd)
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
app_dir=${TILVORA_INSTALL_DIR:-$HOME/.local/opt/tilvora}
id=com.vantor.tilvora
entry="$data_home/applications/$id.desktop"

if [ ! -x "$here/Tilvora" ] || [ ! -f "$here/$id.desktop" ]; then
  echo "install.sh: run me from the published Linux folder (Tilvora and $id.desktop beside me)" >&2
  exit 1
fi

if [ "$here" != "$app_dir" ]; then
  if [ -e "$app_dir" ] && [ ! -f "$app_dir/.tilvora-install" ]; then
    echo "install.sh: $app_dir exists and is not a Tilvora install; not touching it" >&2
    exit 1
  fi
  rm -rf "$app_dir"
  mkdir -p "$app_dir"
  cp -R "$here/." "$app_dir/"
fi
touch "$app_dir/.tilvora-install"
chmod +x "$app_dir/Tilvora" "$app_dir/install.sh" "$app_dir/uninstall.sh"

mkdir -p "$data_home/applications"
# Exec takes the path quoted, as the desktop entry format asks for paths with spaces.
sed "s|^Exec=.*|Exec=\"$app_dir/Tilvora\"|" "$app_dir/$id.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
mkdir -p "$data_home/metainfo"
cp "$app_dir/$id.metainfo.xml" "$data_home/metainfo/$id.metainfo.xml"
# An install made before the game had its id left its entry and icons under the plain name.
rm -f "$data_home/applications/tilvora.desktop"

for png in "$app_dir"/assets/icon/tilvora-*.png; do
  size=${png##*/tilvora-}
  size=${size%.png}
  mkdir -p "$data_home/icons/hicolor/${size}x${size}/apps"
  rm -f "$data_home/icons/hicolor/${size}x${size}/apps/tilvora.png"
  cp "$png" "$data_home/icons/hicolor/${size}x${size}/apps/$id.png"
done

command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data_home/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data_home/icons/hicolor" || true
echo "Tilvora installed in $app_dir; it is in your application menu (games)."
