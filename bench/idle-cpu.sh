#!/usr/bin/env bash
# CPU the game burns while idle, beside its yardsticks, all in one run under Xvfb with a window
# manager (openbox, which minimising needs), 540×960 window, Release builds:
#   bare window      a bare Raylib-cs loop at 60 frames a second
#   home / board     the game idle on the home screen and on a board waiting for a key
#   ... as one quad  that screen's own picture (a screenshot) drawn as one textured quad at 60 fps
#   ... every frame  the same screen with drawing on demand off: each frame drawn though nothing moved
#   board, playing   levels answered row after row (letters, row looks, level ends), as drawn on demand
#                    and with every frame drawn: what frames cost while something animates
#   home, in use     the settings dialogue and the games screen opened and closed over home in turn,
#                    a change every few frames, on demand and with every frame drawn
#   minimised        the home screen's window minimised
# Usage: bench/idle-cpu.sh [BRAINROW-EXECUTABLE] [SECONDS] [OTHER-EXECUTABLE]
# Prints the CPU share of one core. Given another build (an older one, say), each of the game's rows
# is run for it right after the first build's, marked "(other)", so the two are compared side by side.
set -euo pipefail
self="$(cd "$(dirname "$0")" && pwd)/$(basename "$0")"
cd "$(dirname "$self")/.."
exe="${1:-src/App/bin/Release/net10.0/Brainrow}"
span="${2:-10}"
other="${3:-}"
bare=bench/BareWindow/bin/Release/net10.0/BareWindow

if [ -z "${BRAINROW_BENCH_INNER:-}" ]; then
  command -v openbox >/dev/null || { echo "idle-cpu: needs openbox (apt-get install openbox) to minimise the window" >&2; exit 2; }
  [ -n "${1:-}" ] || dotnet build -c Release -v q -nologo src/App/App.csproj >/dev/null
  dotnet build -c Release -v q -nologo bench/BareWindow/BareWindow.csproj >/dev/null
  BRAINROW_BENCH_INNER=1 exec xvfb-run -a -s "-screen 0 1920x1080x24" "$self" "$exe" "$span" "$other"
fi

openbox >/dev/null 2>&1 &
wm=$!
work="$(mktemp -d)"
pid=""
trap 'kill $pid "$wm" 2>/dev/null || true; rm -rf "$work"' EXIT

ticks() { awk '{ print $14 + $15 }' "/proc/$pid/stat"; }
share() {
  local before after hz
  hz=$(getconf CLK_TCK)
  before=$(ticks); sleep "$span"; after=$(ticks)
  awk -v b="$before" -v a="$after" -v hz="$hz" -v s="$span" 'BEGIN { printf "%6.1f%%", 100 * (a - b) / hz / s }'
}
stop() { kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; pid=""; }

# A screen of the game, left alone in the window: SCREEN is home or board; ON is the drawing-on-demand setting.
game() {
  local screen="$1" on="$2" data="$work/data-$1-$2-${tag:+other}"
  { echo "wait 3"
    if [ "$screen" = board ]; then printf 'play game 1 1\nwait 3\n'; fi
    echo "screenshot $work/$screen${tag:+-other}.png"
    echo "live 3600"; } >"$work/$screen.txt"
  BRAINROW_DRAW_ON_DEMAND="$on" "$run" --data-dir "$data" --probe-url "" --width 540 --height 960 \
    --script "$work/$screen.txt" >/dev/null 2>&1 &
  pid=$!
  sleep 6
  if [ "$screen" = board ]; then sleep 4; fi
}

# The game busy: NAME is playing (levels played, rows answered one after another, each with its
# animations) or using (home's dialogue and the games screen opened and closed in turn); ON as above.
busy() {
  local name="$1" on="$2" data="$work/data-$1-$2-${tag:+other}"
  if [ "$name" = playing ]; then
    { echo "wait 3"
      for _ in $(seq 12); do printf 'play game 1 1\nwait 1\nanswer all\nwait 1\n'; done; } >"$work/$name.txt"
  else
    { echo "wait 3"
      for _ in $(seq 100); do
        printf 'click SettingsButton\nframes 4\npress escape\nframes 4\nclick HomeScreen/GamesButton\nframes 4\npress escape\nframes 4\n'
      done; } >"$work/$name.txt"
  fi
  BRAINROW_DRAW_ON_DEMAND="$on" "$run" --data-dir "$data" --probe-url "" --width 540 --height 960 \
    --script "$work/$name.txt" >/dev/null 2>&1 &
  pid=$!
  sleep 8
}

quad() {
  "$bare" 540 960 --seconds 3600 --quad "$1" >/dev/null 2>&1 &
  pid=$!
  sleep 2
}

builds=("$exe")
if [ -n "$other" ]; then builds+=("$other"); fi
run="$exe"; tag=""
# The game's row LABEL for each build in turn: COMMAND ARGS start it.
row() {
  local label="$1"; shift
  for run in "${builds[@]}"; do
    tag=""; [ "$run" = "$exe" ] || tag=" (other)"
    "$@"
    printf '%-30s %s of one core\n' "$label$tag:" "$(share)"; stop
  done
  run="$exe"; tag=""
}

"$bare" 540 960 --seconds 3600 >/dev/null 2>&1 &
pid=$!; sleep 2
printf '%-30s %s of one core\n' "bare window:" "$(share)"; stop

for run in "${builds[@]}"; do
  tag=""; [ "$run" = "$exe" ] || tag=" (other)"
  game home true
  printf '%-30s %s of one core\n' "home, idle$tag:" "$(share)"
  wid=$(xdotool search --pid "$pid" --name '^Brainrow$' | head -1)
  xdotool windowminimize "$wid"
  sleep 1
  printf '%-30s %s of one core\n' "home, minimised$tag:" "$(share)"; stop
done
run="$exe"; tag=""
quad "$work/home.png"
printf '%-30s %s of one core\n' "home as one quad:" "$(share)"; stop
row "home, every frame" game home false
row "home, in use" busy using true
row "home, in use, every frame" busy using false

row "board, idle" game board true
quad "$work/board.png"
printf '%-30s %s of one core\n' "board as one quad:" "$(share)"; stop
row "board, every frame" game board false
row "board, playing" busy playing true
row "board, playing, every frame" busy playing false
