#!/bin/sh
# Plays the first half of the scripted playthrough in a real window with sound going into a PulseAudio null
# sink of its own, records that sink and counts the holes in the recording (bench/scripts/sound-holes.py:
# 20 ms windows below RMS 0.0005, from the first sound to the last, i.e. while the game scene plays).
# Usage: [WHOLE=1] bench/scripts/window-sound-holes.sh DISPLAY_NO GAME_BIN_DIR DATA_DIR [slow-fsync]
#   GAME_BIN_DIR: e.g. game/bin/Release/net10.0 (build first: dotnet build game -c Release)
#   slow-fsync:   every fsync/fdatasync of the process is delayed 400 ms (strace fault injection)
#   strace-only:  the same strace without the delay, to tell the tracing's own cost from the slow disk's
#   slow-read:    every positional read of the process (pread64, preadv: every file it reads, pictures,
#                 scenes, the sound) delayed DELAY_MS (default 400)
#   slow-loops:   only the reads of the sound cache's files delayed DELAY_MS (strace -P on each; a warm cache,
#                 under XDG_CACHE_HOME or ~/.cache): the music's read-ahead against a slow disk alone
# Also prints the game's --stats lines. Leaves the recording as DATA_DIR/recorded.wav.
set -eu
here=$(cd "$(dirname "$0")/../.." && pwd)
no=$1; bin=$(cd "$2" && pwd); data=$3; slow=${4:-}
mkdir -p "$data"
data=$(cd "$data" && pwd)
if ! [ -e "/tmp/.X11-unix/X$no" ]; then
  Xvfb ":$no" -screen 0 1920x1200x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb=$!
  sleep 1
fi
sink="velmora_holes_$$"
module=$(pactl load-module module-null-sink sink_name="$sink")
script="$data/first-half.txt"
lines=$(wc -l < "$here/tests/Scripts/playthrough.txt")
# WHOLE=1 plays the whole script instead of its first half.
if [ "${WHOLE:-0}" = 1 ]; then grep -v '^quit' "$here/tests/Scripts/playthrough.txt" > "$script"
else head -n $((lines / 2)) "$here/tests/Scripts/playthrough.txt" > "$script"; fi
printf 'wait 1\nquit\n' >> "$script"
parec -d "$sink.monitor" --file-format=wav "$data/recorded.wav" &
rec=$!
cleanup() {
  kill "$rec" 2>/dev/null || true; wait "$rec" 2>/dev/null || true
  pactl unload-module "$module" || true
  if [ -n "${xvfb:-}" ]; then kill "$xvfb"; wait "$xvfb" 2>/dev/null || true; fi
}
trap cleanup EXIT
sleep 0.3
wrap=""
case "$slow" in
  slow-fsync) wrap="strace -f -o /dev/null --seccomp-bpf -e trace=fsync,fdatasync -e inject=fsync,fdatasync:delay_enter=400000" ;;
  strace-only) wrap="strace -f -o /dev/null --seccomp-bpf -e trace=fsync,fdatasync" ;;
  slow-read) wrap="strace -f -o /dev/null --seccomp-bpf -e trace=pread64,preadv -e inject=pread64,preadv:delay_enter=$(( ${DELAY_MS:-400} * 1000 ))" ;;
  slow-loops)
    paths=""
    for f in "${XDG_CACHE_HOME:-$HOME/.cache}"/VelmoraRoom/sound/*/*.pcm; do paths="$paths -P $f"; done
    [ -n "$paths" ] || { echo "slow-loops: no sound cache yet; run once first" >&2; exit 2; }
    wrap="strace -f -o /dev/null --seccomp-bpf $paths -e trace=pread64,preadv -e inject=pread64,preadv:delay_enter=$(( ${DELAY_MS:-400} * 1000 ))" ;;
esac
cd "$bin"
DISPLAY=":$no" PULSE_SINK="$sink" $wrap ./VelmoraRoom --data-dir "$data" --window 600x900 --lang en --stats \
  --script "$script" > "$data/game.out" 2> "$data/game.err" || echo "game exit $?"
sleep 0.3
kill "$rec"; wait "$rec" 2>/dev/null || true
grep -E '^stats' "$data/game.out" || true
grep -E '^audio' "$data/game.err" || true
python3 "$here/bench/scripts/sound-holes.py" "$data/recorded.wav"
