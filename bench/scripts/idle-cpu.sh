#!/bin/bash
# Idle CPU: CPU seconds (user + system, from /proc/PID/stat) the process spends over 20 s of a still scene,
# against a bare raylib loop drawing one 600x900 texture at 60 fps, alternating, ROUNDS rounds (default 3).
# Usage: bench/scripts/idle-cpu.sh DISPLAY_NO [ROUNDS] [CASES]
#   CASES: any of bare wall1 wall7 wall4candles, and the same with -every (VELMORA_COMPOSE_EVERY_FRAME=1:
#   the window composing every frame, as before), e.g. "bare wall1 wall1-every"; default: bare wall1 wall7 wall4candles
# Build first: dotnet build game -c Release && dotnet build bench/Velmora.Bench.csproj -c Release
# The game runs muted in a 600x900 window, continuing a game saved where the case begins (warm picture cache);
# its script takes a marker screenshot once the scene is reached (the candles just lit), and the 20 s are
# counted from 0.5 s after the marker appears.
set -eu
here=$(cd "$(dirname "$0")/../.." && pwd)
no=$1; rounds=${2:-3}; cases=${3:-"bare wall1 wall7 wall4candles"}
export DISPLAY=":$no"
work=$(mktemp -d /tmp/velmora-idle.XXXXXX)
trap 'rm -rf "$work"' EXIT
game="$here/game/bin/Release/net10.0/VelmoraRoom"
bench="$here/bench/bin/Release/net10.0/Velmora.Bench"
tck=$(getconf CLK_TCK)

cpu() { awk -v t="$tck" '{ printf "%.2f", ($14 + $15) / t }' "/proc/$1/stat"; }

# Progress saved where each case begins (a first run of the playthrough's stages), and its picture cache warm.
prepare() {
  local data="$work/prep-$1" s="$work/prep-$1.txt"
  [ -d "$data" ] && return 0
  case $1 in
    wall1) printf 'tap @PushDeleteOkButton\ntap @PushNewGameButton\nwait 8\n' > "$s" ;;
    wall7) sed -n '1,/^# -- umbrella:/p' "$here/tests/Scripts/playthrough.txt" | sed '$d' > "$s" ;;
    wall4candles) sed -n '1,/^# -- candles:/p' "$here/tests/Scripts/playthrough.txt" | sed '$d' > "$s" ;;
  esac
  echo quit >> "$s"
  mkdir -p "$data"
  "$game" --data-dir "$data" --window 600x900 --mute --lang en --script "$s" >/dev/null 2>&1 || { echo "$1: preparing failed" >&2; return 1; }
}

# Continues the saved game, reaches the case's scene, marks it and sits still.
script_for() {
  local s="$work/$1.txt"
  {
    echo "tap @PushStartButton"; echo "wait 8"
    case $1 in
      wall1) echo "go 1" ;;
      wall7) echo "go 7" ;;
      wall4candles) echo "go 4"; echo "tap @PushButtonItemIconUIMatch"; echo "tap @PushButtonCandle" ;;
    esac
    echo "screenshot mark-$1.png"; echo "wait 24"; echo "quit"
  } > "$s"
  echo "$s"
}

measure() {
  local name=$1 base=${1%-every} env=""
  [ "$name" != "$base" ] && env="VELMORA_COMPOSE_EVERY_FRAME=1"
  rm -f "$work"/mark-*.png
  if [ "$base" = bare ]; then
    "$bench" --bare-texture-loop 24 >/dev/null & pid=$!
    sleep 3
  else
    local data="$work/data"; rm -rf "$data"; cp -r "$work/prep-$base" "$data"
    env $env "$game" --data-dir "$data" --window 600x900 --mute --lang en --script "$(script_for "$base")" >/dev/null 2>&1 & pid=$!
    until [ -e "$work/mark-$base.png" ]; do sleep 0.1; kill -0 $pid 2>/dev/null || { echo "$name: the game ended early" >&2; return 1; }; done
    sleep 0.5
  fi
  local a; a=$(cpu $pid); sleep 20; local b; b=$(cpu $pid)
  wait $pid || true
  echo "$name $(echo "$b - $a" | bc)"
}

for c in $cases; do [ "${c%-every}" = bare ] || prepare "${c%-every}"; done
for r in $(seq "$rounds"); do for c in $cases; do measure "$c"; done; done | tee "$work/all"
echo "median CPU seconds over 20 s:"
for c in $cases; do
  m=$(awk -v c="$c" '$1 == c { print $2 }' "$work/all" | sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }')
  echo "$c $m"
done | awk '{ v[$1] = $2; o[NR] = $1 } END { for (i = 1; i <= NR; i++) printf "%s %.2f s%s\n", o[i], v[o[i]], ("bare" in v && o[i] != "bare" && v["bare"] > 0) ? sprintf(" (%.2fx bare)", v[o[i]] / v["bare"]) : "" }'
