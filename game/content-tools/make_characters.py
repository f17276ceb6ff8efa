#!/usr/bin/env python3
"""Writes the sample characters and effects under content/: the hero (model/hero: a skinned
humanoid of 17 bones with a texture and the clips idle01, run, attack01 and die) and its second
look (model/hero2: the same skeleton and clips, another skin, a stockier build and a hood), the slime
(model/slime: a skeleton of its own with the clips idle, attack and die), their object templates,
and the effect templates effect/hit and effect/levelup. Everything is our own geometry, made
the same way on every run.

    python3 make_characters.py          (run from anywhere; paths are relative to this file)

glTF is right-handed with counter-clockwise front faces; the content builder converts it to the
engine's left-handed frame. A clip's wrap mode travels in the animation's extras ("wrap").
"""
import base64, json, math, os, struct, zlib

HERE = os.path.dirname(os.path.abspath(__file__))
CONTENT = os.path.join(HERE, "..", "content")


def png(width, height, pixel):
    rows = b"".join(b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(width)) for y in range(height))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b""))


# ---- quaternions (x, y, z, w) ----

def quat(axis, degrees):
    ax, ay, az = axis
    n = math.sqrt(ax * ax + ay * ay + az * az)
    s = math.sin(math.radians(degrees) / 2) / n
    return (ax * s, ay * s, az * s, math.cos(math.radians(degrees) / 2))


def qmul(a, b):
    ax, ay, az, aw = a
    bx, by, bz, bw = b
    return (aw * bx + ax * bw + ay * bz - az * by,
            aw * by - ax * bz + ay * bw + az * bx,
            aw * bz + ax * by - ay * bx + az * bw,
            aw * bw - ax * bx - ay * by - az * bz)


def euler(x=0.0, y=0.0, z=0.0):
    return qmul(quat((0, 1, 0), y), qmul(quat((1, 0, 0), x), quat((0, 0, 1), z)))


# ---- skinned geometry ----

