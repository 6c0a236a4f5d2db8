#!/usr/bin/env bash
# The slot machine by hand: the menu at level 20, its button, the bet stepped to 3, four spins (the speed
# slider dragged up before the third), the bet stepped on to 5, two more spins, and back to the menu.
# Run: bash tools/recordings/slot-machine.sh OUT.zrec
source "$(dirname "$0")/lib.sh"
shot() { [ -n "${SHOTS:-}" ] && import -window "$WID" "$SHOTS/$1.png"; return 0; }
start_game "${1:?usage: slot-machine.sh OUT.zrec}" --pref Level=20 --pref coins=150 --pref Level10Rateus=1 --pref Level20Rateus=1
sleep 4; shot menu
click 253 757; sleep 1.5; shot machine       # Vira duzavo
click 98 831; sleep 0.5                      # bet 3
spin() { click 295 831; sleep "${1:-4.5}"; }
spin; spin; shot two-spins
xdotool mousemove --window "$WID" 330 738; sleep 0.1; xdotool mousedown 1
for x in $(seq 330 8 400); do xdotool mousemove --window "$WID" "$x" 738; sleep 0.02; done
xdotool mouseup 1; sleep 0.5                 # faster reels
spin 3.5; spin 3.5
click 98 831; sleep 0.5                      # bet 5
spin 3.5; spin 3.5; shot six-spins
click 42 47; sleep 1.5; shot back            # back to the menu
stop_game
