#!/bin/sh
# Plays tour.txt in a window under Xvfb in English, German and French (or the languages given),
# each on a fresh data folder with every ad load filling, and writes the pictures to tour/<language>/.
# WIDTH and HEIGHT set the window (540×960 unless given), SUFFIX is added to the folder's name:
# `WIDTH=360 HEIGHT=640 SUFFIX=-small ./tour.sh en` tours the smallest window. Run after a build.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
app="$root/src/App/bin/Debug/net10.0/Brainrow.dll"
[ -f "$app" ] || { echo "tour.sh: build first (dotnet build Brainrow.slnx)" >&2; exit 2; }
width=${WIDTH:-540}
height=${HEIGHT:-960}
for lang in ${*:-en de fr}; do
    out="$here/tour/$lang${SUFFIX:-}"
    mkdir -p "$out"
    data=$(mktemp -d)
    sed "s#OUT#$out#" "$here/tour.txt" > "$data/tour.txt"
    BRAINROW_ADS_FILL_RATE=1 xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$app" --data-dir "$data" --probe-url "" --language "$lang" \
        --width "$width" --height "$height" --script "$data/tour.txt" > "$data/run.log" 2>&1 \
        || { tail -5 "$data/run.log" >&2; rm -rf "$data"; exit 1; }
    rm -rf "$data"
    echo "tour.sh: $lang pictures written to $out"
done
