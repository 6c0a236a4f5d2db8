#!/usr/bin/env bash
# The soap scene by hand: the wire cutters' opening watched, then the knife dragged from the front of the bar
# to the back, lane by lane, a pause after each layer for its pieces to come down, through the first layers.
# Run: bash tools/recordings/soap-cutting.sh OUT.zrec
source "$(dirname "$0")/lib.sh"
shot() { [ -n "${SHOTS:-}" ] && import -window "$WID" "$SHOTS/$1.png"; return 0; }
start_game "${1:?usage: soap-cutting.sh OUT.zrec}" --scene SoapCuttingSample
sleep 7; shot scored                      # the opening: the cutters score the bar
# Lanes across the bar (window x) from the front (bottom of the window) to the back.
lanes=(110 253 396)
for layer in 1 2 3 4 5 6; do
  for x in "${lanes[@]}"; do
    stroke "$x" 775 "$((x + (layer % 2 == 0 ? 12 : -12)))" 170 $(( (layer % 3) * 8 - 8 )) 28
  done
  sleep 1.2                               # the pieces reach the barrier; the next press and release counts them
  click 253 820
  [ "$layer" -eq 3 ] && shot third-layer
done
shot carved
stop_game
