#!/usr/bin/env bash
# Plays the first level's match (--level 1) in a virtual screen with xdotool: the intro panel's Play, the
# intro, then a drag through the chain the game names in its debug log (the one the hint hand shows), Escape
# to pause and the pause panel's Play to resume. A screenshot after each step goes into the folder given
# (default /tmp/match-test). Needs Debian's xvfb, xdotool, x11-apps and netpbm.
set -euo pipefail
out="${1:-/tmp/match-test}"
rm -rf "$out/data"
options="--level 1 --debug"
settle=4
. "$(dirname "$0")/scene-driver.sh"

# Window pixels from the top left; the window shows the 540 by 960 design one to one. The board's image is
# 520 by 600 pixels centred at (270, 490) and shows 9.5 board units of height.
board_x=270 board_y=490 unit=63.16
pixel() { awk -v x="$1" -v y="$2" -v cx=$board_x -v cy=$board_y -v u=$unit 'BEGIN { printf "%d %d", cx + x * u, cy - y * u }'; }

shot 01-intro-panel 2
click 270 650; shot 02-intro 1.2
chain=""
for _ in $(seq 1 40); do
  chain="$(grep -o 'starts; a chain: .*' "$out/program.log" | head -n 1 | sed 's/.*a chain: //' || true)"
  [ -n "$chain" ] && break
  sleep 0.5
done
[ -n "$chain" ] || { echo "The match never started; see $out/program.log" >&2; exit 1; }
echo "chain: $chain"
shot 03-playing 1.5

# Hold on the first cell, pass through the others, and let go.
first=1
for cell in $chain; do
  read -r px py <<<"$(pixel "${cell%,*}" "${cell#*,}")"
  xdotool mousemove --window "$window" "$px" "$py"; sleep 0.15
  if [ "$first" = 1 ]; then xdotool mousedown 1; sleep 0.15; first=0; fi
done
shot 04-chain-drawn 0.2
xdotool mouseup 1
shot 05-chain-released 0.3
shot 06-after-move 2.5

key Escape; shot 07-paused 1.5
click 270 570; shot 08-resumed 1.5
grep -E '\[Error\]' "$out/program.log" && { echo "errors in $out/program.log" >&2; exit 1; }
echo "done"
