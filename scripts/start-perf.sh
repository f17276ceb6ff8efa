#!/usr/bin/env bash
# Measures the start as users meet it, whole processes, several runs, medians with their spread:
#   - an empty console program (the runtime's own start, the yardstick);
#   - the client in the window (under a virtual screen) quitting after its first frame (--frames 1);
#   - the headless client until the field is played (its "Field started" log line).
# The programs are published as the package ships them (ReadyToRun), the runs of each kind take
# turns, and the window's median is given as a multiple of the empty program's.
#     scripts/start-perf.sh [RUNS] [--against FOLDER]     (default 15 runs)
# --against measures another checkout of the repository (built with scripts/setup.sh) in the same
# runs, alternating with this one, and prints the ratios of the medians.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=15
against=""
while [ $# -gt 0 ]; do
  case "$1" in
    --against) against="$(cd "${2:?--against needs a folder}" && pwd)"; shift 2 ;;
    -h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) runs="$1"; shift ;;
  esac
done
scripts/setup.sh >/dev/null
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

publish() { # REPO OUT
  dotnet publish "$1/src/Quillmere.Client/Quillmere.Client.csproj" -c Release -r linux-x64 --self-contained false \
    -p:PublishReadyToRun=true -o "$2" -v quiet -nologo -clp:ErrorsOnly >/dev/null
}
mkdir -p "$tmp/empty"
cat >"$tmp/empty/empty.csproj" <<'XML'
<Project Sdk="Microsoft.NET.Sdk">
  <PropertyGroup><OutputType>Exe</OutputType><TargetFramework>net10.0</TargetFramework><ManagePackageVersionsCentrally>false</ManagePackageVersionsCentrally></PropertyGroup>
</Project>
XML
echo 'return 0;' >"$tmp/empty/Program.cs"
(cd "$tmp/empty" && dotnet publish -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o out -v quiet -nologo -clp:ErrorsOnly >/dev/null)
publish . "$tmp/this"
[ -z "$against" ] || publish "$against" "$tmp/against"

scripts/with-display.sh python3 - "$tmp" "$runs" "$(pwd)/game" "$against" <<'PY'
import os, statistics, subprocess, sys, time
tmp, runs, game, against = sys.argv[1], int(sys.argv[2]), sys.argv[3], sys.argv[4]
clients = [("this", f"{tmp}/this/quillmere", game)]
if against:
    clients.append(("against", f"{tmp}/against/quillmere", f"{against}/game"))

def whole(cmd):
    t = time.perf_counter()
    r = subprocess.run(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    if r.returncode != 0:
        sys.exit(f"start-perf: {' '.join(cmd)} ended with {r.returncode}")
    return (time.perf_counter() - t) * 1000

def to_field(cmd):
    t = time.perf_counter()
    p = subprocess.Popen(cmd, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
    try:
        for line in p.stdout:
            if "Field started" in line:
                return (time.perf_counter() - t) * 1000
        sys.exit(f"start-perf: {' '.join(cmd)} never reached the field")
    finally:
        p.terminate()
        p.wait()

times = {}
def add(key, ms): times.setdefault(key, []).append(ms)
for i in range(runs):
    add("empty", whole([f"{tmp}/empty/out/empty"]))
    for name, exe, data in clients:
        persistent = f"{tmp}/persistent-{name}"
        add(("window", name), whole([exe, "--data", data, "--persistent", persistent, "--frames", "1"]))
        add(("field", name), to_field([exe, "--headless", "--data", data, "--persistent", persistent, "--seconds", "20"]))

def summary(v):
    v = sorted(v)
    return statistics.median(v), v[0], v[-1]
load = open("/proc/loadavg").read().split()[:3]
print(f"{runs} runs each, load average {' '.join(load)}")
e = summary(times["empty"])
print(f"empty console program     median {e[0]:6.1f} ms  ({e[1]:.1f}-{e[2]:.1f})")
for kind, label in (("window", "first window frame"), ("field", "headless to the field")):
    for name, _, _ in clients:
        m = summary(times[(kind, name)])
        extra = f"  = {m[0] / e[0]:.2f}x the empty program" if kind == "window" else ""
        print(f"{label:22} {name:8} median {m[0]:6.1f} ms  ({m[1]:.1f}-{m[2]:.1f}){extra}")
    if against:
        pairs = [a / b for a, b in zip(times[(kind, "this")], times[(kind, "against")])]
        s = summary(pairs)
        print(f"{label:22} this/against: ratio of medians {summary(times[(kind, 'this')])[0] / summary(times[(kind, 'against')])[0]:.2f} (run by run {s[1]:.2f}-{s[2]:.2f})")
PY
