#!/usr/bin/env bash
# Window runs of two builds alternated A B A B in one go, under one Xvfb server (software GL):
#   bench/window-ab.sh BASE_REPO NEW_REPO [ROUNDS] [LEVEL]
# Each repo needs `dotnet build -c Release src/Hauler.Desktop` first. Prints one line per run and the medians.
set -euo pipefail
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -n $((200 + RANDOM % 700)) -s "-screen 0 1920x1080x24" "$0" "$@"; fi
base=$1 new=$2 rounds=${3:-3} level=${4:-10}
out=$(mktemp -d)
run() { # build-dir label size round
  local exe=$1/src/Hauler.Desktop/bin/Release/net10.0/Hauler
  local rep=$out/$2-$3-$4.json
  local rc=0
  "$exe" --level "$level" --press ready --seconds 16 --size "$3" --data "$out/data-$2-$3-$4" --report "$rep" >"$out/$2-$3-$4.log" 2>&1 || rc=$?
  if [ "$rc" != 0 ]; then echo "$2 $3 exit $rc (see $out/$2-$3-$4.log)" >&2; return; fi
  python3 - "$rep" "$2" "$3" <<'PY'
import json, sys
r = json.load(open(sys.argv[1])); f = r["frameMs"]; g = r.get("render", {})
print(f'{sys.argv[2]:4} {sys.argv[3]:9} mean {f["mean"]:7.2f}  work {f["workMean"]:7.2f}  drawCalls {g.get("drawCallsMedian", g.get("drawCalls"))}  shadow {g.get("shadowDrawCalls", "-")}  quality {g.get("quality", "-")}')
PY
}
for size in 540x960 1280x720; do
  for i in $(seq "$rounds"); do run "$base" A $size $i; run "$new" B $size $i; done
done | tee "$out/runs.txt"
python3 - "$out/runs.txt" <<'PY'
import sys, statistics as st, re
rows = [l.split() for l in open(sys.argv[1])]
for size in ("540x960", "1280x720"):
    a = [float(r[3]) for r in rows if r[0] == "A" and r[1] == size]
    b = [float(r[3]) for r in rows if r[0] == "B" and r[1] == size]
    if a and b: print(f"{size}: median frame A {st.median(a):.2f} ms, B {st.median(b):.2f} ms, B/A {st.median(b)/st.median(a):.3f}")
PY
