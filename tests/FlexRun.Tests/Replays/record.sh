#!/usr/bin/env bash
# Records the replay set the test suite plays back (ReplayTests): one autoplayed run of each shipped level, each
# started from the save the levels before it leave, and one run played by keyboard in a window (steering with the
# keys, a pause and its resume, the fever shortcut) driven by xdotool under Xvfb.
# Run it from anywhere after a change to the game that is meant to change how runs play out:
#   tests/FlexRun.Tests/Replays/record.sh
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../../.." && pwd)
cd "$root"
dotnet build src/FlexRun -c Release -v quiet >/dev/null
bin=$root/src/FlexRun/bin/Release/net10.0/flexrun

rm -f "$here"/*.fxr
# one save carried through the levels: each recording starts from the save the one before it left
data=$(mktemp -d)
for level in data/levels/*.json; do
  name=$(basename "$level" .json)
  "$bin" --headless --autoplay --levels 1 --data-dir "$data" --record "$here/level-$name.fxr"
done
rm -rf "$data"

# the keyboard run, in a window: needs Xvfb and xdotool
command -v Xvfb >/dev/null && command -v xdotool >/dev/null || { echo "record.sh: no Xvfb or xdotool; the keyboard run was not recorded" >&2; exit 1; }
data=$(mktemp -d)
display=:$((90 + RANDOM % 100))
Xvfb "$display" -screen 0 1280x2000x24 >/dev/null 2>&1 & xvfb=$!
trap 'kill $xvfb 2>/dev/null || true; rm -rf "$data"' EXIT
sleep 1
DISPLAY=$display "$bin" --data-dir "$data" --record "$here/keys-pause-fever.fxr" >/dev/null 2>&1 & game=$!
sleep 3
export DISPLAY=$display
xdotool key Return; sleep 0.6
xdotool keydown d; sleep 0.35; xdotool keyup d; sleep 0.4
xdotool keydown Left; sleep 0.6; xdotool keyup Left; sleep 0.3
xdotool key Escape; sleep 1.2; xdotool key Escape; sleep 0.4
xdotool key p; sleep 0.8; xdotool key p; sleep 0.3
xdotool key space; sleep 0.3
xdotool keydown Right; sleep 0.5; xdotool keyup Right; sleep 0.5
xdotool keydown a; sleep 0.9; xdotool keyup a
sleep 6
kill -TERM $game; wait $game || true
ls -l "$here"/*.fxr
