# Shared by tools/playthrough.sh and tools/soak.sh (source it after tools/scene-driver.sh; not run alone): the
# steps of a player who waits on the game's --debug log lines, never on fixed times, with a failure that names the
# step it happened in; the map's steps, the match's board and the chains the log names.
# The step being played, named by every failure.
step_number=0 step_name="starting the game" from=1
# A step's waits read the log written since it began, or, given "on", since the step before began (for a step that
# goes on watching what the one before set off).
step() {
  step_number=$((step_number + 1)) step_name="$1"
  [ "${2:-}" = on ] || from=$(($(wc -l <"$log" 2>/dev/null || echo 0) + 1))
}
fail() { echo "${0##*/}: step $step_number ($step_name) failed: $*; see $log" >&2; exit "${failure_status:-1}"; }
trap 'fail "a command failed (line $LINENO)"' ERR
set -E
# A screenshot named after the step, once whatever the step waited for has settled for $1 seconds.
picture() { shot "$(printf '%02d' "$step_number")-$(echo "$step_name" | tr ' ' '-' | tr -cd 'A-Za-z0-9-')" "${1:-0.5}" >/dev/null; }

# The log written since the step began, counted whole (grep -q could cut tail off, which pipefail calls a
# failure). wait_for here reads only that part, in place of the driver's count of the whole log; its waits are
# long, since a loaded machine may take many seconds for a scene.
later() { tail -n "+$from" "$log" 2>/dev/null || true; }
count() { later | grep -cF -- "$1" || true; }
logged() { [ "$(count "$1")" -gt 0 ]; }
shows() { [ "$(later | grep -cE -- "$1" || true)" -gt 0 ]; }
wait_for() {
  local limit="${2:-90}" start=$SECONDS
  until logged "$1"; do
    [ $((SECONDS - start)) -lt "$limit" ] || fail "never logged within $limit s: $1"
    sleep 0.2
  done
}
# Clicks (x, y) every two seconds until the line is logged: a panel that still pops in takes no click.
click_until() {
  local start=$SECONDS
  until logged "$1"; do
    [ $((SECONDS - start)) -lt 90 ] || fail "never logged after clicking ($2, $3): $1"
    click "$2" "$3"
    for _ in $(seq 1 10); do logged "$1" && return 0; sleep 0.2; done
  done
}
# Starts the game again on the same data folder (the driver's restart) after moving the last run's log to
# run-N.log beside the data folder: the game opens its window before it starts a new log, and the waits must
# not read the old one.
runs=1
start_again() {
  [ ! -f "$log" ] || mv "$log" "$out/run-$runs.log"
  runs=$((runs + 1)) from=1
  restart "$1"
}

# Plays level $1 to its end, each move drawing the chain that `pick` sets from the newest notes, and waiting for
# the notes of the next move (their last line, or the end) before the next.
play() {
  local moves=0 seen chain
  until logged "The match is Ending"; do
    [ "$moves" -lt 60 ] || fail "level $1 did not end in 60 moves"
    seen="$(count ", three of each colour: ")"
    pick "$1"
    [ -n "$chain" ] || fail "no chain to play on level $1"
    draw "$chain"
    moves=$((moves + 1))
    local start=$SECONDS
    until [ "$(count ", three of each colour: ")" -gt "$seen" ] || logged "The match is Ending"; do
      [ $((SECONDS - start)) -lt 60 ] || fail "level $1 took no move after drawing: $chain"
      sleep 0.2
    done
  done
}
# The longest chain, to win.
longest() { later | grep -o "Level $1, a chain: .*" | tail -n 1 | sed 's/.*a chain: //' || true; }
# To lose: three of a colour the level's goal does not collect or has collected enough of, else of the goal's
# colour collected most so far, so that one colour the goal needs is collected only when the board offers nothing
# else. goal_colours prints the colours the goal leaves alone, then each colour it collects as colour:count.
goal_colours() {
  python3 - "$root/assets/data/game/levels/level_$(printf '%02d' "$1").json" <<'PY'
import json, sys
assets = json.load(open(sys.argv[1], encoding="utf-8"))["assets"]
level = next(a for a in assets if a["type"] == "LevelDefinition")
goal = next(a for a in assets if a["id"] == level["goal"])
counted = {e["id"]: e["count"] for e in goal.get("elementsToCollect", []) if e.get("isIncludedInLevel") and e.get("count", 0) > 0}
print(" ".join(str(c) for c in range(1, level["colors"] + 1) if c not in counted))
print(" ".join(f"{c}:{n}" for c, n in counted.items()))
PY
}
declare -A collected=()
losing() {
  local threes colour three best="" needed
  threes="$(later | grep -o "Level $1, three of each colour: .*" | tail -n 1 | sed 's/.*three of each colour: //' | tr ';' '\n' || true)"
  three_of() { echo "$threes" | grep -E "^ ?$1: " | sed "s/^ *$1: //" || true; }
  for colour in $idle_colours; do
    three="$(three_of "$colour")"
    [ -z "$three" ] || { chain="$three"; return 0; }
  done
  for needed in $goal_colours; do
    colour="${needed%:*}"
    three="$(three_of "$colour")"
    [ -n "$three" ] || continue
    if [ "${collected[$colour]:-0}" -ge "${needed#*:}" ]; then best="$colour" chain="$three"; break; fi
    if [ -z "$best" ] || [ "${collected[$colour]:-0}" -gt "${collected[$best]:-0}" ]; then best="$colour" chain="$three"; fi
  done
  if [ -n "$best" ]; then collected[$best]=$((${collected[$best]:-0} + 3)); else chain="$(longest "$1")"; fi
}
# The last "Map skulls shown" line: the skulls of every open step and the coins.
progress() { grep -o "Map skulls shown: .*" "$log" | tail -n 1 || true; }
