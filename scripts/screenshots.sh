#!/usr/bin/env bash
# Takes the README's pictures of the field game in the window under a virtual screen: the login
# screen, the character select (the pointer on the second hero) and a fight with the first slime
# (played from generated input recordings, so every run shows the same moment). Writes
# docs/images/field-login.png, docs/images/character-select.png and docs/images/field-fight.png.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh >/dev/null
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

python3 - "$tmp" <<'PY'
import struct, sys
ENTER, S, D, SPACE = 38, 19, 4, 37
def tape(path, steps):
    """steps: (frames, keys, pointer x, pointer y from the bottom, left button held)."""
    out = bytearray(b"QMTAPE" + struct.pack("<Hf", 1, 1 / 60))
    count = 0
    for frames, keys, x, y, held in steps:
        for _ in range(frames):
            out += struct.pack("<BfffBB", 1, x, y, 0.0, 1 if held else 0, len(keys)) + bytes(keys)
            count += 1
    out += struct.pack("<Bi", 0, count)
    open(path, "wb").write(out)
# Log in, then point at the second hero (the right one), click it, and rest there.
tape(sys.argv[1] + "/select.tape", [(20, [], 640, 360, False), (2, [ENTER], 640, 360, False), (20, [], 860, 420, False),
                                    (2, [], 860, 420, True), (30, [], 860, 420, False)])
# Log in, enter with the first hero, walk to the first slime and strike.
fight = [(20, []), (2, [ENTER]), (20, []), (2, [ENTER]), (200, []), (18, [S]), (60, [D]), (30, []), (6, [SPACE]), (36, []), (6, [SPACE]), (8, [])]
tape(sys.argv[1] + "/fight.tape", [(n, k, 640, 360, False) for n, k in fight])
PY

client() { scripts/with-display.sh dotnet run --no-build --project src/Quillmere.Client -- --persistent "$tmp/persistent" --server none "$@"; }
client --frames 90 --frame-time 0.0166667 --screenshot docs/images/field-login.png
client --replay "$tmp/select.tape" --screenshot docs/images/character-select.png
client --replay "$tmp/fight.tape" --screenshot docs/images/field-fight.png
echo "screenshots: docs/images/field-login.png docs/images/character-select.png docs/images/field-fight.png"
