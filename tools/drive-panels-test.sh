#!/usr/bin/env bash
# Drives the match panels test scene (--scene PanelsTest) in a virtual screen with xdotool: opens each
# panel from the bar at the bottom, answers it with clicks and Escape, and writes a screenshot after each
# step into the folder given (default /tmp/panels-test). Debian: apt-get install xvfb xdotool x11-apps netpbm.
set -euo pipefail
out="${1:-/tmp/panels-test}"
root="$(cd "$(dirname "$0")/.." && pwd)"
mkdir -p "$out"
display=":$((RANDOM % 400 + 100))"
Xvfb "$display" -screen 0 1280x1024x24 >/dev/null 2>&1 &
xvfb=$!
export DISPLAY="$display"
sleep 1
dotnet run --project "$root/src/Gravelisk.Desktop" -- --scene PanelsTest --data-dir "$out/data" >"$out/program.log" 2>&1 &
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

# Window pixels from the top left; the window shows the 540 by 960 design one to one.
shot 01-start
click 75 830; shot 02-bubble 1.2
click 205 830; shot 03-intro 2.5
click 160 730; shot 04-intro-store 1.5
key Escape; shot 05-store-closed 1.5
click 270 650; shot 06-intro-played 1.5
click 335 830; shot 07-pause 1.5
click 140 470; shot 08-music-off 0.6
click 375 660; shot 09-quit-question 1.2
key Escape; shot 10-quit-answered-no 1.2
key Escape; shot 11-resumed 1.5
click 465 830; shot 12-won-counting 1.8
sleep 3; shot 13-won-counted 0.5
click 370 660; sleep 3.6; shot 13b-won-shared 0.5
click 370 740; shot 14-won-next 1.5
click 75 900; shot 15-lost 2.5
click 375 660; shot 16-lost-back 1.5
click 205 900; shot 17-no-moves 0.9
sleep 2.5; shot 18-no-moves-gone 0.5
click 335 900; shot 19-shops 1.2
click 270 600; shot 20-shops-back 1.2
click 465 900; click 465 900; click 465 900; shot 21-language 0.4
click 335 830; shot 22-pause-in-portuguese 1.5
