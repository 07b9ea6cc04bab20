#!/usr/bin/env bash
# 20 instant xdotool clicks against the game's title screen in a 600x900 window: "New game" opens the
# delete-data question, "No" closes it; after each click the question's presence is read from a pixel
# of the screen (the moon behind it is bright, the question's panel dark). Prints how many clicks landed.
# Usage: DISPLAY=:N bench/scripts/instant-clicks-game.sh   (VELMORA_INPUT_POLLING=1 for polled edges)
set -u
cd "$(dirname "$0")/../.."
data=$(mktemp -d)
dotnet game/bin/Release/net10.0/VelmoraRoom.dll --mute --window 600x900 --data-dir "$data" >/dev/null 2>&1 &
game=$!
id=$(xdotool search --sync --onlyvisible --name '^Velmora Room$' | head -1)
sleep 4
read -r wx wy < <(xdotool getwindowgeometry "$id" | awk '/Position/ { split($2, p, ","); print p[1], p[2] }')
moon() { import -window root -crop 1x1+$((wx + 370))+$((wy + 335)) -depth 8 txt:- | tail -1 | grep -o '#[0-9A-F]\{6\}' | head -1; }
bright() { local c; c=$(moon); [ $((16#${c:1:2})) -gt 128 ]; }
landed=0
for i in $(seq 10); do
  xdotool mousemove --window "$id" 300 632 click 1; sleep 0.7
  bright || landed=$((landed + 1))
  xdotool mousemove --window "$id" 401 526 click 1; sleep 0.7
  bright && landed=$((landed + 1))
done
kill "$game"; wait "$game" 2>/dev/null; rm -rf "$data"
echo "instant clicks landed: $landed of 20"
