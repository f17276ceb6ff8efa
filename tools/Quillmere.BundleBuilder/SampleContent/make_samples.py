#!/usr/bin/env python3
"""Writes the small sample sources the content folder and the builder tests use:
a textured cube (crate.gltf), a two-bone skinned strip with one animation (strip.gltf) and a few
PNG textures. Everything is embedded (base64 buffers and images), so each file stands alone.

    python3 make_samples.py <output folder>
"""
import base64, json, math, os, struct, sys, zlib


def png(width, height, pixel):
    """RGBA PNG; pixel(x, y) returns (r, g, b, a)."""
    rows = b"".join(b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(width)) for y in range(height))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b""))


def checker(a, b, cells=4, size=16):
    return png(size, size, lambda x, y: a if ((x * cells // size) + (y * cells // size)) % 2 == 0 else b)


def data_uri(mime, data):
    return "data:%s;base64,%s" % (mime, base64.b64encode(data).decode("ascii"))


class Buffer:
    def __init__(self):
        self.data = bytearray()
        self.views = []
        self.accessors = []

    def add(self, fmt, items, comp, kind, target=None, minmax=False):
        while len(self.data) % 4:
            self.data.append(0)
        offset = len(self.data)
        for it in items:
            self.data += struct.pack("<" + fmt, *(it if isinstance(it, (tuple, list)) else (it,)))
        view = {"buffer": 0, "byteOffset": offset, "byteLength": len(self.data) - offset}
        if target:
            view["target"] = target
        self.views.append(view)
        acc = {"bufferView": len(self.views) - 1, "componentType": comp, "count": len(items), "type": kind}
        if minmax:
            n = len(items[0])
            acc["min"] = [min(i[k] for i in items) for k in range(n)]
            acc["max"] = [max(i[k] for i in items) for k in range(n)]
        self.accessors.append(acc)
        return len(self.accessors) - 1

    def gltf_parts(self):
        return [{"byteLength": len(self.data), "uri": data_uri("application/octet-stream", bytes(self.data))}], self.views, self.accessors


FLOAT, USHORT, UBYTE = 5126, 5123, 5121


def cube():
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


def crate():
    b = Buffer()
    pos, nrm, uv, idx = cube()
    attrs = {"POSITION": b.add("fff", pos, FLOAT, "VEC3", 34962, True),
             "NORMAL": b.add("fff", nrm, FLOAT, "VEC3", 34962),
             "TEXCOORD_0": b.add("ff", uv, FLOAT, "VEC2", 34962)}
    indices = b.add("H", idx, USHORT, "SCALAR", 34963)
    buffers, views, accessors = b.gltf_parts()
    wood = checker((150, 100, 50, 255), (110, 70, 30, 255))
    return {
        "asset": {"version": "2.0", "generator": "make_samples.py"},
        "scene": 0, "scenes": [{"nodes": [0]}],
        "nodes": [{"name": "Crate", "mesh": 0}],
        "meshes": [{"name": "Crate", "primitives": [{"attributes": attrs, "indices": indices, "material": 0}]}],
        "materials": [{"name": "Wood", "pbrMetallicRoughness": {"baseColorFactor": [1, 1, 1, 1], "baseColorTexture": {"index": 0}}}],
        "textures": [{"source": 0, "sampler": 0}],
        "samplers": [{"magFilter": 9729, "minFilter": 9987}],
        "images": [{"name": "wood", "uri": data_uri("image/png", wood)}],
        "buffers": buffers, "bufferViews": views, "accessors": accessors,
    }


def strip():
    """A 1x2 strip of quads bound to two bones; the animation bends the upper bone."""
    b = Buffer()
    pos, joints, weights = [], [], []
    for row in range(3):
        for col in range(2):
            pos.append((col - 0.5, float(row), 0.0))
            joints.append((0 if row == 0 else 1, 0, 0, 0))
            weights.append((1.0, 0.0, 0.0, 0.0) if row != 1 else (0.5, 0.5, 0.0, 0.0))
    for i in range(len(joints)):
        if pos[i][1] == 1.0:
            joints[i] = (0, 1, 0, 0)
    idx = [0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5]
    attrs = {"POSITION": b.add("fff", pos, FLOAT, "VEC3", 34962, True),
             "JOINTS_0": b.add("BBBB", joints, UBYTE, "VEC4", 34962),
             "WEIGHTS_0": b.add("ffff", weights, FLOAT, "VEC4", 34962)}
    indices = b.add("H", idx, USHORT, "SCALAR", 34963)
    ibm = b.add("f" * 16, [(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1),
                           (1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, -1, 0, 1)], FLOAT, "MAT4")
    times = b.add("f", [0.0, 0.5, 1.0], FLOAT, "SCALAR", None, False)
    b.accessors[times]["min"] = [0.0]
    b.accessors[times]["max"] = [1.0]
    s = math.sin(math.radians(22.5))
    c = math.cos(math.radians(22.5))
    rots = b.add("ffff", [(0, 0, 0, 1), (0, 0, s, c), (0, 0, 0, 1)], FLOAT, "VEC4")
    buffers, views, accessors = b.gltf_parts()
    return {
        "asset": {"version": "2.0", "generator": "make_samples.py"},
        "scene": 0, "scenes": [{"nodes": [0, 2]}],
        "nodes": [{"name": "Root", "children": [1]}, {"name": "Upper", "translation": [0, 1, 0]},
                  {"name": "Strip", "mesh": 0, "skin": 0}],
        "skins": [{"name": "Rig", "joints": [0, 1], "inverseBindMatrices": ibm}],
        "meshes": [{"name": "Strip", "primitives": [{"attributes": attrs, "indices": indices}]}],
        "animations": [{"name": "Wave", "channels": [{"sampler": 0, "target": {"node": 1, "path": "rotation"}}],
                        "samplers": [{"input": times, "output": rots, "interpolation": "LINEAR"}]}],
        "buffers": buffers, "bufferViews": views, "accessors": accessors,
    }


def main(out):
    os.makedirs(out, exist_ok=True)
    with open(os.path.join(out, "crate.gltf"), "w") as f:
        json.dump(crate(), f, indent=1)
    with open(os.path.join(out, "strip.gltf"), "w") as f:
        json.dump(strip(), f, indent=1)
    textures = {"white.png": png(4, 4, lambda x, y: (255, 255, 255, 255)),
                "checker.png": checker((230, 230, 230, 255), (40, 40, 40, 255)),
                "glow.png": png(16, 16, lambda x, y: (255, 220, 120, max(0, 255 - int(32 * math.hypot(x - 7.5, y - 7.5)))))}
    for name, data in textures.items():
        with open(os.path.join(out, name), "wb") as f:
            f.write(data)


if __name__ == "__main__":
    main(sys.argv[1] if len(sys.argv) > 1 else ".")
