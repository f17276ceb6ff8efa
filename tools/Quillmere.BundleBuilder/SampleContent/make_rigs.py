#!/usr/bin/env python3
"""Writes small glTF files shaped like common exporters' output, for the builder's import tests:

- zup_rig.gltf: a "Z_UP" node turning the Z-up rig upright and an "Armature" node with a matrix
  above three joints; the root and head joints carry matrices, the spine is animated ("bend");
  the primitive has no material (glTF's default material applies).
- unnamed_rig.gltf: the same body with unnamed joints and an unnamed animation.
- morph.gltf: a quad with two morph targets and a weights animation.
- draco.gltf: requires KHR_draco_mesh_compression.

    python3 make_rigs.py <output folder>
"""
import json, math, os, sys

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


def main(out):
    os.makedirs(out, exist_ok=True)
    for name, doc in (("zup_rig", rig(True)), ("unnamed_rig", rig(False)), ("morph", morph()), ("draco", draco())):
        with open(os.path.join(out, name + ".gltf"), "w") as f:
            json.dump(doc, f, indent=1)


if __name__ == "__main__":
    main(sys.argv[1] if len(sys.argv) > 1 else ".")
