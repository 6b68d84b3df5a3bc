#!/usr/bin/env bash
# Drives the scenes over the menu, the maps and the match in a virtual screen with xdotool, each step waiting
# for the debug line that tells it happened before its screenshot goes into the folder given (default
# /tmp/stores-test):
#   the language scene opening by itself on a fresh data folder, German picked and applied, the gear's
#   language button, and preferences.json keeping German;
#   the power-up shop from the match's Store (coins from a push gift): the arrows across the eight products,
#   greyed at both ends, buys until too few coins grey the button, and one item-acquired line per power-up
#   bought in analytics.jsonl after closing;
#   map 1 (the folder's progress taken to level 3): buy coins, the in-app store's pouch confirmed in the purchase
#   window (+500 coins) and the store closed; the potion button's power-up shop over the map that plays on, one
#   power-up bought and the shop closed; the gear's language button over the map, English applied and then
#   German again, the map paused meanwhile and playing on after; a step entered at the end;
#   map 3 on a folder whose highest level is 52 with a network interface up: the rate-us question, its mark
#   50 in preferences.json, Escape closing it once.
# Needs Debian's xvfb, xdotool, x11-apps and netpbm.
set -euo pipefail
out="${1:-/tmp/stores-test}"
options="--debug"
settle=0
rm -rf "$out"
. "$(dirname "$0")/scene-driver.sh"

# Window pixels of the 540 by 960 window. The language scene's flags stand three to a row.
flag() { local i=$1; echo "$(( 110 + (i % 3) * 160 )) $(( 211 + (i / 3) * 158 ))"; }
german=5
apply="270 836"
gear="478 62"
language_button="478 160"

# 1. A fresh data folder: the language scene asks by itself, German is picked and applied.
wait_for "The language scene shows 'english' as the current language." 1 60
shot 01-language-by-itself 0.3
# shellcheck disable=SC2046 # the pixel is two words on purpose
click $(flag $german)
wait_for "The language scene marks 'german'."
shot 02-german-marked 0.2
# shellcheck disable=SC2086
click $apply
wait_for "The language scene applies 'german'."
wait_for "Scene 'Localization' has been unloaded."
shot 03-menu-in-german 0.5

# A push gift of 1,000 coins (each "c:" gives at most 100) for the shop.
mkdir -p "$out/data/inbox"
printf '{"opened": true, "data": {"gk_pm_strict": "true", "gk_pm_gifts": "%s"}}' "$(printf 'c:100;%.0s' $(seq 1 10))" >"$out/data/inbox/gift.json"
wait_for "1000 Münzen"

# 2. The gear's language button: the scene shows German as the current language; Escape applies it.
# shellcheck disable=SC2086
click $gear
wait_for "The settings pop out."
# shellcheck disable=SC2086
click $language_button
wait_for "The language scene shows 'german' as the current language."
shot 04-language-from-the-gear 0.3
key Escape
wait_for "The language scene applies 'german'." 2
wait_for "Scene 'Localization' has been unloaded." 2
finish
grep -q '"LocalizationId": 6' "$out/data/preferences.json" && echo "preferences.json keeps German"

# 3. The power-up shop from the match's Store, with the gift's coins.
restart "--level 1 --debug"
wait_for "The panel 'Presenter' waits for input." 1 60
shot 05-intro-panel 0.2
click 155 695
wait_for "The power-up shop waits for the player."
shot 06-shop-first-product 0.5
for product in 2 3 4 5 6 7 8; do
  click 450 440
  wait_for ", $product of 8."
  [ "$product" = 5 ] && { click 270 754; wait_for "Player has bought one unit of 'Cross' power-up"; shot 07-cross-bought 0.2; }
  [ "$product" = 6 ] && { click 270 754; click 270 754; wait_for "Player has bought one unit of 'Bomb' power-up" 2; shot 08-bombs-bought 0.2; }
done
shot 09-last-product-too-few-coins 0.2
key Escape
wait_for "Scene 'PowerUpStore' has been unloaded."
shot 10-shop-closed 0.5
finish
bought="$(grep -c '"event":"item_acquired"' "$out/data/analytics.jsonl" || true)"
echo "analytics.jsonl: $bought item-acquired lines"
grep '"event":"item_acquired"' "$out/data/analytics.jsonl"
[ "$bought" -eq 2 ] || { echo "Two item-acquired lines were expected" >&2; exit 1; }

# 4. Map 1: the folder's progress taken to level 3 (the game started in that level, closed by itself).
dotnet "$root/src/Gravelisk.Desktop/bin/Debug/net10.0/Gravelisk.Desktop.dll" --level 3 --frames 120 --seed 1 --data-dir "$out/data" >>"$out/program.log" 2>&1
restart "--debug"
buy_coins="384 902"
potion="58 800"
map_gear="482 902"
map_language="480 804"
pouch_buy="420 354"
store_close="472 128"
shop_buy="270 754"
english=0
wait_for "Map1 has been loaded as 'root' scene." 1 60
wait_for "Map steps in view: "
shot 11-map-in-german 0.5

