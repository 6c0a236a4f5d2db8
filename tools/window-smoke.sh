#!/usr/bin/env bash
# Starts the real app under a virtual screen, clicks in its window, saves a screenshot and checks
# that the picture is not blank (more than a handful of distinct colours).
set -euo pipefail
cd "$(dirname "$0")/.."

app=src/App/bin/Debug/net10.0/Zest.dll
[ -f "$app" ] || dotnet build src/App -v q
out=${1:-/tmp/zest-smoke}
rm -rf "$out" && mkdir -p "$out"

cat > "$out/run.sh" <<'EOF'
set -euo pipefail
# The app runs until the click is sent (a loaded machine only makes it later); --frames guards a hang.
dotnet "$1" --data-dir "$2/data" --frames 100000 --until-file "$2/clicked" --screenshot "$2/shot.png" > "$2/app.log" 2>&1 &
pid=$!
trap "kill $pid 2>/dev/null || true" EXIT
for i in $(seq 1 600); do
  wid=$(xdotool search --name "^Zest$" 2>/dev/null | head -n 1 || true)
  [ -n "$wid" ] && break
  sleep 0.1
done
if [ -z "${wid:-}" ]; then echo "window did not appear"; cat "$2/app.log"; exit 1; fi
for i in $(seq 1 600); do grep -q "scene 'UI' loaded" "$2/data/zest.log" 2>/dev/null && break; sleep 0.1; done
xdotool mousemove --window "$wid" 200 400 mousedown 1; sleep 0.05; xdotool mouseup 1
xdotool getmouselocation > /dev/null # a round trip: the server has passed the click on
touch "$2/clicked"
wait $pid
EOF

# xvfb-run now and then fails around a command that ran fine (removing its temporary folder) or never starts
# it (two runs took one display): the run's own status decides, and a run that never started is tried again.
for try in 1 2 3; do
  rm -f "$out/status"
  xvfb-run -a -s "-screen 0 1280x1024x24" sh -c 'bash "$0" "$1" "$2"; echo $? > "$2/status"' "$out/run.sh" "$app" "$out" || true
  [ -f "$out/status" ] && break
done
[ -f "$out/status" ] || { echo "the virtual screen never started the smoke run"; exit 1; }
[ "$(cat "$out/status")" = 0 ] || { echo "the smoke run failed (status $(cat "$out/status"))"; cat "$out/app.log"; exit 1; }

[ -s "$out/shot.png" ] || { echo "no screenshot"; cat "$out/app.log"; exit 1; }
dotnet run --project tools/ImageCheck -v q -- "$out/shot.png"
