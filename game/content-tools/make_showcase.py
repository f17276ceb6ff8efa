#!/usr/bin/env python3
"""Writes the generated sources of the showcase: its meshes (glTF with embedded buffers) and
textures under content/showcase/, and the lens-dirt mask under content/effects/.

    python3 make_showcase.py            (run from anywhere; paths are relative to this file)

glTF is right-handed with counter-clockwise front faces; the content builder converts it to the
engine's left-handed frame.
"""
import base64, json, math, os, random, struct, zlib

HERE = os.path.dirname(os.path.abspath(__file__))
CONTENT = os.path.join(HERE, "..", "content")


def png(width, height, pixel):
    rows = b"".join(b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(width)) for y in range(height))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b""))


def gltf(name, pos, nrm, uv, idx):
    data = bytearray()
    views, accessors = [], []
    def add(fmt, items, comp, kind, target, minmax=False):
        while len(data) % 4:
            data.append(0)
        off = len(data)
        for it in items:
            data.extend(struct.pack("<" + fmt, *(it if isinstance(it, (tuple, list)) else (it,))))
        views.append({"buffer": 0, "byteOffset": off, "byteLength": len(data) - off, "target": target})
        acc = {"bufferView": len(views) - 1, "componentType": comp, "count": len(items), "type": kind}
        if minmax:
            acc["min"] = [min(p[k] for p in items) for k in range(3)]
            acc["max"] = [max(p[k] for p in items) for k in range(3)]
        accessors.append(acc)
        return len(accessors) - 1
    attrs = {"POSITION": add("fff", pos, 5126, "VEC3", 34962, True),
             "NORMAL": add("fff", nrm, 5126, "VEC3", 34962),
             "TEXCOORD_0": add("ff", uv, 5126, "VEC2", 34962)}
    indices = add("H", idx, 5123, "SCALAR", 34963)
    return {
        "asset": {"version": "2.0", "generator": "make_showcase.py"},
        "scene": 0, "scenes": [{"nodes": [0]}],
        "nodes": [{"name": name, "mesh": 0}],
        "meshes": [{"name": name, "primitives": [{"attributes": attrs, "indices": indices}]}],
        "buffers": [{"byteLength": len(data), "uri": "data:application/octet-stream;base64," + base64.b64encode(bytes(data)).decode()}],
        "bufferViews": views, "accessors": accessors,
    }


def plane(size, uv_of):
    """A plane in the x-z plane facing +y, centred on the origin."""
    h = size / 2
    pos = [(-h, 0, -h), (h, 0, -h), (h, 0, h), (-h, 0, h)]
    nrm = [(0, 1, 0)] * 4
    uv = [uv_of(x, z) for x, _, z in pos]
    # Counter-clockwise seen from +y.
    return pos, nrm, uv, [0, 2, 1, 0, 3, 2]


def box():
    faces = [((1, 0, 0), (0, 0, -1)), ((-1, 0, 0), (0, 0, 1)), ((0, 1, 0), (1, 0, 0)),
             ((0, -1, 0), (1, 0, 0)), ((0, 0, 1), (1, 0, 0)), ((0, 0, -1), (-1, 0, 0))]
    pos, nrm, uv, idx = [], [], [], []
    for n, u in faces:
        v = (n[1] * u[2] - n[2] * u[1], n[2] * u[0] - n[0] * u[2], n[0] * u[1] - n[1] * u[0])
        base = len(pos)
        for (su, sv), t in zip(((-1, -1), (1, -1), (1, 1), (-1, 1)), ((0, 1), (1, 1), (1, 0), (0, 0))):
            pos.append(tuple(0.5 * (n[k] + su * u[k] + sv * v[k]) for k in range(3)))
            nrm.append(n)
            uv.append(t)
        idx += [base, base + 1, base + 2, base, base + 2, base + 3]
    return pos, nrm, uv, idx


def sphere(rings=16, segments=24):
    pos, nrm, uv, idx = [], [], [], []
    for r in range(rings + 1):
        th = math.pi * r / rings
        for s in range(segments + 1):
            ph = 2 * math.pi * s / segments
            n = (math.sin(th) * math.cos(ph), math.cos(th), math.sin(th) * math.sin(ph))
            pos.append(tuple(0.5 * c for c in n))
            nrm.append(n)
            uv.append((s / segments, r / rings))
    for r in range(rings):
        for s in range(segments):
            a = r * (segments + 1) + s
            b = a + segments + 1
            # Counter-clockwise seen from outside.
            idx += [a, a + 1, b, a + 1, b + 1, b]
    return pos, nrm, uv, idx


def write_json(path, obj):
    with open(path, "w") as f:
        json.dump(obj, f, indent=1)
        f.write("\n")


def write_bytes(path, data):
    with open(path, "wb") as f:
        f.write(data)


def main():
    show = os.path.join(CONTENT, "showcase")
    effects = os.path.join(CONTENT, "effects")
    os.makedirs(show, exist_ok=True)
    os.makedirs(effects, exist_ok=True)

    write_json(os.path.join(show, "ground.gltf"), gltf("ground", *plane(40, lambda x, z: ((x + 20) / 5, (z + 20) / 5))))
    write_json(os.path.join(show, "box.gltf"), gltf("box", *box()))
    write_json(os.path.join(show, "sphere.gltf"), gltf("sphere", *sphere()))
    # The mirror's picture is seen from behind the plane: it runs along +x and down local z
    # (bottom-up rows of a render texture). The builder mirrors x, hence 5 - x.
    write_json(os.path.join(show, "mirror.gltf"), gltf("mirror", *plane(10, lambda x, z: ((5 - x) / 10, (5 - z) / 10))))

    def grass(x, y):
        cell = ((x // 16) + (y // 16)) % 2
        n = (x * 7919 + y * 104729) % 23
        return (70 + n + 30 * cell, 120 + n + 25 * cell, 60 + n, 255)
    write_bytes(os.path.join(show, "ground_tex.png"), png(64, 64, grass))

    def brick(x, y):
        row = y // 8
        mortar = y % 8 == 0 or (x + (4 if row % 2 else 0)) % 16 == 0
        n = ((x // 16) * 31 + row * 17) % 40
        return (200, 200, 190, 255) if mortar else (150 + n, 60 + n // 2, 40, 255)
    write_bytes(os.path.join(show, "brick_tex.png"), png(64, 64, brick))

    def glow(x, y):
        d = math.hypot(x - 15.5, y - 15.5) / 15.5
        a = max(0.0, 1.0 - d) ** 2
        return (255, 255, 255, int(255 * a))
    write_bytes(os.path.join(show, "glow_tex.png"), png(32, 32, glow))

    rnd = random.Random(7)
    spots = [(rnd.uniform(0, 256), rnd.uniform(0, 256), rnd.uniform(12, 48), rnd.uniform(0.3, 1.0)) for _ in range(28)]
    def dirt(x, y):
        v = 0.08
        for sx, sy, r, k in spots:
            d = math.hypot(x - sx, y - sy) / r
            if d < 1:
                v += k * (1 - d * d) * 0.6
        c = int(255 * min(1.0, v))
        return (c, int(c * 0.95), int(c * 0.85), 255)
    write_bytes(os.path.join(effects, "lens_dirt.png"), png(256, 256, dirt))


if __name__ == "__main__":
    main()
