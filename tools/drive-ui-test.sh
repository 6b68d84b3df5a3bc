#!/usr/bin/env bash
# Drives the interface test scene (--scene UiTest) in a virtual screen with xdotool, as a player would:
# moves, clicks, drags, types (an emoji at the name's limit, a held Backspace, Escape out of the field),
# turns the mouse wheel over the list and taps its glide to a stop, hides the drop-down's panel with its
# list open (F2), presses Escape and resizes the window with the list open, and writes a screenshot after
# each step into the folder given (default /tmp/ui-test). Needs Debian's xvfb, xdotool, x11-apps and netpbm.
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
click 230 480
shot 03-dropdown-open
click 230 621
click 250 550
xdotool type --delay 80 "Morwenna"
shot 04-typing
key Return

# The name keeps 16 characters: an emoji at the limit goes in whole, and one more is refused.
click 250 550
key ctrl+a
xdotool type --delay 60 "Morwenna the Gh"
# xdotool remaps a spare key for a character the keyboard lacks, and the first such key often reaches no
# window: send the emoji twice (a second one that arrives is refused by the limit, as the x after it is).
sleep 0.2; xdotool key --delay 200 U1F383; sleep 0.2; xdotool key --delay 200 U1F383
xdotool type --delay 60 "x"
shot 05-emoji-at-the-limit
# Held, Backspace repeats after half a second, 30 a second, one whole character at a time.
xdotool keydown BackSpace; sleep 0.75; xdotool keyup BackSpace
shot 06-backspace-held
key Escape
shot 07-escape-leaves-the-field

# The wheel over the graves scrolls them; a tap on the list while it glides stops it and picks nothing.
xdotool mousemove --window "$window" 180 720; sleep 0.1
xdotool click 5; sleep 0.1; xdotool click 5
shot 08-wheel-scrolled
xdotool mousemove --window "$window" 180 790; sleep 0.1; xdotool mousedown 1; sleep 0.05
for y in 770 740 710 680 650; do xdotool mousemove --window "$window" 180 "$y"; sleep 0.02; done
xdotool mouseup 1; sleep 0.1
click 180 700
shot 09-glide-stopped-nothing-picked

# F2 hides the drop-down's panel with its list open: the list goes too, and the next click counts.
click 230 480
shot 10-list-open-again
key F2
shot 11-panel-hidden
click 150 130
shot 12-click-right-after
key F2

drag 180 790 180 650
shot 13-after
xdotool mousemove --window "$window" 270 904; sleep 0.1; xdotool click 1; sleep 0.12
shot 14-panel-popping 0
sleep 0.5
shot 15-panel-open
key Escape
shot 16-panel-closed
key Escape
shot 17-escape-again

# Resized with the list open, the list stays at its control.
click 230 480
xdotool windowmove "$window" 0 0
xdotool windowsize "$window" 800 1000
shot 18-resized-800x1000-list-open
key Escape
xdotool windowsize "$window" 540 960
shot 19-back-to-540x960
xdotool windowsize "$window" 200 900
shot 20-small-200x900
