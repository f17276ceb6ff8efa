#!/usr/bin/env python3
"""Writes the Ogg Vorbis fixtures of the decoder tests and the sample counts libvorbis gives for them.

The audio is made here, encoded by the real encoder (oggenc, Debian package vorbis-tools) and then
put into pages the way other muxers do, which the encoder itself never writes:

    plain.ogg       as oggenc writes it (pages of about 4 KiB)
    large.ogg       every audio page merged with the next as long as it fits: pages of up to 255
                    segments holding dozens of packets
    small.ogg       pages of at most 3 segments, so packets run across pages and most pages end
                    no packet (granule position -1)
    short.ogg       1,492 frames in a single audio page that also ends the stream

counts.txt lists "name frames" as oggdec (libvorbis) decodes them. Run by hand when the fixtures
change; the tests need neither this script nor the tools.
"""
import math
import os
import random
import struct
import subprocess
import sys
import tempfile
import wave

HERE = os.path.dirname(os.path.abspath(__file__))
SERIAL = 20270104


def _crc_table():
    table = []
    for i in range(256):
        r = i << 24
        for _ in range(8):
            r = ((r << 1) ^ 0x04C11DB7) if r & 0x80000000 else (r << 1)
        table.append(r & 0xFFFFFFFF)
    return table


CRC = _crc_table()


def crc(data):
    c = 0
    for b in data:
        c = ((c << 8) ^ CRC[((c >> 24) ^ b) & 0xFF]) & 0xFFFFFFFF
    return c


def read_pages(data):
    pos = 0
    while pos < len(data):
        if data[pos:pos + 4] != b"OggS":
            raise ValueError("not an Ogg page at %d" % pos)
        granule = struct.unpack_from("<q", data, pos + 6)[0]
        count = data[pos + 26]
        lacing = list(data[pos + 27:pos + 27 + count])
        start = pos + 27 + count
        yield granule, lacing, data[start:start + sum(lacing)]
        pos = start + sum(lacing)


def read_packets(data):
    """[packet bytes, granule of its page when it is the last packet to end there, else None]."""
    packets, current = [], b""
    for granule, lacing, body in read_pages(data):
        offset, last = 0, None
        for size in lacing:
            current += body[offset:offset + size]
            offset += size
            if size < 255:
                packets.append([current, None])
                current = b""
                last = len(packets) - 1
        if last is not None:
            packets[last][1] = granule
    return packets


