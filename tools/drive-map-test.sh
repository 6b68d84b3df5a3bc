#!/usr/bin/env bash
# Plays the zone maps in a virtual screen with xdotool and writes a screenshot after each step into the folder
# given (default /tmp/map-test; further arguments name the parts to play, all when none is given), waiting on the debug log's lines, never on fixed sleeps. The game is started
# with progress of its own in a data folder per part, so the initial scene opens the map of the current zone:
#   graveyard  map 1 at level 3: a walk to step 2 into its intro and back, a locked step, a press moved to
#              another step, the current step entered at once and back, the walk to step 3 into its level, won
#              (the longest chains), Back to the map (the walk to level 4 and its line), a drag and its glide,
#              the settings pop-out over a step, Escape;
#   boss       level 19 won as the highest, then Back: map 1 and the boss's line;
#   beaten     map 1 from level 5 with level 25 reached: the beaten boss grey with smoke, silent;
#   selector   the selector store (local-services.json): buy coins, the store selector, its Back;
#   shapes     a taller and a wider window: the map fills its width and never shows past its ends;
#   zones      the first levels of zones 2 and 3: their maps.
# Needs Debian's xvfb, xdotool, x11-apps, netpbm.
set -euo pipefail
base="${1:-/tmp/map-test}"
rm -rf "$base"
mkdir -p "$base"
root="$(cd "$(dirname "$0")/.." && pwd)"
game="$root/src/Gravelisk.Desktop"
dotnet build -c Release "$game" >/dev/null

# A data folder with the levels up to $2 unlocked: the game started in that level and closed at once.
# English is chosen before, as by a player with progress, so that the settings pop-out asks for no language.
progress() {
  mkdir -p "$1"
  [ -e "$1/preferences.json" ] || printf '%s' '{"ProfileVersion": "1.2.0.0", "LocalizationId": 1}' >"$1/preferences.json"
  [ -z "${3:-}" ] || printf '%s' "$3" >"$1/local-services.json"
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$game/bin/Release/net10.0/Gravelisk.Desktop.dll" --data-dir "$1" --level "$2" --frames 120 --seed 1 >/dev/null 2>&1
}

# One part: the game in its own virtual screen on a prepared data folder ($out/data).
part() {
  out="$base/$1"
  options="--debug"
  settle=1
  # shellcheck source=tools/scene-driver.sh
  . "$root/tools/scene-driver.sh"
  from=1
}
# The log written since the mark ($from), waited on line by line.
mark() { from=$(($(wc -l <"$out/program.log") + 1)); }
later() { tail -n "+$from" "$out/program.log"; }
wait_for() {
  for _ in $(seq 1 160); do later | grep -q -- "$1" && return 0; sleep 0.25; done
  echo "Never logged: $1; see $out/program.log" >&2; exit 1
}
# Clicks (x, y) once a second until the line is logged: a panel that still pops in takes no click.
click_until() {
  for _ in $(seq 1 20); do click "$2" "$3"; for _ in 1 2 3 4; do later | grep -q -- "$1" && return 0; sleep 0.25; done; done
  echo "Never logged after clicking ($2, $3): $1; see $out/program.log" >&2; exit 1
}
# A drag released while still moving, so that the map glides on.
fling() {
  xdotool mousemove --window "$window" "$1" "$2"; sleep 0.1; xdotool mousedown 1; sleep 0.05
  # A move at least every frame, and the release right after the last one: a frame without movement stops the glide.
  for step in $(seq 1 20); do
    xdotool mousemove --window "$window" $(( $1 + ($3 - $1) * step / 20 )) $(( $2 + ($4 - $2) * step / 20 ))
    [ "$step" = 20 ] || sleep 0.01
  done
  xdotool mouseup 1
}
# The window pixel of step $1 in the last "Map steps in view" line.
step_at() { grep -o "Map steps in view: .*" "$out/program.log" | tail -n 1 | tr ';' '\n' | grep -E "^ ?$1( locked)? at " | sed 's/.* at //; s/,/ /'; }
tap_step() { local x y; read -r x y <<<"$(step_at "$1")"; [ -n "$x" ] || { echo "Step $1 is not in view" >&2; exit 1; }; click "$x" "$y"; }

