#!/usr/bin/env python3
"""Whole-process A/B of headless runs: builds alternate (A B A B ...) in one session, medians and ratios.

usage: bench/headless-ab.py [--rounds N] [--levels 1,10] [--seconds 60] NAME=PATH/TO/Hauler NAME=PATH ...
The first build is the baseline the ratios are taken against. Each run gets a fresh data folder (no --seed: older builds lack it)."""
import argparse, json, os, statistics, subprocess, tempfile, time

ap = argparse.ArgumentParser()
ap.add_argument("--rounds", type=int, default=5)
ap.add_argument("--levels", default="1,10")
ap.add_argument("--seconds", default="60")
ap.add_argument("builds", nargs="+")
a = ap.parse_args()
builds = [b.split("=", 1) for b in a.builds]
levels = [int(x) for x in a.levels.split(",")]
res = {(n, l): [] for n, _ in builds for l in levels}
for r in range(a.rounds):
    for l in levels:
        for n, exe in builds:
            d = tempfile.mkdtemp(prefix="hauler-ab-")
            rep = os.path.join(d, "r.json")
            t0 = time.perf_counter()
            p = subprocess.run([exe, "--headless", "--level", str(l), "--press", "ready", "--retap", "1", "--seconds", a.seconds,
                                "--data", d, "--report", rep], capture_output=True, text=True)
            wall = time.perf_counter() - t0
            j = json.load(open(rep)) if os.path.exists(rep) else {}
            fm = j.get("frameMs", {})
            res[(n, l)].append((wall, fm.get("drivingMean"), fm.get("workMean"), p.returncode,
                                j.get("runs", [{}])[0].get("result") if j.get("runs") else j.get("screen")))
for l in levels:
    base = statistics.median(x[0] for x in res[(builds[0][0], l)])
    dbase = [x[1] for x in res[(builds[0][0], l)] if x[1] is not None]
    dbase = statistics.median(dbase) if dbase else None
    for n, _ in builds:
        xs = res[(n, l)]
        w = statistics.median(x[0] for x in xs)
        dm = [x[1] for x in xs if x[1] is not None]
        dm = statistics.median(dm) if dm else None
        wm = statistics.median(x[2] for x in xs if x[2] is not None) if any(x[2] is not None for x in xs) else None
        print(f"level {l:2} {n:10} wall {w:6.3f} s (x{w / base:5.2f})  drivingMean {dm if dm is not None else '-':>6} ms"
              + (f" (x{dm / dbase:4.2f})" if dm is not None and dbase else "") + f"  workMean {wm} ms  exit {sorted(set(x[3] for x in xs))}"
              + f"  walls {' '.join(f'{x[0]:.2f}' for x in xs)}")