class Builder:
    def __init__(self):
        self.pos, self.nrm, self.uv, self.joints, self.weights, self.idx = [], [], [], [], [], []

    def vertex(self, p, n, uv, weights):
        total = sum(w for _, w in weights)
        ws = sorted(((b, w / total) for b, w in weights if w > 0), key=lambda t: -t[1])[:4]
        while len(ws) < 4:
            ws.append((0, 0.0))
        # Weights in float32 must add up to 1: round the small ones, give the rest to the largest.
        ws = [(b, round(w, 4)) for b, w in ws]
        ws[0] = (ws[0][0], 1.0 - sum(w for _, w in ws[1:]))
        self.pos.append(p)
        self.nrm.append(n)
        self.uv.append(uv)
        self.joints.append(tuple(b for b, _ in ws))
        self.weights.append(tuple(w for _, w in ws))
        return len(self.pos) - 1

    def triangle(self, a, b, c, outward):
        pa, pb, pc = self.pos[a], self.pos[b], self.pos[c]
        u = [pb[i] - pa[i] for i in range(3)]
        v = [pc[i] - pa[i] for i in range(3)]
        cross = (u[1] * v[2] - u[2] * v[1], u[2] * v[0] - u[0] * v[2], u[0] * v[1] - u[1] * v[0])
        if sum(cross[i] * outward[i] for i in range(3)) < 0:
            b, c = c, b
        self.idx += [a, b, c]

    def tube(self, rings, band, segments=10):
        """rings: (centre, radius x, radius z, [(bone, weight)]) from bottom to top; closed at both ends."""
        first = len(self.pos)
        for r, (c, rx, rz, weights) in enumerate(rings):
            for s in range(segments + 1):
                a = 2 * math.pi * s / segments
                n = (math.cos(a), 0.0, math.sin(a))
                p = (c[0] + rx * n[0], c[1], c[2] + rz * n[2])
                self.vertex(p, n, (s / segments, band[0] + (band[1] - band[0]) * r / max(1, len(rings) - 1)), weights)
        row = segments + 1
        for r in range(len(rings) - 1):
            for s in range(segments):
                a = first + r * row + s
                b, c, d = a + 1, a + row, a + row + 1
                mid = self.pos[a]
                centre = rings[r][0]
                out = (mid[0] - centre[0], 0.0, mid[2] - centre[2])
                self.triangle(a, b, d, out)
                self.triangle(a, d, c, out)
        for end, sign in ((0, -1.0), (len(rings) - 1, 1.0)):
            c, _, _, weights = rings[end]
            centre = self.vertex(c, (0.0, sign, 0.0), (0.5, band[0] if end == 0 else band[1]), weights)
            base = first + end * row
            for s in range(segments):
                self.triangle(centre, base + s, base + s + 1, (0.0, sign, 0.0))

    def sphere(self, centre, radius, bone, band, scale=(1, 1, 1), rings=8, segments=12, weights_of=None):
        first = len(self.pos)
        for r in range(rings + 1):
            phi = math.pi * r / rings
            for s in range(segments + 1):
                theta = 2 * math.pi * s / segments
                n = (math.sin(phi) * math.cos(theta), -math.cos(phi), math.sin(phi) * math.sin(theta))
                p = (centre[0] + radius * scale[0] * n[0], centre[1] + radius * scale[1] * n[1], centre[2] + radius * scale[2] * n[2])
                w = weights_of(p) if weights_of else [(bone, 1.0)]
                self.vertex(p, n, (s / segments, band[0] + (band[1] - band[0]) * r / rings), w)
        row = segments + 1
        for r in range(rings):
            for s in range(segments):
                a = first + r * row + s
                b, c, d = a + 1, a + row, a + row + 1
                out = self.nrm[a] if r > 0 else self.nrm[c]
                if r > 0:
                    self.triangle(a, b, d, out)
                if r < rings - 1:
                    self.triangle(a, d, c, self.nrm[d])

    def box(self, lo, hi, bone, band):
        for axis in range(3):
            for side in (0, 1):
                n = [0.0, 0.0, 0.0]
                n[axis] = 1.0 if side else -1.0
                u_axis, v_axis = [a for a in range(3) if a != axis]
                quad = []
                for (du, dv) in ((0, 0), (1, 0), (1, 1), (0, 1)):
                    p = [0.0, 0.0, 0.0]
                    p[axis] = hi[axis] if side else lo[axis]
                    p[u_axis] = hi[u_axis] if du else lo[u_axis]
                    p[v_axis] = hi[v_axis] if dv else lo[v_axis]
                    quad.append(self.vertex(tuple(p), tuple(n), (0.2 + 0.6 * du, band[0] + (band[1] - band[0]) * dv), [(bone, 1.0)]))
                self.triangle(quad[0], quad[1], quad[2], n)
                self.triangle(quad[0], quad[2], quad[3], n)


def smooth(parent, bone, child, t):
    """Weights along a limb from its parent joint (t = 0) to its child joint (t = 1)."""
    w = [(bone, 1.0)]
    if t < 0.3 and parent is not None:
        k = 0.5 * (1 - t / 0.3)
        w = [(bone, 1 - k), (parent, k)]
    elif t > 0.7 and child is not None:
        k = 0.5 * (t - 0.7) / 0.3
        w = [(bone, 1 - k), (child, k)]
    return w


def limb(builder, top, bottom, radius_top, radius_bottom, parent, bone, child, band, rings=6):
    """A tapered tube from a joint down to the next; weighted to its bone, blended at both ends."""
    out = []
    for i in range(rings):
        t = i / (rings - 1)  # 0 at the top joint
        c = tuple(top[k] + (bottom[k] - top[k]) * t for k in range(3))
        r = radius_top + (radius_bottom - radius_top) * t
        out.append((c, r, r, smooth(parent, bone, child, t)))
    builder.tube(list(reversed(out)), band)


# ---- glTF writing ----

