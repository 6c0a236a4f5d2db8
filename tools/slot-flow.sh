#!/usr/bin/env bash
# A run from launch driven by a real mouse under a virtual screen: the menu at level 20, the slot machine
# button, a bet, a spin, and back to the menu. Shots land in /tmp/slot-flow. Needs xdotool and ImageMagick's
# import. Run: xvfb-run -a -s "-screen 0 1280x1024x24" bash tools/slot-flow.sh [Debug|Release]
set -u
cd "$(dirname "$0")/.."
config=${1:-Debug}
out=/tmp/slot-flow
mkdir -p $out
D=$(mktemp -d)
dotnet src/App/bin/$config/net10.0/Zest.dll --data-dir $D --pref Level=20 --pref coins=150 \
  --pref Level10Rateus=1 --pref Level20Rateus=1 > $out/app.log 2>&1 &
pid=$!
for i in $(seq 1 100); do wid=$(xdotool search --name "^Zest$" 2>/dev/null | head -n 1 || true); [ -n "$wid" ] && break; sleep 0.1; done
click() { xdotool mousemove --window "$wid" $1 $2; sleep 0.1; xdotool mousedown 1; sleep 0.08; xdotool mouseup 1; }
# The window is 506 x 901 on this screen; the canvas is 1080 x 1920 scaled by 0.4685.
sleep 3.5; import -window "$wid" $out/1-menu.png
click 253 757; sleep 1.2; import -window "$wid" $out/2-slot-machine.png
click 98 831; sleep 0.4; click 98 831; sleep 0.4; import -window "$wid" $out/3-bet-5.png
click 295 831; sleep 0.6; import -window "$wid" $out/4-spinning.png
sleep 4; import -window "$wid" $out/5-result.png
click 42 47; sleep 1.2; import -window "$wid" $out/6-back-in-menu.png
kill $pid 2>/dev/null; wait $pid 2>/dev/null
grep -E "scene|ERROR" $out/app.log | grep -v "^$" | tail -8
echo "shots in $out"
