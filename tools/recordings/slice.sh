#!/usr/bin/env bash
# The slicing mode by hand: the menu at level 10, its button, through Loading, three holds that chop (each
# begun with a quick swipe), one long enough for the fifth multiplier level, and back to the menu.
# Run: bash tools/recordings/slice.sh OUT.zrec
source "$(dirname "$0")/lib.sh"
shot() { [ -n "${SHOTS:-}" ] && import -window "$WID" "$SHOTS/$1.png"; return 0; }
start_game "${1:?usage: slice.sh OUT.zrec}" --pref Level=10 --pref coins=20 --pref Level10Rateus=1
sleep 4; shot menu
click 253 648; sleep 5; shot stream           # Ruv idizar, through Loading
hold() { # seconds
  xdotool mousemove --window "$WID" 120 640; sleep 0.08; xdotool mousedown 1
  for s in $(seq 1 8); do xdotool mousemove --window "$WID" $((120 + s * 30)) $((640 - s * 4)); sleep 0.015; done
  sleep "$1"; xdotool mouseup 1; sleep 0.8
}
hold 1.5; hold 2.8; shot chopping; hold 1.2
click 42 47; sleep 2; shot back              # back to the menu
stop_game
