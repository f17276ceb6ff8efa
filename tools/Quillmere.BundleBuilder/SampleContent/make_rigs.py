#!/usr/bin/env python3
"""Writes small glTF files shaped like common exporters' output, for the builder's import tests:

- zup_rig.gltf: a "Z_UP" node turning the Z-up rig upright and an "Armature" node with a matrix
  above three joints; the root and head joints carry matrices, the spine is animated ("bend");
  the primitive has no material (glTF's default material applies).
- unnamed_rig.gltf: the same body with unnamed joints and an unnamed animation.
- morph.gltf: a quad with two morph targets and a weights animation.
- draco.gltf: requires KHR_draco_mesh_compression.
- zup_character.glb: a small figure (legs, body, arms, head in three materials) rigged Z-up under
  "Z_UP" and "Armature" nodes, hips and head joints with matrices, with a "walk" clip swinging
  arms and legs; the screenshot of an imported character uses it.

    python3 make_rigs.py <output folder>
"""
import base64, json, math, os, struct, sys

from make_samples import Buffer, FLOAT, UBYTE, USHORT


def mat_mul(a, b):
    return [[sum(a[i][k] * b[k][j] for k in range(4)) for j in range(4)] for i in range(4)]


def translate(x, y, z):
    return [[1, 0, 0, x], [0, 1, 0, y], [0, 0, 1, z], [0, 0, 0, 1]]


def column_major(m):
    return [round(m[r][c], 6) for c in range(4) for r in range(4)]


def inverse_translation(m):
    """Inverse of a rigid transform (rotation and translation)."""
    r = [[m[j][i] for j in range(3)] for i in range(3)]
    t = [-sum(r[i][k] * m[k][3] for k in range(3)) for i in range(3)]
    return [r[0] + [t[0]], r[1] + [t[1]], r[2] + [t[2]], [0, 0, 0, 1]]


def body(b, joint_count=3):
    """A box 0.4 wide, 3 tall along +Z (the rig's up), each unit of height bound to one joint."""
    pos, joints, weights, idx = [], [], [], []
    for level in range(4):
        for x, y in ((-0.2, -0.1), (0.2, -0.1), (0.2, 0.1), (-0.2, 0.1)):
            pos.append((x, y, float(level)))
            joints.append((min(level, joint_count - 1), 0, 0, 0))
            weights.append((1.0, 0.0, 0.0, 0.0))
    for level in range(3):
        for k in range(4):
            a, b2 = level * 4 + k, level * 4 + (k + 1) % 4
            c, d = a + 4, b2 + 4
            idx += [a, b2, d, a, d, c]
    return {"POSITION": b.add("fff", pos, FLOAT, "VEC3", 34962, True),
            "JOINTS_0": b.add("BBBB", joints, UBYTE, "VEC4", 34962),
            "WEIGHTS_0": b.add("ffff", weights, FLOAT, "VEC4", 34962)}, b.add("H", idx, USHORT, "SCALAR", 34963)


def rig(named):
    b = Buffer()
    attrs, indices = body(b)
    armature = translate(0, 0, 0.5)
    root, spine, head = translate(0, 0, 0), translate(0, 0, 1), translate(0, 0, 1)
    # As such exporters write them, the vertices and the inverse bind matrices are in the rig's own
    # Z-up space: only the "Z_UP" node above the joints stands the character up.
    world_root = mat_mul(armature, root)
    world_spine = mat_mul(world_root, spine)
    world_head = mat_mul(world_spine, head)
    ibm = b.add("f" * 16, [column_major(inverse_translation(m)) for m in (world_root, world_spine, world_head)], FLOAT, "MAT4")
    times = b.add("f", [0.0, 0.5, 1.0], FLOAT, "SCALAR")
    b.accessors[times]["min"], b.accessors[times]["max"] = [0.0], [1.0]
    s, c = math.sin(math.radians(30)), math.cos(math.radians(30))
    bend = b.add("ffff", [(0, 0, 0, 1), (s, 0, 0, c), (0, 0, 0, 1)], FLOAT, "VEC4")
    buffers, views, accessors = b.gltf_parts()

    def name(n):
        return {"name": n} if named else {}
    nodes = [
        {"name": "Z_UP", "rotation": [-math.sin(math.radians(45)), 0, 0, math.cos(math.radians(45))], "children": [1, 5]},
        {"name": "Armature", "matrix": column_major(armature), "children": [2]},
        dict(name("Root"), matrix=column_major(root), children=[3]),
        dict(name("Spine"), translation=[0, 0, 1], children=[4]),
        dict(name("Head"), matrix=column_major(head)),
        {"name": "Body", "mesh": 0, "skin": 0},
    ]
    anim = {"channels": [{"sampler": 0, "target": {"node": 3, "path": "rotation"}}],
            "samplers": [{"input": times, "output": bend, "interpolation": "LINEAR"}]}
    if named:
        anim["name"] = "bend"
    return {
        "asset": {"version": "2.0", "generator": "make_rigs.py"},
        "scene": 0, "scenes": [{"nodes": [0]}], "nodes": nodes,
        "skins": [{"joints": [2, 3, 4], "inverseBindMatrices": ibm}],
        "meshes": [{"name": "Body", "primitives": [{"attributes": attrs, "indices": indices}]}],
        "animations": [anim],
        "buffers": buffers, "bufferViews": views, "accessors": accessors,
    }


