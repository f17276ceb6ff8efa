#!/usr/bin/env bash
# Measures the crowded field against the same view without its characters, in the window under a
# virtual screen, with the Release build: first 30 slimes, the boss, the hero and four heroes
# walking circles (standing in for four remote players) with bloom on, then FIELD_CHARACTERS=0.
# Each run logs in and picks a hero (Enter twice, from a generated input recording), then plays
# FRAMES frames of the field; prints both runs' frame work times from --stats and the ratio of
# the medians. The lobby's first frames count in both runs alike.
#     scripts/field-perf.sh [FRAMES]        (default 1200)
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${1:-1200}"
scripts/setup.sh >/dev/null
dotnet build -c Release src/Quillmere.Client -v q >/dev/null
dotnet run --project tools/Quillmere.BundleBuilder -- build game/content --out game/StreamingAssets --quiet
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

python3 - "$tmp/perf.tape" "$frames" <<'PY'
import struct, sys
ENTER = 38
steps = [(20, []), (2, [ENTER]), (100, []), (2, [ENTER]), (int(sys.argv[2]), [])]
out = bytearray(b"QMTAPE" + struct.pack("<Hf", 1, 1 / 60))
count = 0
for n, keys in steps:
    for _ in range(n):
        out += struct.pack("<BfffBB", 1, 640.0, 360.0, 0.0, 0, len(keys)) + bytes(keys)
        count += 1
out += struct.pack("<Bi", 0, count)
open(sys.argv[1], "wb").write(out)
PY

run() {
  local name="$1"; shift
  env "$@" scripts/with-display.sh dotnet src/Quillmere.Client/bin/Release/net10.0/quillmere.dll --server none \
    --persistent "$tmp/persistent-$name" --replay "$tmp/perf.tape" --stats "$tmp/$name.json" --log "$tmp/$name.log" >/dev/null
  grep -q "Field started" "$tmp/$name.log" || { echo "field-perf: the $name run never reached the field" >&2; exit 1; }
}
run crowded FIELD_SLIMES=30 FIELD_HEROES=4
run empty FIELD_CHARACTERS=0

python3 - "$tmp/crowded.json" "$tmp/empty.json" <<'PY'
import json, sys
crowded, empty = (json.load(open(p))["frameWorkMs"] for p in sys.argv[1:3])
for name, s in (("crowded", crowded), ("no characters", empty)):
    print(f"{name:14} median {s['median']:.1f} ms  p99 {s['p99']:.1f} ms")
print(f"ratio of the medians: {crowded['median'] / empty['median']:.2f}")
PY
