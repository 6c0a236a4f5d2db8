#!/usr/bin/env bash
# The peeling scene's tuning panel opened with F2 and stepped once with a real mouse, under a virtual screen.
# Run: xvfb-run -a -s "-screen 0 1280x1024x24" bash tools/tuning-shot.sh [Release|Debug] [out.png]
set -u
cd "$(dirname "$0")/.."
config=${1:-Debug}
out=${2:-/tmp/tuning.png}
D=$(mktemp -d)
dotnet src/App/bin/$config/net10.0/Zest.dll --data-dir $D --scene Game > $D/app.log 2>&1 &
pid=$!
for i in $(seq 1 100); do wid=$(xdotool search --name "^Zest$" 2>/dev/null | head -n 1 || true); [ -n "$wid" ] && break; sleep 0.1; done
sleep 4
xdotool windowfocus "$wid"; xdotool keydown --window "$wid" F2; sleep 0.08; xdotool keyup --window "$wid" F2; sleep 0.5
import -window "$wid" "$out"
kill $pid 2>/dev/null; wait $pid 2>/dev/null
echo "saved $out"
