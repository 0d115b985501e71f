#!/usr/bin/env bash
# Starts a published Linux build the way a player's machine would: unpacked from its archive, on a
# private Xvfb display, with no .NET SDK on the PATH and none of the SDK's environment. The game scene
# must come up (its shop button drawn), the screenshot be written and the program exit 0.
#
#   tools/smoke-published.sh artifacts/mergefront-VERSION-linux-x64.tar.gz
set -euo pipefail
archive=${1:?usage: tools/smoke-published.sh ARCHIVE.tar.gz}
[[ -f "$archive" ]] || { echo "smoke: no archive $archive" >&2; exit 2; }
command -v Xvfb >/dev/null 2>&1 || { echo "smoke: Xvfb is not installed (apt-get install xvfb)" >&2; exit 1; }

tmp="$(mktemp -d)"
xvfb_pid=""
cleanup() {
  if [[ -n "$xvfb_pid" ]]; then kill -TERM "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; fi
  rm -rf "$tmp"
}
trap cleanup EXIT

tar -xzf "$archive" -C "$tmp"
top="$(find "$tmp" -mindepth 1 -maxdepth 1 -type d -name 'mergefront-*' | head -n1)"
[[ -x "$top/mergefront" ]] || { echo "smoke: no executable mergefront at the top of the archive" >&2; exit 1; }

# A cookie that matches any display number (family "wild"): the server reads it before it has chosen one.
{ printf '\xff\xff\x00\x00\x00\x00\x00\x12MIT-MAGIC-COOKIE-1\x00\x10'; head -c 16 /dev/urandom; } > "$tmp/Xauthority"
Xvfb -displayfd 3 -auth "$tmp/Xauthority" -nolisten tcp -screen 0 1280x1024x24 3>"$tmp/display" 2>"$tmp/xvfb.log" &
xvfb_pid=$!
for _ in $(seq 1 600); do
  grep -q '[0-9]' "$tmp/display" 2>/dev/null && break
  kill -0 "$xvfb_pid" 2>/dev/null || { echo "smoke: Xvfb stopped:" >&2; cat "$tmp/xvfb.log" >&2; exit 1; }
  sleep 0.1
done
display=":$(tr -dc '0-9' < "$tmp/display")"
[[ "$display" != ":" ]] || { echo "smoke: Xvfb gave no display number" >&2; exit 1; }

# The PATH of a machine without the SDK: every folder of ours that holds no dotnet.
clean_path=""
IFS=: read -r -a dirs <<< "$PATH"
for d in "${dirs[@]}"; do
  [[ -n "$d" && ! -e "$d/dotnet" ]] && clean_path="${clean_path:+$clean_path:}$d"
done
clean_path="${clean_path:-/nonexistent}"
if PATH="$clean_path" command -v dotnet >/dev/null 2>&1; then echo "smoke: dotnet is still on the PATH" >&2; exit 1; fi

mkdir -p "$tmp/home" "$tmp/data"
shot="$tmp/shot.png"
set +e
# The internet clock points at a closed port on loopback: the smoke run never leaves the machine.
env -i HOME="$tmp/home" PATH="$clean_path" DISPLAY="$display" XAUTHORITY="$tmp/Xauthority" LANG=C.UTF-8 \
  "$top/mergefront" --data-dir "$tmp/data" --screenshot "$shot" --screenshot-when MeleeButton --frames 3000 \
  --time-server "http://127.0.0.1:9/" \
  > "$tmp/out.log" 2>&1
status=$?
set -e
problem=""
[[ $status -eq 0 ]] || problem="exit status $status"
[[ -z "$problem" && ! -s "$shot" ]] && problem="no screenshot"
grep -q "did not appear" "$tmp/out.log" && problem="the game scene's shop button never showed"
if [[ -z "$problem" ]]; then
  # A PNG of the window's size, and not a blank one (an empty frame packs into a few kilobytes).
  sig="$(head -c 8 "$shot" | od -An -tx1 | tr -d ' \n')"
  size="$(od -An -tu1 -j16 -N8 "$shot" | tr -s ' ' | sed 's/^ //')"
  [[ "$sig" == 89504e470d0a1a0a ]] || problem="the screenshot is no PNG"
  [[ "$size" == "0 0 2 28 0 0 3 192" ]] || problem="the screenshot is not 540 x 960 ($size)"
  [[ $(stat -c %s "$shot") -gt 20000 ]] || problem="the screenshot is (nearly) blank"
  head -n1 "$tmp/data/mergefront.log" | grep -q "^.*Mergefront [0-9][^ ]* starting" || problem="the log's first line does not name the version"
fi
if [[ -n "$problem" ]]; then
  echo "smoke: FAILED: $problem" >&2
  cat "$tmp/out.log" >&2
  exit 1
fi
mkdir -p "$(dirname "$archive")/smoke"
cp "$shot" "$(dirname "$archive")/smoke/$(basename "$archive" .tar.gz).png"
echo "smoke: $(basename "$archive") started without the SDK, drew the game scene on $display and exited 0"
