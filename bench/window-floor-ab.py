#!/usr/bin/env python3
"""Level-10 window runs of two builds and the bare floor, alternated A B F A B F in one go under one Xvfb server
(software GL, 1920x1200), at each size; medians and ratios.

usage: xvfb-run -a -s "-screen 0 1920x1200x24" bench/window-floor-ab.py [--rounds N] [--seconds S] [--sizes 540x960,...]
           A=PATH/TO/Hauler B=PATH/TO/Hauler FLOOR=PATH/TO/Hauler.Bench
Each game run: --level 10 --press ready --seconds S --size WxH on a fresh data folder. The floor draws the recorded
level-10 frame of the B build's renderer at the same size, its 3D scene at B's own scale (render.sceneWidth) stretched
over the window as B does (bench/Hauler.Bench/BareFloor.cs)."""
import argparse, json, os, re, statistics, subprocess, tempfile

ap = argparse.ArgumentParser()
ap.add_argument("--rounds", type=int, default=3)
ap.add_argument("--seconds", default="16")
ap.add_argument("--sizes", default="540x960,1280x720,1920x1080")
ap.add_argument("builds", nargs=3)
a = ap.parse_args()
builds = dict(b.split("=", 1) for b in a.builds)
sizes = a.sizes.split(",")
rows = {}
for r in range(a.rounds):
    for size in sizes:
        for name in ("A", "B"):
            d = tempfile.mkdtemp(prefix="hauler-wab-")
            rep = os.path.join(d, "r.json")
            for attempt in range(3):  # a window that lost the race for the X display (another job's server) is run again
                p = subprocess.run([builds[name], "--level", "10", "--press", "ready", "--seconds", a.seconds, "--size", size,
                                    "--data", d, "--report", rep], capture_output=True, text=True)
                j = json.load(open(rep)) if os.path.exists(rep) else {}
                if j: break
                print(name, size, "no report, exit", p.returncode, p.stderr.strip()[-200:], flush=True)
            f = j.get("frameMs", {}); g = j.get("render", {})
            rows.setdefault((name, size), []).append(dict(mean=f.get("mean"), p50=f.get("wholeP50"), p99=f.get("wholeP99"),
                work=f.get("workMean"), max=f.get("max"), alloc=j.get("allocBytesPerFrame"), redraws=g.get("shadowStaticRedraws"),
                calls=g.get("drawCallsMedian"), frames=j.get("frames"), scene=f'{g.get("sceneWidth", 0)}x{g.get("sceneHeight", 0)}'))
            print(name, size, rows[(name, size)][-1], flush=True)
        # The floor draws at the game's own render resolution: the scale B drew its 3D scene at, stretched as B does.
        sw = int(rows[("B", size)][-1].get("scene", "0x0").split("x")[0] or 0)
        scale = sw / int(size.split("x")[0]) if sw else 1.0
        p = subprocess.run([builds["FLOOR"], "floor", size, a.seconds, f"{scale:.4f}"], capture_output=True, text=True)
        m = re.search(r"mean ([\d.]+) ms.*p50 ([\d.]+).*p99 ([\d.]+).*shadow pass (\d+) triangles in (\d+) calls, main pass (\d+) triangles in (\d+) calls", p.stdout)
        if m:
            rows.setdefault(("F", size), []).append(dict(mean=float(m[1]), p50=float(m[2]), p99=float(m[3]),
                tris=int(m[4]) + int(m[6]), calls=int(m[5]) + int(m[7])))
            print("F", size, rows[("F", size)][-1], flush=True)
        else: print("F", size, "failed:", p.stdout[-300:], p.stderr[-300:], flush=True)

def med(name, size, key):
    xs = [x[key] for x in rows.get((name, size), []) if x.get(key) is not None]
    return statistics.median(xs) if xs else float("nan")
print()
print("| size | B 3D at | A mean | B mean | B/A | floor mean | B/floor | A wholeP99 | B wholeP99 | B alloc B/frame | B scenery shadow redraws |")
print("|---|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|")
for s in sizes:
    A, B, F = med("A", s, "mean"), med("B", s, "mean"), med("F", s, "mean")
    sc = rows.get(("B", s), [{}])[-1].get("scene", "?")
    print(f"| {s} | {sc} | {A:.2f} ms | {B:.2f} ms | {B / A:.2f} | {F:.2f} ms | {B / F:.2f} | {med('A', s, 'p99'):.2f} | {med('B', s, 'p99'):.2f} | {med('B', s, 'alloc'):.0f} | {med('B', s, 'redraws'):.0f} |")
