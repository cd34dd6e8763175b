#!/bin/sh
# Installs Lanefire for this user only (no root needed): the game under ~/.local/lib/lanefire, a
# "lanefire" command in ~/.local/bin, the menu entry and the icons. Run it from the unpacked folder.
# The saves live elsewhere (~/.local/share/lanefire) and are never touched.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data_home" in /*) ;; *) data_home=$HOME/.local/share ;; esac
lib=$HOME/.local/lib/lanefire
bin=$HOME/.local/bin

[ -x "$here/lanefire/Lanefire" ] || { echo "install.sh: run it from the unpacked Lanefire folder (lanefire/Lanefire not found beside it)" >&2; exit 1; }

# A fresh copy each time: an update leaves nothing of the old version behind.
rm -rf "$lib.new"
mkdir -p "$lib.new" "$bin" "$data_home/applications"
cp -R "$here/lanefire/." "$lib.new/"
rm -rf "$lib"
mv "$lib.new" "$lib"
ln -sf "$lib/Lanefire" "$bin/lanefire"

for icon in "$here"/icons/hicolor/*/apps/lanefire.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  mkdir -p "$data_home/icons/hicolor/$size/apps"
  cp "$icon" "$data_home/icons/hicolor/$size/apps/lanefire.png"
done

# The menu entry names the program by its full path: ~/.local/bin is not on every PATH. A path
# with characters a menu entry would need escaped twice over gets no entry rather than a broken one.
entry="$data_home/applications/lanefire.desktop"
case "$lib" in
  *[\"\`\$\\%]*) echo "install.sh: no menu entry: the path $lib has characters a menu entry cannot hold; run $bin/lanefire" >&2 ;;
  *)
    while IFS= read -r line; do
      case "$line" in Exec=*) printf 'Exec="%s"\n' "$lib/Lanefire" ;; *) printf '%s\n' "$line" ;; esac
    done < "$here/lanefire.desktop" > "$entry"
    chmod 644 "$entry"
    ;;
esac

# Menus pick the entry up on their own; these only make it quicker where the tools exist.
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data_home/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data_home/icons/hicolor" 2>/dev/null || true

echo "Lanefire is installed: find it in your applications menu, or run $bin/lanefire"
case ":${PATH:-}:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH; the menu entry works without it)" ;; esac
echo "To remove it: $lib/uninstall.sh"
