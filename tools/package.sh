#!/usr/bin/env bash
# Lays out one published build the way players get it and packs it:
#
#   tools/package.sh RID PUBLISH_DIR VERSION ICON_DIR OUT_DIR
#
# PUBLISH_DIR is what `dotnet publish -p:PublishProfile=RID` wrote (the program, Raylib's native
# library, assets/); ICON_DIR is what `Mergefront.Desktop --write-icons` wrote. Writes
# OUT_DIR/mergefront-VERSION-RID.tar.gz (Linux, macOS) or .zip (Windows) and prints its path.
#   Linux:   mergefront-VERSION-RID/ with the program as `mergefront`, the desktop entry, the icons
#            and install.sh / uninstall.sh
#   macOS:   mergefront-VERSION-RID/Mergefront.app (Info.plist, MacOS/Mergefront, Resources/Mergefront.icns)
#   Windows: Mergefront.exe at the top of the archive, beside raylib.dll and assets\
# tools/publish.sh runs this for every build; it is separate so the layout can be checked without one.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
[[ $# -eq 5 ]] || { sed -n '2,14p' "$0" | sed 's/^# \{0,1\}//' >&2; exit 2; }
rid=$1; pub=$2; version=$3; icons=$4; out=$5

fail() { echo "package.sh: $rid: $*" >&2; exit 1; }
case "$rid" in
  linux-*) native=libraylib.so;    program=Mergefront.Desktop ;;
  osx-*)   native=libraylib.dylib; program=Mergefront.Desktop ;;
  win-*)   native=raylib.dll;      program=Mergefront.Desktop.exe ;;
  *) fail "unknown runtime (linux-x64, linux-arm64, win-x64, osx-x64, osx-arm64)" ;;
esac
[[ "$version" =~ ^[0-9A-Za-z.+-]+$ ]] || fail "'$version' is not a version"
[[ -f "$pub/$program" ]] || fail "no program $program in $pub"
[[ -f "$pub/$native" ]] || fail "no Raylib native library $native in $pub: the game cannot draw without it"
[[ -d "$pub/assets/fonts" ]] || fail "no assets/fonts in $pub"
for f in mergefront-64.png mergefront-128.png mergefront-256.png mergefront-512.png mergefront.icns; do
  [[ -f "$icons/$f" ]] || fail "no $f in $icons"
done

name="mergefront-$version-$rid"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT

# Everything the build has, except debugging leftovers; the program file gets its player-facing name.
copy_build() {  # destination, program name
  mkdir -p "$1"
  (cd "$pub" && find . -type f ! -name '*.pdb' ! -name '*.dbg' ! -name "$program" -print0) |
    while IFS= read -r -d '' f; do mkdir -p "$1/$(dirname "$f")"; cp -p "$pub/$f" "$1/$f"; done
  cp -p "$pub/$program" "$1/$2"
  chmod 755 "$1/$2"
}

readme() {  # file, how to start
  cat > "$1" <<TEXT
Mergefront $version ($rid)

$2

Your save and the log are kept in \$XDG_DATA_HOME/mergefront (by default ~/.local/share/mergefront;
on Windows %USERPROFILE%\\.local\\share\\mergefront). Removing the game never removes them.
TEXT
}

case "$rid" in
  linux-*)
    root="$stage/$name"
    copy_build "$root" mergefront
    cp "$here/packaging/linux/mergefront.desktop" "$root/mergefront.desktop"
    for s in 64 128 256 512; do
      mkdir -p "$root/icons/hicolor/${s}x${s}/apps"
      cp "$icons/mergefront-$s.png" "$root/icons/hicolor/${s}x${s}/apps/mergefront.png"
    done
    install -m 755 "$here/packaging/linux/install.sh" "$root/install.sh"
    install -m 755 "$here/packaging/linux/uninstall.sh" "$root/uninstall.sh"
    readme "$root/README.txt" "Start it here with ./mergefront, or run ./install.sh to get a menu entry and the
command ~/.local/bin/mergefront; ~/.local/lib/mergefront/uninstall.sh removes it again."
    archive="$out/$name.tar.gz"
    tar -C "$stage" --owner=0 --group=0 -czf "$archive" "$name"
    ;;
  osx-*)
    root="$stage/$name"
    app="$root/Mergefront.app/Contents"
    copy_build "$app/MacOS" Mergefront
    mkdir -p "$app/Resources"
    cp "$icons/mergefront.icns" "$app/Resources/Mergefront.icns"
    sed "s/@VERSION@/$version/g" "$here/packaging/macos/Info.plist" > "$app/Info.plist"
    printf 'APPL????' > "$app/PkgInfo"
    readme "$root/README.txt" "Move Mergefront.app to Applications and open it. It is not signed by a known developer:
the first time, open it with Control-click > Open."
    archive="$out/$name.tar.gz"
    tar -C "$stage" --owner=0 --group=0 -czf "$archive" "$name"
    ;;
  win-*)
    root="$stage/$name"
    copy_build "$root" Mergefront.exe
    readme "$root/README.txt" "Double-click Mergefront.exe. Keep the files beside it: the game needs them."
    command -v zip >/dev/null 2>&1 || fail "zip is not installed (apt-get install zip)"
    archive="$out/$name.zip"
    rm -f "$archive"
    (cd "$root" && zip -q -r -X "$archive" .)
    ;;
esac
echo "$archive"
