#!/usr/bin/env bash
# Records a session in the window from a real mouse (xdotool) under a virtual screen: the settings (music off),
# the peeling mode, a fruit picked, Loading, a level peeled by hand-made strokes, back to the menu. The run
# ends on SIGTERM, which closes the recording with its end state. Needs xdotool and a Debug build.
# Run: xvfb-run -a -s "-screen 0 1280x1024x24" bash tools/record-window-session.sh OUT.zrec
set -u
out=$(realpath -m "${1:?usage: record-window-session.sh OUT.zrec}")
cd "$(dirname "$0")/.."
D=$(mktemp -d)
dotnet src/App/bin/Debug/net10.0/Zest.dll --data-dir "$D" --record "$out" > "$D/app.log" 2>&1 &
pid=$!
for i in $(seq 1 100); do wid=$(xdotool search --name "^Zest$" 2>/dev/null | head -n 1 || true); [ -n "$wid" ] && break; sleep 0.1; done
[ -n "${wid:-}" ] || { echo "no window"; kill $pid; exit 1; }

# Presses are held 80 ms, as a hand does; moves come every 16 ms.
click() { xdotool mousemove --window "$wid" "$1" "$2"; sleep 0.15; xdotool mousedown 1; sleep 0.08; xdotool mouseup 1; }
# drag X0 Y0 X1 Y1 STEPS: a straight stroke with the button held.
drag() {
  xdotool mousemove --window "$wid" "$1" "$2"; sleep 0.1; xdotool mousedown 1; sleep 0.05
  for s in $(seq 1 "$5"); do
    xdotool mousemove --window "$wid" $(( $1 + ($3 - $1) * s / $5 )) $(( $2 + ($4 - $2) * s / $5 )); sleep 0.016
  done
  sleep 0.05; xdotool mouseup 1; sleep 0.35
}

sleep 4                       # start-up screen, then the menu
click 456 47; sleep 0.8       # settings
click 380 258; sleep 0.5      # music off
click 452 177; sleep 0.8      # close the panel
click 253 540; sleep 0.8      # peeling mode: the fruit panel
click 119 408; sleep 0.6      # the first fruit
click 257 833; sleep 3.5      # play: Loading, then the level
for round in 0 1 2 3 4 5 6 7; do
  o=$(( (round % 4) * 45 - 70 ))   # each round a little higher or lower on the fruit
  drag 150 $((380 + o)) 360 $((470 + o)) 30
  drag 360 $((520 + o)) 150 $((430 + o)) 30
  drag 170 $((560 + o)) 350 $((360 + o)) 30
  drag 330 $((340 + o)) 180 $((540 + o)) 30
done
sleep 1.5
click 42 47; sleep 1.5        # back to the menu
kill -TERM $pid; wait $pid
tail -n 1 "$D/app.log"
rm -rf "$D"
