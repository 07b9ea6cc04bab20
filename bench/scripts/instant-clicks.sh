#!/usr/bin/env bash
# Instant xdotool clicks and chords against the window, with the window's event hook and with polled edges.
# Prints the window tests' outcome for both; the polled run is expected to fail (its counts are in the messages).
set -u
cd "$(dirname "$0")/../.."
for mode in events polling; do
  echo "== $mode"
  if [ "$mode" = polling ]; then export VELMORA_INPUT_POLLING=1; else unset VELMORA_INPUT_POLLING; fi
  dotnet test tests/Window/Velmora.WindowTests.csproj -c Release --filter "FullyQualifiedName~InputWindowTests" 2>&1 \
    | grep -E "Passed!|Failed!|Expected|Actual"
done
