#!/usr/bin/env bash
# Kills first starts at random moments and checks that the next start keeps the account.
# usage: bench/kill-trial.sh [RUNS] [MAX_DELAY_MS] [MIN_DELAY_MS] [APP_DLL]   (build first: dotnet build)
# MODE=window kills window runs on a private Xvfb display (frames in real time), else headless runs.
set -u
runs=${1:-50}
max_ms=${2:-1500}
min_ms=${3:-0}
root=$(cd "$(dirname "$0")/.." && pwd)
dll=${4:-"$root/src/App/bin/Debug/net10.0/Brainrow.dll"}
work=$(mktemp -d)
printf 'wait 5\nquit\n' > "$work/first.txt"
mode=(--headless)
if [ "${MODE:-headless}" = window ]; then
  mode=()
  Xvfb :97 -noreset -screen 0 1280x1024x24 >/dev/null 2>&1 &
  xvfb=$!
  trap 'kill "$xvfb" 2>/dev/null' EXIT
  export DISPLAY=:97
  sleep 1
fi
printf 'wait 2\nexpect inactive SigninScreen\nquit\n' > "$work/again.txt"

# The account the folder holds: "<uid in prefs> <record ids in cloud.json, comma-separated> <kind of the prefs' record>".
state() {
  python3 - "$1" <<'PY'
import json, os, sys
d = sys.argv[1]
uid = ""
try:
    uid = json.load(open(os.path.join(d, "prefs.json"))).get("userId", {}).get("value", "")
except FileNotFoundError:
    pass
users = {}
try:
    users = json.load(open(os.path.join(d, "cloud.json"))).get("users", {})
except FileNotFoundError:
    pass
rec = users.get(uid)
kind = "none" if rec is None else ("record" if isinstance(rec, dict) else "placeholder")
print(uid or "-", ",".join(sorted(users)) or "-", kind)
PY
}

lost=0; again_signed=0; failed=0
declare -A at_kill
for i in $(seq 1 "$runs"); do
  dir="$work/run$i"
  delay=$(( min_ms + RANDOM % (max_ms - min_ms) ))
  dotnet "$dll" "${mode[@]}" --script "$work/first.txt" --data-dir "$dir" --probe-url "" >/dev/null 2>&1 &
  pid=$!
  sleep "$(printf '0.%03d' "$delay")"
  kill -9 "$pid" 2>/dev/null
  wait "$pid" 2>/dev/null
  read -r uid_before users_before kind_before < <(state "$dir")
  at_kill[$kind_before]=$(( ${at_kill[$kind_before]:-0} + 1 ))
  if ! dotnet "$dll" "${mode[@]}" --script "$work/again.txt" --data-dir "$dir" --probe-url "" > "$dir.out" 2>&1; then
    failed=$((failed + 1)); echo "run $i (killed after ${delay} ms): the next start failed, see $dir.out"
    continue
  fi
  read -r uid_after users_after kind_after < <(state "$dir")
  if grep -q "Creating user" "$dir.out"; then again_signed=$((again_signed + 1)); fi
  # Lost: the cloud held a record or placeholder the next start does not use, or holds two accounts.
  if { [ "$users_before" != "-" ] && [ "$uid_after" != "$uid_before" ]; } || [ "$kind_after" != "record" ] || [ "$users_after" != "$uid_after" ]; then
    lost=$((lost + 1)); echo "run $i (killed after ${delay} ms): cloud held $users_before ($kind_before) for $uid_before; after the next start $users_after ($kind_after) for $uid_after"
  fi
done
echo "runs: $runs; state at the kill: ${at_kill[none]:-0} no record, ${at_kill[placeholder]:-0} user id only, ${at_kill[record]:-0} record"
echo "next starts that signed up anew: $again_signed; accounts lost or stranded: $lost; failed next starts: $failed"
[ "$lost" -eq 0 ] && [ "$failed" -eq 0 ] && rm -rf "$work"
[ "$lost" -eq 0 ] && [ "$failed" -eq 0 ]
