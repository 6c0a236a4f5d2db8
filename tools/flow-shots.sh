#!/usr/bin/env bash
# A run from launch driven by a real mouse under a virtual screen: menu, classic panel, play, Loading,
# the level, a drag that peels. Shots land in /tmp/flow. Needs xdotool and ImageMagick's import, and a Release build. Run: xvfb-run -a -s "-screen 0 1280x1024x24" bash tools/flow-shots.sh
set -u
cd "$(dirname "$0")/.."
mkdir -p /tmp/flow
D=$(mktemp -d)
dotnet src/App/bin/Release/net10.0/Zest.dll --data-dir $D > /tmp/flow/app.log 2>&1 &
pid=$!
for i in $(seq 1 100); do wid=$(xdotool search --name "^Zest$" 2>/dev/null | head -n 1 || true); [ -n "$wid" ] && break; sleep 0.1; done
sleep 1.0; import -window "$wid" /tmp/flow/1-startup.png
sleep 2.5; import -window "$wid" /tmp/flow/2-menu.png
xdotool mousemove --window "$wid" 253 540; sleep 0.1; xdotool mousedown 1; sleep 0.08; xdotool mouseup 1
sleep 0.5; import -window "$wid" /tmp/flow/3-after-click.png; sleep 0.5
click() { xdotool mousemove --window "$wid" $1 $2; sleep 0.1; xdotool mousedown 1; sleep 0.08; xdotool mouseup 1; }
click 119 408; sleep 0.6; import -window "$wid" /tmp/flow/4-chosen.png
click 257 833; sleep 0.25; import -window "$wid" /tmp/flow/5-loading.png
sleep 3; import -window "$wid" /tmp/flow/6-game.png
click 253 450; sleep 1.5
xdotool mousemove --window "$wid" 150 380; sleep 0.1; xdotool mousedown 1
for x in $(seq 150 6 360); do xdotool mousemove --window "$wid" $x $((380 + (x - 150) / 3)); sleep 0.016; done
for x in $(seq 360 -6 150); do xdotool mousemove --window "$wid" $x $((480 - (360 - x) / 4)); sleep 0.016; done
import -window "$wid" /tmp/flow/7-peeling.png
xdotool mouseup 1; sleep 0.35; import -window "$wid" /tmp/flow/8-strip-falls.png
kill $pid 2>/dev/null; wait $pid 2>/dev/null
echo "shots in /tmp/flow"
