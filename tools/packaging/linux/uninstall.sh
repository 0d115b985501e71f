#!/bin/sh
# Removes what install.sh put in place: exactly the files it listed in installed-files, and the
# program folder once it is empty. The save ($XDG_DATA_HOME/mergefront) is never touched.
set -eu
: "${HOME:?HOME is not set}"
quiet=${1:-}
data=${XDG_DATA_HOME:-}
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
lib="$HOME/.local/lib/mergefront"
list="$lib/installed-files"
save="$data/mergefront"

if [ ! -f "$list" ]; then
  echo "uninstall.sh: Mergefront is not installed here (no $list)" >&2
  exit 1
fi
# Only paths under the places install.sh writes to, and never the save, are ever removed.
allowed() {
  case "$1" in
    "$save"|"$save"/*) return 1 ;;
    "$lib"/*|"$HOME/.local/bin/mergefront"|"$data/applications/mergefront.desktop"|"$data/icons/hicolor/"*/apps/mergefront.png) return 0 ;;
    *) return 1 ;;
  esac
}
while IFS= read -r f; do
  [ -n "$f" ] || continue
  if ! allowed "$f"; then
    echo "uninstall.sh: leaving $f alone (not a place Mergefront installs to)" >&2
    continue
  fi
  if [ -L "$f" ] || [ -f "$f" ]; then rm -f "$f"; fi
  # Inside the program folder, folders left empty go too (rmdir never removes one that holds something);
  # shared folders such as ~/.local/bin stay, even when empty.
  d=$(dirname "$f")
  while case "$d" in "$lib"/*) true ;; *) false ;; esac && rmdir "$d" 2>/dev/null; do d=$(dirname "$d"); done
done < "$list"
[ -d "$lib" ] && rmdir "$lib" 2>/dev/null || true
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
[ "$quiet" = "--quiet" ] || echo "Mergefront is removed; your save in $save is kept."
