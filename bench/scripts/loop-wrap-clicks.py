#!/usr/bin/env python3
"""Levels of a recorded game scene, and whether its loops' wrap clicks.

Usage: loop-wrap-clicks.py RECORDING.wav [--loop 53.333] [--threshold 0.0005]

The room's music starts at the first loud 20 ms window (the title is silent) and its loops wrap every
--loop seconds after it. A click is a step between two samples: the script takes the largest sample-to-sample
step of each 10 ms window (both channels), and prints for every wrap the largest step within 30 ms of it
against the median and the 99th percentile of all windows, plus the level (RMS, dBFS) of each 5 s.
"""
import argparse, array, math, statistics, struct, sys


def read_wav(path):
    with open(path, "rb") as f:
        data = f.read()
    pos, fmt = 12, None
    while pos + 8 <= len(data):
        cid, size = data[pos:pos + 4], struct.unpack_from("<I", data, pos + 4)[0]
        if cid == b"fmt ":
            _, channels, rate = struct.unpack_from("<HHI", data, pos + 8)
            fmt = (channels, rate)
        elif cid == b"data":
            body = data[pos + 8:]
            break
        pos += 8 + size + (size & 1)
    samples = array.array("h")
    samples.frombytes(body[: len(body) // 2 * 2])
    return fmt[0], fmt[1], samples


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("wav")
    ap.add_argument("--loop", type=float, default=2352000 / 44100)
    ap.add_argument("--threshold", type=float, default=0.0005)
    a = ap.parse_args()
    ch, rate, s = read_wav(a.wav)
    frames = len(s) // ch
    win = rate // 50
    start = None
    for w in range(frames // win):
        seg = s[w * win * ch:(w + 1) * win * ch]
        if math.sqrt(sum(x * x for x in seg) / len(seg)) / 32768 > a.threshold:
            start = w * win
            break
    if start is None:
        sys.exit("nothing loud in the recording")
    step_win = rate // 100
    steps = []
    for w in range(start // step_win, frames // step_win):
        base = w * step_win * ch
        m = 0
        for c in range(ch):
            seg = s[base + c:base + step_win * ch + c:ch]
            m = max(m, max(abs(seg[i] - seg[i - 1]) for i in range(1, len(seg))))
        steps.append((w * step_win, m / 32768))
    values = sorted(v for _, v in steps)
    median, p99 = statistics.median(values), values[int(0.99 * (len(values) - 1))]
    print(f"music from {start / rate:.2f} s to {frames / rate:.2f} s; largest step per 10 ms: median {median:.4f}, 99th percentile {p99:.4f}, max {values[-1]:.4f}")
    k = 1
    while start + k * a.loop * rate < frames:
        at = start + k * a.loop * rate
        near = [v for f, v in steps if abs(f - at) <= 0.03 * rate]
        print(f"wrap {k} at {at / rate:.2f} s: largest step within 30 ms {max(near):.4f}")
        k += 1
    five = 5 * rate
    levels = []
    for f in range(start, frames - five + 1, five):
        seg = s[f * ch:(f + five) * ch]
        rms = math.sqrt(sum(x * x for x in seg) / len(seg)) / 32768
        levels.append(f"{20 * math.log10(max(rms, 1e-9)):.1f}")
    print("RMS dBFS per 5 s: " + " ".join(levels))


if __name__ == "__main__":
    main()
