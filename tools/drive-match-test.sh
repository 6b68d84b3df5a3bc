#!/usr/bin/env bash
# Plays a match in a virtual screen with xdotool, drawing the chains the game names in its debug log, and
# writes a screenshot after each step into the folder given (default /tmp/match-test). The second argument
# picks what is played:
#   play  the first level: the intro panel's Play, the intro, a drag through the hinted chain, Escape to pause
#         and the pause panel's Play to resume (the default);
#   win   the third level (a score to reach), the longest chain each move until the completed panel shows,
#         then the recorded GIF is decoded;
#   lose  the ninth level (limited by time), left alone until time is up and the game-over panel shows.
# After win and lose the end panel's Next (the fourth level) or Try again (the ninth again) is pressed and the
# next round is played to its first accepted move: its hinted chain drawn, and the board's next hint written.
# Needs Debian's xvfb, xdotool, x11-apps, netpbm (and imagemagick for the GIF check).
set -euo pipefail
out="${1:-/tmp/match-test}"
mode="${2:-play}"
case "$mode" in
  play) level=1 ;;
  win) level=3 ;;
  lose) level=9 ;;
  *) echo "Unknown scenario '$mode': play, win or lose." >&2; exit 2 ;;
esac
out="$out/$mode"
rm -rf "$out"
options="--level $level --debug"
settle=4
. "$(dirname "$0")/scene-driver.sh"

notes() { grep -c "$1" "$out/program.log" || true; }
# The newest chain of a kind ("the hint" or "a chain") once more than $2 of them were written.
next_chain() {
  for _ in $(seq 1 60); do
    if [ "$(notes ", $1: ")" -gt "$2" ]; then grep -o ", $1: .*" "$out/program.log" | tail -n 1 | sed "s/.*$1: //"; return 0; fi
    grep -q "The match is Ending" "$out/program.log" && return 1
    sleep 0.25
  done
  return 1
}

shot 01-intro-panel 2
click 270 605; shot 02-intro 1.2
chain="$(next_chain "the hint" 0)" || { echo "The match never started; see $out/program.log" >&2; exit 1; }
shot 03-playing 1.5

case "$mode" in
  play)
    echo "hint: $chain"
    draw "$chain" hold; shot 04-chain-drawn 0.2
    xdotool mouseup 1; shot 05-chain-released 0.3
    shot 06-after-move 2.5
    key Escape; shot 07-paused 1.5
    click 270 570; shot 08-resumed 1.5
    ;;
  win)
    for move in $(seq 1 30); do
      seen="$(notes ", a chain: ")"
      chain="$(grep -o ', a chain: .*' "$out/program.log" | tail -n 1 | sed 's/.*a chain: //')"
      [ -n "$chain" ] || break
      draw "$chain"
      [ "$move" = 1 ] && shot 04-first-move 0.3
      next_chain "a chain" "$seen" >/dev/null || break
    done
    grep -q "The match is Ending (1)" "$out/program.log" || { echo "The level was not won; see $out/program.log" >&2; exit 1; }
    shot 05-ending 1
    shot 06-completed 25
    gif="$out/data/capture.gif"
    [ -s "$gif" ] || { echo "No recording at $gif" >&2; exit 1; }
    frames="$(identify "$gif" | wc -l)"
    echo "GIF: $gif, $frames frames"
    [ "$frames" -gt 1 ] || { echo "The GIF does not decode into frames" >&2; exit 1; }
    convert "$gif[20]" "$out/07-gif-frame.png"
    ;;
  lose)
    for _ in $(seq 1 130); do
      grep -q "The match is Ending (0)" "$out/program.log" && break
      sleep 1
    done
    grep -q "The match is Ending (0)" "$out/program.log" || { echo "The level did not end as lost; see $out/program.log" >&2; exit 1; }
    shot 04-time-up 1
    shot 05-game-over 4
    ;;
esac
# The next round, from the end panel to its first accepted move; only the log written after the press counts.
if [ "$mode" != play ]; then
  from=$(($(wc -l <"$out/program.log") + 1))
  later() { tail -n "+$from" "$out/program.log"; }
  wait_for() {
    for _ in $(seq 1 80); do later | grep -q "$1" && return 0; sleep 0.25; done
    echo "Never logged after the end panel: $1; see $out/program.log" >&2; exit 1
  }
  if [ "$mode" = win ]; then next=$((level + 1)); click 370 700; else next=$level; click 270 567; fi
  wait_for "The match is Initializing"
  shot next-01-intro-panel 2
  click 270 605; shot next-02-intro 1.2
  wait_for "Level $next, the hint: "
  hint="$(later | grep -o "Level $next, the hint: .*" | head -n 1 | sed 's/.*the hint: //')"
  shot next-03-playing 1.5
  echo "next round, level $next, hint: $hint"
  draw "$hint" hold; shot next-04-chain-drawn 0.2
  xdotool mouseup 1; shot next-05-chain-released 0.3
  for _ in $(seq 1 40); do [ "$(later | grep -c "Level $next, the hint: ")" -ge 2 ] && break; sleep 0.25; done
  [ "$(later | grep -c "Level $next, the hint: ")" -ge 2 ] || { echo "The next round's first chain was not played; see $out/program.log" >&2; exit 1; }
  if later | grep -q "The match is Ending"; then echo "The next round ended at once; see $out/program.log" >&2; exit 1; fi
  later | grep -q "Level $next created on attempt 1\." || { echo "The next round's board took more than one attempt; see $out/program.log" >&2; exit 1; }
  shot next-06-after-move 1.5
fi
if grep -E '\[Error\]' "$out/program.log"; then echo "errors in $out/program.log" >&2; exit 1; fi
echo "done"