def lace(packet):
    return [255] * (len(packet) // 255) + [len(packet) % 255]


def page(flags, granule, sequence, lacing, body):
    head = b"OggS" + bytes([0, flags]) + struct.pack("<qIII", granule, SERIAL, sequence, 0)
    raw = bytearray(head + bytes([len(lacing)]) + bytes(lacing) + body)
    raw[22:26] = struct.pack("<I", crc(raw))
    return bytes(raw)


def write_pages(pages):
    """pages: (lacing, body, granule) in order; flags and sequence numbers are filled in."""
    out = b""
    for i, (lacing, body, granule) in enumerate(pages):
        flags = (2 if i == 0 else 0) | (4 if i == len(pages) - 1 else 0)
        if i > 0 and pages[i - 1][0] and pages[i - 1][0][-1] == 255:
            flags |= 1  # continues the packet the page before left open
        out += page(flags, granule, i, lacing, body)
    return out


def header_pages(packets):
    # The identification header alone, then the comment and setup headers ending a page.
    second = [s for p in packets[1:3] for s in lace(p[0])]
    return [(lace(packets[0][0]), packets[0][0], 0), (second, packets[1][0] + packets[2][0], 0)]


def merged(packets):
    """Audio packets grouped at their original page ends into pages of up to 255 segments."""
    pages, lacing, body, granule = header_pages(packets), [], b"", -1
    group_lacing, group_body = [], b""
    for data, end in packets[3:]:
        group_lacing += lace(data)
        group_body += data
        if end is None:
            continue
        if lacing and len(lacing) + len(group_lacing) > 255:
            pages.append((lacing, body, granule))
            lacing, body = [], b""
        lacing, body, granule = lacing + group_lacing, body + group_body, end
        group_lacing, group_body = [], b""
    pages.append((lacing + group_lacing, body + group_body, granule))
    return write_pages(pages)


def packet_granules(packets):
    """The granule position after every audio packet, from the block sizes (oggenc's two modes:
    mode 0 short blocks, mode 1 long), checked against the positions the encoder wrote."""
    ident = packets[0][0]
    short, long_ = 1 << (ident[28] & 0x0F), 1 << (ident[28] >> 4)
    granules, position, previous = [], 0, None
    for data, written in packets[3:]:
        size = long_ if (data[0] >> 1) & 1 else short
        if previous is not None:
            position += previous // 4 + size // 4
        previous = size
        granules.append(position)
        if written is not None and written != position and written != packets[-1][1]:
            raise ValueError("block sizes do not add up to the encoder's positions")
    return granules


def split(packets, per_page=3):
    """Audio in pages of a few segments: packets run across pages, most pages end no packet."""
    granules = packet_granules(packets)
    granules[-1] = packets[-1][1]  # the end position trims the last block
    pages = header_pages(packets)
    segments = []  # (size, bytes, granule when a packet ends with this segment, else None)
    for (data, _), granule in zip(packets[3:], granules):
        laced = lace(data)
        offset = 0
        for k, size in enumerate(laced):
            segments.append((size, data[offset:offset + size], granule if k == len(laced) - 1 else None))
            offset += size
    for i in range(0, len(segments), per_page):
        chunk = segments[i:i + per_page]
        ends = [g for _, _, g in chunk if g is not None]
        pages.append(([s for s, _, _ in chunk], b"".join(b for _, b, _ in chunk), ends[-1] if ends else -1))
    return write_pages(pages)


def tone(frames, rate, seed):
    """A tone with bursts of noise, so the encoder switches between long and short blocks."""
    rng = random.Random(seed)
    out = bytearray()
    for i in range(frames):
        v = 0.3 * math.sin(i * 0.05)
        if i % 3000 < 40:
            v += rng.uniform(-0.9, 0.9)
        out += struct.pack("<h", int(max(-1.0, min(1.0, v)) * 32000))
    return bytes(out)


def encode(frames, rate, seed, tmp):
    wav = os.path.join(tmp, "in.wav")
    with wave.open(wav, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(tone(frames, rate, seed))
    ogg = os.path.join(tmp, "out.ogg")
    subprocess.run(["oggenc", "--quiet", "--quality", "3", "--serial", str(SERIAL), "-o", ogg, wav], check=True)
    with open(ogg, "rb") as f:
        return f.read()


def libvorbis_frames(path, tmp):
    out = os.path.join(tmp, "dec.wav")
    subprocess.run(["oggdec", "--quiet", "-o", out, path], check=True)
    with wave.open(out, "rb") as w:
        return w.getnframes()


def main():
    try:
        subprocess.run(["oggenc", "--version"], check=True, capture_output=True)
    except (OSError, subprocess.CalledProcessError):
        sys.exit("oggenc not found: install the Debian package vorbis-tools")
    with tempfile.TemporaryDirectory() as tmp:
        music = encode(120000, 44100, 3, tmp)
        packets = read_packets(music)
        files = {
            "plain.ogg": music,
            "large.ogg": merged(packets),
            "small.ogg": split(packets),
            "short.ogg": encode(1492, 44100, 11, tmp),
        }
        lines = []
        for name, data in files.items():
            path = os.path.join(HERE, name)
            with open(path, "wb") as f:
                f.write(data)
            lines.append("%s %d" % (name, libvorbis_frames(path, tmp)))
    with open(os.path.join(HERE, "counts.txt"), "w") as f:
        f.write("\n".join(lines) + "\n")
    print("\n".join(lines))


if __name__ == "__main__":
    main()
