#!/usr/bin/env bash
# Plays the game for MINUTES in a virtual screen with xdotool, waiting on its --debug log lines: round after round
# through the three zones' maps (the menu, the zone picker, a map, an open step), each level played with the
# longest chains, paused and resumed on the way, with a power-up from a push gift used; on the map by turns the
# in-app store, the power-up shop (a unit bought) and the language scene (German and English by turns); and a
# quit through the quit question and a new start every ten minutes. The game's run
# stats (a line every 30 s: the GC heap, the process's memory, the slowest frame) and the program's memory read
# from /proc every 30 s go into samples.csv in the folder given (default /tmp/soak), with a screenshot per round.
# It fails on an error or exception line in the log, a frame over 250 ms outside scene loads, memory growing more
# than 10 % between the first and the last third of the samples (the medians), or a step the game never answered (the game is
# then started again, and the soak goes on to its end so that its figures are whole). Memory is judged as the live
# heap (what a full collection keeps, made on each stats line: the whole heap's figure saws by hundreds of megabytes with
# garbage) and the working set, leaving out each run's first two minutes, in which every zone's art is loaded
# and the collector sizes its generations.
# Needs Debian's xvfb, xdotool, x11-apps and netpbm.
set -euo pipefail
minutes="${1:?usage: tools/soak.sh MINUTES [DIR]}"
out="${2:-/tmp/soak}"
rm -rf "$out"
mkdir -p "$out/data"
root="$(cd "$(dirname "$0")/.." && pwd)"

# Every zone open: a run started in the first level of the third zone, closed after a few frames.
# The Release build, as a player has it (its --debug lines drive the steps).
configuration=Release
dotnet build "$root/src/Gravelisk.Desktop" -c Release -nologo -v q >"$out/build.log" 2>&1 || { echo "The build failed; see $out/build.log" >&2; exit 1; }
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$root/src/Gravelisk.Desktop/bin/Release/net10.0/Gravelisk.Desktop.dll" \
  --level 41 --frames 120 --seed 1 --data-dir "$out/data" >"$out/prepare.log" 2>&1
rm -f "$out/data/gravelisk.log" "$out/data/gravelisk.log.1"
# Power-ups to use: ten units each of extra moves and extra time (the match bar's first button, by the level's limit).
printf '{"opened": true, "data": {"gk_pm_strict": "true", "gk_pm_gifts": "%s"}}' "$(printf 'b:0;b:1;%.0s' $(seq 1 10))" >"$out/data/inbox/power-ups.json"

options="--debug"
settle=0
# shellcheck source=tools/scene-driver.sh
. "$root/tools/scene-driver.sh"
# shellcheck source=tools/play-steps.sh
. "$root/tools/play-steps.sh"

ends=$((SECONDS + minutes * 60))
restarted=$SECONDS
stalls=0
round=0

# The process's memory (VmRSS, MB) beside the game's own stats line, every 30 s, until the soak ends.
echo "seconds,rss_mb" >"$out/rss.csv"
sampler() {
  local started=$SECONDS pid
  while [ $SECONDS -lt "$ends" ]; do
    pid="$(cat "$out/program.pid" 2>/dev/null || true)"
    [ -z "$pid" ] || awk -v t=$((SECONDS - started)) '/^VmRSS:/ { printf "%d,%.1f\n", t, $2 / 1024 }' "/proc/$pid/status" >>"$out/rss.csv" 2>/dev/null || true
    sleep 30
  done
}
echo "$program" >"$out/program.pid"
sampler &
sampler_pid=$!

