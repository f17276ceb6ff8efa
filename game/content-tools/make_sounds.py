#!/usr/bin/env python3
"""Writes the sample game's sounds, synthesised from nothing but arithmetic, under content/sfx/:

    sfx/bgm/field/field.ogg    calm music loop, 19.2 s, 44.1 kHz stereo (streamed: kept compressed)
    sfx/bgm/boss/boss.ogg      driving music loop, 12 s, 44.1 kHz stereo (streamed)
    sfx/ui/click/click.wav     interface click, 48 kHz mono
    sfx/game/pickup/pickup.wav rising chime, 22.05 kHz mono
    sfx/game/hit/hit.wav       thump with a noise burst, 44.1 kHz mono
    sfx/game/swing/swing.wav   swept noise whoosh, 32 kHz mono

    python3 make_sounds.py             (run from anywhere; paths are relative to this file)

The music is written as WAV and encoded with oggenc (Debian package vorbis-tools) with a fixed
stream serial, so a run gives the same files. The generated files are committed: building the
game needs neither this script nor oggenc. Every note of a loop ends inside the loop, so the
loop's end runs into its start without a seam.
"""
import math, os, struct, subprocess, sys, tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
SFX = os.path.join(HERE, "..", "content", "sfx")


class Noise:
    """A small linear congruential generator: the same numbers on every machine and Python."""
    def __init__(self, seed):
        self.state = seed & 0xFFFFFFFF

    def next(self):
        self.state = (self.state * 1664525 + 1013904223) & 0xFFFFFFFF
        return self.state / 2147483648.0 - 1.0


def wav16(path, rate, channels, frames):
    """frames: list of per-channel tuples of floats in -1..1."""
    os.makedirs(os.path.dirname(path), exist_ok=True)
    data = bytearray()
    for frame in frames:
        for s in frame:
            data += struct.pack("<h", max(-32767, min(32767, int(round(s * 32767)))))
    header = (b"RIFF" + struct.pack("<I", 36 + len(data)) + b"WAVEfmt "
              + struct.pack("<IHHIIHH", 16, 1, channels, rate, rate * channels * 2, channels * 2, 16)
              + b"data" + struct.pack("<I", len(data)))
    with open(path, "wb") as f:
        f.write(header + data)


def midi(note):
    return 440.0 * 2 ** ((note - 69) / 12.0)


def envelope(t, length, attack=0.01, release=0.08):
    if t < 0 or t >= length:
        return 0.0
    a = min(1.0, t / attack) if attack > 0 else 1.0
    r = min(1.0, (length - t) / release) if release > 0 else 1.0
    return a * r


def render_loop(rate, seconds, notes):
    """notes: (start, length, midi note, level, pan -1..1, timbre). Notes that would run past the
    end wrap round to the start, so the loop is seamless."""
    n = int(round(rate * seconds))
    left = [0.0] * n
    right = [0.0] * n
    for start, length, note, level, pan, timbre in notes:
        f = midi(note)
        gl = level * math.sqrt(0.5 * (1 - pan))
        gr = level * math.sqrt(0.5 * (1 + pan))
        first = int(start * rate)
        for k in range(int(length * rate)):
            t = k / rate
            e = envelope(t, length, 0.02 if timbre != "pluck" else 0.003, min(0.3, length / 2))
            if timbre == "pluck":
                e *= math.exp(-t * 5.0)
                v = math.sin(2 * math.pi * f * t) + 0.3 * math.sin(4 * math.pi * f * t)
            elif timbre == "bass":
                v = math.sin(2 * math.pi * f * t) + 0.2 * math.sin(6 * math.pi * f * t)
            else:  # pad: two slightly detuned sines
                v = 0.5 * (math.sin(2 * math.pi * f * t) + math.sin(2 * math.pi * f * 1.004 * t + 1.0))
            i = (first + k) % n
            left[i] += v * e * gl
            right[i] += v * e * gr
    return [(l, r) for l, r in zip(left, right)]


