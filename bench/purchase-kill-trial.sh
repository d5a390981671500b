#!/usr/bin/env bash
# Buys 20-coin packs in a loop, kills the game at a random moment, restarts it, and checks that every
# purchase in the ledger is finished and credited exactly once: coins = 25 + 20 × purchases.
# usage: bench/purchase-kill-trial.sh [RUNS] [APP_DLL]   (build first: dotnet build)
set -u
runs=${1:-20}
root=$(cd "$(dirname "$0")/.." && pwd)
dll=${2:-"$root/src/App/bin/Debug/net10.0/Brainrow.dll"}
work=$(mktemp -d)
{
  printf 'frames 1\nwait 1.5\nclick HomeScreen/Footer/StoreButton\n'
  for _ in $(seq 1 150); do printf 'click "$0.99"\nframes 20\nclick PurchaseDialog/Card/ConfirmButton\n'; done
  printf 'quit\n'
} > "$work/buy.txt"
printf 'frames 1\nwait 2\nquit\n' > "$work/check.txt"
failed=0 interrupted=0
for run in $(seq 1 "$runs"); do
  dir="$work/data-$run"
  BRAINROW_ADS_FILL_RATE=0 dotnet "$dll" --headless --data-dir "$dir" --probe-url "" --script "$work/buy.txt" >/dev/null 2>&1 &
  pid=$!
  sleep "$(python3 -c 'import random; print(round(random.uniform(0.8, 2.5), 2))')"
  kill -9 "$pid" 2>/dev/null
  wait "$pid" 2>/dev/null
  open=$(python3 -c "import json,sys; l=json.load(open(sys.argv[1]))['purchases']; print(sum(e['state'] != 'finished' for e in l))" "$dir/purchases.json" 2>/dev/null || echo 0)
  [ "$open" != 0 ] && interrupted=$((interrupted + 1))
  BRAINROW_ADS_FILL_RATE=0 dotnet "$dll" --headless --data-dir "$dir" --probe-url "" --script "$work/check.txt" >/dev/null 2>&1
  if ! python3 - "$dir" <<'PY'
import json, sys
d = sys.argv[1]
try:
    ledger = json.load(open(d + "/purchases.json"))["purchases"]
except FileNotFoundError:
    ledger = []
coins = list(json.load(open(d + "/cloud.json"))["users"].values())[0]["user"]["coins"]
ok = coins == 25 + 20 * len(ledger) and all(e["state"] == "finished" for e in ledger)
print(f"{len(ledger)} purchases, coins {coins}: {'ok' if ok else 'WRONG'}")
sys.exit(0 if ok else 1)
PY
  then failed=$((failed + 1)); fi
done
echo "runs: $runs, killed with a purchase unfinished: $interrupted, wrong: $failed"
rm -rf "$work"
[ "$failed" = 0 ]
