#!/bin/bash
# A first start's filling of the picture cache, sampled every 50 ms: resident memory and the cache's files, from the
# title through "New game" to 11 s in the game scene. Prints the title's peak, the whole peak, when the cache held
# every picture the game scene plans, and the game scene's frame-600 memory line, slow frames and late pictures.
# Usage: bench/scripts/first-start-fill.sh DISPLAY_NO DATA_DIR XDG_CACHE_DIR OUT_DIR [PICTURES]
#   (empty DATA_DIR: the pictures are drawn from SVG; empty XDG_CACHE_DIR: the sound is synthesised too;
#    PICTURES: the count of cache files that means full, 232 at 720x1080; BIN=DIR runs a copy of the build)
set -eu
here=$(cd "$(dirname "$0")/../.." && pwd)
no=$1; data=$2; xdg=$3; out=$4; full=${5:-232}
mkdir -p "$data" "$xdg" "$out"
: > "$out/rss"
head -7 "$here/tests/Scripts/playthrough.txt" > "$out/script.txt"
echo "wait 6" >> "$out/script.txt"
cd "${BIN:-$here/game/bin/Release/net10.0}"
XDG_CACHE_HOME="$xdg" DISPLAY=":$no" VELMORA_STARTUP_TRACE=1 ./VelmoraRoom --data-dir "$data" --window 720x1080 --stats \
  --script "$out/script.txt" > "$out/stdout" 2> "$out/stderr" &
pid=$!; start=$(date +%s%N)
while kill -0 $pid 2>/dev/null; do
  echo "$(( ($(date +%s%N) - start) / 1000000 )) $(awk '/VmRSS/ {print int($2 / 1024)}' /proc/$pid/status 2>/dev/null) $(ls "$data/cache/art" 2>/dev/null | grep -c 'png$' || true)" >> "$out/rss"
  sleep 0.05
done
wait $pid || true
game=$(grep 'scene GameScene loaded' "$out/stderr" | sed 's/startup \([0-9]*\) ms.*/\1/')
filled=$(awk -v n="$full" '$3 >= n {print $1; exit}' "$out/rss")
echo "title peak $(awk -v g="$game" '$1 < g - 1000 && $2 > m {m = $2} END {print m}' "$out/rss") MB," \
  "peak $(awk '$2 > m {m = $2} END {print m}' "$out/rss") MB, game scene shown at $game ms," \
  "cache full at ${filled:-never} ms, game scene's first frame $(grep 'GameScene loaded' "$out/stderr" | sed 's/.*drawn in //; s/ \[jit.*//')," \
  "frame 600: $(grep '^mem frame 600: rss' "$out/stderr" | sed 's/.*: rss \([0-9]*\) MB.*/\1/') MB," \
  "slow frames $(grep -c '^slow frame' "$out/stderr" || true), late picture frames $(grep -c '^late picture' "$out/stderr" || true)"
