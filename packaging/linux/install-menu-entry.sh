#!/bin/sh
# Puts Park & Drive into the desktop's application menu for this user: the icon, and the desktop
# entry with the full path of the game in this folder. Run it again after moving the folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/park-drive.png" "$data/icons/hicolor/256x256/apps/park-drive.png"
# A desktop entry's Exec wants the path quoted, with \ " ` $ escaped twice and % doubled.
exec_path=$(printf '%s' "$here/ParkDrive" | sed -e 's/[\\"`$]/\\\\&/g' -e 's/%/%%/g')
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec="%s"\n' "$exec_path" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/park-drive.desktop" > "$data/applications/park-drive.desktop"
echo "Park & Drive is in the application menu (started from $here)"