def morph():
    b = Buffer()
    pos = [(0, 0, 0), (1, 0, 0), (1, 1, 0), (0, 1, 0)]
    attrs = {"POSITION": b.add("fff", pos, FLOAT, "VEC3", 34962, True)}
    indices = b.add("H", [0, 1, 2, 0, 2, 3], USHORT, "SCALAR", 34963)
    targets = [{"POSITION": b.add("fff", [(0, 0, 0), (0, 0, 0), (0, 1, 0), (0, 1, 0)], FLOAT, "VEC3", None, True)},
               {"POSITION": b.add("fff", [(0, 0, 0), (1, 0, 0), (1, 0, 0), (0, 0, 0)], FLOAT, "VEC3", None, True)}]
    times = b.add("f", [0.0, 1.0], FLOAT, "SCALAR")
    b.accessors[times]["min"], b.accessors[times]["max"] = [0.0], [1.0]
    weights = b.add("f", [0.0, 0.0, 1.0, 0.5], FLOAT, "SCALAR")
    buffers, views, accessors = b.gltf_parts()
    return {
        "asset": {"version": "2.0", "generator": "make_rigs.py"},
        "scene": 0, "scenes": [{"nodes": [0]}], "nodes": [{"name": "Face", "mesh": 0}],
        "meshes": [{"name": "Face", "weights": [0, 0], "primitives": [{"attributes": attrs, "indices": indices, "targets": targets}]}],
        "animations": [{"name": "smile", "channels": [{"sampler": 0, "target": {"node": 0, "path": "weights"}}],
                        "samplers": [{"input": times, "output": weights, "interpolation": "LINEAR"}]}],
        "buffers": buffers, "bufferViews": views, "accessors": accessors,
    }


def draco():
    doc = morph()
    doc["extensionsUsed"] = ["KHR_draco_mesh_compression"]
    doc["extensionsRequired"] = ["KHR_draco_mesh_compression"]
    return doc


def box(lo, hi):
    """Corners and outward triangles of an axis-aligned box (glTF winding: counter-clockwise)."""
    (x0, y0, z0), (x1, y1, z1) = lo, hi
    corners = [(x, y, z) for z in (z0, z1) for y in (y0, y1) for x in (x0, x1)]
    faces = [(0, 2, 3, 1), (4, 5, 7, 6), (0, 1, 5, 4), (2, 6, 7, 3), (0, 4, 6, 2), (1, 3, 7, 5)]
    tris = []
    for a, b, c, d in faces:
        tris += [a, b, c, a, c, d]
    return corners, tris


