#!/usr/bin/env bash
# Builds the release packages with dotnet publish (self-contained, ReadyToRun):
#   brainrow-VERSION-linux-x64.tar.gz  the game, its start-up profile, brainrow.desktop, brainrow.png, install.sh, INSTALL.txt
#   brainrow-VERSION-win-x64.zip       the game, brainrow.png, INSTALL.txt
# Usage: build/package.sh [--out DIR] [linux-x64] [win-x64]    (default: both, into artifacts/)
# Not trimmed: the game's JSON and database mapping work by reflection, and a trimmed build loses them.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/artifacts"
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) [ $# -ge 2 ] || { echo "package: --out needs a folder" >&2; exit 2; }; out="$2"; shift 2 ;;
    linux-x64 | win-x64) rids+=("$1"); shift ;;
    *) echo "package: unknown argument '$1' (usage: build/package.sh [--out DIR] [linux-x64] [win-x64])" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64)
mkdir -p "$out"
out="$(cd "$out" && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# The package builds from a copy of the sources in folders of its own, so it never disturbs (or is
# disturbed by) a working build of the same tree, and a build left behind cannot leak into it.
mkdir "$work/src"
(cd "$root" && tar --exclude=./.git --exclude=./artifacts --exclude=bin --exclude=obj \
  --exclude=TestResults --exclude=BenchmarkDotNet.Artifacts -cf - .) | tar -xf - -C "$work/src"
cd "$work/src"
version="$(dotnet msbuild src/App/App.csproj -getProperty:Version -nologo)"

# The icon is drawn by the game's own code. The package records its own start-up profile below.
dotnet build src/App/App.csproj -c Release -p:StartupProfileOnBuild=false -v q -nologo >"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }
dotnet src/App/bin/Release/net10.0/Brainrow.dll --write-icon "$work/brainrow.png"
dotnet src/App/bin/Release/net10.0/Brainrow.dll --write-icon "$work/brainrow.ico"

for rid in "${rids[@]}"; do
  name="brainrow-$version-$rid"
  stage="$work/stage/$name"
  dotnet publish src/App/App.csproj -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true \
    -p:BrainrowIcon="$work/brainrow.ico" -o "$stage" -v q -nologo >"$work/publish.log" 2>&1 \
    || { cat "$work/publish.log" >&2; exit 1; }
  # The bank tool's launcher files come along with its build-order reference; the game needs only the bank.
  rm -f "$stage"/QuestionBank "$stage"/QuestionBank.*
  [ -f "$stage/assets/levels.sqlite" ] || { echo "package: $rid: the question bank is missing from the publish" >&2; exit 1; }
  cp "$work/brainrow.png" "$stage/"
  case "$rid" in
    linux-*)
      # The first run after install starts with the profile of this very build (a Linux x64 machine runs it here).
      [ "$(uname -sm)" != "Linux x86_64" ] || build/record-startup-profile.sh "$stage/Brainrow" "$stage/startup-window.jitprofile"
      cp build/package/brainrow.desktop build/package/install.sh "$stage/"
      sed "s/@VERSION@/$version/" build/package/INSTALL-linux.txt >"$stage/INSTALL.txt"
      chmod +x "$stage/Brainrow" "$stage/install.sh"
      rm -f "$out/$name.tar.gz"
      tar -C "$work/stage" -czf "$out/$name.tar.gz" "$name"
      echo "$out/$name.tar.gz"
      ;;
    win-*)
      sed "s/@VERSION@/$version/" build/package/INSTALL-windows.txt | sed 's/$/\r/' >"$stage/INSTALL.txt"
      rm -f "$out/$name.zip"
      (cd "$work/stage" && zip -qr "$out/$name.zip" "$name")
      echo "$out/$name.zip"
      ;;
  esac
done
