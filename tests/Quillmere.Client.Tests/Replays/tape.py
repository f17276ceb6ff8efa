"""The replay tape generators' shared part: scripts given as (seconds, held keys) steps, written
beside this file with the client's tape writer (scripts/tape.py; pointer at the centre of
1280x720, no buttons)."""
import importlib.util
import os

_here = os.path.dirname(os.path.abspath(__file__))
_spec = importlib.util.spec_from_file_location("tape_format", os.path.join(_here, "..", "..", "..", "scripts", "tape.py"))
tape_format = importlib.util.module_from_spec(_spec)
_spec.loader.exec_module(tape_format)

FRAME_TIME = tape_format.FRAME_TIME
KEY = tape_format.KEY


def frames(script):
    """(seconds, held keys) steps in order, as one list of key codes per frame."""
    for seconds, keys in script:
        for _ in range(round(seconds / FRAME_TIME)):
            yield [KEY[k] for k in keys]


def write(name, script):
    """Writes the tape NAME beside this file."""
    path = os.path.join(_here, name)
    count = tape_format.write(path, ((keys, tape_format.CENTRE, False) for keys in frames(script)))
    print(f"wrote {path}: {count} frames")
