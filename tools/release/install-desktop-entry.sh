#!/bin/sh
# Adds Granwalk, with its icon, to the desktop's application menu for the current user.
# Run it from the unpacked game folder; undo by deleting the files it names.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
for size in 16 32 48 64 128 256 512; do
  mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
  cp "$here/content/Icon/Granwalk-$size.png" "$data/icons/hicolor/${size}x${size}/apps/granwalk.png"
done
mkdir -p "$data/applications"
sed "s|^Exec=.*|Exec=\"$here/Granwalk\"|" "$here/Granwalk.desktop" > "$data/applications/granwalk.desktop"
echo "added $data/applications/granwalk.desktop"