def gltf_skinned(name, bones, builder, image_png, clips, material_name):
    """bones: [(name, parent index, world position)], parents first; clips: {name: (wrap, {bone: {path: [(t, value)]}})}."""
    data = bytearray()
    views, accessors = [], []

    def add(fmt, items, comp, kind, target=None, minmax=False):
        while len(data) % 4:
            data.append(0)
        off = len(data)
        for it in items:
            data.extend(struct.pack("<" + fmt, *(it if isinstance(it, (tuple, list)) else (it,))))
        view = {"buffer": 0, "byteOffset": off, "byteLength": len(data) - off}
        if target:
            view["target"] = target
        views.append(view)
        acc = {"bufferView": len(views) - 1, "componentType": comp, "count": len(items), "type": kind}
        if minmax:
            size = len(items[0]) if isinstance(items[0], (tuple, list)) else 1
            acc["min"] = [min((p[k] if size > 1 else p) for p in items) for k in range(size)] if size > 1 else [min(items)]
            acc["max"] = [max((p[k] if size > 1 else p) for p in items) for k in range(size)] if size > 1 else [max(items)]
        accessors.append(acc)
        return len(accessors) - 1

    attrs = {
        "POSITION": add("fff", builder.pos, 5126, "VEC3", 34962, True),
        "NORMAL": add("fff", builder.nrm, 5126, "VEC3", 34962),
        "TEXCOORD_0": add("ff", builder.uv, 5126, "VEC2", 34962),
        "JOINTS_0": add("HHHH", builder.joints, 5123, "VEC4", 34962),
        "WEIGHTS_0": add("ffff", builder.weights, 5126, "VEC4", 34962),
    }
    indices = add("H" if len(builder.pos) < 65536 else "I", builder.idx, 5123 if len(builder.pos) < 65536 else 5125, "SCALAR", 34963)
    inverse = []
    for _, _, p in bones:
        inverse.append((1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -p[0], -p[1], -p[2], 1))
    ibm = add("16f", inverse, 5126, "MAT4")
    # Nodes: 0 the mesh, then one per bone.
    nodes = [{"name": name + "_body", "mesh": 0, "skin": 0}]
    for i, (bname, parent, p) in enumerate(bones):
        pp = bones[parent][2] if parent >= 0 else (0, 0, 0)
        nodes.append({"name": bname, "translation": [p[k] - pp[k] for k in range(3)]})
    for i, (_, parent, _) in enumerate(bones):
        if parent >= 0:
            nodes[parent + 1].setdefault("children", []).append(i + 1)
    bone_index = {b[0]: i for i, b in enumerate(bones)}
    animations = []
    for clip_name, (wrap, tracks) in clips.items():
        channels, samplers = [], []
        for bone, paths in tracks.items():
            for path, keys in paths.items():
                times = add("f", [k[0] for k in keys], 5126, "SCALAR", None, True)
                fmt, kind = ("ffff", "VEC4") if path == "rotation" else ("fff", "VEC3")
                values = add(fmt, [k[1] for k in keys], 5126, kind)
                samplers.append({"input": times, "output": values, "interpolation": "LINEAR"})
                channels.append({"sampler": len(samplers) - 1, "target": {"node": bone_index[bone] + 1, "path": path}})
        animations.append({"name": clip_name, "channels": channels, "samplers": samplers, "extras": {"wrap": wrap}})
    doc = {
        "asset": {"version": "2.0", "generator": "make_characters.py"},
        "scene": 0, "scenes": [{"nodes": [0, 1]}],
        "nodes": nodes,
        "meshes": [{"name": name, "primitives": [{"attributes": attrs, "indices": indices, "material": 0}]}],
        "skins": [{"name": name, "joints": list(range(1, len(bones) + 1)), "inverseBindMatrices": ibm, "skeleton": 1}],
        "materials": [{"name": material_name, "pbrMetallicRoughness": {"baseColorTexture": {"index": 0}, "baseColorFactor": [1, 1, 1, 1]}}],
        "textures": [{"source": 0}],
        "images": [{"name": "skin", "mimeType": "image/png", "uri": "data:image/png;base64," + base64.b64encode(image_png).decode()}],
        "animations": animations,
    }
    doc["buffers"] = [{"byteLength": len(data), "uri": "data:application/octet-stream;base64," + base64.b64encode(bytes(data)).decode()}]
    doc["bufferViews"] = views
    doc["accessors"] = accessors
    return doc


