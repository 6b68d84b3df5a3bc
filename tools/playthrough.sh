#!/usr/bin/env bash
# Plays the game as a newcomer would, in a virtual screen with xdotool, from an empty data folder and no options
# but --debug (whose log lines the steps wait on): the initial scene, the menu and the language it asks for,
# Play, zone 1, step 1, its match won with the chains the log names, the completed panel, Back to the map (the
# marker walks to step 2), step 2 lost by playing colours its goal has no use for, Try again, Back, the advert,
# the in-app store's pouch, a power-up bought in the shop, the language scene (German, then English again),
# Escape to the menu, the quit question and Yes. Then it starts the game again on the same folder and checks
# that level 2 is open, that level 1's skulls and the coins are as they were, and that the game speaks English. Each step waits for the log line that tells it
# happened (never a fixed time) and writes a screenshot NN-step.png into the folder given (default
# /tmp/playthrough); a step that fails names itself and the script exits non-zero.
# Needs Debian's xvfb, xdotool, x11-apps and netpbm.
set -euo pipefail
out="${1:-/tmp/playthrough}"
rm -rf "$out"
mkdir -p "$out"
options="--debug"
settle=0
configuration=Release
# shellcheck source=tools/scene-driver.sh
. "$(dirname "$0")/scene-driver.sh"
# shellcheck source=tools/play-steps.sh
. "$(dirname "$0")/play-steps.sh"

step "initial scene"
wait_for "Initial has been loaded as 'root' scene."
picture 0.3

step "menu" on
wait_for "The menu waits for the player."
picture 0.3

step "language asked" on
# A first start asks for the language over the menu, English marked; its OK keeps it.
wait_for "The language scene shows 'english' as the current language."
picture 0.5
click_until "Scene 'Localization' has been unloaded." 270 836
picture 0.5

step "play"
click_until "The zone picker shows zones 1 open, 2 locked, 3 locked." 270 540
picture 0.3

step "zone 1"
click_until "Map1 has been loaded as 'root' scene." 270 210
wait_for "Map steps in view: "
shows "Map steps in view: 1 at .*; 2 locked at " || fail "a new player's map does not show step 1 open and step 2 locked"
picture 0.3

step "step 1"
tap_step 1
wait_for "Match has been loaded as 'root' scene."
wait_for "The panel 'Presenter' waits for input."
picture 0.3

step "match"
click_until "The match is Introducting" 270 600
wait_for "Level 1, a chain: "
pick() { chain="$(longest "$1")"; }
play 1
logged "The match is Ending (1)" || fail "level 1 was not won"
picture 0.3

step "completed" on
wait_for "The panel 'Completed' waits for input."
picture 1

step "back to the map"
click_until "The match is Leaving" 170 695
wait_for "Map1 has been loaded as 'root' scene."
wait_for "The map is On (1)."
picture 0.2

step "marker walks to step 2" on
wait_for "The map's bubble says 'map_level_unlocked'."
wait_for "Map steps in view: "
shows "Map steps in view: 1 at .*; 2 at .*; 3 locked at " || fail "level 2 is not open after level 1 was won"
won="$(progress)"
echo "$won" | grep -qE "Map skulls shown: 1: [123]; 2: 0\. Coins: [1-9]" || fail "the map shows no skulls or coins for level 1: $won"
picture 0.5

step "step 2"
tap_step 2
wait_for "Match has been loaded as 'root' scene."
wait_for "The panel 'Presenter' waits for input."
picture 0.3

step "lost level"
click_until "The match is Introducting" 270 600
wait_for "Level 2, three of each colour: "
{ read -r idle_colours; read -r goal_colours; } < <(goal_colours 2)
pick() { losing "$@"; }
play 2
# The one failure the board's luck can bring: exit status 3, which CI answers by playing again from the start.
logged "The match is Ending (0)" || failure_status=3 fail "level 2 was not lost (the board offered only the goal's colours too often)"
wait_for "The panel 'GameOver' waits for input."
picture 0.5

step "try again"
click_until "The match is Initializing" 270 567
wait_for "The panel 'Presenter' waits for input."
picture 0.3

