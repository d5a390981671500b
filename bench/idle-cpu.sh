#!/usr/bin/env bash
# CPU the game burns while idle: shown on the home screen, then minimised. Runs the Release build
# (or the executable given) under Xvfb with a window manager (openbox, which minimising needs).
# Usage: bench/idle-cpu.sh [BRAINROW-EXECUTABLE] [SECONDS]    Prints the CPU share of one core.
set -euo pipefail
self="$(cd "$(dirname "$0")" && pwd)/$(basename "$0")"
cd "$(dirname "$self")/.."
exe="${1:-src/App/bin/Release/net10.0/Brainrow}"
span="${2:-10}"

if [ -z "${BRAINROW_BENCH_INNER:-}" ]; then
  command -v openbox >/dev/null || { echo "idle-cpu: needs openbox (apt-get install openbox) to minimise the window" >&2; exit 2; }
  [ -n "${1:-}" ] || dotnet build -c Release -v q -nologo src/App/App.csproj >/dev/null
  BRAINROW_BENCH_INNER=1 exec xvfb-run -a -s "-screen 0 1920x1080x24" "$self" "$exe" "$span"
fi

openbox >/dev/null 2>&1 &
wm=$!
data="$(mktemp -d)"
trap 'kill "$game" "$wm" 2>/dev/null || true; rm -rf "$data"' EXIT
"$exe" --data-dir "$data" --probe-url "" >/dev/null 2>&1 &
game=$!
sleep 4

ticks() { awk '{ print $14 + $15 }' "/proc/$game/stat"; }
share() {
  local before after hz
  hz=$(getconf CLK_TCK)
  before=$(ticks); sleep "$span"; after=$(ticks)
  awk -v b="$before" -v a="$after" -v hz="$hz" -v s="$span" 'BEGIN { printf "%.1f%%", 100 * (a - b) / hz / s }'
}

echo "shown:     $(share) of one core"
wid=$(xdotool search --pid "$game" --name '^Brainrow$' | head -1)
xdotool windowminimize "$wid"
sleep 1
echo "minimised: $(share) of one core"
