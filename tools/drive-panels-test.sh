#!/usr/bin/env bash
# Drives the match panels test scene (--scene PanelsTest) in a virtual screen with xdotool: opens each
# panel from the bar at the bottom, answers it with clicks and Escape, and writes a screenshot after each
# step into the folder given (default /tmp/panels-test). Needs Debian's xvfb, xdotool, x11-apps and netpbm.
set -euo pipefail
out="${1:-/tmp/panels-test}"
scene=PanelsTest
. "$(dirname "$0")/scene-driver.sh"

# Window pixels from the top left; the window shows the 540 by 960 design one to one.
shot 01-start
click 75 830; shot 02-bubble 1.2
click 205 830; shot 03-intro 2.5
click 160 690; shot 04-intro-store 1.5
key Escape; shot 05-store-closed 1.5
click 270 605; shot 06-intro-played 1.5
click 335 830; shot 07-pause 1.5
click 140 470; shot 08-music-off 0.6
click 375 660; shot 09-quit-question 1.2
key Escape; shot 10-quit-answered-no 1.2
key Escape; shot 11-resumed 1.5
click 465 830; shot 12-won-counting 1.8
sleep 3; shot 13-won-counted 0.5
click 370 620; sleep 3.6; shot 13b-won-shared 0.5
click 370 700; shot 14-won-next 1.5
click 75 900; shot 15-lost 2.5
click 375 660; shot 16-lost-back 1.5
click 205 900; shot 17-no-moves 0.9
sleep 2.5; shot 18-no-moves-gone 0.5
click 335 900; shot 19-shops 1.2
click 270 600; shot 20-shops-back 1.2
click 465 900; click 465 900; click 465 900; shot 21-language 0.4
click 335 830; shot 22-pause-in-portuguese 1.5