step "back"
click_until "The match is Leaving" 380 686
wait_for "Map1 has been loaded as 'root' scene."
wait_for "Map steps in view: "
lost="$(progress)"
[ "$lost" = "$won" ] || fail "the lost level changed the skulls or coins: $won, then $lost"
picture 0.5

step "advert after the lost level" on
# Leaving a lost level plays the standard advert when one is ready (the stand-in's 5 s video): watched to its end.
analytics="$out/data/analytics.jsonl"
start=$SECONDS
until grep -qE '"event":"ad_(start|skip)".*"OnGameOver":true' "$analytics" 2>/dev/null; do
  [ $((SECONDS - start)) -lt 90 ] || fail "leaving the lost level neither played nor skipped the advert"
  sleep 0.2
done
if grep -q '"event":"ad_start".*"OnGameOver":true' "$analytics"; then
  picture 1
  wait_for "Video completed! (standard)"
fi
picture 0.5

step "in-app store"
click_until "The in-app store waits for the player." 384 902
picture 0.5

step "pouch bought"
# The pouch's price opens the purchase stand-in's window; its Confirm grants the coins.
click_until "Purchasing product on 'InAppsManager', asynchronously: 'coins_pouch'." 420 354
click_until "The in-app store granted 500 coins of 'coins_pouch'." 118 628
picture 0.5

step "in-app store closed"
click_until "Scene 'InAppStore' has been unloaded." 472 128
wait_for "The map is On"
picture 0.5

step "power-up shop"
click_until "The power-up shop waits for the player." 58 800
picture 0.5

step "power-up bought"
click_until "Player has bought one unit of '" 270 754
picture 0.3

step "power-up shop closed"
key Escape
wait_for "Scene 'PowerUpStore' has been unloaded."
picture 0.5

# The gear's language button over the map: German, then English again.
for language in german english; do
  step "language $language"
  click_until "The settings pop out." 482 902
  click_until "The language scene shows " 480 804
  if [ "$language" = german ]; then flag="430 369"; else flag="110 211"; fi
  # shellcheck disable=SC2086 # the pixel is two words
  click_until "The language scene marks '$language'." $flag
  click_until "The language scene applies '$language'." 270 836
  wait_for "Scene 'Localization' has been unloaded."
  wait_for "Map skulls shown: "
  picture 0.5
done
before="$(progress)"

step "escape to the menu"
key Escape
wait_for "Menu has been loaded as 'root' scene."
wait_for "The menu waits for the player."
picture 0.3

step "quit question"
key Escape
wait_for "The menu asks whether to quit."
wait_for "The panel 'Quit' waits for input."
picture 0.3

step "yes"
# The click that answers ends the game; one that comes while the question still pops in is clicked again.
start=$SECONDS
while kill -0 "$program" 2>/dev/null; do
  [ $((SECONDS - start)) -lt 90 ] || fail "the game did not end after Yes"
  logged "The quit question is answered Yes." || click 175 570 2>/dev/null || true
  sleep 1
done
status=0
wait "$program" || status=$?
[ "$status" -eq 0 ] || fail "the game ended with exit code $status after Yes"
logged "The quit question is answered Yes." || fail "the game ended without the quit question's Yes"

step "restart"
start_again "--debug"
wait_for "Map1 has been loaded as 'root' scene." 120
wait_for "Map steps in view: "
picture 0.5

step "level 2 open" on
shows "Map steps in view: 1 at .*; 2 at .*; 3 locked at " || fail "level 2 is not open after the restart"
picture 0

step "skulls and coins kept" on
after="$(progress)"
[ "$after" = "$before" ] || fail "the skulls or coins changed over the restart: $before, then $after"
echo "kept: ${after#Map skulls shown: }"
picture 0

step "english" on
language="$(python3 -c 'import json, sys
try: print(json.load(open(sys.argv[1], encoding="utf-8")).get("LocalizationId", 0))
except FileNotFoundError: print(0)' "$out/data/preferences.json")"
[ "$language" = 1 ] || fail "the language stored is $language, not English (1)"
logged "since language is unknown" && fail "the second start asked for the language again"
picture 0

finish
trap - ERR
if grep -E '\[Error\]' "$log" "$out"/run-*.log; then echo "playthrough: errors in the log" >&2; exit 1; fi
echo "playthrough: all $step_number steps passed; screenshots in $out"
