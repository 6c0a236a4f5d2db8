# Helpers for recording a session in the window from a real mouse (xdotool) under a virtual screen.
# A script sources this, calls start_game with the output file and any flags, plays, then stop_game.
# The screen is 1280x1024, so the window opens at 506x901 every time.
set -u
if [ -z "${ZEST_RECORDING_SCREEN:-}" ]; then
  export ZEST_RECORDING_SCREEN=1
  exec xvfb-run -a -s "-screen 0 1280x1024x24" bash "$0" "$@"
fi
cd "$(dirname "$0")/../.."
ZEST_DLL=src/App/bin/Debug/net10.0/Zest.dll
[ -f "$ZEST_DLL" ] || { echo "build first: dotnet build Zest.slnx"; exit 1; }

# start_game OUT.zrec [flags...]: a fresh data folder, recording into OUT.
start_game() {
  local out; out=$(realpath -m "$1"); shift
  DATA=$(mktemp -d)
  dotnet "$ZEST_DLL" --data-dir "$DATA" --record "$out" "$@" > "$DATA/app.log" 2>&1 &
  GAME=$!
  for _ in $(seq 1 150); do WID=$(xdotool search --name "^Zest$" 2>/dev/null | head -n 1 || true); [ -n "$WID" ] && break; sleep 0.1; done
  [ -n "${WID:-}" ] || { echo "no window"; kill "$GAME"; exit 1; }
}

# stop_game: SIGTERM ends the run after its frame, and the recording gets its end state.
stop_game() {
  kill -TERM "$GAME"; wait "$GAME"
  tail -n 1 "$DATA/app.log"
  rm -rf "$DATA"
}

# click X Y: window pixels from the top-left; the press is held 80 ms, as a hand does.
click() { xdotool mousemove --window "$WID" "$1" "$2"; sleep 0.15; xdotool mousedown 1; sleep 0.08; xdotool mouseup 1; }

# stroke X0 Y0 X1 Y1 BEND STEPS: a drag along a gentle arc (BEND pixels off the straight line at its middle),
# quicker in the middle than at its ends, the way a hand moves.
stroke() {
  xdotool mousemove --window "$WID" "$1" "$2"; sleep 0.08; xdotool mousedown 1; sleep 0.05
  awk -v x0="$1" -v y0="$2" -v x1="$3" -v y1="$4" -v b="$5" -v n="$6" 'BEGIN {
    dx = x1 - x0; dy = y1 - y0; len = sqrt(dx * dx + dy * dy); if (len == 0) len = 1
    for (i = 1; i <= n; i++) {
      u = i / n; e = u * u * (3 - 2 * u)             # ease in and out
      off = b * 4 * e * (1 - e)                       # the arc
      printf "%d %d\n", x0 + dx * e - dy / len * off, y0 + dy * e + dx / len * off
    }
  }' | while read -r x y; do xdotool mousemove --window "$WID" "$x" "$y"; sleep 0.012; done
  sleep 0.04; xdotool mouseup 1; sleep 0.3
}
