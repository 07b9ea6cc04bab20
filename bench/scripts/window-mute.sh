#!/bin/sh
# M in a real window: the sound recorded from a PulseAudio null sink before, during and after the mute.
# Usage: bench/scripts/window-mute.sh DISPLAY_NO   (a PulseAudio server must be running; build first:
# dotnet build game -c Release). Prints sox's RMS and peak for 3 s of each phase.
set -eu
here=$(cd "$(dirname "$0")/../.." && pwd)
no=$1
work=$(mktemp -d)
if ! [ -e "/tmp/.X11-unix/X$no" ]; then
  Xvfb ":$no" -screen 0 1920x1200x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb=$!
  sleep 1
fi
sink="velmora_mute_$$"
module=$(pactl load-module module-null-sink sink_name=$sink)
cleanup() { pactl unload-module "$module"; [ -n "${xvfb:-}" ] && kill "$xvfb"; rm -rf "$work"; }
trap cleanup EXIT
# A new game, 8 s to settle, then 4 s heard, 4 s muted, 4 s heard again.
printf '%s\n' "wait 1" "tap @PushStartButton" "wait 12" "key M" "wait 4" "key M" "wait 4" "quit" > "$work/mute.txt"
parec -d "$sink.monitor" --file-format=wav "$work/rec.wav" &
rec=$!
sleep 0.3
cd "$here/game/bin/Release/net10.0"
DISPLAY=":$no" PULSE_SINK=$sink ./VelmoraRoom --data-dir "$work/data" --window 600x900 --lang en --script "$work/mute.txt"
sleep 0.2
kill "$rec"; wait "$rec" 2>/dev/null || true
len=$(soxi -D "$work/rec.wav")
phase() { # name, seconds from the end where its 3 s start
  from=$(echo "$len - $2" | bc -l)
  printf '%-8s' "$1"; sox "$work/rec.wav" -n trim "$from" 3 stat 2>&1 | grep -E 'RMS +amplitude|Maximum amplitude' | tr -s ' ' | tr '\n' ' '; echo
}
phase heard 11.5
phase muted 7.5
phase again 3.5
