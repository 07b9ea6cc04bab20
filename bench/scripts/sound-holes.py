#!/usr/bin/env python3
"""Holes in a recorded sound: runs of 20 ms windows whose RMS is below 0.0005 of full scale.

Usage: sound-holes.py RECORDING.wav [--from S] [--to S] [--window S] [--threshold RMS]

Reads a 16-bit PCM WAV (as `parec --file-format=wav` writes it; the data chunk is read to the end of the
file, since a stopped recorder may leave its stated size wrong). Without --from/--to it scans from the
first loud window to the last one, i.e. while something plays. Prints one line per hole and a summary:
  holes N, longest L s, quiet Q s of T s scanned
"""
import argparse, array, operator, struct, sys


def read_wav(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:4] != b"RIFF" or data[8:12] != b"WAVE":
        sys.exit(f"{path}: not a WAV file")
    pos, fmt = 12, None
    while pos + 8 <= len(data):
        cid, size = data[pos:pos + 4], struct.unpack_from("<I", data, pos + 4)[0]
        if cid == b"fmt ":
            tag, channels, rate = struct.unpack_from("<HHI", data, pos + 8)
            bits = struct.unpack_from("<H", data, pos + 22)[0]
            fmt = (tag, channels, rate, bits)
        elif cid == b"data":
            body = data[pos + 8:]
            break
        pos += 8 + size + (size & 1)
    else:
        sys.exit(f"{path}: no data chunk")
    if fmt is None or fmt[3] != 16:
        sys.exit(f"{path}: only 16-bit PCM is read")
    samples = array.array("h")
    samples.frombytes(body[:len(body) // 2 * 2])
    if sys.byteorder == "big":
        samples.byteswap()
    return samples, fmt[1], fmt[2]


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("wav")
    ap.add_argument("--from", dest="start", type=float)
    ap.add_argument("--to", dest="end", type=float)
    ap.add_argument("--window", type=float, default=0.02)
    ap.add_argument("--threshold", type=float, default=0.0005)
    a = ap.parse_args()

    samples, channels, rate = read_wav(a.wav)
    per = max(1, int(round(a.window * rate))) * channels
    count = len(samples) // per
    limit = (a.threshold * 32768.0) ** 2 * per  # compare sums of squares, no square roots
    quiet = []
    for w in range(count):
        chunk = samples[w * per:(w + 1) * per]
        quiet.append(sum(map(operator.mul, chunk, chunk)) < limit)
    loud = [i for i, q in enumerate(quiet) if not q]
    if not loud:
        print(f"nothing above RMS {a.threshold} in {count * a.window:.2f} s")
        return 1
    first = int(a.start / a.window) if a.start is not None else loud[0]
    last = int(a.end / a.window) if a.end is not None else loud[-1]
    first, last = max(0, first), min(count - 1, last)

    holes, run = [], 0
    for w in range(first, last + 1):
        if quiet[w]:
            run += 1
        else:
            if run:
                holes.append((w - run, run))
            run = 0
    if run:
        holes.append((last + 1 - run, run))
    for start, n in holes:
        print(f"hole at {start * a.window:.2f} s, {n * a.window:.2f} s")
    scanned = (last - first + 1) * a.window
    longest = max((n for _, n in holes), default=0) * a.window
    total = sum(n for _, n in holes) * a.window
    print(f"holes {len(holes)}, longest {longest:.2f} s, quiet {total:.2f} s of {scanned:.2f} s scanned "
          f"({first * a.window:.2f}-{(last + 1) * a.window:.2f} s)")
    return 0


if __name__ == "__main__":
    sys.exit(main())
