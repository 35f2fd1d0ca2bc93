#!/bin/sh
# Adds Quellor to the desktop's application menu (for this user), pointing at this folder.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
mkdir -p "$apps"
sed -e "s|^Exec=.*|Exec=\"$here/Quellor\"|" -e "s|^Icon=.*|Icon=$here/quellor.png|" "$here/quellor.desktop" > "$apps/quellor.desktop"
chmod 644 "$apps/quellor.desktop"
echo "Added $apps/quellor.desktop"
