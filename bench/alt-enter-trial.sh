#!/usr/bin/env bash
# Taps Alt+Enter once, quickly (xdotool sends Alt and Enter down and up at once), on a fresh window
# under Xvfb, RUNS times, and counts the runs that ended full screen; F11=1 taps F11 instead.
# usage: bench/alt-enter-trial.sh [RUNS]   (build first: dotnet build; needs xvfb-run and xdotool)
set -u
runs=${1:-12}
root=$(cd "$(dirname "$0")/.." && pwd)
dll="$root/src/App/bin/Debug/net10.0/Brainrow.dll"
key=alt+Return
[ "${F11:-}" = 1 ] && key=F11
full=0
for i in $(seq "$runs"); do
  d=$(mktemp -d)
  printf 'frames 2\nlive 3\nquit\n' > "$d/s.txt"
  xvfb-run -a -s "-screen 0 1280x1024x24" bash -c "
    dotnet '$dll' --script '$d/s.txt' --data-dir '$d' --probe-url '' > '$d/out.txt' 2>&1 & app=\$!
    for j in \$(seq 300); do grep -q 'takes its devices' '$d/out.txt' && break; sleep 0.1; done
    wid=\$(xdotool search --name '^Brainrow\$' | head -1)
    xdotool mousemove --window \"\$wid\" 100 100; sleep 0.2; xdotool key $key
    wait \$app"
  grep -q '"fullScreen": *true' "$d/window.json" 2>/dev/null && full=$((full + 1))
  rm -rf "$d"
done
echo "alt-enter-trial: full screen after one quick $key in $full of $runs runs"
