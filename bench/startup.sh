#!/usr/bin/env bash
# Start-up cost of the game beside a bare Raylib-cs window: process start, 10 frames in the
# window, exit; Release builds, under Xvfb, median of RUNS runs (default 7) each.
# Usage: bench/startup.sh [RUNS] [GAME]    Prints wall time and peak memory of both, and the ratios.
# GAME is the game's executable (default: the Release build; e.g. an unpacked release package's Brainrow).
set -euo pipefail
self="$(cd "$(dirname "$0")" && pwd)/$(basename "$0")"
cd "$(dirname "$self")/.."
runs="${1:-7}"
exe="${2:-src/App/bin/Release/net10.0/Brainrow}"

if [ -z "${BRAINROW_BENCH_INNER:-}" ]; then
  [ -n "${2:-}" ] || dotnet build -c Release -v q -nologo src/App/App.csproj >/dev/null
  dotnet build -c Release -v q -nologo bench/BareWindow/BareWindow.csproj >/dev/null
  BRAINROW_BENCH_INNER=1 exec xvfb-run -a -s "-screen 0 1280x1024x24" "$self" "$runs" "$exe"
fi

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
printf 'frames 10\nquit\n' >"$work/ten-frames.txt"
game=("$exe" --script "$work/ten-frames.txt" --probe-url "" --width 540 --height 960)
bare=(bench/BareWindow/bin/Release/net10.0/BareWindow 540 960)

# One run: "seconds peak-KiB"; each game run starts on a fresh data folder, as a new player's does.
measure() {
  /usr/bin/time -f "%e %M" -o "$work/time" "$@" >"$work/out" 2>&1 || { cat "$work/out" >&2; exit 1; }
  cat "$work/time"
}

median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }

: >"$work/game"; : >"$work/bare"
for i in $(seq "$runs"); do
  measure "${bare[@]}" >>"$work/bare"
  measure "${game[@]}" --data-dir "$work/data-$i" >>"$work/game"
done

game_s=$(cut -d' ' -f1 "$work/game" | median); game_kib=$(cut -d' ' -f2 "$work/game" | median)
bare_s=$(cut -d' ' -f1 "$work/bare" | median); bare_kib=$(cut -d' ' -f2 "$work/bare" | median)
awk -v gs="$game_s" -v gk="$game_kib" -v bs="$bare_s" -v bk="$bare_kib" -v n="$runs" 'BEGIN {
  printf "bare window: %.2f s, peak %.0f MiB\n", bs, bk / 1024
  printf "game:        %.2f s, peak %.0f MiB\n", gs, gk / 1024
  printf "ratio:       %.2fx time, %.2fx memory (median of %d runs)\n", gs / bs, gk / bk, n
}'
