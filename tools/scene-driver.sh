# Shared by the tools/drive-*-test.sh scripts (source it; not run alone): starts a virtual screen and the
# game in one development scene, waits for its window, and gives the steps a player takes with xdotool.
# Before sourcing, set `scene` (the --scene name) and `out` (the folder for screenshots, the program's log
# and its data folder); `settle` (seconds to wait once the window is up) may be set too. Instead of `scene`,
# `options` gives the program's own options (for example "--level 1 --debug") to start the game itself.
# The game's random source is seeded with `seed` (default 1), so a run deals the same pieces every time.
# Debian: apt-get install xvfb xdotool x11-apps netpbm.
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
mkdir -p "$out"
display=":$((RANDOM % 400 + 100))"
Xvfb "$display" -screen 0 1280x1024x24 >/dev/null 2>&1 &
xvfb=$!
export DISPLAY="$display"
# A loaded machine may take a few seconds to bring the screen up; the game gives up on a display that does not answer.
for _ in $(seq 1 100); do xdotool getdisplaygeometry >/dev/null 2>&1 && break; sleep 0.3; done
# shellcheck disable=SC2086 # the options are words on purpose
# Built first and started as itself, so that $program is the game: on exit the game is asked to quit and
# waited for, so a run after this one on the same data folder never finds it still holding the folder.
# `configuration` (default Debug) names the build; Release is the one CI has built already.
configuration="${configuration:-Debug}"
program_dll="$root/src/Gravelisk.Desktop/bin/$configuration/net10.0/Gravelisk.Desktop.dll"
dotnet build "$root/src/Gravelisk.Desktop" -c "$configuration" -nologo -v q >"$out/build.log" 2>&1 || { echo "The build failed; see $out/build.log" >&2; kill "$xvfb"; exit 1; }
dotnet "$program_dll" ${options:---scene $scene} --seed "${seed:-1}" --data-dir "$out/data" >"$out/program.log" 2>&1 &
program=$!
trap 'kill "$program" 2>/dev/null && wait "$program" 2>/dev/null; kill "$xvfb" 2>/dev/null || true' EXIT

window=""
for _ in $(seq 1 120); do
  window="$(xdotool search --name '^Gravelisk$' 2>/dev/null | head -n 1 || true)"
  [ -n "$window" ] && break
  sleep 0.5
done
[ -n "$window" ] || { echo "The game's window did not open; see $out/program.log" >&2; exit 1; }
sleep "${settle:-2}"
xdotool windowfocus --sync "$window" 2>/dev/null || true

# The window pixel of map step $1 in the last "Map steps in view: 2 at 393,743; 3 locked at ..." line of the
# program's output (on --debug runs), and a click on it.
step_at() { grep -o "Map steps in view: .*" "$out/program.log" | tail -n 1 | sed 's/^Map steps in view: //' | tr ';' '\n' | grep -E "^ ?$1( locked)? at " | sed 's/.* at //; s/,/ /' || true; }
tap_step() {
  local x y
  read -r x y <<<"$(step_at "$1")"
  if [ -z "$x" ]; then
    if declare -F fail >/dev/null; then fail "step $1 is not in view"; else echo "Step $1 is not in view" >&2; exit 1; fi
  fi
  click "$x" "$y"
}

# The match's board: 520 by 600 pixels centred at (270, 490), 9.5 board units high. draw holds on the chain's
# first cell ("x,y" board positions, as the --debug log names them), passes through the others and lets go,
# or with "hold" keeps holding (the caller lets go with xdotool mouseup 1).
board_pixel() { awk -v x="$1" -v y="$2" 'BEGIN { printf "%d %d", 270 + x * 63.16, 490 - y * 63.16 }'; }
draw() {
  local first=1 px py
  for cell in $1; do
    read -r px py <<<"$(board_pixel "${cell%,*}" "${cell#*,}")"
    xdotool mousemove --window "$window" "$px" "$py"; sleep 0.12
    if [ "$first" = 1 ]; then xdotool mousedown 1; sleep 0.12; first=0; fi
  done
  [ "${2:-}" = hold ] || xdotool mouseup 1
}

# A screenshot of the window as NAME.png, after a wait (default 0.6 s).
shot() {
  sleep "${2:-0.6}"
  eval "$(xdotool getwindowgeometry --shell "$window")"
  local w=$(( WIDTH < 1280 - X ? WIDTH : 1280 - X )) h=$(( HEIGHT < 1024 - Y ? HEIGHT : 1024 - Y ))
  xwd -root -silent | xwdtopnm 2>/dev/null | pnmcut -left "$X" -top "$Y" -width "$w" -height "$h" | pnmtopng >"$out/$1.png"
  echo "$out/$1.png (${WIDTH}x${HEIGHT})"
}
# Instant clicks and key taps: the window keeps presses and releases that come within one frame.
click() { xdotool mousemove --window "$window" "$1" "$2"; sleep 0.1; xdotool click 1; sleep 0.25; }
drag() {
  xdotool mousemove --window "$window" "$1" "$2"; sleep 0.1; xdotool mousedown 1; sleep 0.1
  for step in 1 2 3 4 5 6; do
    xdotool mousemove --window "$window" $(( $1 + ($3 - $1) * step / 6 )) $(( $2 + ($4 - $2) * step / 6 )); sleep 0.05
  done
  sleep 0.1; xdotool mouseup 1; sleep 0.25
}
key() { xdotool key "$1"; sleep 0.2; }

# The program's own log in its data folder, where the debug lines the steps wait for are written.
log="$out/data/gravelisk.log"

# Waits until the log holds LINE at least N times (default once), for at most LIMIT seconds (default 30).
waited=0
wait_for() {
  local line="$1" times="${2:-1}" limit="${3:-30}" start
  start=$(date +%s)
  until [ "$(grep -cF -- "$line" "$log" 2>/dev/null || true)" -ge "$times" ]; do
    if [ $(( $(date +%s) - start )) -ge "$limit" ]; then echo "NOT logged within ${limit} s: $line" >&2; exit 1; fi
    sleep 0.1
  done
  waited=$((waited + 1))
}

# Starts the program again on the same data folder, with the options given (and ENVIRONMENT, words such
# as PATH=..., when set), and finds its window.
restart() {
  # shellcheck disable=SC2086 # the options are words on purpose
  env ${environment:-} dotnet "$program_dll" $1 --seed "${seed:-1}" --data-dir "$out/data" >>"$out/program.log" 2>&1 &
  program=$!
  window=""
  for _ in $(seq 1 240); do
    window="$(xdotool search --name '^Gravelisk$' 2>/dev/null | head -n 1 || true)"
    [ -n "$window" ] && break
    sleep 0.25
  done
  [ -n "$window" ] || { echo "The game's window did not open again; see $out/program.log" >&2; exit 1; }
  xdotool windowfocus --sync "$window" 2>/dev/null || true
}

# Ends the program as SIGTERM does (the same as closing the window) and waits for its exit.
finish() { kill -TERM "$program" 2>/dev/null || true; wait "$program" 2>/dev/null || true; }
