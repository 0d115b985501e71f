#!/bin/sh
# Installs Mergefront for this user from the unpacked archive it sits in:
#   the program    ~/.local/lib/mergefront/            (and the command ~/.local/bin/mergefront)
#   the menu entry $XDG_DATA_HOME/applications/mergefront.desktop
#   the icon       $XDG_DATA_HOME/icons/hicolor/<N>x<N>/apps/mergefront.png
# ($XDG_DATA_HOME is ~/.local/share unless set.) Every file it writes is listed in
# ~/.local/lib/mergefront/installed-files, which uninstall.sh removes and nothing else.
# The save (~/.local/share/mergefront) is neither written nor touched.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
: "${HOME:?HOME is not set}"
data=${XDG_DATA_HOME:-}
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
lib="$HOME/.local/lib/mergefront"
bin="$HOME/.local/bin"
apps="$data/applications"
icons="$data/icons/hicolor"
list="$lib/installed-files"

[ -x "$here/mergefront" ] || { echo "install.sh: no program next to me ($here/mergefront)" >&2; exit 1; }
if [ -f "$list" ]; then
  # An older install: take it away first, so files it had and this one lacks do not linger.
  sh "$lib/uninstall.sh" --quiet || true
fi
mkdir -p "$lib" "$bin" "$apps"
: > "$list.new"
record() { printf '%s\n' "$1" >> "$list.new"; }

# The program folder, as unpacked (the archive's own desktop entry and icons go to their own places).
(cd "$here" && find . -type f ! -name mergefront.desktop ! -path './icons/*' | sort) | while IFS= read -r f; do
  f=${f#./}
  mkdir -p "$lib/$(dirname "$f")"
  cp -p "$here/$f" "$lib/$f"
  record "$lib/$f"
done
ln -sf "$lib/mergefront" "$bin/mergefront"
record "$bin/mergefront"

sed "s|^Exec=.*|Exec=\"$lib/mergefront\"|" "$here/mergefront.desktop" > "$apps/mergefront.desktop"
chmod 644 "$apps/mergefront.desktop"
record "$apps/mergefront.desktop"

for png in "$here"/icons/hicolor/*/apps/mergefront.png; do
  size=$(basename "$(dirname "$(dirname "$png")")")
  mkdir -p "$icons/$size/apps"
  cp "$png" "$icons/$size/apps/mergefront.png"
  record "$icons/$size/apps/mergefront.png"
done

record "$list"
mv "$list.new" "$list"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
echo "Mergefront is installed: start it from the menu or with $bin/mergefront"
echo "To remove it: sh $lib/uninstall.sh (your save in $data/mergefront stays)"
