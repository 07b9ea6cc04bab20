#!/bin/sh
# Puts Velmora Room into the desktop's menu: the entry, its icons and its metadata go under
# ~/.local/share, the entry starting the game from this folder. Run it again after moving the folder;
# --remove takes them out again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
id=@APPID@
data=${XDG_DATA_HOME:-$HOME/.local/share}
if [ "${1:-}" = "--remove" ]; then
  rm -f "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml"
  for png in "$here"/share/icons/hicolor/*/apps/"$id".png; do
    size=$(basename "$(dirname "$(dirname "$png")")")
    rm -f "$data/icons/hicolor/$size/apps/$id.png"
  done
  echo "removed the desktop entry of Velmora Room"
  exit 0
fi
mkdir -p "$data/applications" "$data/metainfo"
for png in "$here"/share/icons/hicolor/*/apps/"$id".png; do
  size=$(basename "$(dirname "$(dirname "$png")")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$png" "$data/icons/hicolor/$size/apps/$id.png"
done
# The folder may hold spaces: the entry quotes the path.
sed -e "s|^Exec=.*|Exec=\"$here/VelmoraRoom\"|" -e "s|^TryExec=.*|TryExec=$here/VelmoraRoom|" \
  "$here/share/applications/$id.desktop" > "$data/applications/$id.desktop"
cp "$here/share/metainfo/$id.metainfo.xml" "$data/metainfo/"
# No cache files are written: desktops watch these folders, and a user's icon cache would go stale.
echo "installed the desktop entry of Velmora Room ($data/applications/$id.desktop)"
