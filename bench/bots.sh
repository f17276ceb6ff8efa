#!/usr/bin/env bash
# Eight game clients as bots in one process against eight client processes, in the same run, with
# the Release build: both sides log in to one demo server (its console program) and play the
# field for SECONDS seconds each, one side after the other, ROUNDS times in turn. Each client
# process plays as one bot (--headless --bots 1), so both sides do the same work. From --stats it
# prints, per round, the bot process's peak working set over the eight processes' together, and
# the frame work of a bot (the median of the eight bots' own medians) over that of one client
# process (the median of the eight processes' medians); then the median ratio and the spread of
# each over the rounds, and the load average.
#     bench/bots.sh [SECONDS] [ROUNDS]        (default 30 s, 3 rounds)
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-30}"
rounds="${2:-3}"
count=8
scripts/setup.sh >/dev/null
dotnet build -c Release src/Quillmere.Client -v q >/dev/null
dotnet build -c Release tools/Quillmere.DemoServer.Host -v q >/dev/null
tmp="$(mktemp -d)"
pids=()
cleanup() { for p in ${pids[@]+"${pids[@]}"}; do kill "$p" 2>/dev/null || true; done; rm -rf "$tmp"; }
trap cleanup EXIT

dotnet tools/Quillmere.DemoServer.Host/bin/Release/net10.0/Quillmere.DemoServer.Host.dll --port 0 --per-address 64 >"$tmp/server.out" 2>&1 &
pids+=($!)
for _ in $(seq 100); do grep -qo '127.0.0.1:[0-9]*' "$tmp/server.out" && break; sleep 0.1; done
server="$(grep -o '127.0.0.1:[0-9]*' "$tmp/server.out" | head -1 || true)"
[ -n "$server" ] || { echo "bots bench: the demo server did not start: $(cat "$tmp/server.out")" >&2; exit 1; }

client=src/Quillmere.Client/bin/Release/net10.0/quillmere.dll
for round in $(seq "$rounds"); do
  dir="$tmp/round$round"
  mkdir -p "$dir"
  procs=()
  for i in $(seq "$count"); do
    dotnet "$client" --headless --bots 1 --server "$server" --persistent "$dir/persistent$i" --seconds "$seconds" \
      --stats "$dir/process$i.json" --log "$dir/process$i.log" >/dev/null 2>&1 &
    procs+=($!)
  done
  for p in "${procs[@]}"; do wait "$p"; done
  logins_before="$(grep -c "'bot[0-9]*' logged in" "$tmp/server.out" || true)"
  dotnet "$client" --headless --bots "$count" --server "$server" --persistent "$dir/persistent-bots" --seconds "$seconds" \
    --stats "$dir/bots.json" --log "$dir/bots.log" >/dev/null 2>&1
  fields="$(grep -c '\] Field started' "$dir/bots.log" || true)"
  [ "$fields" -ge "$count" ] || echo "bots bench: round $round: only $fields bots reached the field" >&2
  for i in $(seq "$count"); do
    grep -q "\] Field started" "$dir/process$i.log" || echo "bots bench: round $round: process $i never reached the field" >&2
  done
  logins="$(grep -c "'bot[0-9]*' logged in" "$tmp/server.out" || true)"
  echo "round $round: $((logins - logins_before)) logins of bot1 to bot$count in the server's log, $fields bots in the field," \
    "$(grep -c '\] bot[0-9]* sees bot[0-9]* move' "$dir/bots.log" || true) of $((count * (count - 1))) sightings of another bot moving"
done

python3 - "$tmp" "$rounds" "$count" <<'PY'
import json, statistics, sys
tmp, rounds, count = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])
ws_ratios, work_ratios = [], []
for r in range(1, rounds + 1):
    d = f"{tmp}/round{r}"
    procs = [json.load(open(f"{d}/process{i}.json")) for i in range(1, count + 1)]
    bots = json.load(open(f"{d}/bots.json"))
    ws_procs = sum(p["peakWorkingSetBytes"] for p in procs)
    ws_bots = bots["peakWorkingSetBytes"]
    work_proc = statistics.median(p["bots"][0]["frameWorkMs"]["median"] for p in procs)
    work_bot = statistics.median(b["frameWorkMs"]["median"] for b in bots["bots"])
    ws_ratios.append(ws_bots / ws_procs)
    work_ratios.append(work_bot / work_proc)
    print(f"round {r}: working set {ws_bots / 2**20:.0f} MiB in one process against {ws_procs / 2**20:.0f} MiB in {count}"
          f" ({ws_ratios[-1]:.2f}); frame work {work_bot:.2f} ms a bot against {work_proc:.2f} ms a process ({work_ratios[-1]:.2f})")
for name, values in (("peak working set, bots / processes", ws_ratios), ("frame work, a bot / a process", work_ratios)):
    print(f"{name}: median {statistics.median(values):.2f}, from {min(values):.2f} to {max(values):.2f}")
PY
uptime
