#!/usr/bin/env python3
"""Where two processes' resident memory goes, side by side: the resident KiB of each mapping of
/proc/PID/smaps, summed by file name ([heap], [anon], libraries, the binary), for a saved smaps of each.
With MALLOC_MMAP_THRESHOLD_=65536 in the environment, big malloc'd blocks show as [anon] mappings of their own.
Usage: resident-by-mapping.py GAME_SMAPS FLOOR_SMAPS   (save one with: cat /proc/PID/smaps > FILE)"""
import collections, re, sys

def by_name(path):
    name, sums = None, collections.Counter()
    for line in open(path):
        if re.match(r'^[0-9a-f]+-[0-9a-f]+ ', line):
            parts = line.split()
            name = re.sub(r'.*/', '', parts[5]) if len(parts) > 5 else '[anon]'
        elif line.startswith('Rss:'):
            sums[name] += int(line.split()[1])
    return sums

a, b = by_name(sys.argv[1]), by_name(sys.argv[2])
print(f"{'MiB':>8} {'MiB':>8}  total {sum(a.values()) / 1024:.1f} / {sum(b.values()) / 1024:.1f}")
for name in sorted(set(a) | set(b), key=lambda n: -(a[n] - b[n])):
    if abs(a[name] - b[name]) >= 100 or a[name] >= 1024:
        print(f"{a[name] / 1024:8.1f} {b[name] / 1024:8.1f}  {name}")
