#!/usr/bin/env bash
# Drives the interface test scene (--scene UiTest) in a virtual screen with xdotool, as a player would:
# moves, clicks, drags, types, presses Escape and resizes the window, and writes a screenshot after each
# step into the folder given (default /tmp/ui-test). Needs Debian's xvfb, xdotool, x11-apps and netpbm.
set -euo pipefail
out="${1:-/tmp/ui-test}"
scene=UiTest
. "$(dirname "$0")/scene-driver.sh"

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
