#!/usr/bin/env bash
# The first peeling level played by hand: arcs across the turning orange, then long drags along the rings
# left near its top and bottom, until the stars are lit; then the next level and its first strokes. Run: bash tools/recordings/peel-level.sh OUT.zrec
source "$(dirname "$0")/lib.sh"
start_game "${1:?usage: peel-level.sh OUT.zrec}" --scene Game --fruit Orange
sleep 3
click 428 845; sleep 0.3; click 428 845; sleep 0.4   # turn faster
for round in 0 1 2 3 4 5; do
  o=$(( (round % 3) * 40 - 40 ))  # a little higher or lower each round
  stroke 140 $((400 + o)) 370 $((470 + o)) 40 34
  stroke 370 $((530 + o)) 140 $((440 + o)) -35 34
  stroke 180 $((570 + o)) 330 $((350 + o)) 30 30
  stroke 320 $((330 + o)) 190 $((560 + o)) -25 30
done
# What is left are rings near the top and the bottom: long slow drags along them while the fruit turns.
for y in 585 560 535 325 350 300 290 310; do
  stroke 200 "$y" 310 $((y + 6)) 12 150
  [ -n "${SHOTS:-}" ] && import -window "$WID" "$SHOTS/ring-$y.png"
done
sleep 2
[ -n "${SHOTS:-}" ] && import -window "$WID" "$SHOTS/stars.png"
click 256 682; sleep 3          # the end panel's next level: the second fruit
stroke 150 420 360 470 35 34    # its first strokes
stroke 360 520 150 440 -30 34
[ -n "${SHOTS:-}" ] && import -window "$WID" "$SHOTS/end.png"
stop_game