def field_music():
    # 8 bars of 4 beats at 100 bpm: a slow chord pad with a plucked arpeggio over it.
    beat = 0.6
    chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]] * 2
    notes = []
    for bar, chord in enumerate(chords):
        t0 = bar * 4 * beat
        for note in chord:
            notes.append((t0, 4 * beat, note, 0.10, 0.0, "pad"))
        notes.append((t0, 2 * beat, chord[0] - 12, 0.16, 0.0, "bass"))
        notes.append((t0 + 2 * beat, 2 * beat, chord[0] - 12, 0.12, 0.0, "bass"))
        for step in range(8):
            note = chord[step % 3] + (12 if step >= 4 else 0)
            notes.append((t0 + step * beat / 2, beat * 0.9, note + 12, 0.12, -0.5 + step / 7.0, "pluck"))
    return render_loop(44100, 32 * beat, notes)


def boss_music():
    # 6 bars of 4 beats at 120 bpm: a minor riff with a pulsing bass and a noise snare.
    beat = 0.5
    rate = 44100
    riff = [45, 45, 48, 45, 50, 45, 48, 47]
    notes = []
    for bar in range(6):
        t0 = bar * 4 * beat
        root = 45 if bar % 3 != 2 else 43
        for step in range(8):
            notes.append((t0 + step * beat / 2, beat / 2 * 0.8, root - 12, 0.20, 0.0, "bass"))
        for step, note in enumerate(riff):
            notes.append((t0 + step * beat / 2, beat / 2 * 0.9, note + 12 + (root - 45), 0.10, 0.4 if step % 2 else -0.4, "pluck"))
        notes.append((t0, 4 * beat, root + 7, 0.07, 0.0, "pad"))
    frames = render_loop(rate, 24 * beat, notes)
    noise = Noise(7)
    n = len(frames)
    out = [list(f) for f in frames]
    for bar in range(6):
        for hit in (1, 3):
            start = int((bar * 4 + hit) * beat * rate)
            for k in range(int(0.12 * rate)):
                v = noise.next() * 0.22 * math.exp(-k / rate * 30)
                out[(start + k) % n][0] += v
                out[(start + k) % n][1] += v
    return [tuple(f) for f in out]


def click():
    rate = 48000
    return rate, [(math.sin(2 * math.pi * 2200 * k / rate) * math.exp(-k / rate * 180) * 0.7,) for k in range(int(0.04 * rate))]


def pickup():
    rate = 22050
    frames = []
    for k in range(int(0.4 * rate)):
        t = k / rate
        f = 880 if t < 0.09 else 1320
        v = math.sin(2 * math.pi * f * t) + 0.4 * math.sin(4 * math.pi * f * t)
        frames.append((0.5 * v * envelope(t, 0.4, 0.004, 0.3) * math.exp(-t * 3),))
    return rate, frames


def hit():
    rate = 44100
    noise = Noise(3)
    frames = []
    for k in range(int(0.3 * rate)):
        t = k / rate
        thump = math.sin(2 * math.pi * (120 - 200 * t) * t) * math.exp(-t * 14)
        crack = noise.next() * math.exp(-t * 40)
        frames.append((0.8 * (0.7 * thump + 0.4 * crack) * envelope(t, 0.3, 0.002, 0.05),))
    return rate, frames


def swing():
    rate = 32000
    noise = Noise(11)
    frames = []
    low = 0.0
    for k in range(int(0.35 * rate)):
        t = k / rate
        # A one-pole low-pass whose corner sweeps up and down: the air moving past a blade.
        corner = 300 + 2500 * math.sin(math.pi * t / 0.35)
        a = 1 - math.exp(-2 * math.pi * corner / rate)
        low += a * (noise.next() - low)
        frames.append((0.9 * low * math.sin(math.pi * t / 0.35),))
    return rate, frames


def encode_ogg(frames, rate, path):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with tempfile.TemporaryDirectory() as tmp:
        wav = os.path.join(tmp, "music.wav")
        wav16(wav, rate, 2, frames)
        try:
            subprocess.run(["oggenc", "--quiet", "--quality", "3", "--serial", "20261223",
                            "--discard-comments", "-o", path, wav], check=True)
        except FileNotFoundError:
            sys.exit("oggenc not found: install the Debian package vorbis-tools")


def main():
    encode_ogg(field_music(), 44100, os.path.join(SFX, "bgm", "field", "field.ogg"))
    encode_ogg(boss_music(), 44100, os.path.join(SFX, "bgm", "boss", "boss.ogg"))
    for folder, name, make in (("ui", "click", click), ("game", "pickup", pickup), ("game", "hit", hit), ("game", "swing", swing)):
        rate, frames = make()
        wav16(os.path.join(SFX, folder, name, name + ".wav"), rate, 1, frames)


if __name__ == "__main__":
    main()
