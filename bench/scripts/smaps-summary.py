#!/usr/bin/env python3
"""Resident memory of a running process by mapping: anonymous, heap, and each file, largest first.
Usage: bench/scripts/smaps-summary.py PID [TOP]"""
import collections, re, sys

pid = sys.argv[1]
top = int(sys.argv[2]) if len(sys.argv) > 2 else 25
by_name, name = collections.Counter(), "[anon]"
with open(f"/proc/{pid}/smaps") as f:
    for line in f:
        if re.match(r"^[0-9a-f]+-[0-9a-f]+ ", line):
            parts = line.split(None, 5)
            name = parts[5].strip() if len(parts) > 5 else "[anon]"
            if name.startswith("/"):
                name = name.rsplit("/", 1)[1]
        elif line.startswith("Rss:"):
            by_name[name] += int(line.split()[1])
print(f"total {sum(by_name.values()) // 1024} MB")
for k, v in by_name.most_common(top):
    print(f"{v / 1024:7.1f} MB  {k}")
