#!/usr/bin/env python3
"""Writes field-run.tape: a short play-through of the field as held keys per frame (walk right
towards the first slime, which comes to meet the player, strike it until it falls, walk back).
The file is the client's input recording format, so `--replay` plays it like a run recorded with
`--record`. The camera looks along +z after the opening, so D walks +x and W +z."""
import tape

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


if __name__ == "__main__":
    tape.write("field-run.tape", SCRIPT)
