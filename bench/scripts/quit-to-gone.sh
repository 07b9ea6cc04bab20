#!/bin/sh
# Time from a close request (the window's close button: WM_DELETE_WINDOW) to the window's disappearance,
# and to the process's end, with sound on (into a PulseAudio null sink of its own), once the game scene
# has played for a few seconds.
# Usage: bench/scripts/quit-to-gone.sh DISPLAY_NO GAME_BIN_DIR [RUNS]
set -eu
here=$(cd "$(dirname "$0")/../.." && pwd)
no=$1; bin=$(cd "$2" && pwd); runs=${3:-5}
tool=$(mktemp -d)/close-to-gone
cc -O2 -o "$tool" "$here/bench/scripts/close-to-gone.c" -lX11
sink="velmora_quit_$$"
module=$(pactl load-module module-null-sink sink_name="$sink")
trap 'pactl unload-module "$module"' EXIT
data=$(mktemp -d)
printf 'wait 1\ntap @PushStartButton\nwait 60\n' > "$data/start.txt"
i=0
while [ "$i" -lt "$runs" ]; do
  i=$((i + 1))
  cd "$bin"
  DISPLAY=":$no" PULSE_SINK="$sink" ./VelmoraRoom --data-dir "$data" --window 600x900 --lang en --script "$data/start.txt" \
    > /dev/null 2>&1 &
  game=$!
  # The game scene plays from ~3 s on; ask to close at ~7 s.
  gone=$(DISPLAY=":$no" "$tool" "Velmora Room" 7)
  asked=$(date +%s%N)
  wait "$game" || true
  ended=$(( ($(date +%s%N) - asked) / 1000000 ))
  echo "$gone; process ended ${ended} ms after it"
done
