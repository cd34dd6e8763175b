#!/bin/sh
# Removes what install.sh put in place. The saves (~/.local/share/lanefire: profile, log, window
# place) stay, so a reinstall carries on where you left off; delete that folder to forget them too.
set -eu
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data_home" in /*) ;; *) data_home=$HOME/.local/share ;; esac
lib=$HOME/.local/lib/lanefire

# Only a link that points at the installed game is ours to remove.
if [ -L "$HOME/.local/bin/lanefire" ] && [ "$(readlink "$HOME/.local/bin/lanefire")" = "$lib/Lanefire" ]; then
  rm -f "$HOME/.local/bin/lanefire"
fi
rm -f "$data_home/applications/lanefire.desktop"
for icon in "$data_home"/icons/hicolor/*/apps/lanefire.png; do
  [ -e "$icon" ] && rm -f "$icon"
done
rm -rf "$lib"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data_home/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data_home/icons/hicolor" 2>/dev/null || true
echo "Lanefire is removed. Your progress is still in ${XDG_DATA_HOME:-$HOME/.local/share}/lanefire"
