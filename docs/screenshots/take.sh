#!/bin/sh
# Remakes the README's screenshots: plays docs/screenshots/readme.txt in a window under Xvfb,
# on a fresh data folder, with the connectivity probe off. Run from anywhere after a build.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
app="$root/src/App/bin/Debug/net10.0/Brainrow.dll"
[ -f "$app" ] || { echo "take.sh: build first (dotnet build Brainrow.slnx)" >&2; exit 2; }
data=$(mktemp -d)
script=$(mktemp)
trap 'rm -rf "$data" "$script"' EXIT
sed "s#OUT#$here#" "$here/readme.txt" > "$script"
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$app" --data-dir "$data" --probe-url "" --language en \
    --width 540 --height 960 --script "$script" > "$data/run.log" 2>&1 || { tail -5 "$data/run.log" >&2; exit 1; }
echo "take.sh: pictures written to $here"