def track(keys):
    return [(t, v) for t, v in keys]


# ---- the hero ----

HERO_BONES = [
    ("Hips", -1, (0.0, 1.0, 0.0)),
    ("Spine", 0, (0.0, 1.15, 0.0)),
    ("Chest", 1, (0.0, 1.35, 0.0)),
    ("Neck", 2, (0.0, 1.55, 0.0)),
    ("Head", 3, (0.0, 1.65, 0.0)),
    ("UpperArm.L", 2, (0.24, 1.5, 0.0)),
    ("LowerArm.L", 5, (0.27, 1.2, 0.0)),
    ("Hand.L", 6, (0.29, 0.94, 0.0)),
    ("UpperArm.R", 2, (-0.24, 1.5, 0.0)),
    ("LowerArm.R", 8, (-0.27, 1.2, 0.0)),
    ("Hand.R", 9, (-0.29, 0.94, 0.0)),
    ("UpperLeg.L", 0, (0.11, 0.95, 0.0)),
    ("LowerLeg.L", 11, (0.11, 0.52, 0.0)),
    ("Foot.L", 12, (0.11, 0.1, 0.0)),
    ("UpperLeg.R", 0, (-0.11, 0.95, 0.0)),
    ("LowerLeg.R", 14, (-0.11, 0.52, 0.0)),
    ("Foot.R", 15, (-0.11, 0.1, 0.0)),
]

# Texture bands (v ranges) of the hero's 64 x 64 skin.
SKIN, TUNIC, BELT, TROUSERS, BOOTS, STEEL, HAIR = (0.0, 0.12), (0.14, 0.36), (0.38, 0.44), (0.46, 0.66), (0.68, 0.8), (0.82, 0.9), (0.92, 1.0)


# The two looks of the hero: the same skeleton and clips, another skin and build. A look's
# colours are (skin, tunic, tunic pattern, belt, trousers, boots, steel, hair); its build scales
# the body's girth (torso, limbs) and the head.
KNIGHT = {"colours": ((236, 188, 150), (40, 92, 190), (230, 200, 80), (110, 62, 30), (88, 70, 52), (46, 34, 28),
                      (200, 206, 214), (70, 44, 20)),
          "girth": 1.0, "head": 1.0, "hood": False}
RANGER = {"colours": ((214, 160, 122), (168, 38, 44), (36, 30, 30), (60, 44, 30), (46, 82, 56), (30, 26, 22),
                      (230, 190, 90), (34, 64, 42)),
          "girth": 1.16, "head": 0.94, "hood": True}


