#!/usr/bin/env python3
"""The figures and the verdict of a soak (tools/soak.sh), from the run logs in its folder: run it again on a kept
folder as tools/soak-figures.py DIR [STALLS ROUNDS]."""
import glob, os, re, sys
out = sys.argv[1]
stalls, rounds = (int(sys.argv[2]), int(sys.argv[3])) if len(sys.argv) > 3 else (0, 0)
logs = sorted(glob.glob(os.path.join(out, "run-*.log")), key=lambda p: int(re.search(r"run-(\d+)", p).group(1)))
stat = re.compile(r"Run stats: GC heap ([\d.]+) MB, ([\d.]+) MB live after a full collection, working set ([\d.]+) MB, (\d+) frames in (\d+) s, the slowest (\d+) ms outside scene loads, (\d+) ms with one")
warm_up = 120
samples, errors = [], []
for run, path in enumerate(logs, 1):
    seconds_in_run = 0.0
    for line in open(path, encoding="utf-8", errors="replace"):
        m = stat.search(line)
        if m:
            seconds_in_run += float(m.group(5))
            samples.append((run, seconds_in_run, *map(float, m.groups())))
        elif "[Error]" in line or "Exception:" in line or "Unhandled exception" in line:
            errors.append(f"{os.path.basename(path)}: {line.strip()[:300]}")
with open(os.path.join(out, "samples.csv"), "w", encoding="utf-8") as f:
    f.write("run,seconds_in_run,gc_heap_mb,live_heap_mb,working_set_mb,frames,seconds,slowest_ms,slowest_loading_ms\n")
    for s in samples:
        f.write(",".join(str(v) for v in s) + "\n")
rss = [float(l.split(",")[1]) for l in open(os.path.join(out, "rss.csv"), encoding="utf-8").read().split()[1:]]
failures = []
if len(samples) < 3:
    failures.append(f"only {len(samples)} stats lines")
# (run, seconds in run, heap, live heap, working set, frames, seconds, slowest, slowest with a load)
warm = [s for s in samples if s[1] > warm_up]
if len(warm) < 3:
    failures.append(f"only {len(warm)} stats lines past each run's first {warm_up} s")
third = max(1, len(warm) // 3)
# The live heap by each third's floor: a win's recording is encoded on low-priority threads after the match and
# holds its frames (about 90 MB) for a minute or more on a busy machine, while what the game keeps for good
# lifts the floor. The working set by each third's median.
def growth(values, pick):
    first, last = sorted(values[:third]), sorted(values[-third:])
    return pick(last) / pick(first) - 1 if first and pick(first) else 0.0
def floor(values):
    return values[0]
def median(values):
    return values[len(values) // 2]
def span(index):
    return f"{min(s[index] for s in samples):.1f}..{max(s[index] for s in samples):.1f} MB" if samples else "none"
live_growth, set_growth = growth([s[3] for s in warm], floor), growth([s[4] for s in warm], median)
worst = max((s[7] for s in samples), default=0)
worst_loading = max((s[8] for s in samples), default=0)
frames = sum(s[5] for s in samples)
seconds = sum(s[6] for s in samples)
print(f"soak: {rounds} rounds, {len(logs)} runs, {len(samples)} samples every 30 s ({len(warm)} past each run's first {warm_up} s), {frames:.0f} frames in {seconds:.0f} s ({frames / seconds if seconds else 0:.1f} per second)")
print(f"soak: GC heap with its garbage {span(2)}")
print(f"soak: live heap {span(3)}, the last third's floor against the first's {live_growth:+.1%}")
print(f"soak: working set {span(4)}, the last third's median against the first's {set_growth:+.1%}")
for run in sorted({s[0] for s in warm}):
    mine = [s for s in warm if s[0] == run]
    print(f"soak: run {run}: live heap {mine[0][3]:.1f} -> {mine[-1][3]:.1f} MB, working set {mine[0][4]:.1f} -> {mine[-1][4]:.1f} MB from {mine[0][1]:.0f} s to {mine[-1][1]:.0f} s")
if rss:
    print(f"soak: VmRSS from /proc {min(rss):.1f}..{max(rss):.1f} MB over {len(rss)} samples")
print(f"soak: the slowest frame {worst:.0f} ms outside scene loads ({worst_loading:.0f} ms with one)")
if worst > 250:
    failures.append(f"a frame of {worst:.0f} ms outside scene loads")
if live_growth > 0.10:
    failures.append(f"the live heap grew {live_growth:.1%}")
if set_growth > 0.10:
    failures.append(f"the working set grew {set_growth:.1%}")
if errors:
    failures.append(f"{len(errors)} error lines, the first: {errors[0]}")
if stalls:
    failures.append(f"{stalls} rounds the game did not answer (see stalls.log)")
print("soak: " + ("FAILED: " + "; ".join(failures) if failures else "passed"))
sys.exit(1 if failures else 0)
