"""The client's input recording format, shared by the replay tape generators: a header, one record
per frame (pointer at the centre of 1280x720, no buttons, the held keys) and the end record."""
import os
import struct

FRAME_TIME = 1 / 60
KEY = {"A": 1, "D": 4, "S": 19, "W": 23, "Space": 37, "1": 28}


def frames(script):
    """(seconds, held keys) steps in order, as one list of key codes per frame."""
    for seconds, keys in script:
        for _ in range(round(seconds / FRAME_TIME)):
            yield [KEY[k] for k in keys]


def write(name, script):
    """Writes the tape NAME beside this file."""
    out = bytearray(b"QMTAPE" + struct.pack("<Hf", 1, FRAME_TIME))
    count = 0
    for keys in frames(script):
        out += struct.pack("<BfffBB", 1, 640.0, 360.0, 0.0, 0, len(keys)) + bytes(keys)
        count += 1
    out += struct.pack("<Bi", 0, count)
    path = os.path.join(os.path.dirname(os.path.abspath(__file__)), name)
    with open(path, "wb") as f:
        f.write(out)
    print(f"wrote {path}: {count} frames")
