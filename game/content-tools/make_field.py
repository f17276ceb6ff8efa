#!/usr/bin/env python3
"""Writes the sources of the field, the sample game's level: its assets under content/field/
(the rolling ground with its heights, a tree, a stone block, their textures and materials, the
pond's surface) and its scene under content/level/field/Field.scene.json, which the builder
makes the streamed-scene bundle "level/field".

    python3 make_field.py            (run from anywhere; paths are relative to this file)

The same bytes on every run. The layout (where the player starts, the slimes' spawn points, the
regions, the boss arena) is in LAYOUT below; the game's scripts read it from the scene.
"""
import math, os, random, sys

sys.dont_write_bytecode = True   # no cache folder beside the sources
from make_showcase import gltf, png, box, write_json, write_bytes

HERE = os.path.dirname(os.path.abspath(__file__))
CONTENT = os.path.join(HERE, "..", "content")

SIZE = 56            # the ground is SIZE x SIZE units, centred on the origin
CELLS = 28           # grid cells along each side
POND = (10.0, 9.0)   # the pond's centre; its water is POND_HALF to each side
POND_HALF = 3.0
ARENA = (-14.0, 16.0)  # the boss arena's centre; walls ARENA_HALF to each side, open to the east
ARENA_HALF = 6.0
WORLD_Y = -4.0       # the world's height under the origin (see scene())

# Spawn point types, as the scripts read them.
PLAYER, SLIME, BOSS = 0, 1, 2
LAYOUT = {
    "player": (0.0, 0.0),
    "slimes": [(6.5, 3.0, 1), (-6.0, 8.5, 1), (3.0, 16.0, 2), (13.5, 15.5, 1)],   # x, z, level
    "boss": (-15.0, 16.5),
}

# Trigger areas: id, centre (x, z), size (x, z). The scripts name each region and pick its music.
AREAS = [
    (101, (0.0, 0.0), (SIZE - 2.0, SIZE - 2.0)),       # the whole meadow
    (103, POND, (2 * POND_HALF + 4, 2 * POND_HALF + 4)),  # round the pond
    (102, ARENA, (2 * ARENA_HALF - 1.5, 2 * ARENA_HALF - 1.5)),  # inside the arena's walls
]


def smooth(t):
    t = max(0.0, min(1.0, t))
    return t * t * (3 - 2 * t)


def base_height(x, z):
    return 0.45 * math.sin(0.21 * x + 0.4) * math.cos(0.17 * z) + 0.25 * math.sin(0.11 * (x - z))


def height(x, z):
    """The ground's height: gentle waves, flat round the arena, a hollow for the pond."""
    h = base_height(x, z)
    d_arena = max(abs(x - ARENA[0]), abs(z - ARENA[1]))
    h += (base_height(*ARENA) - h) * (1 - smooth((d_arena - ARENA_HALF - 1) / 3))
    d_pond = math.hypot(x - POND[0], z - POND[1])
    h += (base_height(*POND) - h) * (1 - smooth((d_pond - 5) / 2))
    if d_pond < 5:
        h -= 0.9 * (1 - (d_pond / 5) ** 2) ** 2
    return round(h, 4)


def ground_height(x, z):
    """The height of the ground mesh at (x, z): its triangles, not the smooth function."""
    step = SIZE / CELLS
    fi, fj = (x + SIZE / 2) / step, (z + SIZE / 2) / step
    i, j = min(max(int(math.floor(fi)), 0), CELLS - 1), min(max(int(math.floor(fj)), 0), CELLS - 1)
    u, v = fi - i, fj - j
    def at(a, b):
        return height(-SIZE / 2 + (i + a) * step, -SIZE / 2 + (j + b) * step)
    ha, hb, hc, hd = at(0, 0), at(1, 0), at(1, 1), at(0, 1)
    if u >= v:
        return ha + (hb - ha) * u + (hc - hb) * v
    return ha + (hc - hd) * u + (hd - ha) * v


