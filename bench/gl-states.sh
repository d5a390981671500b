#!/usr/bin/env bash
# The pixel-shader variants Mesa's software GL (llvmpipe) compiles in the start-up bench's run, the
# game's and the bare window's, on an empty cache: each one costs a first run tens of milliseconds of
# LLVM. Lists each compilation under the draw call that needed it, with that draw's state.
# Usage: bench/gl-states.sh [GAME]    Needs gcc and llvmpipe (Xvfb's GL).
set -euo pipefail
self="$(cd "$(dirname "$0")" && pwd)/$(basename "$0")"
cd "$(dirname "$self")/.."
exe="${1:-src/App/bin/Release/net10.0/Brainrow}"

if [ -z "${BRAINROW_BENCH_INNER:-}" ]; then
  [ -n "${1:-}" ] || dotnet build -c Release -v q -nologo src/App/App.csproj >/dev/null
  dotnet build -c Release -v q -nologo bench/BareWindow/BareWindow.csproj >/dev/null
  BRAINROW_BENCH_INNER=1 exec xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" "$self" "$exe"
fi

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
gcc -shared -fPIC -O2 -o "$work/trace.so" bench/gl-states/trace.c -ldl
printf 'frames 10\nquit\n' >"$work/ten-frames.txt"

trace() {
  local name="$1"; shift
  rm -rf "$work/cache"
  GL_STATES_LOG="$work/$name.log" LD_PRELOAD="$work/trace.so" XDG_CACHE_HOME="$work/cache" "$@" >"$work/out" 2>&1 \
    || { cat "$work/out" >&2; exit 1; }
  echo "== $name: $(grep -c 'COMPILE fs' "$work/$name.log") pixel-shader variants"
  # Each compilation after the draw that needed it, and the milliseconds until the next one began
  # (an upper bound of its cost).
  awk '/ draw / { last = $0; next }
       /COMPILE/ { if (t) printf "%6.1f ms\n", ($1 - t) * 1000; t = $1; sub(/^[0-9.]+ /, "", last); printf "  %-28s after %s; next began in ", $3, last }
       END { print "(the last: no next)" }' "$work/$name.log"
}
trace bare bench/BareWindow/bin/Release/net10.0/BareWindow 540 960
trace game "$exe" --script "$work/ten-frames.txt" --probe-url "" --width 540 --height 960 --data-dir "$work/data"
