#!/usr/bin/env bash
# The menu by hand: the settings (sound and vibration off, notifications off and on again), the peeling mode's
# panel with its pickers (a season scrolled both ways, a locked fruit tapped, the first fruit and the second
# blade chosen), play through Loading, two strokes, and back to the menu. Run: bash tools/recordings/menu-flow.sh OUT.zrec
source "$(dirname "$0")/lib.sh"
shot() { [ -n "${SHOTS:-}" ] && import -window "$WID" "$SHOTS/$1.png"; return 0; }
start_game "${1:?usage: menu-flow.sh OUT.zrec}"
sleep 4; shot menu               # the start-up screen, then the menu
click 456 47; sleep 0.8; shot settings
click 380 328; sleep 0.4         # sound off
click 380 398; sleep 0.4         # vibration off
click 380 468; sleep 0.4         # notifications off...
click 380 468; sleep 0.4; shot toggled   # ...and on again
click 452 177; sleep 0.8         # close
click 253 540; sleep 0.8; shot panel     # the peeling mode's panel
click 475 408; sleep 0.8; shot scrolled  # the first season, further on
click 30 408; sleep 0.8          # and back
click 119 578; sleep 1.0; shot locked    # a fruit of the second season, still locked
click 119 408; sleep 0.6         # the first fruit
click 158 735; sleep 0.6; shot chosen    # the second blade
click 257 833; sleep 3.5; shot level     # play: Loading, then the level
stroke 140 420 370 480 40 34
stroke 370 540 140 450 -35 34
shot peeled
click 42 47; sleep 1.5; shot back        # back to the menu
stop_game