def water_level():
    return round(base_height(*POND) - 0.3, 4)


def ground_mesh():
    n = CELLS + 1
    step = SIZE / CELLS
    pos, nrm, uv, idx = [], [], [], []
    for j in range(n):
        for i in range(n):
            x, z = -SIZE / 2 + i * step, -SIZE / 2 + j * step
            # The builder mirrors x into the engine's frame: the glTF holds -x, so that the
            # ground lies where the scene (written in the engine's frame) expects it.
            pos.append((-x, height(x, z), z))
            e = 0.5
            dx = (height(x + e, z) - height(x - e, z)) / (2 * e)
            dz = (height(x, z + e) - height(x, z - e)) / (2 * e)
            ln = math.sqrt(dx * dx + 1 + dz * dz)
            nrm.append((dx / ln, 1 / ln, -dz / ln))
            uv.append((x / 4, z / 4))
    for j in range(CELLS):
        for i in range(CELLS):
            a = j * n + i
            b, c, d = a + 1, a + n + 1, a + n
            # Counter-clockwise seen from +y in glTF's frame (x is mirrored above).
            idx += [a, b, c, a, c, d]
    return pos, nrm, uv, idx


def cone(segments=14):
    """A crown of a tree: base radius 0.5 at y 0, tip at y 1."""
    pos, nrm, uv, idx = [], [], [], []
    slope = 0.5
    for s in range(segments + 1):
        a = 2 * math.pi * s / segments
        c, si = math.cos(a), math.sin(a)
        ln = math.sqrt(1 + slope * slope)
        pos.append((0.5 * c, 0.0, 0.5 * si))
        nrm.append((c / ln, slope / ln, si / ln))
        uv.append((s / segments, 1.0))
        pos.append((0.0, 1.0, 0.0))
        nrm.append((c / ln, slope / ln, si / ln))
        uv.append((s / segments, 0.0))
    for s in range(segments):
        a, tip, b = 2 * s, 2 * s + 1, 2 * s + 2
        idx += [a, tip, b]
    return pos, nrm, uv, idx


def quad(size):
    """A square in the x-z plane facing +y (the pond's water)."""
    h = size / 2
    pos = [(-h, 0, -h), (h, 0, -h), (h, 0, h), (-h, 0, h)]
    # The mirror's picture is seen through the plane; the builder mirrors x.
    uv = [((h - x) / size, (h - z) / size) for x, _, z in pos]
    return pos, [(0, 1, 0)] * 4, uv, [0, 2, 1, 0, 3, 2]


