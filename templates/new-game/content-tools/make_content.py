#!/usr/bin/env python3
"""Writes the game's content sources under content/: the UI package "main" (a panel with a title,
a line of text and a button, its pictures drawn here), the character model/critter (a skinned body
of two bones with the looping clip "bob", its texture and its object template) and the sound
sfx/game/beep. Everything is made the same way on every run.

    python3 content-tools/make_content.py     (run from anywhere; paths are relative to this file)

The shell's built-in resources (content/builtin/) and the common shaders (content/shader/) are
copied from the shell when the game is made; they are sources, not written here.
"""
import base64, json, math, os, struct, zlib

HERE = os.path.dirname(os.path.abspath(__file__))
CONTENT = os.path.join(HERE, "..", "content")


def write(path, data):
    full = os.path.join(CONTENT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    if isinstance(data, (dict, list)):
        data = json.dumps(data, ensure_ascii=False, indent=2) + "\n"
    with open(full, "wb" if isinstance(data, bytes) else "w", **({} if isinstance(data, bytes) else {"encoding": "utf-8", "newline": "\n"})) as f:
        f.write(data)


def png(width, height, pixel):
    rows = b"".join(b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(width)) for y in range(height))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b""))


def rounded_box(size, radius, fill, border):
    def pixel(x, y):
        dx = max(radius - (x + 0.5), 0, (x + 0.5) - (size - radius))
        dy = max(radius - (y + 0.5), 0, (y + 0.5) - (size - radius))
        d = math.hypot(dx, dy) - radius
        if d > 0.5:
            return (0, 0, 0, 0)
        cover = min(1.0, 0.5 - d)
        c = border if d > -2 else fill
        return (*c, int(255 * cover))
    return png(size, size, pixel)


# ---- the UI package "main" ----

def ui():
    nine = [14, 14, 20, 20]
    write("ui/main/main.images/panel.png", rounded_box(48, 14, (24, 32, 48), (120, 150, 200)))
    write("ui/main/main.images/button_up.png", rounded_box(48, 12, (60, 120, 200), (150, 200, 255)))
    write("ui/main/main.images/button_down.png", rounded_box(48, 12, (30, 70, 130), (120, 170, 230)))
    text = lambda name, xy, size, value, **more: {"type": "text", "name": name, "xy": xy, "size": size, "text": value, **more}
    write("ui/main/main.uipkg.json", {
        "name": "main",
        "images": {
            "panel": {"file": "panel.png", "scale9": nine},
            "button_up": {"file": "button_up.png", "scale9": nine},
            "button_down": {"file": "button_down.png", "scale9": nine},
        },
        "components": {
            "Button": {
                "type": "button", "size": [160, 48], "up": "button_up", "down": "button_down",
                "children": [
                    {"type": "image", "name": "bg", "image": "button_up", "size": [160, 48], "relations": ["Size"]},
                    text("title", [0, 0], [160, 48], "", fontSize=20, align="center", verticalAlign="middle", relations=["Size"]),
                ],
            },
            "MainPanel": {
                "size": [420, 200],
                "children": [
                    {"type": "image", "name": "bg", "image": "panel", "size": [420, 200], "relations": ["Size"]},
                    text("title", [0, 20], [420, 40], "", fontSize=28, align="center", color="#F4E3A0", relations=["Width"]),
                    text("status", [0, 70], [420, 30], "", fontSize=18, align="center", color="#C8D4E8", relations=["Width"]),
                    {"type": "button", "name": "beep", "src": "ui://main/Button", "xy": [130, 124], "title": "Beep"},
                ],
            },
        },
    })


# ---- the character model/critter: two bones, a body and a head, the clip "bob" ----

BONES = [("Root", -1, (0.0, 0.0, 0.0)), ("Top", 0, (0.0, 0.6, 0.0))]


def critter_mesh():
    pos, nrm, uv, joints, weights, idx = [], [], [], [], [], []
    def box(lo, hi, bone, v):
        for axis in range(3):
            for side in (0, 1):
                n = [0.0, 0.0, 0.0]
                n[axis] = 1.0 if side else -1.0
                a, b = [k for k in range(3) if k != axis]
                corners = []
                for du, dv in ((0, 0), (1, 0), (1, 1), (0, 1)):
                    p = [0.0, 0.0, 0.0]
                    p[axis] = hi[axis] if side else lo[axis]
                    p[a] = hi[a] if du else lo[a]
                    p[b] = hi[b] if dv else lo[b]
                    pos.append(tuple(p)); nrm.append(tuple(n)); uv.append((0.25 + 0.5 * du, v))
                    joints.append((bone, 0, 0, 0)); weights.append((1.0, 0.0, 0.0, 0.0))
                    corners.append(len(pos) - 1)
                q = corners
                # Counter-clockwise seen from outside (glTF's front faces).
                first = (q[0], q[1], q[2], q[0], q[2], q[3])
                e1 = [pos[q[1]][k] - pos[q[0]][k] for k in range(3)]
                e2 = [pos[q[2]][k] - pos[q[0]][k] for k in range(3)]
                cross = (e1[1] * e2[2] - e1[2] * e2[1], e1[2] * e2[0] - e1[0] * e2[2], e1[0] * e2[1] - e1[1] * e2[0])
                idx.extend(first if sum(cross[k] * n[k] for k in range(3)) > 0 else (q[0], q[2], q[1], q[0], q[3], q[2]))
    box((-0.35, 0.0, -0.3), (0.35, 0.6, 0.3), 0, 0.25)
    box((-0.25, 0.6, -0.22), (0.25, 1.0, 0.22), 1, 0.75)
    return pos, nrm, uv, joints, weights, idx


