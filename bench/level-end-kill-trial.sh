#!/usr/bin/env bash
# Plays levels of game 1 one after another, kills the game at a random moment, restarts it, and
# checks that the question bank and the record agree: a level is completed in the record exactly
# when its ten questions are marked played, and no level the bank holds is missing from the record.
# usage: bench/level-end-kill-trial.sh [RUNS] [MAX_DELAY_MS] [APP_DLL]   (build first: dotnet build)
# MODE=window plays in a window on a private Xvfb display (frames in real time, the disk work of a
# level's end still on its way when the kill comes), else headless. KILL=note kills 0-19 ms after the
# first level end's note (levelEndInFlight) shows in prefs.json, while that end's writes are under way,
# instead of at a random moment (within MAX_DELAY_MS all the same when the note is never seen).
set -u
runs=${1:-30}
max_ms=${2:-12000}
root=$(cd "$(dirname "$0")/.." && pwd)
dll=${3:-"$root/src/App/bin/Debug/net10.0/Brainrow.dll"}
work=$(mktemp -d)
printf 'frames 1\nwait 2\nquit\n' > "$work/check.txt"
mode=(--headless)
if [ "${MODE:-headless}" = window ]; then
  mode=()
  display=$((RANDOM % 400 + 500))
  Xvfb ":$display" -noreset -screen 0 1280x1024x24 >/dev/null 2>&1 &
  xvfb=$!
  trap 'kill "$xvfb" 2>/dev/null' EXIT
  export DISPLAY=":$display"
  sleep 1
fi
agree() {
  python3 - "$1" <<'PY'
import json, sqlite3, sys
d = sys.argv[1]
uid = json.load(open(f"{d}/prefs.json"))["userId"]["value"]
rec = json.load(open(f"{d}/cloud.json"))["users"][uid]
done = sorted(next((g["completedLevels"] for g in rec["gameLevelData"] if g["gameId"] == 1), []))
rows = sqlite3.connect(f"{d}/levels.sqlite").execute("select level, sum(used), count(*) from game where game = 1 group by level").fetchall()
full = [l for (l, u, n) in rows if u == n]
half = [l for (l, u, n) in rows if 0 < u < n]
print(len(done), "ok" if done == full and not half else f"DISAGREE record={done} bank={full} half={half}")
PY
}
bad=0 failed=0 levels=0 noted=0
for run in $(seq 1 "$runs"); do
  dir="$work/data-$run"
  dotnet "$dll" --headless --script "$work/check.txt" --data-dir "$dir" --probe-url "" >/dev/null 2>&1
  {
    printf 'frames 1\nwait 2\n'
    for l in $(seq 1 20); do printf 'play game 1 %s\nwait 1\nanswer all\nwait 1.5\nclick LevelComplete/Card/NextButton\n' "$l"; done
    printf 'quit\n'
  } > "$work/play.txt"
  BRAINROW_ADS_FILL_RATE=0 dotnet "$dll" "${mode[@]}" --script "$work/play.txt" --data-dir "$dir" --probe-url "" >/dev/null 2>&1 &
  pid=$!
  if [ "${KILL:-random}" = note ]; then
    until=$((SECONDS + max_ms / 1000 + 1))
    while [ "$SECONDS" -lt "$until" ] && ! grep -qs levelEndInFlight "$dir/prefs.json"; do :; done
    if grep -qs levelEndInFlight "$dir/prefs.json"; then noted=$((noted + 1)); fi
    sleep "$(printf '0.%03d' $(( RANDOM % 20 )))"
  else
    sleep "$(printf '%d.%03d' $(( (RANDOM * 32768 + RANDOM) % max_ms / 1000 )) $(( RANDOM % 1000 )))"
  fi
  kill -9 "$pid" 2>/dev/null
  wait "$pid" 2>/dev/null
  if ! dotnet "$dll" --headless --script "$work/check.txt" --data-dir "$dir" --probe-url "" > "$dir.out" 2>&1; then
    failed=$((failed + 1)); echo "run $run: the next start failed, see $dir.out"; continue
  fi
  read -r n verdict < <(agree "$dir")
  levels=$((levels + n))
  [ "$verdict" = ok ] || { bad=$((bad + 1)); echo "run $run: $verdict"; }
done
echo "runs: $runs; levels kept: $levels; bank and record disagree: $bad; failed next starts: $failed${KILL:+; kills after the note was seen: $noted}"
[ "$bad" -eq 0 ] && [ "$failed" -eq 0 ] && rm -rf "$work"
[ "$bad" -eq 0 ] && [ "$failed" -eq 0 ]
