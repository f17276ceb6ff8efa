#!/usr/bin/env bash
# Measures the crowded field against the same view without its characters, in the window under a
# virtual screen, with the Release build: first 30 slimes, the boss, the hero and four remote
# players (four bots of one headless client process, --bots 4, logged in to the demo server run
# as its console program) with bloom on, then FIELD_CHARACTERS=0 offline. Each run logs in and
# picks a hero (Enter twice, from a generated input recording), then plays FRAMES frames of the
# field; prints both runs' frame work times from --stats and the ratio of the medians. The lobby's
# first frames count in both runs alike. FIELD_PERF_FILLERS=1 stands four local heroes in for the
# remote players instead.
#     scripts/field-perf.sh [FRAMES]        (default 1200)
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${1:-1200}"
scripts/setup.sh >/dev/null
dotnet build -c Release src/Quillmere.Client -v q >/dev/null
dotnet build -c Release tools/Quillmere.DemoServer.Host -v q >/dev/null
dotnet run --project tools/Quillmere.BundleBuilder -- build game/content --out game/StreamingAssets --quiet
tmp="$(mktemp -d)"
pids=()
cleanup() { for p in ${pids[@]+"${pids[@]}"}; do kill "$p" 2>/dev/null || true; done; rm -rf "$tmp"; }
trap cleanup EXIT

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

client=src/Quillmere.Client/bin/Release/net10.0/quillmere.dll
run() {
  local name="$1" server="$2"; shift 2
  env "$@" scripts/with-display.sh dotnet "$client" --server "$server" \
    --persistent "$tmp/persistent-$name" --replay "$tmp/perf.tape" --stats "$tmp/$name.json" --log "$tmp/$name.log" >/dev/null
  grep -q "Field started" "$tmp/$name.log" || { echo "field-perf: the $name run never reached the field" >&2; exit 1; }
}
if [ "${FIELD_PERF_FILLERS:-0}" = 1 ]; then
  run crowded none FIELD_SLIMES=30 FIELD_HEROES=4
else
  # The demo server on a free port, and four bots in one process that stay logged in for the whole crowded run.
  dotnet tools/Quillmere.DemoServer.Host/bin/Release/net10.0/Quillmere.DemoServer.Host.dll --port 0 >"$tmp/server.out" 2>&1 &
  pids+=($!)
  for _ in $(seq 100); do grep -qo '127.0.0.1:[0-9]*' "$tmp/server.out" && break; sleep 0.1; done
  server="$(grep -o '127.0.0.1:[0-9]*' "$tmp/server.out" | head -1 || true)"
  [ -n "$server" ] || { echo "field-perf: the demo server did not start: $(cat "$tmp/server.out")" >&2; exit 1; }
  dotnet "$client" --headless --bots 4 --server "$server" --persistent "$tmp/persistent-bots" --seconds 3600 \
    --log "$tmp/bots.log" >/dev/null 2>&1 &
  pids+=($!)
  in_field() { local n; n="$(grep -c '\] Field started' "$tmp/bots.log" 2>/dev/null || true)"; [ "${n:-0}" -ge 4 ]; }
  for _ in $(seq 300); do in_field && break; sleep 0.1; done
  in_field || echo "field-perf: not every bot reached the field" >&2
  run crowded "$server" FIELD_SLIMES=30
  seen="$(grep -c ') is here' "$tmp/crowded.log" || true)"
  echo "crowded run: $seen remote players came in"
fi
# The bots keep running through this run too, so both runs share the machine alike.
run empty none FIELD_CHARACTERS=0

python3 - "$tmp/crowded.json" "$tmp/empty.json" <<'PY'
import json, sys
crowded, empty = (json.load(open(p))["frameWorkMs"] for p in sys.argv[1:3])
for name, s in (("crowded", crowded), ("no characters", empty)):
    print(f"{name:14} median {s['median']:.1f} ms  p99 {s['p99']:.1f} ms")
print(f"ratio of the medians: {crowded['median'] / empty['median']:.2f}")
steady = json.load(open(sys.argv[1])).get("steady", {})
if steady.get("frames"):
    print(f"crowded, after start-up: {steady['allocatedBytesPerFrame']:.0f} B allocated per frame (median {steady['frameAllocatedBytes']['median']}), "
          f"gen0 {steady['gcCollections']['gen0']} in {steady['realSeconds']:.0f} s")
PY
