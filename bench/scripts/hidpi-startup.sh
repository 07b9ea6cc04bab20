#!/usr/bin/env bash
# Start-up to the first drawn frame of a 400x600 window at desktop scale 1, then 2 (Xft.dpi 96, 192 on an Xvfb
# of its own), four runs each in one data folder: the first run at each scale fills the picture cache at that
# scale's sizes, the others start warm. Prints the start-up trace's line for each run.
# Usage: bench/scripts/hidpi-startup.sh [:N]
set -eu
cd "$(dirname "$0")/../.."
disp=${1:-:122}
out=$(mktemp -d)
Xvfb "$disp" -screen 0 2560x2048x24 -nolisten tcp -noreset >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null; rm -rf "$out"' EXIT
export DISPLAY=$disp
sleep 1
printf 'wait 0.5\nquit\n' > "$out/quit.txt"
for dpi in 96 192; do
  python3 -c '
import ctypes, sys
x = ctypes.CDLL("libX11.so.6")
x.XOpenDisplay.restype = ctypes.c_void_p
x.XDefaultRootWindow.restype = ctypes.c_ulong; x.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
x.XInternAtom.restype = ctypes.c_ulong; x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
x.XChangeProperty.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_ulong, ctypes.c_ulong, ctypes.c_int, ctypes.c_int, ctypes.c_char_p, ctypes.c_int]
x.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
d = x.XOpenDisplay(None)
data = ("Xft.dpi:\t%s\n" % sys.argv[1]).encode()
x.XChangeProperty(d, x.XDefaultRootWindow(d), x.XInternAtom(d, b"RESOURCE_MANAGER", 0), 31, 8, 0, data, len(data))
x.XSync(d, 0)' "$dpi"
  for i in 1 2 3 4; do
    VELMORA_STARTUP_TRACE=1 dotnet game/bin/Release/net10.0/VelmoraRoom.dll --mute --lang en --window 400x600 \
      --data-dir "$out/data" --script "$out/quit.txt" 2>&1 >/dev/null | grep -E "framebuffer|first frame drawn" | tr '\n' ' '
    echo
  done
done
