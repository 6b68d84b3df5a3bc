#!/usr/bin/env bash
# Drives the way into the game in a virtual screen with xdotool, from a fresh data folder: the initial scene
# (its privacy button pressed three times), the menu, the zone picker (zones 2 and 3 locked; Escape cancels it),
# the theme, rate-us, the settings pop-out closing by itself, signing in and out, the quit question (Escape and
# No close it, Yes ends the game with exit code 0 and the theme kept), a second start with the theme applied
# and the first zone's map; then a folder used once with --level 25 starting on the second zone's map. Each step
# waits for the log line that tells it happened, then writes a screenshot into the folder given (default
# /tmp/menu-test); the timings of the first start are read from the log's time stamps.
# Needs Debian's xvfb, xdotool, x11-apps and netpbm.
set -euo pipefail
out="${1:-/tmp/menu-test}"
options="--debug"
settle=0
rm -rf "$out"
. "$(dirname "$0")/scene-driver.sh"
# Seconds between the first log line holding A and the first holding B.
seconds_between() {
  python3 - "$log" "$1" "$2" <<'PY'
import sys, datetime
path, a, b = sys.argv[1:4]
def at(text):
    for line in open(path, encoding="utf-8"):
        if text in line:
            return datetime.datetime.fromisoformat(" ".join(line.split(" ")[:2]).rstrip("Z"))
    raise SystemExit(f"no line with {text!r}")
print(f"{(at(b) - at(a)).total_seconds():.2f}")
PY
}

# Window pixels of the 540 by 960 window.
initial="Initial has been loaded as 'root' scene."
menu="Menu has been loaded as 'root' scene."
ready="The menu waits for the player."

wait_for "$initial"
wait_for "Loading 'PlayerProfiler' ..."
shot 01-initial 0.3
for _ in 1 2 3; do click 270 860; done
wait_for "gravelisk.example/privacy" 3
shot 02-initial-privacy-pressed 0.1
wait_for "$ready"
shot 03-menu 0.2
echo "boot-up scene's first frame to the initial scene: $(seconds_between "'DispatchManager' has been initialized." "$initial") s; initial scene to the menu: $(seconds_between "$initial" "$menu") s"
wait_for "Opening localization scene on 'SettingsButtonController' since language is unknown." 1 5
# With no language chosen the language scene comes over the menu by itself: English is kept with its Apply.
wait_for "The language scene shows 'english' as the current language." 1 10
click 270 836
wait_for "Scene 'Localization' has been unloaded." 1 10

click 270 540
wait_for "The zone picker shows zones 1 open, 2 locked, 3 locked."
shot 04-zone-picker 0.1
key Escape
wait_for "The zone picker has closed."
shot 05-zone-picker-cancelled 0.1

click 105 680
wait_for "The menu's theme is creepy."
shot 06-theme-creepy 0.3

click 270 680
wait_for "gravelisk.example/store"
shot 07-rate-us 0.1

click 478 62
wait_for "The settings pop out."
shot 08-settings 0.4
wait_for "The settings close." 1 8
shot 09-settings-closed 0.4

click 435 680
wait_for "Facebook Services successfully initialized" 1 10
shot 10-sign-in-window 0.8
click 119 593
wait_for "logged into Facebook as"
shot 11-signed-in 1
click 435 680
wait_for "The menu asks whether to sign out."
shot 12-sign-out-question 0.8
click 175 570
wait_for "User successfully logged out from Facebook"
shot 13-signed-out 0.5

key Escape
wait_for "The menu asks whether to quit." 1
shot 14-quit-question 0.8
key Escape
wait_for "The quit question is answered No." 1
shot 15-quit-question-closed-by-escape 0.5
key Escape
wait_for "The menu asks whether to quit." 2
shot 16-quit-question-again 0.8
click 365 570
wait_for "The quit question is answered No." 2
shot 17-quit-question-closed-by-no 0.6
key Escape
wait_for "The menu asks whether to quit." 3
shot 18-quit-question-before-yes 0.8
click 175 570
status=0
wait "$program" || status=$?
echo "the game ended with exit code $status after Yes"
[ "$status" -eq 0 ] || exit 1
grep -q '"IsUsingCreepyTheme": 1' "$out/data/preferences.json" && echo "the creepy theme is kept in preferences.json"

restart "--debug"
wait_for "$ready" 1 60
shot 19-second-start-theme-kept 0.3
click 270 540
wait_for "The zone picker shows zones 1 open, 2 locked, 3 locked."
click 270 210
wait_for "Map1 has been loaded as 'root' scene." 1
shot 20-map-1 0.3
finish

rm -rf "$out/data"
restart "--level 25 --debug"
wait_for "Match has been loaded as 'root' scene." 1 60
shot 21-level-25 1
finish
restart "--debug"
wait_for "Map2 has been loaded as 'root' scene." 1 60
shot 22-second-zones-map 0.3
finish
echo "all $waited steps were logged"
