#!/usr/bin/env bash
# Builds the players' downloads into artifacts/:
#
#   tools/publish.sh [RID...]      RID: linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64 (default: all)
#
# Each is self-contained (no .NET needed on the player's machine), ReadyToRun, and carries Raylib's
# native library and the game's assets: artifacts/mergefront-VERSION-RID.tar.gz, or .zip for Windows.
# The version is the one in Directory.Build.props. Needs the .NET SDK, tar, gzip and zip.
#
# Raylib-cs ships no native library for linux-arm64; give one (Raylib 5.5, built for arm64) with
# RAYLIB_NATIVE_LINUX_ARM64=/path/to/libraylib.so. Without it linux-arm64 is left out of a build of all
# runtimes (with a warning) and fails when asked for by name.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
project="$root/src/Mergefront.Desktop"
all=(linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64)
if [[ $# -gt 0 ]]; then rids=("$@"); named=1; else rids=("${all[@]}"); named=0; fi
for rid in "${rids[@]}"; do
  [[ " ${all[*]} " == *" $rid "* ]] || { echo "publish.sh: unknown runtime '$rid' (one of: ${all[*]})" >&2; exit 2; }
done

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
version="$(dotnet msbuild "$project" -getProperty:Version -nologo | tr -d '[:space:]')"
[[ -n "$version" ]] || { echo "publish.sh: no Version in Directory.Build.props" >&2; exit 1; }
out="$root/artifacts"
work="$out/obj"
mkdir -p "$work"

echo "Mergefront $version: painting the icons"
dotnet build "$project" -c Release -v q -nologo >/dev/null
dotnet "$project/bin/Release/net10.0/Mergefront.Desktop.dll" --write-icons "$work/icons" >/dev/null

made=()
skipped=()
for rid in "${rids[@]}"; do
  native=""
  if [[ "$rid" == linux-arm64 ]]; then
    native="${RAYLIB_NATIVE_LINUX_ARM64:-}"
    if [[ -z "$native" ]]; then
      msg="linux-arm64 needs RAYLIB_NATIVE_LINUX_ARM64=/path/to/libraylib.so (Raylib-cs has none for it)"
      if [[ $named -eq 1 ]]; then echo "publish.sh: $msg" >&2; exit 1; fi
      echo "publish.sh: warning: leaving out $msg" >&2
      skipped+=("$rid")
      continue
    fi
    [[ -f "$native" ]] || { echo "publish.sh: RAYLIB_NATIVE_LINUX_ARM64: no file $native" >&2; exit 1; }
  fi
  pub="$work/publish/$rid"
  rm -rf "$pub"
  extra=()
  [[ "$rid" == win-* ]] && extra+=("-p:ApplicationIcon=$work/icons/mergefront.ico")
  echo "Mergefront $version: publishing $rid"
  dotnet publish "$project" -p:PublishProfile="$rid" -p:DebugType=embedded "${extra[@]}" -o "$pub" -v q -nologo
  [[ -n "$native" ]] && cp "$native" "$pub/libraylib.so"
  made+=("$("$root/tools/package.sh" "$rid" "$pub" "$version" "$work/icons" "$out")")
done

echo
for a in "${made[@]}"; do printf '%8s  %s\n' "$(du -h "$a" | cut -f1)" "${a#"$root"/}"; done
for s in "${skipped[@]}"; do echo "  (not built: $s)"; done
