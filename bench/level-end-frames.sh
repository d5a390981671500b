#!/usr/bin/env bash
# The longest frames while levels are played to their ends in the window, under Xvfb (software GL),
# 540×960, Release build. Each run plays LEVELS levels (default 6: game 1's five, then game 2's
# first) on a fresh data folder (rows answered one after another, the level-complete card, Next),
# then reads the game's own timing lines from its log: the longest frame, how many went over
# 16.7 ms, the longest few with what they spent their time on, and the longest few of the frames
# that did named work (a save, a font bake, the level's end) however long the drawing made others
# (for a build that logs them). BASELINE, another build of the game (e.g. a copy of an older bin
# folder), runs interleaved with GAME. The load average is shown with each run.
# Usage: bench/level-end-frames.sh [RUNS] [GAME] [BASELINE] [LEVELS]
set -euo pipefail
self="$(cd "$(dirname "$0")" && pwd)/$(basename "$0")"
cd "$(dirname "$self")/.."
runs="${1:-5}"
exe="${2:-src/App/bin/Release/net10.0/Brainrow}"
baseline="${3:-}"
levels="${4:-6}"
shown="${BRAINROW_LONG_FRAMES_SHOWN:-3}"

if [ -z "${BRAINROW_BENCH_INNER:-}" ]; then
  [ -n "${2:-}" ] || dotnet build -c Release -v q -nologo src/App/App.csproj >/dev/null
  BRAINROW_BENCH_INNER=1 exec xvfb-run -a -n "$((RANDOM % 900 + 100))" -s "-screen 0 1280x1024x24" "$self" "$runs" "$exe" "$baseline" "$levels"
fi

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
{ echo "wait 3"
  # Five levels a game: game 1's, then game 2's, and so on.
  for i in $(seq 0 $((levels - 1))); do
    printf 'play game %s %s\nwait 1\nanswer all\nwait 1.5\nclick LevelComplete/Card/NextButton\nwait 0.5\n' $((i / 5 + 1)) $((i % 5 + 1))
  done
  echo "quit"; } >"$work/levels.txt"

# One run of a build: prints "LONGEST OVER" and keeps the timing lines in $work/NAME-RUN.log.
run() {
  local name="$1" exe="$2" n="$3" data="$work/data-$1-$3"
  BRAINROW_ADS_FILL_RATE=0 "$exe" --data-dir "$data" --probe-url "" --width 540 --height 960 \
    --script "$work/levels.txt" >"$work/$name-$n.out" 2>&1 || { echo "level-end-frames: $name run $n failed, see below" >&2; tail -5 "$work/$name-$n.out" >&2; exit 1; }
  grep -E "Frame time over|Long frame" "$data/brainrow.log" | sed 's/^[0-9:.]* \[info\] //' >"$work/$name-$n.log"
  sed -nE 's/.*longest ([0-9.]+) ms, ([0-9]+) over.*/\1 \2/p' "$work/$name-$n.log"
}

median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

names=(game); [ -n "$baseline" ] && names=(baseline game)
for n in $(seq 1 "$runs"); do
  for name in "${names[@]}"; do
    if [ "$name" = game ]; then build="$exe"; else build="$baseline"; fi
    read -r longest over < <(run "$name" "$build" "$n")
    echo "$longest $over" >>"$work/$name.figures"
    printf '%-8s run %d: longest %5.1f ms, %2d over 16.7 ms   (load average %s)\n' "$name" "$n" "$longest" "$over" "$(cut -d' ' -f1-3 /proc/loadavg)"
    { grep "^Long frame [0-9]" "$work/$name-$n.log" | head -n "$shown"
      grep "^Long frame with named work" "$work/$name-$n.log" | head -n "$shown"; } | sed 's/^/    /' || true
  done
done
echo
for name in "${names[@]}"; do
  printf '%-8s median of %d runs: longest %s ms, %s frame(s) over 16.7 ms; worst run %s ms\n' "$name" "$runs" \
    "$(cut -d' ' -f1 "$work/$name.figures" | median)" "$(cut -d' ' -f2 "$work/$name.figures" | median)" \
    "$(cut -d' ' -f1 "$work/$name.figures" | sort -n | tail -1)"
done
