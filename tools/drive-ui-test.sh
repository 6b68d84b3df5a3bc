#!/usr/bin/env bash
# Drives the interface test scene (--scene UiTest) in a virtual screen with xdotool, as a player would:
# moves, clicks, drags, types, presses Escape and resizes the window, and writes a screenshot after each
# step into the folder given (default /tmp/ui-test). Debian: apt-get install xvfb xdotool x11-apps netpbm.
set -euo pipefail
out="${1:-/tmp/ui-test}"
root="$(cd "$(dirname "$0")/.." && pwd)"
mkdir -p "$out"
display=":$((RANDOM % 400 + 100))"
Xvfb "$display" -screen 0 1280x1024x24 >/dev/null 2>&1 &
xvfb=$!
export DISPLAY="$display"
sleep 1
dotnet run --project "$root/src/Gravelisk.Desktop" -- --scene UiTest --data-dir "$out/data" >"$out/program.log" 2>&1 &
program=$!
trap 'kill "$program" 2>/dev/null || true; kill "$xvfb" 2>/dev/null || true' EXIT

window=""
for _ in $(seq 1 120); do
  window="$(xdotool search --name '^Gravelisk$' 2>/dev/null | head -n 1 || true)"
  [ -n "$window" ] && break
  sleep 0.5
done
[ -n "$window" ] || { echo "The game's window did not open; see $out/program.log" >&2; exit 1; }
sleep 2
xdotool windowfocus --sync "$window" 2>/dev/null || true

shot() {
  sleep "${2:-0.6}"
  eval "$(xdotool getwindowgeometry --shell "$window")"
  local w=$(( WIDTH < 1280 - X ? WIDTH : 1280 - X )) h=$(( HEIGHT < 1024 - Y ? HEIGHT : 1024 - Y ))
  xwd -root -silent | xwdtopnm 2>/dev/null | pnmcut -left "$X" -top "$Y" -width "$w" -height "$h" | pnmtopng >"$out/$1.png"
  echo "$out/$1.png (${WIDTH}x${HEIGHT})"
}
# Instant clicks and key taps: the window keeps presses and releases that come within one frame.
click() { xdotool mousemove --window "$window" "$1" "$2"; sleep 0.1; xdotool click 1; sleep 0.25; }
drag() {
  xdotool mousemove --window "$window" "$1" "$2"; sleep 0.1; xdotool mousedown 1; sleep 0.1
  for step in 1 2 3 4 5 6; do
    xdotool mousemove --window "$window" $(( $1 + ($3 - $1) * step / 6 )) $(( $2 + ($4 - $2) * step / 6 )); sleep 0.05
  done
  sleep 0.1; xdotool mouseup 1; sleep 0.25
}
key() { xdotool key "$1"; sleep 0.2; }

shot 01-before
click 150 130; click 150 130
click 150 204
click 120 276
drag 160 344 330 344
xdotool mousemove --window "$window" 440 768
shot 02-clicked
click 270 480
shot 03-dropdown-open
click 270 621
click 270 550
xdotool type --delay 80 "Morwenna"
shot 04-typing
key Return
drag 180 790 180 650
shot 05-after
xdotool mousemove --window "$window" 270 904; sleep 0.1; xdotool click 1; sleep 0.12
shot 06-panel-popping 0
sleep 0.5
shot 07-panel-open
key Escape
shot 08-panel-closed
key Escape
shot 09-escape-again
xdotool windowmove "$window" 0 0
xdotool windowsize "$window" 800 1000
shot 10-resized-800x1000
xdotool windowsize "$window" 540 960
shot 11-back-to-540x960
