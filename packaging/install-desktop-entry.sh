#!/bin/sh
# Adds Crease to the desktop's application menu, pointing at the game in this folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
# The entry quotes the path; these characters would need escapes that launchers read differently.
case "$here$data" in
  *[\"\`\$\\\&\|]*) echo "install-desktop-entry.sh: move the game to a folder whose path has none of \" \` \$ \\ & | and run again." >&2; exit 1 ;;
esac
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/crease.png" "$data/icons/hicolor/256x256/apps/crease.png"
# Exec takes a quoted path: the folder may hold spaces.
sed -e "s|^Exec=.*|Exec=\"$here/crease\"|" -e "s|^Icon=.*|Icon=$data/icons/hicolor/256x256/apps/crease.png|" \
  "$here/crease.desktop" > "$data/applications/crease.desktop"
echo "Crease is in the application menu ($data/applications/crease.desktop)."