def critter_texture():
    return png(16, 16, lambda x, y: (90, 170, 110, 255) if y >= 8 else (240, 200, 90, 255))


def critter_gltf():
    pos, nrm, uv, joints, weights, idx = critter_mesh()
    data, views, accessors = bytearray(), [], []
    def add(fmt, items, comp, kind, minmax=False):
        while len(data) % 4:
            data.append(0)
        start = len(data)
        for it in items:
            data.extend(struct.pack("<" + fmt, *(it if isinstance(it, tuple) else (it,))))
        views.append({"buffer": 0, "byteOffset": start, "byteLength": len(data) - start})
        acc = {"bufferView": len(views) - 1, "componentType": comp, "count": len(items), "type": kind}
        if minmax:
            width = len(items[0]) if isinstance(items[0], tuple) else 1
            col = lambda k: [it[k] if width > 1 else it for it in items]
            acc["min"] = [min(col(k)) for k in range(width)]
            acc["max"] = [max(col(k)) for k in range(width)]
        accessors.append(acc)
        return len(accessors) - 1
    attributes = {
        "POSITION": add("fff", pos, 5126, "VEC3", True), "NORMAL": add("fff", nrm, 5126, "VEC3"),
        "TEXCOORD_0": add("ff", uv, 5126, "VEC2"), "JOINTS_0": add("HHHH", joints, 5123, "VEC4"),
        "WEIGHTS_0": add("ffff", weights, 5126, "VEC4"),
    }
    indices = add("H", idx, 5123, "SCALAR")
    inverse = add("16f", [(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -p[0], -p[1], -p[2], 1) for _, _, p in BONES], 5126, "MAT4")
    nodes = [{"name": "critter_body", "mesh": 0, "skin": 0}]
    for name, parent, p in BONES:
        pp = BONES[parent][2] if parent >= 0 else (0, 0, 0)
        nodes.append({"name": name, "translation": [p[k] - pp[k] for k in range(3)]})
    nodes[1]["children"] = [2]
    # "bob": the head bobs and the body sways, one second a round, looping.
    times = [i / 8 for i in range(9)]
    tau = 2 * math.pi
    sway = [(0.0, 0.0, math.sin(math.radians(6 * math.sin(tau * t)) / 2), math.cos(math.radians(6 * math.sin(tau * t)) / 2)) for t in times]
    bob = [(0.0, 0.6 + 0.06 * math.sin(tau * t), 0.0) for t in times]
    t_in = add("f", times, 5126, "SCALAR", True)
    animation = {
        "name": "bob", "extras": {"wrap": "Loop"},
        "samplers": [{"input": t_in, "output": add("ffff", sway, 5126, "VEC4"), "interpolation": "LINEAR"},
                     {"input": t_in, "output": add("fff", bob, 5126, "VEC3"), "interpolation": "LINEAR"}],
        "channels": [{"sampler": 0, "target": {"node": 1, "path": "rotation"}},
                     {"sampler": 1, "target": {"node": 2, "path": "translation"}}],
    }
    return {
        "asset": {"version": "2.0", "generator": "make_content.py"},
        "scene": 0, "scenes": [{"nodes": [0, 1]}], "nodes": nodes,
        "meshes": [{"name": "critter", "primitives": [{"attributes": attributes, "indices": indices, "material": 0}]}],
        "skins": [{"name": "critter", "joints": [1, 2], "inverseBindMatrices": inverse, "skeleton": 1}],
        "materials": [{"name": "skin", "pbrMetallicRoughness": {"baseColorTexture": {"index": 0}, "baseColorFactor": [1, 1, 1, 1]}}],
        "textures": [{"source": 0}],
        "images": [{"name": "skin", "mimeType": "image/png", "uri": "data:image/png;base64," + base64.b64encode(critter_texture()).decode()}],
        "animations": [animation],
        "buffers": [{"byteLength": len(data), "uri": "data:application/octet-stream;base64," + base64.b64encode(bytes(data)).decode()}],
        "bufferViews": views, "accessors": accessors,
    }


def critter_template():
    # Bones are children of the root named as the glTF joints, in the engine's frame (X mirrored).
    top = {"name": "Top", "position": [0.0, 0.6, 0.0]}
    root_bone = {"name": "Root", "position": [0.0, 0.0, 0.0], "children": [top]}
    body = {"name": "Body", "components": [{"type": "SkinnedMeshRenderer", "fields": {
        "Mesh": {"asset": "model/critter:critter"},
        "SharedMaterials": [{"asset": "model/critter:critter_skin"}],
        "Bones": [{"ref": "Critter/Root"}, {"ref": "Critter/Root/Top"}],
    }}]}
    return {"name": "critter", "objects": [{"name": "Critter", "components": [{"type": "PoseAnimator"}], "children": [body, root_bone]}]}


# ---- the sound sfx/game/beep ----

def beep():
    rate = 48000
    frames = [math.sin(2 * math.pi * 660 * k / rate) * math.exp(-k / rate * 12) * 0.6 for k in range(int(0.3 * rate))]
    data = b"".join(struct.pack("<h", int(round(s * 32767))) for s in frames)
    return (b"RIFF" + struct.pack("<I", 36 + len(data)) + b"WAVEfmt " + struct.pack("<IHHIIHH", 16, 1, 1, rate, rate * 2, 2, 16)
            + b"data" + struct.pack("<I", len(data)) + data)


def main():
    ui()
    write("model/critter/critter.gltf", json.dumps(critter_gltf(), separators=(",", ":")) + "\n")
    write("model/critter/critter.template.json", critter_template())
    write("sfx/game/beep/beep.wav", beep())


if __name__ == "__main__":
    main()
