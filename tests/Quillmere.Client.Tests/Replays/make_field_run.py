#!/usr/bin/env python3
"""Writes field-run.tape: a short play-through of the field as held keys per frame (walk right
towards the first slime, which comes to meet the player, strike it until it falls, walk back).
The file is the client's input recording format, so `--replay` plays it like a run recorded with
`--record`. The camera looks along +z after the opening, so D walks +x and W +z."""
import os
import struct

FRAME_TIME = 1 / 60
KEY = {"A": 1, "D": 4, "S": 19, "W": 23, "Space": 37}

# (seconds, held keys) in order.
SCRIPT = [
    (4.0, []),                   # the opening: the camera swings round, the characters come in
    (1.0, ["D"]),                # right, towards the first slime
    (0.3, ["W"]),                # up to its row
    (0.6, []),                   # it comes close
] + [(0.1, ["Space"]), (0.6, [])] * 4 + [   # strike it; it falls after two hits
    (0.8, ["A"]),                # walk back
    (0.5, []),
]


def frames():
    for seconds, keys in SCRIPT:
        for _ in range(round(seconds / FRAME_TIME)):
            yield [KEY[k] for k in keys]


def main():
    out = bytearray(b"QMTAPE" + struct.pack("<Hf", 1, FRAME_TIME))
    count = 0
    for keys in frames():
        out += struct.pack("<BfffBB", 1, 640.0, 360.0, 0.0, 0, len(keys)) + bytes(keys)
        count += 1
    out += struct.pack("<Bi", 0, count)
    path = os.path.join(os.path.dirname(os.path.abspath(__file__)), "field-run.tape")
    with open(path, "wb") as f:
        f.write(out)
    print(f"wrote {path}: {count} frames")


if __name__ == "__main__":
    main()
