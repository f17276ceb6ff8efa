#!/usr/bin/env python3
"""Writes boss-run.tape: a play-through to the den and a fight with its boss to the end. Walk up
the open way from the start towards the den's gate on the east side, step in (the camera locks
onto the boss, and forward is then towards it), walk up to the boss and strike it, with the whirl
whenever it is ready, until it falls; then rest a few seconds. The file is the client's input
recording format, so `--replay` plays it like a run recorded with `--record`. Before the lock the
camera looks along +z, so W walks +z and A -x."""
import tape

# (seconds, held keys) in order.
SCRIPT = [
    (4.0, []),                   # the opening: the camera swings round, the characters come in
    (1.0, ["W"]),                # up the meadow
    (2.2, ["W", "A"]),           # along the way between the trees to the den
    (0.7, ["W"]),                # to the gate in the den's east wall
    (0.4, ["A"]),                # in: the camera locks onto the boss
    (0.8, ["W"]),                # up to the boss
] + [(0.1, ["Space"]), (0.45, []), (0.1, ["1"]), (0.45, [])] * 14 + [   # strike, whirl when it is ready
    (3.0, []),                   # the victory banner and camera move
]


if __name__ == "__main__":
    tape.write("boss-run.tape", SCRIPT)
