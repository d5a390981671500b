#!/usr/bin/env bash
# Records the window's start-up profile (multicore JIT) of a freshly built game, for it to ship:
# the game runs once under Xvfb, 10 frames on empty data and cache folders, the way a first run
# after install does, and its profile is copied to OUT. The game copies it into the cache folder on
# its first run; the runtime skips the methods of any assembly whose module id differs from the one
# recorded, so a profile of another build costs nothing but a read.
# Usage: build/record-startup-profile.sh GAME-EXECUTABLE OUT
# Without xvfb-run, or when the run fails, nothing is recorded (a note says so) and the exit code is 0:
# the game only starts a little slower the first time.
set -uo pipefail
[ $# -eq 2 ] || { echo "usage: build/record-startup-profile.sh GAME-EXECUTABLE OUT" >&2; exit 2; }
game="$1"
out="$2"
rm -f "$out"
if ! command -v xvfb-run >/dev/null 2>&1; then
  echo "record-startup-profile: no xvfb-run, so no start-up profile ships with this build"
  exit 0
fi
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
printf 'frames 10\nquit\n' >"$work/ten-frames.txt"
record() {
  rm -rf "$work/cache" "$work/data"
  XDG_CACHE_HOME="$work/cache" xvfb-run -a -s "-screen 0 1280x1024x24" \
    "$game" --script "$work/ten-frames.txt" --probe-url "" --width 540 --height 960 --data-dir "$work/data" >"$work/log" 2>&1
}
# Another Xvfb started in the same moment can take the same display: one more try.
record || { sleep 1; record; } || {
  echo "record-startup-profile: the game's run failed, so no start-up profile ships with this build:"
  tail -n 20 "$work/log"
  exit 0
}
profiles=("$work"/cache/Brainrow/window-*.jitprofile)
if [ ${#profiles[@]} -ne 1 ] || [ ! -s "${profiles[0]}" ]; then
  echo "record-startup-profile: the run wrote no profile, so none ships with this build"
  exit 0
fi
cp "${profiles[0]}" "$out.part" && mv "$out.part" "$out"
