#!/bin/sh
# Adds TidyRooms to this user's desktop menu: the game's folder goes to
# $XDG_DATA_HOME/tidyrooms (~/.local/share/tidyrooms), the menu entry, metadata and icons beside
# the other applications', and a "tidyrooms" command to ~/.local/bin. Run it from the unpacked
# folder; INSTALL.txt says how to remove everything again.
set -eu
from=$(dirname -- "$(readlink -f -- "$0")")
appid=example.tidyrooms.TidyRooms
data=${XDG_DATA_HOME:-}
case $data in /*) ;; *) data=$HOME/.local/share ;; esac
to=$data/tidyrooms
# A line break cannot be written in a menu entry, and a % in a quoted path is undefined there.
case $to in *"
"*|*%*) echo "install-for-me.sh: the menu cannot start a program in $to (a line break or % in its name); run ./tidyrooms from here instead" >&2; exit 1 ;; esac

mkdir -p -- "$to" "$data/applications" "$data/metainfo" "$data/icons" "$HOME/.local/bin"
# A copy over an older version: files that are gone from this one are not left behind.
if [ "$(readlink -f -- "$to")" != "$from" ]; then
  rm -rf -- "$to"
  mkdir -p -- "$to"
  cp -R -- "$from/." "$to/"
fi
ln -sf -- "$to/tidyrooms" "$HOME/.local/bin/tidyrooms"

# The menu entry starts the installed launcher by its full path (~/.local/bin is on PATH only if
# it existed at login). Desktop Entry quoting: inside double quotes \ " ` $ take a backslash, then
# the value's own escaping doubles every backslash.
exec_path=$(printf '%s\n' "$to/tidyrooms" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g')
sed -e "s|^Exec=.*|Exec=\"$(printf '%s\n' "$exec_path" | sed -e 's/[|&\\]/\\&/g')\"|" \
  "$from/share/applications/$appid.desktop" > "$data/applications/$appid.desktop"
cp -- "$from/share/metainfo/$appid.metainfo.xml" "$data/metainfo/"
cp -R -- "$from/share/icons/hicolor" "$data/icons/"
if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$data/applications" || true; fi
if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true; fi
echo "TidyRooms is in your desktop's menu; the command tidyrooms starts it too (from ~/.local/bin)."
