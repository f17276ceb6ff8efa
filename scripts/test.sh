#!/usr/bin/env bash
# Runs every test. Windowed tests get a display: the current one or a private Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
# Formatting cannot slip: fails on any file that `dotnet format Quillmere.slnx` would change.
if ! dotnet format Quillmere.slnx --verify-no-changes --no-restore -v quiet; then
  echo "test: formatting differs from .editorconfig; run 'dotnet format Quillmere.slnx'" >&2
  exit 1
fi
# The game's scripts against the shell's generated globals (.luacheckrc, docs/lua/quillmere_std.lua).
if ! luacheck --quiet --formatter plain game; then
  echo "test: luacheck found problems in game/ (see above)" >&2
  exit 1
fi
# The shipped build: packaged, unpacked elsewhere and played without the SDK (a few tens of seconds).
package_status=0
timeout 300 scripts/package-test.sh || package_status=$?
results="$(mktemp -d)"
trap 'rm -rf "$results"' EXIT
status=0
scripts/with-display.sh dotnet test Quillmere.slnx --no-build -nologo -v quiet \
  --logger "trx" --results-directory "$results" -- RunConfiguration.TestSessionTimeout=3000000 || status=$?
# Each failure with the first lines of its message, then one closing line over all test projects.
python3 - "$results" <<'PY' || true
import sys, glob, xml.etree.ElementTree as ET
passed = failed = skipped = 0
for f in glob.glob(sys.argv[1] + "/*.trx"):
    root = ET.parse(f).getroot()
    for r in root.findall(".//{*}UnitTestResult"):
        if r.get("outcome") != "Failed": continue
        msg = r.find(".//{*}ErrorInfo/{*}Message")
        text = (msg.text or "").strip().splitlines() if msg is not None else []
        print("FAILED " + r.get("testName", "?"))
        for line in text[:8]: print("    " + line)
    c = root.find(".//{*}Counters")
    if c is None: continue
    passed += int(c.get("passed", 0)); failed += int(c.get("failed", 0)) + int(c.get("error", 0)) + int(c.get("timeout", 0))
    skipped += int(c.get("notExecuted", 0))
print(f"{passed} passed, {failed} failed, {skipped} skipped")
PY
[ "$package_status" -eq 0 ] || { echo "test: the package test failed (exit $package_status)" >&2; status=1; }
exit $status
