#!/bin/sh
# Two whole playthroughs in one window process, each followed by 12 s on the title, to see whether the second
# ends where the first ended (RSS and GC heap from the window's memory lines, every 600 frames).
# Usage: bench/scripts/window-playthrough-twice.sh DISPLAY_NO WxH DATA_DIR [BIN_DIR]
set -eu
here=$(cd "$(dirname "$0")/../.." && pwd)
no=$1; size=$2; data=$3; bin=${4:-$here/game/bin/Release/net10.0}
mkdir -p "$data"
script=$(mktemp)
body=$(grep -v '^quit$' "$here/tests/Scripts/playthrough.txt")
printf '%s\n# -- end of the first playthrough\nwait 12\n%s\n# -- end of the second\nwait 12\nquit\n' "$body" "$body" > "$script"
cd "$bin"
DISPLAY=":$no" VELMORA_STARTUP_TRACE=1 /usr/bin/time -v ./VelmoraRoom --data-dir "$data" --window "$size" --stats --script "$script" 2>&1 \
  | grep -E '^stats|scene TitleScene loaded|memory returned|^mem frame.*rss|Maximum resident|Exit status'
rm -f "$script"