def character():
    b = Buffer()
    # Joints in the rig's Z-up space: (name, parent, position relative to the parent, has a matrix).
    joints = [("Hips", -1, (0, 0, 0.9), True), ("Spine", 0, (0, 0, 0.15), False), ("Head", 1, (0, 0, 0.55), True),
              ("Arm.L", 1, (0.3, 0, 0.5), False), ("Arm.R", 1, (-0.3, 0, 0.5), False),
              ("Leg.L", 0, (0.12, 0, 0), False), ("Leg.R", 0, (-0.12, 0, 0), False)]
    world = []
    for name, parent, (x, y, z), _ in joints:
        base = world[parent] if parent >= 0 else (0, 0, 0)
        world.append((base[0] + x, base[1] + y, base[2] + z))
    # Parts: (joint, box in the rig's space, material).
    parts = [(5, (0.04, -0.09, 0.0), (0.2, 0.09, 0.9), 2), (6, (-0.2, -0.09, 0.0), (-0.04, 0.09, 0.9), 2),
             (1, (-0.25, -0.13, 0.85), (0.25, 0.13, 1.6), 1), (3, (0.25, -0.07, 0.95), (0.37, 0.07, 1.6), 1),
             (4, (-0.37, -0.07, 0.95), (-0.25, 0.07, 1.6), 1), (2, (-0.14, -0.14, 1.62), (0.14, 0.14, 1.92), 0)]
    primitives = []
    for joint, lo, hi, material in parts:
        corners, tris = box(lo, hi)
        attrs = {"POSITION": b.add("fff", corners, FLOAT, "VEC3", 34962, True),
                 "JOINTS_0": b.add("BBBB", [(joint, 0, 0, 0)] * 8, UBYTE, "VEC4", 34962),
                 "WEIGHTS_0": b.add("ffff", [(1.0, 0.0, 0.0, 0.0)] * 8, FLOAT, "VEC4", 34962)}
        primitives.append({"attributes": attrs, "indices": b.add("H", tris, USHORT, "SCALAR", 34963), "material": material})
    ibm = b.add("f" * 16, [column_major(translate(-x, -y, -z)) for x, y, z in world], FLOAT, "MAT4")
    times = b.add("f", [0.0, 0.25, 0.5, 0.75, 1.0], FLOAT, "SCALAR")
    b.accessors[times]["min"], b.accessors[times]["max"] = [0.0], [1.0]

    def swing(sign):
        keys = []
        for k in range(5):
            angle = math.radians(35) * sign * math.sin(2 * math.pi * k / 4)
            keys.append((math.sin(angle / 2), 0, 0, math.cos(angle / 2)))
        return b.add("ffff", keys, FLOAT, "VEC4")
    samplers = [{"input": times, "output": swing(s), "interpolation": "LINEAR"} for s in (1, -1, -1, 1)]
    channels = [{"sampler": i, "target": {"node": node, "path": "rotation"}} for i, node in enumerate((5, 6, 7, 8))]
    nodes = [{"name": "Z_UP", "rotation": [-math.sin(math.radians(45)), 0, 0, math.cos(math.radians(45))], "children": [1, 9]},
             {"name": "Armature", "matrix": column_major(translate(0, 0, 0)), "children": [2]}]
    for i, (name, parent, (x, y, z), matrix) in enumerate(joints):
        node = {"name": name}
        if matrix:
            node["matrix"] = column_major(translate(x, y, z))
        else:
            node["translation"] = [x, y, z]
        kids = [2 + k for k, j in enumerate(joints) if j[1] == i]
        if kids:
            node["children"] = kids
        nodes.append(node)
    nodes.append({"name": "Figure", "mesh": 0, "skin": 0})
    buffers, views, accessors = b.gltf_parts()
    colour = lambda r, g, bl: {"pbrMetallicRoughness": {"baseColorFactor": [r, g, bl, 1], "metallicFactor": 0}}
    return {
        "asset": {"version": "2.0", "generator": "make_rigs.py"},
        "scene": 0, "scenes": [{"nodes": [0]}], "nodes": nodes,
        "skins": [{"joints": list(range(2, 2 + len(joints))), "inverseBindMatrices": ibm}],
        "meshes": [{"name": "Figure", "primitives": primitives}],
        "materials": [dict(colour(0.95, 0.78, 0.62), name="Skin"), dict(colour(0.2, 0.45, 0.85), name="Shirt"), dict(colour(0.25, 0.22, 0.2), name="Trousers")],
        "animations": [{"name": "walk", "channels": channels, "samplers": samplers}],
        "buffers": buffers, "bufferViews": views, "accessors": accessors,
    }


def glb(doc):
    """A binary glTF: the embedded buffer becomes the binary chunk."""
    uri = doc["buffers"][0].pop("uri")
    data = base64.b64decode(uri.split(",", 1)[1])
    text = json.dumps(doc, separators=(",", ":")).encode()
    text += b" " * (-len(text) % 4)
    data += b"\0" * (-len(data) % 4)
    body = struct.pack("<II", len(text), 0x4E4F534A) + text + struct.pack("<II", len(data), 0x004E4942) + data
    return struct.pack("<III", 0x46546C67, 2, 12 + len(body)) + body


def main(out):
    os.makedirs(out, exist_ok=True)
    for name, doc in (("zup_rig", rig(True)), ("unnamed_rig", rig(False)), ("morph", morph()), ("draco", draco())):
        with open(os.path.join(out, name + ".gltf"), "w") as f:
            json.dump(doc, f, indent=1)
    with open(os.path.join(out, "zup_character.glb"), "wb") as f:
        f.write(glb(character()))


if __name__ == "__main__":
    main(sys.argv[1] if len(sys.argv) > 1 else ".")
