#!/usr/bin/env bash
# Buys 20-coin packs in a loop while coins are also earned (a rewarded ad) and spent (a power-up on
# the board), kills the game, changes the stored balance as another machine on the account would,
# restarts it, and checks that every purchase is credited exactly once, whatever the balance did:
# the balance after the restart is the stored one at the kill, plus the change made elsewhere, plus
# 20 for each purchase paid but not yet credited, and every purchase is finished.
# A third of the kills land at a random moment, a third a few milliseconds after the ledger holds a
# paid purchase, and a third as soon as the record names a purchase the ledger has not finished, so
# most fall between "paid" and "finished". Each folder goes through ROUNDS kills.
# usage: bench/purchase-kill-trial.sh [RUNS] [APP_DLL] [ROUNDS]   (build first: dotnet build)
set -u
runs=${1:-20}
root=$(cd "$(dirname "$0")/.." && pwd)
dll=${2:-"$root/src/App/bin/Debug/net10.0/Brainrow.dll"}
rounds=${3:-3}
work=$(mktemp -d)
{
  printf 'frames 1\nwait 1.5\nclick HomeScreen/Footer/StoreButton\n'
  printf 'click PanelWithNavBar/FreeCoins/WatchAdButton\nwait 15.2\nclick FullScreenAd/CloseAdButton\n'
  for _ in $(seq 1 40); do
    printf 'click "$0.99"\nframes 20\nclick PurchaseDialog/Card/ConfirmButton\n'
    printf 'click PanelWithNavBar/BackButton\nplay game 1 1\nwait 1\nclick Board/PowerUps/Powerup1Button\nwait 0.3\n'
    printf 'click GamePlayScreen/TopBar/BackButton\nwait 0.3\nclick HomeScreen/Footer/StoreButton\n'
  done
  printf 'quit\n'
} > "$work/buy.txt"
printf 'frames 1\nwait 2\nquit\n' > "$work/check.txt"
export BRAINROW_ADS_FILL_RATE=1 BRAINROW_ADS_LATENCY=0

# What the next start will find: "<balance> <purchases paid and not credited> <paid and credited, not finished> <finished>".
# The balance and the credited ids come from the unsent record and balance when there are any, else from the store.
stored() {
  python3 - "$1" <<'PY'
import json, os, sys
d = sys.argv[1]
def load(name, default):
    try:
        return json.load(open(os.path.join(d, name)))
    except FileNotFoundError:
        return default
uid = load("prefs.json", {}).get("userId", {}).get("value", "")
record = load("cloud.json", {}).get("users", {}).get(uid)
pending = load("pending-sync.json", {})
if pending.get("userId") == uid and pending.get("record"):
    record = json.loads(pending["record"])
record = record if isinstance(record, dict) else {"user": {"coins": 25}}
coins = pending["coins"] if pending.get("userId") == uid and pending.get("coins") is not None else record["user"]["coins"]
credited = set(record.get("creditedPurchases") or [])
ledger = load("purchases.json", {"purchases": []})["purchases"]
paid = [e for e in ledger if e["state"] != "finished"]
print(coins, sum(e["id"] not in credited for e in paid), sum(e["id"] in credited for e in paid), len(ledger) - len(paid))
PY
}

# Moves the stored balance by $2, in the store and in any unsent record or balance.
shift() {
  python3 - "$1" "$2" <<'PY'
import json, os, sys
d, delta = sys.argv[1], int(sys.argv[2])
uid = json.load(open(os.path.join(d, "prefs.json")))["userId"]["value"]
path = os.path.join(d, "cloud.json")
store = json.load(open(path))
store["users"][uid]["user"]["coins"] += delta
json.dump(store, open(path, "w"))
path = os.path.join(d, "pending-sync.json")
if os.path.exists(path):
    pending = json.load(open(path))
    if pending.get("record"):
        r = json.loads(pending["record"]); r["user"]["coins"] += delta; pending["record"] = json.dumps(r)
    if pending.get("coins") is not None:
        pending["coins"] += delta
    json.dump(pending, open(path, "w"))
PY
}

# Polls the folder and kills the game as soon as a purchase is paid and not finished ("paid", then
# after up to 40 ms), or credited in the record and not finished ("credited").
kill_when() {
  python3 - "$1" "$2" "$3" <<'PY'
import json, os, random, signal, sys, time
pid, d, when = int(sys.argv[1]), sys.argv[2], sys.argv[3]
def credited():
    ids = set()
    for name in ("cloud.json", "pending-sync.json"):
        try:
            text = open(os.path.join(d, name)).read()
        except FileNotFoundError:
            continue
        for e in paid:
            if e in text:
                ids.add(e)
    return ids
end = time.time() + 40
while time.time() < end:
    try:
        paid = [e["id"] for e in json.load(open(os.path.join(d, "purchases.json")))["purchases"] if e["state"] != "finished"]
        if paid and when == "paid":
            time.sleep(random.uniform(0, 0.04))
            break
        if paid and credited():
            break
    except (FileNotFoundError, ValueError, KeyError):
        pass
    time.sleep(0.0003)
os.kill(pid, signal.SIGKILL)
PY
}

kills=0 wrong=0 paid_open=0 credited_open=0 total_purchases=0 total=0
for run in $(seq 1 "$runs"); do
  dir="$work/data-$run"
  for round in $(seq 1 "$rounds"); do
    dotnet "$dll" --headless --data-dir "$dir" --probe-url "" --script "$work/buy.txt" >/dev/null 2>&1 &
    pid=$!
    case $(( (run + round) % 3 )) in
      0) sleep "$(python3 -c 'import random; print(round(random.uniform(1.0, 4.0), 2))')"; kill -9 "$pid" 2>/dev/null ;;
      1) kill_when "$pid" "$dir" paid 2>/dev/null ;;
      *) kill_when "$pid" "$dir" credited 2>/dev/null ;;
    esac
    wait "$pid" 2>/dev/null
    kills=$((kills + 1))
    [ -f "$dir/cloud.json" ] || continue
    read -r coins open_paid open_credited finished < <(stored "$dir")
    paid_open=$((paid_open + open_paid)); credited_open=$((credited_open + open_credited))
    # Another machine earned or spent meanwhile.
    delta=$(python3 -c "import random; print(random.randint(-min($coins, 15), 30))")
    shift "$dir" "$delta"
    dotnet "$dll" --headless --data-dir "$dir" --probe-url "" --script "$work/check.txt" >/dev/null 2>&1
    read -r after left_paid left_credited all_finished < <(stored "$dir")
    expected=$((coins + delta + 20 * open_paid))
    if [ "$after" != "$expected" ] || [ "$left_paid" != 0 ] || [ "$left_credited" != 0 ]; then
      echo "run $run round $round: WRONG: coins $after, expected $expected (stored $coins, elsewhere $delta, uncredited $open_paid); unfinished left: $left_paid + $left_credited"
      wrong=$((wrong + 1))
    fi
    total_purchases=$all_finished
  done
  total=$((total + total_purchases))
done
echo "runs: $runs × $rounds kills: $kills; at the kill: $paid_open paid and not credited, $credited_open credited and not finished; purchases: ${total:-0}; wrong: $wrong"
rm -rf "$work"
[ "$wrong" = 0 ]
