#!/bin/bash
# Start-up of two builds side by side (window under Xvfb, muted): launch to the title and quit, warm
# (picture cache filled) and cold (a fresh data folder each run, so every picture is parsed from its SVG).
# usage: bench/scripts/hardening-startup.sh BEFORE_BUILD_DIR AFTER_BUILD_DIR   (DISPLAY must be set)
set -e
before=$1 after=$2
q=$(mktemp); printf 'quit\n' > "$q"
for b in "$before" "$after"; do mkdir -p "$b/warm"; "$b/VelmoraRoom" --mute --data-dir "$b/warm" --script "$q" >/dev/null 2>&1; done
hyperfine -N -w 2 -r 15 \
  -n before-warm "$before/VelmoraRoom --mute --data-dir $before/warm --script $q" \
  -n after-warm "$after/VelmoraRoom --mute --data-dir $after/warm --script $q"
hyperfine -w 1 -r 8 \
  -n before-cold "d=\$(mktemp -d); $before/VelmoraRoom --mute --data-dir \$d --script $q; rm -rf \$d" \
  -n after-cold "d=\$(mktemp -d); $after/VelmoraRoom --mute --data-dir \$d --script $q; rm -rf \$d"
