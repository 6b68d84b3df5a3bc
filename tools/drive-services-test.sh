#!/usr/bin/env bash
# Drives the online-services test scene (--scene ServicesTest) in a virtual screen with xdotool: signs in
# through the log-in window, watches a rewarded video to its end, buys the coin pouch, then fails a second
# purchase with a chosen reason. Writes a screenshot before, with each window open and after each outcome
# into the folder given (default /tmp/services-test), and checks that the log tells each outcome.
# Needs Debian's xvfb, xdotool, x11-apps and netpbm.
set -euo pipefail
out="${1:-/tmp/services-test}"
scene=ServicesTest
settle=4
rm -rf "$out/data"
. "$(dirname "$0")/scene-driver.sh"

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
