#!/usr/bin/env bash
# Start-up cost of the game beside a bare Raylib-cs window: process start, 10 frames in the
# window, exit; Release builds, under Xvfb, median of RUNS runs (default 7) each.
# Usage: bench/startup.sh [RUNS] [GAME] [BASELINE]    Prints wall time and peak memory of each, and the ratios.
# GAME is the game's executable (default: the Release build; e.g. an unpacked release package's Brainrow).
# BASELINE, another build of the game (e.g. a copy of an older bin folder), runs interleaved with GAME.
# The just-installed runs start on an empty cache folder, and so does the bare window's first run
# beside them: the GL driver's shader cache lives there too, a first-run cost of any window.
set -euo pipefail
self="$(cd "$(dirname "$0")" && pwd)/$(basename "$0")"
cd "$(dirname "$self")/.."
runs="${1:-7}"
exe="${2:-src/App/bin/Release/net10.0/Brainrow}"
baseline="${3:-}"

if [ -z "${BRAINROW_BENCH_INNER:-}" ]; then
  [ -n "${2:-}" ] || dotnet build -c Release -v q -nologo src/App/App.csproj >/dev/null
  dotnet build -c Release -v q -nologo bench/BareWindow/BareWindow.csproj >/dev/null
  # -noreset: the server keeps running between one run's last client and the next run's first; a
  # reset in that moment refuses a connection (older builds of the game opened a window then).
  BRAINROW_BENCH_INNER=1 exec xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" "$self" "$runs" "$exe" "$baseline"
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

: >"$work/bare"; : >"$work/bare-fresh"
# The bare window keeps this one; each build of the game its own, its profile being named after the version, not the build.
export XDG_CACHE_HOME="$work/cache"
games=(game)
[ -z "$baseline" ] || games+=(baseline)
for g in "${games[@]}"; do : >"$work/$g-install"; : >"$work/$g-first"; : >"$work/$g-again"; done
for i in $(seq "$runs"); do
  measure "${bare[@]}" >>"$work/bare"
  XDG_CACHE_HOME="$work/bare-cache-$i" measure "${bare[@]}" >>"$work/bare-fresh"
  for g in "${games[@]}"; do
    [ "$g" = game ] && run=("${game[@]}") || run=("$baseline" "${game[@]:1}")
    XDG_CACHE_HOME="$work/cache-$g-$i" measure "${run[@]}" --data-dir "$work/install-$g-$i" >>"$work/$g-install"
    XDG_CACHE_HOME="$work/cache-$g" measure "${run[@]}" --data-dir "$work/data-$g-$i" >>"$work/$g-first"
    XDG_CACHE_HOME="$work/cache-$g" measure "${run[@]}" --data-dir "$work/data-$g-$i" >>"$work/$g-again"
  done
done

column() { cut -d' ' -f"$2" "$work/$1" | median; }
awk -v bs="$(column bare 1)" -v bk="$(column bare 2)" -v fs="$(column bare-fresh 1)" -v fk="$(column bare-fresh 2)" -v n="$runs" 'BEGIN {
  printf "bare window:               %.2f s, peak %.0f MiB\n", bs, bk / 1024
  printf "bare window, empty cache:  %.2f s, peak %.0f MiB\n", fs, fk / 1024
}'
for g in "${games[@]}"; do
  [ "$g" = game ] && name="game" || name="baseline"
  awk -v bs="$(column bare 1)" -v bk="$(column bare 2)" -v fs="$(column bare-fresh 1)" -v name="$name" \
      -v is="$(column "$g-install" 1)" -v ik="$(column "$g-install" 2)" -v gs="$(column "$g-first" 1)" -v gk="$(column "$g-first" 2)" \
      -v as="$(column "$g-again" 1)" -v ak="$(column "$g-again" 2)" 'BEGIN {
    printf "%-8s just installed: %.2f s, peak %.0f MiB  (%.2fx time, %.2fx beside the bare window on an empty cache, %.2fx memory)\n", name, is, ik / 1024, is / bs, is / fs, ik / bk
    printf "%-8s first start:    %.2f s, peak %.0f MiB  (%.2fx time, %.2fx memory)\n", name, gs, gk / 1024, gs / bs, gk / bk
    printf "%-8s returning:      %.2f s, peak %.0f MiB  (%.2fx time, %.2fx memory)\n", name, as, ak / 1024, as / bs, ak / bk
  }'
done
echo "(medians of $runs runs each, interleaved)"