def textures(folder):
    def grass(x, y):
        n = ((x * 7919 + y * 104729) ^ (x * y * 31)) % 29
        wave = int(12 * math.sin(x * 0.4) * math.cos(y * 0.3))
        return (58 + n + wave, 112 + n + wave, 52 + n // 2, 255)
    write_bytes(os.path.join(folder, "meadow_tex.png"), png(64, 64, grass))

    def stone(x, y):
        row = y // 10
        seam = y % 10 == 0 or (x + (8 if row % 2 else 0)) % 20 == 0
        n = ((x // 20) * 37 + row * 23 + (x * y) % 7) % 36
        return (96, 92, 84, 255) if seam else (140 + n, 136 + n, 124 + n, 255)
    write_bytes(os.path.join(folder, "stone_tex.png"), png(64, 64, stone))

    def bark(x, y):
        n = (x * 13 + (y // 3) * 7) % 20
        return (92 + n, 62 + n // 2, 38, 255)
    write_bytes(os.path.join(folder, "bark_tex.png"), png(32, 32, bark))

    # The leaves are textures, not tints: the camera fades what hides the player by setting the
    # colour to white (with less alpha), so a tinted material would turn white.
    def leaves(base):
        def pixel(x, y):
            n = ((x * 31 + y * 17) ^ (y * 7)) % 24
            band = 10 if (y // 4) % 2 else 0
            return (base[0] + n // 2, base[1] + n + band, base[2] + n // 2, 255)
        return pixel
    write_bytes(os.path.join(folder, "leaves_tex.png"), png(32, 32, leaves((52, 118, 50))))
    write_bytes(os.path.join(folder, "leaves_dark_tex.png"), png(32, 32, leaves((36, 92, 46))))


def materials(folder):
    def mat(name, props):
        write_json(os.path.join(folder, name + ".mat.json"), {"shader": "Mobile/Diffuse", "properties": props})
    mat("meadow", {"_MainTex": "meadow_tex", "_Color": [1, 1, 1, 1]})
    mat("stone", {"_MainTex": "stone_tex", "_Color": [1, 1, 1, 1]})
    mat("bark", {"_MainTex": "bark_tex", "_Color": [1, 1, 1, 1]})
    mat("leaves", {"_MainTex": "leaves_tex", "_Color": [1, 1, 1, 1]})
    mat("leaves_dark", {"_MainTex": "leaves_dark_tex", "_Color": [1, 1, 1, 1]})
    mat("den_floor", {"_MainTex": "stone_tex", "_Color": [0.62, 0.55, 0.5, 1]})
    write_json(os.path.join(folder, "pond_surface.mat.json"),
               {"shader": "Showcase/MirrorSurface", "properties": {"_Color": [0.62, 0.78, 0.92, 1]}})


# ----- the scene -----

def obj(name, position=None, components=None, children=None, **extra):
    o = {"name": name}
    o.update(extra)
    if position is not None:
        o["position"] = [round(v, 4) for v in position]
    if components:
        o["components"] = components
    if children:
        o["children"] = children
    return o


def renderer(mesh, material):
    return {"type": "MeshRenderer", "fields": {"Mesh": {"asset": "field:" + mesh}, "SharedMaterials": [{"asset": "field:" + material}]}}


def block(name, x, z, sx, sy, sz, material="stone"):
    """A stone block standing on the ground (its lowest corner), tagged so the camera sees through it."""
    y = min(ground_height(x + dx, z + dz) for dx in (-sx / 2, sx / 2) for dz in (-sz / 2, sz / 2)) - 0.1
    return obj(name, (x, y + sy / 2, z), [renderer("block", material), {"type": "BoxCollider"}],
               tag="TransParent", scale=[sx, sy, sz])


def tree(name, x, z, size, dark):
    y = ground_height(x, z)
    return obj(name, (x, y, z), [{"type": "CapsuleCollider", "fields": {"Radius": 0.45 * size, "Height": 3.2 * size, "Center": [0, 1.6 * size, 0]}}],
               [obj("Trunk", (0, 0.7 * size, 0), [renderer("block", "bark")], scale=[0.35 * size, 1.4 * size, 0.35 * size], tag="TransParent"),
                obj("Crown", (0, 1.1 * size, 0), [renderer("crown", "leaves_dark" if dark else "leaves")],
                    scale=[1.9 * size, 2.4 * size, 1.9 * size], tag="TransParent")],
               tag="TransParent")


def spawn_point(name, x, z, kind, level, ident, desc):
    return obj(name, (x, round(ground_height(x, z), 4), z),
               [{"type": "SpawnPoint", "fields": {"id": ident, "Type": kind, "Level": level, "strDesc": desc}}])


def trees():
    rnd = random.Random(11)
    spots = [LAYOUT["player"]] + [(x, z) for x, z, _ in LAYOUT["slimes"]]
    placed = []
    for _ in range(400):
        if len(placed) >= 26:
            break
        x, z = rnd.uniform(-25, 25), rnd.uniform(-25, 25)
        if math.hypot(x - POND[0], z - POND[1]) < 6.5:
            continue
        if max(abs(x - ARENA[0]), abs(z - ARENA[1])) < ARENA_HALF + 2.5:
            continue
        if any(math.hypot(x - sx, z - sz) < 4.5 for sx, sz in spots):
            continue
        if any(math.hypot(x - px, z - pz) < 3.2 for px, pz, _ in placed):
            continue
        # The way from the start to the arena's gate stays open.
        if -10 < x < 1 and 4 < z < 18 and abs((z - 2) - (x - 1) * -1.2) < 3:
            continue
        placed.append((round(x, 2), round(z, 2), round(rnd.uniform(0.8, 1.25), 2)))
    return [tree("Tree%d" % (i + 1), x, z, s, i % 3 == 0) for i, (x, z, s) in enumerate(placed)]


def blockers():
    ax, az = ARENA
    h = ARENA_HALF
    walls = [
        block("DenWallNorth", ax, az + h, 2 * h + 0.6, 2.2, 0.6),
        block("DenWallSouth", ax, az - h, 2 * h + 0.6, 2.2, 0.6),
        block("DenWallWest", ax - h, az, 0.6, 2.2, 2 * h),
        block("DenWallEastN", ax + h, az + 4, 0.6, 2.2, 4),
        block("DenWallEastS", ax + h, az - 4, 0.6, 2.2, 4),
        block("OldWall", -4.0, -6.0, 6.0, 1.2, 0.5),
        block("OldWallEnd", -7.2, -4.6, 0.5, 1.0, 3.0),
    ]
    # Stones round the pond keep walkers out of the water.
    px, pz = POND
    r = POND_HALF + 0.35
    walls += [
        block("PondRimNorth", px, pz + r, 2 * r + 0.5, 0.5, 0.5),
        block("PondRimSouth", px, pz - r, 2 * r + 0.5, 0.5, 0.5),
        block("PondRimWest", px - r, pz, 0.5, 0.5, 2 * r - 0.5),
        block("PondRimEast", px + r, pz, 0.5, 0.5, 2 * r - 0.5),
    ]
    # Walls and trees never move: they are merged into one draw per material when the level starts.
    return obj("Blockers", components=[{"type": "StaticBatching"}], children=walls + trees())


def scene():
    px, pz = POND
    wl = water_level()
    ax, az = ARENA
    spawns = [spawn_point("PlayerStart", *LAYOUT["player"], PLAYER, 1, 1, "where the player comes in")]
    for i, (x, z, level) in enumerate(LAYOUT["slimes"]):
        spawns.append(spawn_point("SlimeSpawn%d" % (i + 1), x, z, SLIME, level, 10 + i + 1, "slime"))
    spawns.append(spawn_point("BossSpawn", *LAYOUT["boss"], BOSS, 3, 30, "the slime of the den"))
    areas = []
    for ident, (cx, cz), (sx, sz) in AREAS:
        areas.append(obj(str(ident), (cx, ground_height(cx, cz), cz),
                         [{"type": "BoxCollider", "fields": {"IsTrigger": True, "Size": [sx, 4, sz]}}, {"type": "TriggerArea"}], layer=2))
    camera = obj("CameraRig", children=[obj("MainCamera", None, [
        {"type": "Camera", "fields": {"Depth": 0, "FieldOfView": 60, "NearClip": 0.3, "FarClip": 200, "BackgroundColor": "#8FB4D8FF", "AllowHdr": True}},
        {"type": "BloomEffect", "fields": {"intensity": 0.6, "threshold": 1.1, "softKnee": 0.5, "radius": 4, "antiFlicker": True,
                                           "lensDirtTexture": {"asset": "effects:lens_dirt"}, "lensDirtIntensity": 0.8,
                                           "bloomShader": {"asset": "effects:imageeffect/bloom"}, "uberShader": {"asset": "effects:imageeffect/bloomcomposite"}}},
        {"type": "WaterWaveEffect", "enabled": False, "fields": {"material": {"asset": "effects:water_ripple"}, "mousePlay": True}},
        {"type": "CRTEffect", "enabled": False, "fields": {"maskBlend": 0.8, "material": {"asset": "effects:crt_filter"}}},
        {"type": "BWEffect", "enabled": False},
        {"type": "DynResEffect", "enabled": False, "fields": {"m_RTScaleFactor": 0.5}},
        {"type": "CameraControl"},
        {"type": "AudioListener"},
    ], tag="MainCamera", rotation=[20, 0, 0])])
    pond = [
        # The mirror's plane is the 10 x 10 square its projection expects, scaled to the pond.
        obj("Pond", (px, wl, pz), [{"type": "MeshRenderer", "fields": {"Mesh": {"asset": "field:pond"}, "SharedMaterials": [{"asset": "field:pond_surface"}]}}],
            layer=4, scale=[POND_HALF / 5, 1, POND_HALF / 5]),
        obj("PondCamera", None, [
            {"type": "Camera", "fields": {"Depth": -1, "CullingMask": -17, "NearClip": 0.3, "FarClip": 120, "BackgroundColor": "#8FB4D8FF"}},
            {"type": "PelricMirror", "fields": {"mirrorPlane": {"ref": "Field/Pond"}}},
            {"type": "PelricMirrorPlane", "fields": {"mirrorPlane": {"ref": "Field/Pond"}}},
            {"type": "MirrorPicture", "fields": {"surface": {"ref": "Field/Pond"}, "resolution": 512}},
        ]),
    ]
    # The world lies below the origin: the pond's mirror camera stands at the mirror image of the
    # origin through the water, so from down there it sees the sky and the trees over the pond.
    world = obj("Field", (0, WORLD_Y, 0), children=[
        obj("Sun", None, [{"type": "Light", "fields": {"Color": [1, 0.95, 0.85], "Intensity": 1.05}}], rotation=[48, -30, 0]),
        obj("Ground", (0, 0, 0), [renderer("ground", "meadow"), {"type": "MeshCollider", "fields": {"Mesh": {"asset": "field:ground"}}}], layer=11),
        obj("DenFloor", (ax, ground_height(ax, az) + 0.02, az), [renderer("floor", "den_floor")], scale=[2 * ARENA_HALF - 0.4, 1, 2 * ARENA_HALF - 0.4]),
        *pond,
        blockers(),
        obj("Spawns", children=spawns),
        obj("TriggerMgr", None, [{"type": "TriggerMgr"}]),
        obj("Areas", children=areas),
        # The body the player's hero stands in: the trigger areas see its collider, the camera orbits its anchor.
        obj("Player", (LAYOUT["player"][0], ground_height(*LAYOUT["player"]), LAYOUT["player"][1]),
            [{"type": "SphereCollider", "fields": {"Radius": 0.45, "Center": [0, 0.6, 0]}}],
            [obj("slot_camera", (0, 1.2, 0))]),
    ])
    ui_camera = obj("UICamera", None, [{"type": "Camera", "fields": {"Depth": 10, "ClearMode": "DepthOnly", "Orthographic": True, "CullingMask": 32}}],
                    tag="UICamera", layer=5)
    return {"name": "Field", "objects": [world, camera, ui_camera]}


def main():
    field = os.path.join(CONTENT, "field")
    level = os.path.join(CONTENT, "level", "field")
    os.makedirs(field, exist_ok=True)
    os.makedirs(level, exist_ok=True)
    write_json(os.path.join(field, "ground.gltf"), gltf("ground", *ground_mesh()))
    write_json(os.path.join(field, "block.gltf"), gltf("block", *box()))
    write_json(os.path.join(field, "crown.gltf"), gltf("crown", *cone()))
    write_json(os.path.join(field, "pond.gltf"), gltf("pond", *quad(10)))
    floor = quad(1)
    write_json(os.path.join(field, "floor.gltf"), gltf("floor", floor[0], floor[1], [(x + 0.5, z + 0.5) for x, _, z in floor[0]], floor[3]))
    textures(field)
    materials(field)
    write_json(os.path.join(level, "Field.scene.json"), scene())


if __name__ == "__main__":
    main()