# The match's board: 520 by 600 pixels centred at (270, 490), 9.5 board units high (as tools/drive-match-test.sh).
board_pixel() { awk -v x="$1" -v y="$2" 'BEGIN { printf "%d %d", 270 + x * 63.16, 490 - y * 63.16 }'; }
draw() {
  local first=1 px py
  for cell in $1; do
    read -r px py <<<"$(board_pixel "${cell%,*}" "${cell#*,}")"
    xdotool mousemove --window "$window" "$px" "$py"; sleep 0.12
    if [ "$first" = 1 ]; then xdotool mousedown 1; sleep 0.12; first=0; fi
  done
  xdotool mouseup 1
}
# Plays level $1 from its intro panel with the longest chain of each move until it is won; a lost round
# (the longest chain is no strategy for a boss's level) is played again from the game-over panel's retry.
win() {
  for _ in 1 2 3 4 5; do
    wait_for "The match is Initializing"
    click_until "The match is Introducting" 270 600
    wait_for "Level $1, a chain: "
    for _ in $(seq 1 40); do
      local seen chain
      seen="$(later | grep -c ", a chain: ")"
      chain="$(later | grep -o ', a chain: .*' | tail -n 1 | sed 's/.*a chain: //')"
      draw "$chain"
      for _ in $(seq 1 40); do
        [ "$(later | grep -c ", a chain: ")" -gt "$seen" ] && break
        later | grep -q "The match is Ending" && break
        sleep 0.25
      done
      later | grep -q "The match is Ending" && break
    done
    later | grep -q "The match is Ending (1)" && return 0
    later | grep -q "The match is Ending (0)" || break
    mark; click_until "The match is Initializing" 270 567
  done
  echo "Level $1 was not won; see $out/program.log" >&2; exit 1
}
finish() {
  if grep -E '\[Error\]' "$out/program.log"; then echo "errors in $out/program.log" >&2; exit 1; fi
  kill "$program" 2>/dev/null || true; wait "$program" 2>/dev/null || true
  kill "$xvfb" 2>/dev/null || true; trap - EXIT
}

# --- map 1, level 3 -----------------------------------------------------------------------------------------
graveyard() {
progress "$base/graveyard/data" 3
part graveyard
wait_for "Map1 has been loaded as 'root' scene."
wait_for "Map steps in view: "
shot 01-map 0.3
mark; tap_step 2
wait_for "The map's marker walks from step 3 to step 2."
# The two shots start together, so that their pictures are taken 0.25 s apart whatever each takes to write.
shot 02-walking-a 0.05 & first=$!
shot 03-walking-b 0.3 & second=$!
wait "$first" "$second"
wait_for "Match has been loaded as 'root' scene."
wait_for "The match is Initializing"
shot 04-intro 1
mark; click_until "The match is Leaving" 380 686
wait_for "Map1 has been loaded as 'root' scene."
wait_for "Map steps in view: "
shot 05-back-on-the-map 0.3
mark; tap_step 5; shot 06-locked-step-tapped 1
# The current level is 2 now, the level chosen before.
read -r x1 y1 <<<"$(step_at 2)"; read -r x2 y2 <<<"$(step_at 3)"
drag "$x1" "$y1" "$x2" "$y2"; shot 07-press-moved 1
if later | grep -q "The map is Leaving"; then echo "A locked step or a moved press left the map" >&2; exit 1; fi
tap_step 2
wait_for "Match has been loaded as 'root' scene."
if later | grep -q "The map's marker walks"; then echo "The current level's step walked the marker" >&2; exit 1; fi
shot 08-current-entered-at-once 0.5
wait_for "The match is Initializing"
mark; click_until "The match is Leaving" 380 686
wait_for "Map1 has been loaded as 'root' scene."
wait_for "Map steps in view: "
mark; tap_step 3
wait_for "The map's marker walks from step 2 to step 3."
wait_for "Match has been loaded as 'root' scene."
win 3
shot 09-won 3
mark; click_until "The match is Leaving" 170 695
wait_for "Map1 has been loaded as 'root' scene."
wait_for "The map is On (1)."
shot 10-unlock-walk 0.3
wait_for "The map's bubble says 'map_level_unlocked'."
shot 11-level-unlocked 0.6
wait_for "Map steps in view: "
shot 12-level-4-to-choose 1.5
mark; fling 270 250 270 750; shot 13-flung 0.05 & first=$!
shot 14-gliding 0.3 & second=$!
wait "$first" "$second"
shot 15-glide-over 1.2; shot 16-still 0.8
click 484 902; shot 17-settings-open 0.8
click 308 804; shot 18-pop-out-clicked 1
if later | grep -q "The map is Leaving"; then echo "A click on the pop-out reached the trail" >&2; exit 1; fi
mark; key Escape
wait_for "Menu has been loaded as 'root' scene."
shot 19-menu 0.5
finish
}

# --- the boss: level 19 won as the highest ---------------------------------------------------------------------
boss() {
progress "$base/boss/data" 19
part boss
wait_for "Map1 has been loaded as 'root' scene."
wait_for "Map steps in view: "
shot 01-map-at-19 0.3
mark; tap_step 19
wait_for "Match has been loaded as 'root' scene."
win 19
shot 02-won 3
mark; click_until "The match is Leaving" 170 695
wait_for "Map1 has been loaded as 'root' scene."
wait_for "The map's bubble says 'map_boss_1'."
shot 03-boss-speaks 1.5
wait_for "The map's bubble says 'map_level_unlocked'."
shot 04-then-the-host 0.6
finish
}

# --- a later visit of a beaten boss: level 25 reached, map 1 from level 5 -----------------------------------------
beaten() {
progress "$base/beaten/data" 25
progress "$base/beaten/data" 5
part beaten
wait_for "Map1 has been loaded as 'root' scene."
wait_for "Map steps in view: "
fling 270 200 270 860; sleep 1.5; fling 270 200 270 860
shot 01-boss-grey-with-smoke 2.5
if later | grep -q "The map's bubble says 'map_boss_1"; then echo "A beaten boss spoke on a later visit" >&2; exit 1; fi
finish
}

# --- the selector store ------------------------------------------------------------------------------------------
selector() {
progress "$base/selector/data" 4 '{"storeKind": "XiaomiMiPay"}'
part selector
wait_for "Map1 has been loaded as 'root' scene."
wait_for "Map steps in view: "
mark; click 384 902
wait_for "The map is Paused (0)."
shot 01-store-selector 1
click 270 600
wait_for "The map is On (0)."
shot 02-back-on-the-map 0.5
finish
}

# --- a taller and a wider window --------------------------------------------------------------------------------
shapes() {
progress "$base/shapes/data" 8
part shapes
wait_for "Map1 has been loaded as 'root' scene."
wait_for "Map steps in view: "
shot 01-design 0.3
for size in "470 1000" "1000 560"; do
  read -r w h <<<"$size"
  # Moved to the screen's corner, so that the whole of a wide window lies on the screen the shots are cut from.
  xdotool windowsize "$window" "$w" "$h"; xdotool windowmove "$window" 0 0; shot "02-${w}x${h}" 1.5
  fling 200 200 200 $((h - 100)); shot "03-${w}x${h}-top" 2.5
  fling 200 $((h - 100)) 200 100; fling 200 $((h - 100)) 200 100; shot "04-${w}x${h}-bottom" 2.5
done
finish
}

# --- zones 2 and 3 ---------------------------------------------------------------------------------------------
zones() {
for zone in 2 3; do
  progress "$base/zone$zone/data" $(( (zone - 1) * 20 + 1 ))
  part "zone$zone"
  wait_for "Map$zone has been loaded as 'root' scene."
  wait_for "Map steps in view: "
  shot 01-map 0.5
  finish
done
}

for name in "${@:2}"; do
  case "$name" in graveyard | boss | beaten | selector | shapes | zones) ;; *) echo "No part '$name': graveyard, boss, beaten, selector, shapes, zones." >&2; exit 2 ;; esac
done
for name in ${2:+"${@:2}"}; do "$name"; done
[ -n "${2:-}" ] || { graveyard; boss; beaten; selector; shapes; zones; }
echo "done: $base"
