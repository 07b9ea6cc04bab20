#!/bin/sh
# The scripted playthrough in a real window under Xvfb, with frame stats, start-up trace and peak memory.
# Usage: bench/scripts/window-playthrough.sh DISPLAY_NO WxH DATA_DIR   (an empty DATA_DIR is a cold start)
# Build first: dotnet build game -c Release (or BIN=DIR: a copy of the build, to keep building while it runs)
set -eu
here=$(cd "$(dirname "$0")/../.." && pwd)
no=$1; size=$2; data=$3
mkdir -p "$data"
# A server already there is borrowed, and the run that started it ends it: give runs at the same time displays of their own.
if ! [ -e "/tmp/.X11-unix/X$no" ]; then
  Xvfb ":$no" -screen 0 1920x1200x24 >/dev/null 2>&1 &
  xvfb=$!
  trap 'kill $xvfb; wait $xvfb 2>/dev/null' EXIT
  sleep 1
fi
cd "${BIN:-$here/game/bin/Release/net10.0}"
DISPLAY=":$no" VELMORA_STARTUP_TRACE=1 /usr/bin/time -v ./VelmoraRoom --data-dir "$data" --window "$size" --stats \
  --script "$here/tests/Scripts/playthrough.txt" 2>&1 \
  | grep -E '^VelmoraRoom:|^stats|^late picture|^picture waited|^view planned| held: |scene .*first drawn|first frame drawn|Maximum resident|Exit status|slow frame|^mem'
