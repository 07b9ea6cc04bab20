#!/bin/sh
# A long idle on wall 1 in the window: VmRSS sampled every 10 s, the window's own memory lines (GC heap) beside.
# Usage: bench/scripts/window-idle-memory.sh DISPLAY_NO SECONDS DATA_DIR OUT_PREFIX [BIN_DIR]
# Writes OUT_PREFIX.rss (seconds, VmRSS kB) and OUT_PREFIX.trace (stderr with VELMORA_STARTUP_TRACE=1).
# BIN_DIR defaults to game/bin/Release/net10.0; copy the build elsewhere to keep building while it runs.
set -eu
here=$(cd "$(dirname "$0")/../.." && pwd)
no=$1; secs=$2; data=$3; out=$4; bin=${5:-$here/game/bin/Release/net10.0}
mkdir -p "$data"
script=$(mktemp)
printf 'tap @PushDeleteOkButton\ntap @PushNewGameButton\nwait 2.5\ngo 1\nwait %s\nquit\n' "$secs" > "$script"
cd "$bin"
DISPLAY=":$no" VELMORA_STARTUP_TRACE=1 timeout $((secs + 120)) ./VelmoraRoom --mute --data-dir "$data" --window 720x1080 \
  --script "$script" 2> "$out.trace" &
pid=$!
sleep 1
# The game is timeout's child.
game=$(pgrep -P $pid || echo $pid)
: > "$out.rss"
t=0
while kill -0 $pid 2>/dev/null; do
  rss=$(awk '/^VmRSS/ {print $2}' /proc/$game/status 2>/dev/null || true)
  [ -n "$rss" ] && echo "$t $rss" >> "$out.rss"
  sleep 10; t=$((t + 10))
done
wait $pid || true
rm -f "$script"
