#!/usr/bin/env bash
# Takes the README's pictures of the field game in the window under a virtual screen: the login
# screen, and a fight with the first slime on the field (played from a generated input recording, so every
# run shows the same moment), and the same moment with the inspector open on the hero. Writes
# docs/images/field-login.png, docs/images/field-fight.png and docs/images/inspector.png.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh >/dev/null
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

python3 - "$tmp/fight.tape" <<'PY'
import struct, sys
ENTER, D, SPACE = 38, 4, 37
# Log in, wait out the opening, walk towards the first slime, strike it twice; the picture is
# taken just after the second hit (its effect and number showing, the slime shrinking away).
steps = [(20, []), (2, [ENTER]), (220, []), (50, [D]), (40, []), (6, [SPACE]), (40, []), (6, [SPACE]), (6, [])]
out = bytearray(b"QMTAPE" + struct.pack("<Hf", 1, 1 / 60))
count = 0
for frames, keys in steps:
    for _ in range(frames):
        out += struct.pack("<BfffBB", 1, 640.0, 360.0, 0.0, 0, len(keys)) + bytes(keys)
        count += 1
out += struct.pack("<Bi", 0, count)
open(sys.argv[1], "wb").write(out)
PY

client() { scripts/with-display.sh dotnet run --no-build --project src/Quillmere.Client -- --persistent "$tmp/persistent" --server none "$@"; }
client --frames 90 --frame-time 0.0166667 --screenshot docs/images/field-login.png
client --replay "$tmp/fight.tape" --screenshot docs/images/field-fight.png
client --replay "$tmp/fight.tape" --inspect PlayerHero --screenshot docs/images/inspector.png
echo "screenshots: docs/images/field-login.png docs/images/field-fight.png docs/images/inspector.png"
