#!/usr/bin/env bash
# Compares the crowded field in the window (under a virtual screen, 1280x720, Release builds) of
# this tree with another checkout of the project, both in the same run: 30 slimes, the boss, the
# hero and four local heroes standing in for remote players, bloom on. Each round runs this tree
# and the other one side by side (each in a virtual screen of its own), logging in and entering
# the field from a generated input recording, then playing FRAMES frames. Prints each run's frame
# work (median, p95), draws and triangles per frame (median, worst) from --stats and the process's
# CPU seconds (start-up and lobby included, alike on both sides), then the ratios this/other per
# round with their spread and the load average.
#     scripts/field-perf-compare.sh OTHER_TREE [FRAMES] [ROUNDS]      (defaults 900 and 3)
# OTHER_TREE needs its Release client built and its bundles made (its scripts/setup.sh, then
# `dotnet build -c Release src/Quillmere.Client`).
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
other="$(cd "${1:?usage: field-perf-compare.sh OTHER_TREE [FRAMES] [ROUNDS]}" && pwd)"
frames="${2:-900}"
rounds="${3:-3}"
client_dll=src/Quillmere.Client/bin/Release/net10.0/quillmere.dll
[ -f "$other/$client_dll" ] || { echo "field-perf-compare: $other has no Release client ($client_dll)" >&2; exit 1; }
cd "$here"
scripts/setup.sh >/dev/null
dotnet build -c Release src/Quillmere.Client -v q -nologo -clp:ErrorsOnly >/dev/null
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

scripts/tape.py "$tmp/perf.tape" 20 2:Enter 100 2:Enter "$frames"

run() {
  local name="$1" tree="$2" TIMEFORMAT="%U %S"
  # The process's CPU seconds (every thread: the software rasteriser's too) go to NAME.cpu.
  { time (cd "$tree" && FIELD_SLIMES=30 FIELD_HEROES=4 scripts/with-display.sh dotnet "$client_dll" --server none --size 1280x720 \
    --persistent "$tmp/persistent-$name" --replay "$tmp/perf.tape" --stats "$tmp/$name.json" --log "$tmp/$name.log" >/dev/null 2>&1) ; } 2>"$tmp/$name.cpu"
  grep -q "Field started" "$tmp/$name.log" || { echo "field-perf-compare: the $name run never reached the field" >&2; exit 1; }
}
# Both sides of a round run at the same time, so a busy moment of a shared machine falls on both.
for r in $(seq "$rounds"); do
  run "this-$r" "$here" & a=$!
  run "other-$r" "$other" & b=$!
  wait "$a"; wait "$b"
done

python3 - "$tmp" "$rounds" <<'PY'
import json, statistics, sys
tmp, rounds = sys.argv[1], int(sys.argv[2])
def load(name):
    d = json.load(open(f"{tmp}/{name}.json"))
    return d["frameWorkMs"], d.get("drawsPerFrame"), d.get("trianglesPerFrame")
def cpu(name):
    return sum(float(x) for x in open(f"{tmp}/{name}.cpu").read().split()[-2:])
ratios = {"work": [], "cpu": [], "draws": [], "triangles": []}
for r in range(1, rounds + 1):
    runs = {side: load(f"{side}-{r}") for side in ("this", "other")}
    for side, (work, draws, tris) in runs.items():
        d = f"draws {draws['median']:.0f}/{draws['worst']:.0f}" if draws else "draws -"
        t = f"triangles {tris['median']:.0f}/{tris['worst']:.0f}" if tris else "triangles -"
        print(f"round {r} {side:5} work median {work['median']:.2f} ms p95 {work['p95']:.2f} ms  {d}  {t}  cpu {cpu(f'{side}-{r}'):.1f} s")
    (tw, td, tt), (ow, od, ot) = runs["this"], runs["other"]
    ratios["work"].append(tw["median"] / ow["median"])
    ratios["cpu"].append(cpu(f"this-{r}") / cpu(f"other-{r}"))
    if td and od:
        ratios["draws"].append(td["median"] / od["median"])
        ratios["triangles"].append(tt["median"] / ot["median"])
for key, values in ratios.items():
    if values:
        print(f"this/other {key:9} median of rounds {statistics.median(values):.3f}  (min {min(values):.3f}, max {max(values):.3f})")
PY
uptime
