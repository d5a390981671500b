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

# One run: "seconds peak-KiB". The game runs three times on each data folder: the first run after
# install (no compiled-methods profile in the cache yet, sign-up, copy of the question bank), a
# first start on a machine that has run the game before (profile there, sign-up and copy again on a
# new folder) and a returning player's start.
measure() {
  /usr/bin/time -f "%e %M" -o "$work/time" "$@" >"$work/out" 2>&1 || { cat "$work/out" >&2; exit 1; }
  cat "$work/time"
}

median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }

: >"$work/install"; : >"$work/game"; : >"$work/again"; : >"$work/bare"
export XDG_CACHE_HOME="$work/cache"
for i in $(seq "$runs"); do
  measure "${bare[@]}" >>"$work/bare"
  XDG_CACHE_HOME="$work/cache-$i" measure "${game[@]}" --data-dir "$work/install-$i" >>"$work/install"
  measure "${game[@]}" --data-dir "$work/data-$i" >>"$work/game"
  measure "${game[@]}" --data-dir "$work/data-$i" >>"$work/again"
done

column() { cut -d' ' -f"$2" "$work/$1" | median; }
awk -v bs="$(column bare 1)" -v bk="$(column bare 2)" -v is="$(column install 1)" -v ik="$(column install 2)" -v gs="$(column game 1)" -v gk="$(column game 2)" \
    -v as="$(column again 1)" -v ak="$(column again 2)" -v n="$runs" 'BEGIN {
  printf "bare window:          %.2f s, peak %.0f MiB\n", bs, bk / 1024
  printf "game, just installed: %.2f s, peak %.0f MiB  (%.2fx time, %.2fx memory)\n", is, ik / 1024, is / bs, ik / bk
  printf "game, first start:    %.2f s, peak %.0f MiB  (%.2fx time, %.2fx memory)\n", gs, gk / 1024, gs / bs, gk / bk
  printf "game, returning:      %.2f s, peak %.0f MiB  (%.2fx time, %.2fx memory)\n", as, ak / 1024, as / bs, ak / bk
  printf "(medians of %d runs each)\n", n
}'
