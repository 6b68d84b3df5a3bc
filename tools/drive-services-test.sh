#!/usr/bin/env bash
# Drives the online-services test scene (--scene ServicesTest) in a virtual screen with xdotool: signs in
# through the log-in window, watches a rewarded video to its end, buys the coin pouch, then fails a second
# purchase with a chosen reason. Writes a screenshot before, with each window open and after each outcome
# into the folder given (default /tmp/services-test), and checks that the log tells each outcome.
# Debian: apt-get install xvfb xdotool x11-apps netpbm.
set -euo pipefail
out="${1:-/tmp/services-test}"
root="$(cd "$(dirname "$0")/.." && pwd)"
mkdir -p "$out"
rm -rf "$out/data"
display=":$((RANDOM % 400 + 100))"
Xvfb "$display" -screen 0 1280x1024x24 >/dev/null 2>&1 &
xvfb=$!
export DISPLAY="$display"
sleep 1
dotnet run --project "$root/src/Gravelisk.Desktop" -- --scene ServicesTest --data-dir "$out/data" >"$out/program.log" 2>&1 &
program=$!
trap 'kill "$program" 2>/dev/null || true; kill "$xvfb" 2>/dev/null || true' EXIT

window=""
for _ in $(seq 1 120); do
  window="$(xdotool search --name '^Gravelisk$' 2>/dev/null | head -n 1 || true)"
  [ -n "$window" ] && break
  sleep 0.5
done
[ -n "$window" ] || { echo "The game's window did not open; see $out/program.log" >&2; exit 1; }
sleep 4
xdotool windowfocus --sync "$window" 2>/dev/null || true

shot() {
  sleep 0.6
  eval "$(xdotool getwindowgeometry --shell "$window")"
  local w=$(( WIDTH < 1280 - X ? WIDTH : 1280 - X )) h=$(( HEIGHT < 1024 - Y ? HEIGHT : 1024 - Y ))
  xwd -root -silent | xwdtopnm 2>/dev/null | pnmcut -left "$X" -top "$Y" -width "$w" -height "$h" | pnmtopng >"$out/$1.png"
  echo "$out/$1.png"
}
# The window polls the button once a frame, so a press and release must each last past a frame.
click() { xdotool mousemove --window "$window" "$1" "$2"; sleep 0.1; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.25; }

# Window pixels of a 540 by 960 window: the scene's buttons, then the windows' buttons.
shot 01-before
click 270 240
shot 02-sign-in-window
click 119 593
sleep 1.5
shot 03-signed-in
click 270 420
sleep 2
shot 04-video-playing
sleep 4.5
shot 05-video-finished
click 270 510
shot 06-purchase-window
click 119 628
sleep 1
shot 07-bought
click 270 510
click 270 556
shot 08-purchase-reason-chosen
click 421 628
sleep 1
shot 09-purchase-failed

missing=0
for line in "ServicesTest: Signed in as Lantern Keeper." \
            "ServicesTest: Video finished: +50 coins." \
            "ServicesTest: Bought Pouch of Grave Coins: +500 coins." \
            "ServicesTest: Purchase failed: PurchasingUnavailable."; do
  if grep -qF "$line" "$out/program.log"; then echo "logged: $line"; else echo "NOT logged: $line" >&2; missing=1; fi
done
exit "$missing"
