#!/usr/bin/env bash
# Runs the whole test suite, installing what the tests need first (a virtual X server, xdotool,
# sox, a TrueType font and Mesa's software OpenGL) when they are missing. Debian/Ubuntu.
set -euo pipefail
cd "$(dirname "$0")"

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v sox >/dev/null 2>&1 || need+=(sox)
command -v fc-match >/dev/null 2>&1 && fc-match -f '%{file}' sans | grep -qi '\.ttf$' || need+=(fonts-dejavu-core fontconfig)
ls /usr/lib/*/dri/swrast_dri.so >/dev/null 2>&1 || ls /usr/lib/*/dri/llvmpipe_dri.so >/dev/null 2>&1 || need+=(libgl1-mesa-dri libgl1 libglx-mesa0)

if [ ${#need[@]} -gt 0 ]; then
  echo "installing: ${need[*]}"
  sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${need[@]}" >/dev/null
fi

# A test that hangs fails the run after a while (with a dump of the test host) instead of holding CI up.
dotnet test tests/Zest.Tests --blame-hang-timeout 12m --blame-hang-dump-type mini "$@"
