#!/usr/bin/env python3
"""Writes the client's input recordings (--replay): a header, one record per frame (pointer,
wheel, left button, held keys) and the end record. Used as a module by the replay tape generators
and from the command line by the measuring and screenshot scripts:

    scripts/tape.py [--pointer X,Y] OUT STEP [STEP ...]

STEP is FRAMES[:KEY+KEY...][@X,Y][!]: that many frames holding those keys (names in KEY, or
#CODE), the pointer at X,Y (pixels from the bottom left; --pointer's place, else 640,360, unless
given) and, with "!", the left button held. Example, log in and pick a hero: scripts/tape.py perf.tape 20 2:Enter 100 2:Enter 1200
"""
import re
import struct
import sys

FRAME_TIME = 1 / 60
KEY = {"A": 1, "D": 4, "S": 19, "W": 23, "1": 28, "Space": 37, "Enter": 38, "Right": 44}
CENTRE = (640.0, 360.0)


def write(path, frames, frame_time=FRAME_TIME):
    """Writes FRAMES, each (key codes, (x, y), left button held), to PATH; returns the frame count."""
    out = bytearray(b"QMTAPE" + struct.pack("<Hf", 1, frame_time))
    count = 0
    for keys, (x, y), held in frames:
        out += struct.pack("<BfffBB", 1, x, y, 0.0, 1 if held else 0, len(keys)) + bytes(keys)
        count += 1
    out += struct.pack("<Bi", 0, count)
    with open(path, "wb") as f:
        f.write(out)
    return count


STEP = re.compile(r"^(\d+)(?::([^@!]+))?(?:@(-?[\d.]+),(-?[\d.]+))?(!)?$")


def key_code(name):
    if name in KEY:
        return KEY[name]
    if name.startswith("#") and name[1:].isdigit():
        return int(name[1:])
    raise ValueError(f"unknown key {name!r} (names: {', '.join(KEY)}, or #CODE)")


def parse_step(text, pointer=CENTRE):
    m = STEP.match(text)
    if not m:
        raise ValueError(f"bad step {text!r}: expected FRAMES[:KEY+KEY...][@X,Y][!]")
    frames, keys, x, y, held = m.groups()
    codes = [key_code(k) for k in keys.split("+")] if keys else []
    if x is not None:
        pointer = (float(x), float(y))
    return int(frames), codes, pointer, held is not None


def main(args):
    pointer = CENTRE
    try:
        if args[:1] == ["--pointer"] and len(args) > 1:
            place = parse_step("0@" + args[1])[2]
            pointer, args = place, args[2:]
        if len(args) < 2:
            print(__doc__.strip(), file=sys.stderr)
            return 2
        steps = [parse_step(s, pointer) for s in args[1:]]
    except ValueError as e:
        print(f"tape.py: {e}", file=sys.stderr)
        return 2
    write(args[0], ((codes, pointer, held) for n, codes, pointer, held in steps for _ in range(n)))
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