def hero_texture(look=KNIGHT):
    skin, tunic, pattern, belt, trousers, boots, steel, hair = look["colours"]
    def pixel(x, y):
        v = (y + 0.5) / 64
        stripe = 1.0 if (x // 4) % 2 == 0 else 0.92
        if v < 0.13: c = skin
        elif v < 0.37: c = tunic if (x + y) % 16 else pattern
        elif v < 0.45: c = belt
        elif v < 0.67: c = trousers
        elif v < 0.81: c = boots
        elif v < 0.91: c = steel
        else: c = hair
        return (int(c[0] * stripe), int(c[1] * stripe), int(c[2] * stripe), 255)
    return png(64, 64, pixel)


def hero_mesh(look=KNIGHT):
    g, head = look["girth"], look["head"]
    b = Builder()
    idx = {name: i for i, (name, _, _) in enumerate(HERO_BONES)}
    P = {name: p for name, _, p in HERO_BONES}
    # Torso: hips to neck, blended between hips, spine and chest by height.
    def torso_weights(y):
        pts = [("Hips", 1.0), ("Spine", 1.15), ("Chest", 1.35), ("Neck", 1.55)]
        for (a, ya), (c, yc) in zip(pts, pts[1:]):
            if y <= yc:
                t = (y - ya) / (yc - ya)
                return [(idx[a], 1 - t), (idx[c], t)]
        return [(idx["Neck"], 1.0)]
    rings = []
    for y, r in ((0.9, 0.17), (1.0, 0.18), (1.1, 0.17), (1.2, 0.18), (1.32, 0.21), (1.44, 0.22), (1.52, 0.16), (1.58, 0.07)):
        rings.append(((0.0, y, 0.0), r * g, r * 0.7 * g, torso_weights(y)))
    b.tube(rings, TUNIC, segments=14)
    b.tube([((0.0, 0.86, 0.0), 0.185 * g, 0.13 * g, [(idx["Hips"], 1.0)]), ((0.0, 0.93, 0.0), 0.185 * g, 0.13 * g, [(idx["Hips"], 1.0)])], BELT, segments=14)
    b.sphere((0.0, 1.78, 0.0), 0.14 * head, idx["Head"], SKIN, scale=(1.0, 1.15, 1.0))
    if look["hood"]:
        # A hood over the head and down the back of the neck instead of hair.
        b.sphere((0.0, 1.83, -0.07), 0.16 * head, idx["Head"], HAIR, scale=(1.08, 1.05, 1.0), rings=7)
    else:
        b.sphere((0.0, 1.84, -0.02), 0.145, idx["Head"], HAIR, scale=(1.02, 0.8, 1.05), rings=6)
    for side in ("L", "R"):
        up, low, hand = "UpperArm." + side, "LowerArm." + side, "Hand." + side
        limb(b, P[up], P[low], 0.07 * g, 0.06 * g, idx["Chest"], idx[up], idx[low], TUNIC)
        limb(b, P[low], P[hand], 0.058 * g, 0.048 * g, idx[up], idx[low], idx[hand], SKIN)
        b.sphere(tuple(P[hand][k] - (0, 0.06, 0)[k] for k in range(3)), 0.06, idx[hand], SKIN)
        ul, ll, ft = "UpperLeg." + side, "LowerLeg." + side, "Foot." + side
        limb(b, P[ul], P[ll], 0.1 * g, 0.075 * g, idx["Hips"], idx[ul], idx[ll], TROUSERS)
        limb(b, P[ll], P[ft], 0.075 * g, 0.06 * g, idx[ul], idx[ll], idx[ft], BOOTS)
        f = P[ft]
        b.box((f[0] - 0.06, 0.0, f[2] - 0.07), (f[0] + 0.06, 0.1, f[2] + 0.16), idx[ft], BOOTS)
    # A sword in the right hand, pointing forward.
    h = P["Hand.R"]
    b.box((h[0] - 0.02, h[1] - 0.1, h[2] - 0.02), (h[0] + 0.02, h[1] - 0.04, h[2] + 0.7), idx["Hand.R"], STEEL)
    b.box((h[0] - 0.08, h[1] - 0.1, h[2] + 0.04), (h[0] + 0.08, h[1] - 0.04, h[2] + 0.08), idx["Hand.R"], BELT)
    return b


def keys(times, fn):
    return [(t, fn(t)) for t in times]


def hero_clips():
    tau = 2 * math.pi
    idle_t = [i * 0.25 for i in range(9)]  # 2 s
    def breathe(t, amp, phase=0.0):
        return amp * math.sin(tau * t / 2.0 + phase)
    idle = {
        "Spine": {"rotation": keys(idle_t, lambda t: euler(x=breathe(t, 2.5)))},
        "Chest": {"rotation": keys(idle_t, lambda t: euler(x=breathe(t, 2.0, 0.5)))},
        "Head": {"rotation": keys(idle_t, lambda t: euler(x=breathe(t, -3.0, 1.0), y=breathe(t, 6.0, 0.3)))},
        "UpperArm.L": {"rotation": keys(idle_t, lambda t: euler(z=8 + breathe(t, 3.0)))},
        "UpperArm.R": {"rotation": keys(idle_t, lambda t: euler(z=-8 - breathe(t, 3.0)))},
        "LowerArm.R": {"rotation": keys(idle_t, lambda t: euler(x=-20))},
        "Hips": {"translation": keys(idle_t, lambda t: (0.0, 1.0 + breathe(t, 0.01), 0.0))},
    }
    run_len = 0.8
    run_t = [i * run_len / 8 for i in range(9)]
    def swing(t, amp, phase=0.0):
        return amp * math.sin(tau * t / run_len + phase)
    run = {
        "Hips": {"translation": keys(run_t, lambda t: (0.0, 0.97 + 0.04 * abs(math.sin(tau * t / run_len)), 0.0)),
                 "rotation": keys(run_t, lambda t: euler(y=swing(t, 8)))},
        "Spine": {"rotation": keys(run_t, lambda t: euler(x=12))},
        "Chest": {"rotation": keys(run_t, lambda t: euler(y=swing(t, -10)))},
        "UpperLeg.L": {"rotation": keys(run_t, lambda t: euler(x=swing(t, 40)))},
        "UpperLeg.R": {"rotation": keys(run_t, lambda t: euler(x=swing(t, -40)))},
        "LowerLeg.L": {"rotation": keys(run_t, lambda t: euler(x=-35 - swing(t, 30, math.pi / 2)))},
        "LowerLeg.R": {"rotation": keys(run_t, lambda t: euler(x=-35 + swing(t, 30, math.pi / 2)))},
        "UpperArm.L": {"rotation": keys(run_t, lambda t: euler(x=swing(t, -35), z=10))},
        "UpperArm.R": {"rotation": keys(run_t, lambda t: euler(x=swing(t, 35), z=-10))},
        "LowerArm.L": {"rotation": keys(run_t, lambda t: euler(x=50))},
        "LowerArm.R": {"rotation": keys(run_t, lambda t: euler(x=50))},
    }
    # Attack: wind up (raise the sword), strike down, recover. 1.2 s, plays once.
    attack = {
        "UpperArm.R": {"rotation": [(0.0, euler(z=-8)), (0.35, euler(x=150, z=-20)), (0.55, euler(x=160, z=-25)),
                                    (0.75, euler(x=40, z=-10)), (1.2, euler(z=-8))]},
        "LowerArm.R": {"rotation": [(0.0, euler(x=-20)), (0.35, euler(x=-60)), (0.75, euler(x=-5)), (1.2, euler(x=-20))]},
        "Chest": {"rotation": [(0.0, euler()), (0.35, euler(x=-12, y=25)), (0.75, euler(x=18, y=-20)), (1.2, euler())]},
        "Spine": {"rotation": [(0.0, euler()), (0.35, euler(y=10)), (0.75, euler(x=10, y=-10)), (1.2, euler())]},
        "UpperLeg.L": {"rotation": [(0.0, euler()), (0.55, euler(x=25)), (1.2, euler())]},
        "LowerLeg.L": {"rotation": [(0.0, euler()), (0.55, euler(x=-30)), (1.2, euler())]},
        "UpperLeg.R": {"rotation": [(0.0, euler()), (0.55, euler(x=-15)), (1.2, euler())]},
        "Hips": {"translation": [(0.0, (0.0, 1.0, 0.0)), (0.55, (0.0, 0.93, 0.08)), (1.2, (0.0, 1.0, 0.0))]},
        "UpperArm.L": {"rotation": [(0.0, euler(z=8)), (0.55, euler(x=-30, z=30)), (1.2, euler(z=8))]},
    }
    # Die: knees give way, the body falls backwards and stays down. 1.5 s, plays once.
    die = {
        "Hips": {"translation": [(0.0, (0.0, 1.0, 0.0)), (0.5, (0.0, 0.75, -0.1)), (1.1, (0.0, 0.25, -0.5)), (1.5, (0.0, 0.18, -0.55))],
                 "rotation": [(0.0, euler()), (0.5, euler(x=-15)), (1.1, euler(x=-80)), (1.5, euler(x=-88))]},
        "UpperLeg.L": {"rotation": [(0.0, euler()), (0.5, euler(x=50)), (1.1, euler(x=70)), (1.5, euler(x=60))]},
        "UpperLeg.R": {"rotation": [(0.0, euler()), (0.5, euler(x=40)), (1.1, euler(x=80)), (1.5, euler(x=70))]},
        "LowerLeg.L": {"rotation": [(0.0, euler()), (0.5, euler(x=-80)), (1.5, euler(x=-40))]},
        "LowerLeg.R": {"rotation": [(0.0, euler()), (0.5, euler(x=-70)), (1.5, euler(x=-30))]},
        "UpperArm.L": {"rotation": [(0.0, euler(z=8)), (0.8, euler(x=-40, z=60)), (1.5, euler(x=-20, z=80))]},
        "UpperArm.R": {"rotation": [(0.0, euler(z=-8)), (0.8, euler(x=-40, z=-60)), (1.5, euler(x=-20, z=-80))]},
        "Head": {"rotation": [(0.0, euler()), (1.1, euler(x=20)), (1.5, euler(x=10, y=30))]},
    }
    return {"idle01": ("Loop", idle), "run": ("Loop", run), "attack01": ("Once", attack), "die": ("Once", die)}


# ---- the slime ----

SLIME_BONES = [
    ("SlimeRoot", -1, (0.0, 0.0, 0.0)),
    ("SlimeBody", 0, (0.0, 0.25, 0.0)),
    ("SlimeTop", 1, (0.0, 0.55, 0.0)),
]


def slime_texture():
    def pixel(x, y):
        v = (y + 0.5) / 32
        u = (x + 0.5) / 32
        # Eyes on the front (u near 0.25 of the way round), a lighter belly.
        for eu in (0.19, 0.31):
            if abs(u - eu) < 0.035 and abs(v - 0.6) < 0.07:
                return (20, 30, 20, 255)
        g = int(150 + 80 * v)
        return (60, g, 70, 255)
    return png(32, 32, pixel)


def slime_mesh():
    b = Builder()
    def weights(p):
        y = p[1]
        if y < 0.25:
            return [(0, 0.4), (1, 0.6)]
        t = min(1.0, (y - 0.25) / 0.35)
        return [(1, 1 - t), (2, t)]
    b.sphere((0.0, 0.3, 0.0), 0.4, 1, (0.0, 1.0), scale=(1.0, 0.75, 1.0), rings=10, segments=16, weights_of=weights)
    return b


def slime_clips():
    tau = 2 * math.pi
    t8 = [i / 8 for i in range(9)]  # 1 s
    idle = {
        "SlimeBody": {"scale": keys(t8, lambda t: (1 + 0.08 * math.sin(tau * t), 1 - 0.1 * math.sin(tau * t), 1 + 0.08 * math.sin(tau * t)))},
        "SlimeTop": {"translation": keys(t8, lambda t: (0.0, 0.3 + 0.04 * math.sin(tau * t + 0.6), 0.0))},
    }
    attack = {
        "SlimeBody": {"scale": [(0.0, (1, 1, 1)), (0.25, (1.2, 0.7, 1.2)), (0.45, (0.85, 1.35, 0.85)), (0.8, (1, 1, 1))]},
        "SlimeRoot": {"translation": [(0.0, (0, 0, 0)), (0.25, (0, 0, -0.1)), (0.45, (0, 0.25, 0.5)), (0.8, (0, 0, 0))]},
    }
    # Falling: the body squashes flat and spreads while the top sinks into it.
    die = {
        "SlimeBody": {"scale": [(0.0, (1, 1, 1)), (0.15, (1.15, 0.8, 1.15)), (0.5, (1.45, 0.25, 1.45)), (0.7, (1.5, 0.15, 1.5))]},
        "SlimeTop": {"translation": [(0.0, (0.0, 0.3, 0.0)), (0.5, (0.0, 0.08, 0.0)), (0.7, (0.0, 0.05, 0.0))]},
    }
    return {"idle": ("Loop", idle), "attack": ("Once", attack), "die": ("Once", die)}


# ---- templates ----

def bone_objects(bones, name_prefix=""):
    """The bone hierarchy as template objects, and each bone's path below the template root."""
    children = {i: [] for i in range(len(bones))}
    for i, (_, parent, _) in enumerate(bones):
        if parent >= 0:
            children[parent].append(i)
    paths = {}
    def build(i, parent_path):
        name, parent, p = bones[i]
        pp = bones[parent][2] if parent >= 0 else (0, 0, 0)
        path = parent_path + "/" + name
        paths[i] = path
        # glTF is mirrored on X on the way in; the template is written in the engine's frame.
        local = [-(p[0] - pp[0]), p[1] - pp[1], p[2] - pp[2]]
        return {"name": name, "position": [round(v, 6) for v in local], "children": [build(c, path) for c in children[i]]}
    roots = [i for i, (_, parent, _) in enumerate(bones) if parent < 0]
    return roots, build, paths


def character_template(root_name, bones, bundle, asset, material, extra_fields=None):
    roots, build, paths = bone_objects(bones)
    bone_trees = [build(r, root_name) for r in roots]
    body = {
        "name": "Body",
        "components": [{"type": "SkinnedMeshRenderer", "fields": {
            "Mesh": {"asset": bundle + ":" + asset},
            "SharedMaterials": [{"asset": bundle + ":" + material}],
            "Bones": [{"ref": paths[i]} for i in range(len(bones))],
        }}],
    }
    root = {"name": root_name, "components": [{"type": "PoseAnimator"}], "children": [body] + bone_trees}
    return {"name": asset, "objects": [root]}


def effect_template(name, material, particles):
    return {"name": name, "objects": [{
        "name": "effect_" + name,
        "children": [{
            "name": name + "_particles",
            "rotation": [-90, 0, 0],
            "components": [{"type": "ParticleSystem", "fields": dict({"SharedMaterials": [{"asset": material}]}, **particles)}],
        }],
    }]}


def write_json(path, obj, compact=False):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        if compact:
            json.dump(obj, f, separators=(",", ":"))
        else:
            json.dump(obj, f, indent=2)
        f.write("\n")


def main():
    for name, look in (("hero", KNIGHT), ("hero2", RANGER)):
        write_json(os.path.join(CONTENT, "model", name, name + ".gltf"),
                   gltf_skinned(name, HERO_BONES, hero_mesh(look), hero_texture(look), hero_clips(), "skin"), compact=True)
        write_json(os.path.join(CONTENT, "model", name, name + ".template.json"),
                   character_template("Hero", HERO_BONES, "model/" + name, name, name + "_skin"))
    slime = slime_mesh()
    write_json(os.path.join(CONTENT, "model", "slime", "slime.gltf"),
               gltf_skinned("slime", SLIME_BONES, slime, slime_texture(), slime_clips(), "skin"), compact=True)
    write_json(os.path.join(CONTENT, "model", "slime", "slime.template.json"),
               character_template("Slime", SLIME_BONES, "model/slime", "slime", "slime_skin"))
    write_json(os.path.join(CONTENT, "effect", "hit", "hit_spark.mat.json"),
               {"shader": "Showcase/Particle", "properties": {"_MainTex": "showcase:glow_tex", "_Color": [1, 0.8, 0.35, 1], "_Emission": 2.0}})
    write_json(os.path.join(CONTENT, "effect", "hit", "hit.template.json"), effect_template("hit", "hit_spark", {
        "StartSize": 0.25, "StartSpeed": 3.0, "StartLifetime": 0.5, "EmissionRate": 120, "ConeAngle": 70,
        "Gravity": [0, -4, 0], "MaxParticles": 60, "Duration": 0.3, "Looping": False, "Seed": 7}))
    write_json(os.path.join(CONTENT, "effect", "levelup", "levelup_glow.mat.json"),
               {"shader": "Showcase/Particle", "properties": {"_MainTex": "showcase:glow_tex", "_Color": [0.45, 0.9, 1, 1], "_Emission": 2.2}})
    write_json(os.path.join(CONTENT, "effect", "levelup", "levelup.template.json"), effect_template("levelup", "levelup_glow", {
        "StartSize": 0.3, "StartSpeed": 1.6, "StartLifetime": 1.4, "EmissionRate": 40, "ConeAngle": 10,
        "Gravity": [0, 0.5, 0], "MaxParticles": 120, "Duration": 2.0, "Looping": True, "Seed": 11}))


if __name__ == "__main__":
    main()