# Goes from wherever the game stands to the menu: the back key, again every few seconds while the scene still
# opens (it takes none before); a key that reached the menu too asks the quit question, which is answered No.
# Whether the standard advert after a match has started and not ended (from the analytics file).
advert_playing() {
  local file="$out/data/analytics.jsonl" started ended
  started="$(grep -c '"event":"ad_start".*"OnGameOver":true' "$file" || true)"
  ended="$(grep -cE '"event":"ad_(complete|skip)".*"OnGameOver":true,"WasAdAvailable":true|"event":"ad_complete".*"OnGameOver":true' "$file" || true)"
  [ "$started" -gt "$ended" ]
}
# "open" while the zone picker shows over the menu last loaded.
zone_picker() {
  awk '/Menu has been loaded as .root. scene\./ { state = "closed" } /The zone picker shows zones/ { state = "open" } /The zone picker has closed\./ { state = "closed" } END { print state }' "$log"
}
root_scene() { grep -o "[A-Za-z0-9]* has been loaded as 'root' scene." "$log" | tail -n 1 | cut -d' ' -f1 || true; }
to_menu() {
  local start=$SECONDS
  if [ "$(root_scene)" != Menu ]; then
    until logged "Menu has been loaded as 'root' scene."; do
      [ $((SECONDS - start)) -lt 90 ] || fail "the back key never led to the menu"
      key Escape
      for _ in $(seq 1 20); do logged "Menu has been loaded as 'root' scene." && break; sleep 0.2; done
    done
    wait_for "The menu waits for the player."
  fi
  # A lost level's Back reaches the menu with the advert playing and the zone picker open: both are let be
  # first (the advert to its end, the picker closed by the back key), so that the next key is the menu's.
  local start=$SECONDS
  while advert_playing && [ $((SECONDS - start)) -lt 30 ]; do sleep 0.5; done
  if [ "$(zone_picker)" = open ]; then
    key Escape
    wait_more "The zone picker has closed." 0 20 || true
  fi
  sleep 1
  if logged "The menu asks whether to quit."; then
    wait_for "The panel 'Quit' waits for input."
    key Escape
    wait_for "The quit question is answered No."
  fi
}

