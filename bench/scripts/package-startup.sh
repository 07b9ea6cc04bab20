#!/usr/bin/env bash
# Start-up to the first drawn title frame: a bare raylib window, the packaged game (self-contained, ReadyToRun)
# and the game as `dotnet run` builds it, alternated, warm picture caches, medians in milliseconds.
# Usage: bench/scripts/package-startup.sh DISPLAY_NO PACKAGE_DIR [RUNS]
#   PACKAGE_DIR: an unpacked linux-x64 package (packaging/build.sh, then tar -xzf).
# Build first: dotnet build game -c Release; dotnet build bench/Velmora.Bench.csproj -c Release
set -euo pipefail
here=$(cd "$(dirname "$0")/../.." && pwd)
no=$1; pkg=$(cd "$2" && pwd); runs=${3:-11}
if ! [ -e "/tmp/.X11-unix/X$no" ]; then
  Xvfb ":$no" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb=$!
  trap 'kill $xvfb; wait $xvfb 2>/dev/null' EXIT
  sleep 1
fi
export DISPLAY=":$no"
tmp=$(mktemp -d)
printf 'wait 0.2\nquit\n' > "$tmp/quit.txt"
bare() { "$here/bench/bin/Release/net10.0/Velmora.Bench" --bare-window | sed -n 's/^first-frame-ms //p'; }
game() { # EXE DATA_DIR
  VELMORA_STARTUP_TRACE=1 "$1" --window 600x900 --mute --lang en --data-dir "$2" --script "$tmp/quit.txt" 2>&1 \
    | sed -n 's/^startup \([0-9]*\) ms: first frame drawn/\1/p'
}
packaged=$pkg/VelmoraRoom
built=$here/game/bin/Release/net10.0/VelmoraRoom
# One run each first, so both picture caches are warm.
game "$packaged" "$tmp/p" >/dev/null; game "$built" "$tmp/b" >/dev/null
: > "$tmp/bare"; : > "$tmp/pack"; : > "$tmp/built"
for _ in $(seq 1 "$runs"); do
  bare >> "$tmp/bare"; game "$packaged" "$tmp/p" >> "$tmp/pack"; game "$built" "$tmp/b" >> "$tmp/built"
done
median() { sort -n "$1" | awk '{v[NR]=$1} END {print v[int((NR+1)/2)]}'; }
b=$(median "$tmp/bare"); p=$(median "$tmp/pack"); d=$(median "$tmp/built")
echo "runs: $runs each, alternating"
echo "bare raylib window:        $b ms"
echo "packaged game (R2R):       $p ms  ($(awk "BEGIN{printf \"%.2f\", $p/$b}")x bare)"
echo "dotnet run build (JIT):    $d ms  ($(awk "BEGIN{printf \"%.2f\", $d/$b}")x bare)"
echo "all runs: bare [$(tr '\n' ' ' < "$tmp/bare")] packaged [$(tr '\n' ' ' < "$tmp/pack")] built [$(tr '\n' ' ' < "$tmp/built")]"
rm -rf "$tmp"
