#!/usr/bin/env bash
# The window on a 2x desktop: an Xvfb of its own with Xft.dpi set to 192 (what a scaled X11 desktop sets), the
# game opened at 400x600, "New game", "Yes", then the right arrow clicked at their physical pixels. The window's
# pixels on wall 2 are compared (RMSE) with the snapshot of wall 2 scaled to the same 800x1200, and with that
# snapshot drawn at 1x and stretched 2x, which is what an upscaled window would show.
# Usage: bench/scripts/hidpi-window.sh [:N]   (needs Xvfb, xdotool, imagemagick, python3; prints three figures)
set -eu
cd "$(dirname "$0")/../.."
disp=${1:-:122}
out=$(mktemp -d)
Xvfb "$disp" -screen 0 2560x2048x24 -nolisten tcp -noreset >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null; rm -rf "$out"' EXIT
export DISPLAY=$disp
sleep 1
# The desktop's scale as the window library reads it: the resource database on the root window.
python3 - <<'PY'
import ctypes
x = ctypes.CDLL("libX11.so.6")
x.XOpenDisplay.restype = ctypes.c_void_p
x.XDefaultRootWindow.restype = ctypes.c_ulong; x.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
x.XInternAtom.restype = ctypes.c_ulong; x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
x.XChangeProperty.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_ulong, ctypes.c_ulong, ctypes.c_int, ctypes.c_int, ctypes.c_char_p, ctypes.c_int]
x.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
d = x.XOpenDisplay(None)
data = b"Xft.dpi:\t192\n"
x.XChangeProperty(d, x.XDefaultRootWindow(d), x.XInternAtom(d, b"RESOURCE_MANAGER", 0), 31, 8, 0, data, len(data))
x.XSync(d, 0)
PY
dotnet game/bin/Release/net10.0/VelmoraRoom.dll --snapshot "$out/gallery" --lang en --data-dir "$out/snap" >/dev/null 2>&1
VELMORA_STARTUP_TRACE=1 dotnet game/bin/Release/net10.0/VelmoraRoom.dll --mute --lang en --window 400x600 --data-dir "$out/data" 2>"$out/trace" >/dev/null &
game=$!
id=$(xdotool search --sync --onlyvisible --name '^Velmora Room$' | head -1)
sleep 4
grep -o 'window .* units, framebuffer .*' "$out/trace"
read -r wx wy < <(xdotool getwindowgeometry "$id" | awk '/Position/ { split($2, p, ","); print p[1], p[2] }')
xdotool getwindowgeometry "$id" | grep Geometry
xdotool mousemove --window "$id" 400 840 click 1; sleep 1     # New game
xdotool mousemove --window "$id" 262 703 click 1; sleep 9     # Yes, then the start-up wait
xdotool mousemove --window "$id" 735 975 click 1; sleep 2.5   # the right arrow: wall 2
import -window root -crop 800x1200+"$wx"+"$wy" "$out/window.png"
kill "$game"; wait "$game" 2>/dev/null || true
convert "$out/gallery/wall2-new.png" -filter Lanczos -resize 800x1200 "$out/native.png"
convert "$out/gallery/wall2-new.png" -filter Lanczos -resize 400x600 -filter Triangle -resize 800x1200 "$out/stretched.png"
rmse() { compare -metric RMSE "$1" "$2" null: 2>&1 | grep -o '(.*)' | tr -d '()'; }
echo "window at 2x against the snapshot at 800x1200:   $(rmse "$out/window.png" "$out/native.png")"
echo "1x stretched 2x against the snapshot at 800x1200: $(rmse "$out/stretched.png" "$out/native.png")"
