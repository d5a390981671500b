#!/usr/bin/env bash
# Plays levels on a small tmpfs filled to the last byte, quits, frees the space and checks that
# every level the player finished is in both the question bank and the record.
# usage: sudo bench/full-disk-trial.sh [ROUNDS] [APP_DLL]   (root: it mounts a tmpfs; build first)
set -u
rounds=${1:-5}
root=$(cd "$(dirname "$0")/.." && pwd)
dll=${2:-"$root/src/App/bin/Debug/net10.0/Brainrow.dll"}
work=$(mktemp -d)
disk="$work/disk"
mkdir -p "$disk"
mount -t tmpfs -o size=1m tmpfs "$disk" || { echo "cannot mount a tmpfs (run as root)"; exit 2; }
trap 'umount "$disk"; rm -rf "$work"' EXIT
run() { timeout 120 dotnet "$dll" --headless --script "$1" --data-dir "$disk" --probe-url "" >"$work/out" 2>&1; }
play() { printf 'wait 2\nplay game 1 %s\nwait 1\nanswer all\nwait 3\nexpect active LevelComplete\nquit\n' "$1" >"$work/play.txt"; }
check() {
  python3 - "$disk" "$1" <<'PY'
import json, sqlite3, sys
d, n = sys.argv[1], int(sys.argv[2])
uid = json.load(open(f"{d}/prefs.json"))["userId"]["value"]
rec = json.load(open(f"{d}/cloud.json"))["users"][uid]
done = sorted(next((g["completedLevels"] for g in rec["gameLevelData"] if g["gameId"] == 1), []))
used = [l for (l, u) in sqlite3.connect(f"{d}/levels.sqlite").execute(
    "select level, sum(used) from game where game = 1 group by level") if u == 10]
want = list(range(1, n + 1))
print("ok" if done == want and used == want else f"LOST record={done} bank={used} want={want}")
PY
}
printf 'wait 2\nquit\n' >"$work/start.txt"
run "$work/start.txt" || { echo "first start failed"; cat "$work/out"; exit 1; }
lost=0 crashed=0
for i in $(seq 1 "$rounds"); do
  dd if=/dev/zero of="$disk/filler" bs=4k 2>/dev/null
  play "$i"
  run "$work/play.txt" || { crashed=$((crashed + 1)); echo "round $i: the full-disk run exited $?"; tail -5 "$work/out"; }
  rm -f "$disk/filler"
  run "$work/start.txt" || { crashed=$((crashed + 1)); echo "round $i: the start after it exited $?"; }
  result=$(check "$i")
  [ "$result" = ok ] || { lost=$((lost + 1)); echo "round $i: $result"; }
done
echo "rounds=$rounds lost=$lost crashed=$crashed"
