#!/usr/bin/env bash
# Starts the real app under a virtual screen, clicks in its window, saves a screenshot and checks
# that the picture is not blank (more than a handful of distinct colours).
set -euo pipefail
cd "$(dirname "$0")/.."

app=src/App/bin/Debug/net10.0/Zest.dll
[ -f "$app" ] || dotnet build src/App -v q
out=${1:-/tmp/zest-smoke}
rm -rf "$out" && mkdir -p "$out"

xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
  set -euo pipefail
  dotnet "$1" --data-dir "$2/data" --frames 400 --screenshot "$2/shot.png" > "$2/app.log" 2>&1 &
  pid=$!
  for i in $(seq 1 100); do
    wid=$(xdotool search --name "^Zest$" 2>/dev/null | head -n 1 || true)
    [ -n "$wid" ] && break
    sleep 0.1
  done
  if [ -z "${wid:-}" ]; then echo "window did not appear"; cat "$2/app.log"; kill $pid || true; exit 1; fi
  sleep 0.5
  xdotool mousemove --window "$wid" 200 400 mousedown 1; sleep 0.05; xdotool mouseup 1
  wait $pid
' _ "$app" "$out"

[ -s "$out/shot.png" ] || { echo "no screenshot"; cat "$out/app.log"; exit 1; }
dotnet run --project tools/ImageCheck -v q -- "$out/shot.png"
