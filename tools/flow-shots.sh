#!/usr/bin/env bash
# A run from launch driven by a real mouse under a virtual screen: menu, classic panel, play, Loading, the
# level peeled to three stars by hand-like strokes, the end panel waited out, a rewarded video watched, and
# on to the next level. Shots land in /tmp/flow. Needs xdotool and ImageMagick's import and convert.
# Run: xvfb-run -a -s "-screen 0 1280x1024x24" bash tools/flow-shots.sh [Release|Debug] [data-dir]
# (a data folder from an earlier run keeps the baked icons, so the menus show their pictures at once)
set -u
cd "$(dirname "$0")/.."
config=${1:-Release}
D=${2:-$(mktemp -d)}
out=/tmp/flow
mkdir -p $out
dotnet src/App/bin/$config/net10.0/Zest.dll --data-dir $D --pref Level=1 --pref coins=0 --pref Level10Rateus=1 > $out/app.log 2>&1 &
pid=$!
for i in $(seq 1 100); do wid=$(xdotool search --name "^Zest$" 2>/dev/null | head -n 1 || true); [ -n "$wid" ] && break; sleep 0.1; done
# The window is 506 x 901 on this screen; the canvas is 1080 x 1920 scaled by 0.4685.
shot() { import -window "$wid" $out/$1.png; }
click() { xdotool mousemove --window "$wid" $1 $2; sleep 0.1; xdotool mousedown 1; sleep 0.08; xdotool mouseup 1; }
# The colour of one window pixel as "r g b" in 0..255.
pixel() { import -window "$wid" -crop 1x1+$1+$2 +repage txt:- 2>/dev/null | sed -n 2p | sed -E 's/.*\(([0-9.]+),([0-9.]+),([0-9.]+).*/\1 \2 \3/' | cut -d' ' -f1-3; }
# The third star sits on the right end of the progress bar; lit it is yellow.
third_star() { read r g b < <(pixel 429 112); [ "${b%.*}" -lt 140 ] && [ "${r%.*}" -gt 200 ]; }

sleep 1.0; shot 1-startup
sleep 2.5; shot 2-menu
click 253 540; sleep 0.6; shot 3-classic-panel
click 119 408; sleep 0.6; shot 4-chosen
click 257 833; sleep 0.25; shot 5-loading
sleep 3; shot 6-game
click 253 450; sleep 1.5

# Strokes as a hand makes them: pressed on the fruit, a slight curve across it, let go, a new height each
# time while the fruit turns under them.
stroke() { # y, direction (1 right, -1 left), bow
  local y=$1 dir=$2 bow=$3 x0 x1 x
  if [ $dir -gt 0 ]; then x0=120; x1=390; else x0=390; x1=120; fi
  xdotool mousemove --window "$wid" $x0 $y; sleep 0.05; xdotool mousedown 1
  for s in $(seq 1 24); do
    x=$((x0 + (x1 - x0) * s / 24))
    xdotool mousemove --window "$wid" $x $((y + bow * s * (24 - s) / 144)); sleep 0.016
  done
  if [ "${4:-}" = hold ]; then return; fi
  xdotool mouseup 1; sleep 0.12
}
stroke 360 1 6 hold; shot 7-peeling
xdotool mouseup 1; sleep 0.35; shot 8-strip-falls
ys=(300 340 380 420 460 500 540 580 620 320 400 480 560 640 280 440 520 600)
n=0
while ! third_star && [ $n -lt 400 ]; do
  y=${ys[$((n % ${#ys[@]}))]}
  stroke $y $(( n % 2 == 0 ? 1 : -1 )) $(( (n % 5) * 3 - 6 ))
  n=$((n + 1))
  [ $n -eq 30 ] && shot 9-halfway
done
echo "three stars after $n strokes"
sleep 0.3; shot 10-three-stars
sleep 2.6; shot 11-end-panel
sleep 3.5; shot 12-end-panel-next
click 253 574; sleep 1.0; shot 13-video
sleep 5.0; shot 14-video-reward
sleep 1.5; shot 15-coins-again
click 253 680; sleep 3.5; shot 16-next-level
kill $pid 2>/dev/null; wait $pid 2>/dev/null
grep -E "scene|ERROR" $out/app.log | grep -v "^$" | tail -8
echo "shots in $out"