# The in-app store over the paused map: the pouch confirmed in the purchase window adds 500 coins.
# shellcheck disable=SC2086
click $buy_coins
wait_for "The map is Paused"
wait_for "The in-app store waits for the player."
shot 12-inapp-store 0.5
# shellcheck disable=SC2086
click $pouch_buy
shot 13-purchase-window 1
click 118 628
wait_for "The in-app store granted 500 coins of 'coins_pouch'."
shot 14-pouch-granted 0.5
# shellcheck disable=SC2086
click $store_close
wait_for "Scene 'InAppStore' has been unloaded."
wait_for "The map is On" 2
shot 15-map-after-the-store 0.5

# The potion button's power-up shop lies over the map, which plays on; one power-up bought.
# shellcheck disable=SC2086
click $potion
wait_for "The power-up shop waits for the player."
shot 16-shop-over-the-map 0.5
# shellcheck disable=SC2086
click $shop_buy
wait_for "Player has bought one unit of '"
shot 17-power-up-bought 0.2
key Escape
wait_for "Scene 'PowerUpStore' has been unloaded."
shot 18-map-after-the-shop 0.5

# The gear's language button over the map: English applied, then German again; the map pauses meanwhile.
for round in english german; do
  # shellcheck disable=SC2086
  click $map_gear
  wait_for "The settings pop out." $([ $round = english ] && echo 1 || echo 2)
  sleep 0.6
  # shellcheck disable=SC2086
  click $map_language
  wait_for "The map is Paused" $([ $round = english ] && echo 2 || echo 3)
  if [ $round = english ]; then
    wait_for "The language scene shows 'german' as the current language."
    shot 19-language-over-the-map 0.3
    # shellcheck disable=SC2046
    click $(flag $english)
    wait_for "The language scene marks 'english'."
  else
    wait_for "The language scene shows 'english' as the current language."
    # shellcheck disable=SC2046
    click $(flag $german)
    wait_for "The language scene marks 'german'."
  fi
  # shellcheck disable=SC2086
  click $apply
  wait_for "The language scene applies '$round'."
  wait_for "Scene 'Localization' has been unloaded." $([ $round = english ] && echo 1 || echo 2)
  wait_for "The map is On" $([ $round = english ] && echo 3 || echo 4)
  shot "$([ $round = english ] && echo 20-map-in-english || echo 21-map-in-german-again)" 0.6
done
unpauses="$(grep -c "requested to unpause the map" "$log" || true)"
echo "unpause warnings on the map: $unpauses (the power-up shop's, over a map it did not pause)"
[ "$unpauses" -eq 1 ] || { echo "One unpause warning was expected" >&2; exit 1; }

# The map plays on: its current step enters the level.
step="$(grep -o "Map steps in view: .*" "$log" | tail -n 1 | tr ';' '\n' | grep -E "^ ?3 at " | sed 's/.* at //; s/,/ /')"
# shellcheck disable=SC2086
click $step
wait_for "Match has been loaded as 'root' scene."
shot 22-level-entered 1
finish
grep -q '"LocalizationId": 6' "$out/data/preferences.json" && echo "preferences.json keeps German"

# 5. Map 3 with level 52 the highest and the current one: the rate-us question over it, when a network interface is up.
dotnet "$root/src/Gravelisk.Desktop/bin/Debug/net10.0/Gravelisk.Desktop.dll" --level 52 --frames 120 --seed 1 --data-dir "$out/data" >>"$out/program.log" 2>&1
if ! ip -o link show up 2>/dev/null | grep -qv " lo:"; then
  echo "No network interface is up: the rate-us question is not asked; skipped"
else
  restart "--debug"
  wait_for "Map3 has been loaded as 'root' scene." 1 60
  wait_for "The rate-us question waits for the player (mark 50)."
  shot 23-rate-us-over-map-3 0.5
  key Escape
  wait_for "Scene 'RateUs' has been unloaded."
  shot 24-map-3-after-rate-us 0.5
  [ "$(grep -c "The rate-us question closes" "$log")" -eq 1 ] || { echo "The question was to close once" >&2; exit 1; }
  finish
  grep -q '"RateUsMark": 50' "$out/data/preferences.json" && echo "preferences.json holds RateUsMark 50"
fi

if grep -E '\[Error\]' "$out/data/gravelisk.log"; then echo "errors in the log" >&2; exit 1; fi
echo "all $waited steps were logged"