# One round: zone $1's map from the menu, maybe the store, an open step, its level played to its end and back.
play_round() {
  local zone=$1 steps x y level adverts=""
  step "round $round: menu"
  to_menu
  step "round $round: zone $zone"
  click_until "The zone picker shows zones" 270 540
  click_until "Map$zone has been loaded as 'root' scene." 270 $((195 + (zone - 1) * 285))
  wait_for "Map steps in view: "
  wait_for "The map is On (0)."
  case $((round % 3)) in
    0)
      # The in-app store over the paused map, closed by its bones.
      step "round $round: in-app store" on
      click_until "The in-app store waits for the player." 384 902
      picture 0.5
      step "round $round: in-app store closed"
      click_until "Scene 'InAppStore' has been unloaded." 472 128
      ;;
    1)
      # The power-up shop over the map: one unit bought while the coins last, then Escape.
      step "round $round: power-up shop" on
      click_until "The power-up shop waits for the player." 58 800
      click 270 754
      picture 0.5
      step "round $round: power-up shop closed"
      key Escape
      wait_for "Scene 'PowerUpStore' has been unloaded."
      ;;
    2)
      # The language scene over the map: German and English by turns.
      local language=german flag="430 369"
      [ $((round % 2)) = 0 ] || { language=english flag="110 211"; }
      step "round $round: $language" on
      click_until "The settings pop out." 482 902
      click_until "The language scene shows " 480 804
      # shellcheck disable=SC2086 # the pixel is two words
      click_until "The language scene marks '$language'." $flag
      click_until "The language scene applies '$language'." 270 836
      wait_for "Scene 'Localization' has been unloaded."
      picture 0.5
      ;;
  esac
  step "round $round: step" on
  steps="$(grep -o "Map steps in view: .*" "$log" | tail -n 1 | sed "s/^Map steps in view: //" | tr ';' '\n' | grep -v locked | sed 's/^ *//' | cut -d' ' -f1)"
  level="$(echo "$steps" | shuf -n 1 --random-source=<(yes "$round"))"
  tap_step "$level"
  wait_for "Match has been loaded as 'root' scene."
  wait_for "The panel 'Presenter' waits for input."
  step "round $round: level $level"
  click_until "The match is Introducting" 270 600
  wait_for "Level $level, a chain: "
  pick() {
    local made
    made="$(count ", three of each colour: ")"
    # A pause now and then (the back key, resumed by the back key or the panel's Play).
    if [ $((made % 5)) = 2 ] && ! logged "The match is Ending"; then
      local playing paused
      playing="$(count "The match is Playing")" paused="$(count "The panel 'Pause' waits for input.")"
      key Escape
      if wait_more "The panel 'Pause' waits for input." "$paused" 20; then
        picture 0.2
        if [ $((made % 2)) = 0 ]; then key Escape; else click 270 570; fi
        wait_more "The match is Playing" "$playing" 60 || fail "the match did not play on after its pause"
      fi
    fi
    # The extra-moves or extra-time power-up, once a round while the gift's units last.
    if [ "$made" = 3 ] && [ "$round" -le 9 ]; then click 48 900; fi
    chain="$(longest "$1")"
  }
  play "$level"
  step "round $round: end of level $level" on
  if logged "The match is Ending (1)"; then
    wait_for "The panel 'Completed' waits for input."
    picture 0.5
    click_until "The match is Leaving" 170 695
  else
    wait_for "The panel 'GameOver' waits for input."
    picture 0.5
    adverts="$(grep -c '"event":"ad_start"' "$out/data/analytics.jsonl" || true)"
    # Back leads to the menu.
    click_until "The match is Leaving" 375 660
  fi
  wait_for "has been loaded as 'root' scene."
  # Leaving a lost level may play the standard advert (5 s), watched to its end.
  if [ -n "${adverts:-}" ] && [ "$(grep -c '"event":"ad_start"' "$out/data/analytics.jsonl" || true)" -gt "$adverts" ]; then
    wait_quietly "Video completed! (standard)" 30 || true
  fi
}
# Waits answering false rather than failing: for a line, or for more than N of a line, within LIMIT seconds.
wait_more() {
  local start=$SECONDS
  until [ "$(count "$1")" -gt "$2" ]; do [ $((SECONDS - start)) -lt "${3:-20}" ] || return 1; sleep 0.2; done
}
wait_quietly() { wait_more "$1" 0 "${2:-20}"; }

# Through the quit question, then a new start on the same folder.
quit_and_restart() {
  step "quit"
  to_menu
  key Escape
  wait_for "The panel 'Quit' waits for input."
  local start=$SECONDS
  while kill -0 "$program" 2>/dev/null; do
    [ $((SECONDS - start)) -lt 90 ] || fail "the game did not end after Yes"
    logged "The quit question is answered Yes." || click 175 570 2>/dev/null || true
    sleep 1
  done
}
started() {
  restarted=$SECONDS
  echo "$program" >"$out/program.pid"
  wait_for "has been loaded as 'root' scene." 120
}

started
while [ $SECONDS -lt "$ends" ]; do
  round=$((round + 1))
  if ! (play_round $(((round - 1) % 3 + 1))) 2>>"$out/stalls.log"; then
    stalls=$((stalls + 1))
    echo "round $round stalled; the game is started again" >>"$out/stalls.log"
    shot "stall-$round" 0 >/dev/null || true
    finish
    start_again "--debug"
    started
    continue
  fi
  if [ $((SECONDS - restarted)) -ge 600 ]; then
    if (quit_and_restart) 2>>"$out/stalls.log"; then
      wait "$program" || { stalls=$((stalls + 1)); echo "the game ended with an error after Yes" >>"$out/stalls.log"; }
    else
      stalls=$((stalls + 1))
      finish
    fi
    start_again "--debug"
    started
  fi
done
kill "$sampler_pid" 2>/dev/null || true
finish
mv "$log" "$out/run-$runs.log"
trap - ERR

# The figures: every run's stats lines in order, with the process's memory beside them.
python3 "$root/tools/soak-figures.py" "$out" "$stalls" "$round"
