#!/usr/bin/env bash
# The slicing mode from launch, driven by a real mouse under a virtual screen: the menu at level 10, the
# slicing button, Loading, the stream before the first cut, a hold that chops (a swipe first, so the slash
# shows), the multiplier climbing, pieces splashing, then back to the menu. Shots land in /tmp/slice-flow.
# Needs xdotool and ImageMagick's import.
# Run: xvfb-run -a -s "-screen 0 1280x1024x24" bash tools/slice-shots.sh [Release|Debug] [data-dir]
set -u
cd "$(dirname "$0")/.."
config=${1:-Release}
D=${2:-$(mktemp -d)}
out=/tmp/slice-flow
mkdir -p $out
dotnet src/App/bin/$config/net10.0/Zest.dll --data-dir $D --pref Level=10 --pref coins=25 --pref Level10Rateus=1 > $out/app.log 2>&1 &
pid=$!
for i in $(seq 1 100); do wid=$(xdotool search --name "^Zest$" 2>/dev/null | head -n 1 || true); [ -n "$wid" ] && break; sleep 0.1; done
# The window is 506 x 901 on this screen.
shot() { import -window "$wid" $out/$1.png; }
click() { xdotool mousemove --window "$wid" $1 $2; sleep 0.1; xdotool mousedown 1; sleep 0.08; xdotool mouseup 1; }

sleep 3.5; shot 1-menu
click 253 648; sleep 0.3; shot 2-loading
sleep 4; shot 3-stream
# Hold low on the screen after a quick swipe; shots while the sword chops and the multiplier climbs.
xdotool mousemove --window "$wid" 120 640; sleep 0.05; xdotool mousedown 1
for s in $(seq 1 8); do xdotool mousemove --window "$wid" $((120 + s * 30)) $((640 - s * 4)); sleep 0.012; done
shot 4-slash
sleep 0.6; shot 5-chopping
sleep 0.9; shot 6-cut
sleep 1.2; shot 7-multiplier
sleep 1.0; shot 8-splash
xdotool mouseup 1; sleep 1.2; shot 9-let-go
click 42 47; sleep 2.5; shot 10-back-in-menu
kill $pid 2>/dev/null; wait $pid 2>/dev/null
grep -E "scene|ERROR" $out/app.log | grep -v "^$" | tail -8
echo "shots in $out"
