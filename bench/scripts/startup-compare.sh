#!/bin/bash
# Whole processes side by side, alternating: launch -> first drawn frame -> quit, wall time per run, medians.
# Usage: DISPLAY=:N bench/scripts/startup-compare.sh RUNS 'CMD A' 'CMD B' ...   (run from bench/bin/Release/net10.0)
#   e.g. startup-compare.sh 15 './Velmora.Bench --bare-window' './Velmora.Bench --game-window /tmp/warm'
# A command containing COLD_DIR gets a fresh empty folder there for every run (a first start).
set -eu
runs=$1; shift
declare -a cmds=("$@")
declare -A times
for ((r = 0; r < runs; r++)); do
  for ((c = 0; c < ${#cmds[@]}; c++)); do
    cmd=${cmds[$c]}
    if [[ $cmd == *COLD_DIR* ]]; then
      cold=$(mktemp -d)
      cmd=${cmd//COLD_DIR/$cold}
    fi
    t0=$(date +%s%N)
    $cmd > /dev/null 2>&1
    t1=$(date +%s%N)
    times[$c]+="$(( (t1 - t0) / 1000000 )) "
    [[ ${cold:-} ]] && rm -rf "$cold" && cold=
  done
done
base=
for ((c = 0; c < ${#cmds[@]}; c++)); do
  med=$(echo ${times[$c]} | tr ' ' '\n' | sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}')
  [[ -z $base ]] && base=$med
  printf '%-70s median %6.1f ms  (%.2fx)  runs: %s\n' "${cmds[$c]}" "$med" "$(echo "$med / $base" | bc -l)" "${times[$c]}"
done
