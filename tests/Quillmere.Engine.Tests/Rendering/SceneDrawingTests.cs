/*
 * Checks what the engine draws, bakes, hits and pools by running it headless and reading the
 * results back. xUnit makes a new instance of the class for each test, so each gets its own
 * HeadlessEngine and disposes it at the end. The drawing tests build a scene, advance it with
 * Frames and then read the recorder, while the bake and ray cast tests question the engine without
 * advancing a frame. Creating a SceneObject is enough for cameras and queries to find it, so
 * nothing is handed to the engine explicitly.
 */
using System.Numerics;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Headless;
using Quillmere.Engine.Physics;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.Tests.Rendering;

public sealed class SceneDrawingTests : IDisposable
{
    private readonly HeadlessEngine _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Particle_systems_emit_while_playing_and_particles_live_their_lifetime()
    {
        HeadlessEngine.AddCamera("cam", new Vector3(0, 0, -5));
        var ps = new SceneObject("sparks").AddComponent<ParticleSystem>();
        ps.EmissionRate = 30;
        ps.StartLifetime = 0.5f;
        ps.StartSpeed = 2;
        _kit.Frames(1);
        Assert.True(ps.IsPlaying);
        _kit.Frames(9);
        // At 30 particles a second, 8 to 10 after ten frames is about one a frame.
        Assert.InRange(ps.ParticleCount, 8, 10);
        _kit.Frames(30);
        // Steady state: rate × lifetime particles alive.
        Assert.InRange(ps.ParticleCount, 13, 16);
        // Single passes after thirty more frames only if the recorder holds just the last frame's
        // draws and the whole system goes out as one draw. Six indices a particle make a quad of
        // two triangles.
        var draw = _kit.Recorder.Of(RecordKind.Draw).Single();
        Assert.Equal(ps.ParticleCount * 6, draw.IndexCount);

        ps.Stop();
        // Sixteen frames outlast the 0.5 s lifetime, so particles alive at the stop are gone, and
        // an empty system issues no draw.
        _kit.Frames(16);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Empty(_kit.Recorder.Of(RecordKind.Draw));

        ps.EmissionEnabled = false;
        ps.Play();
        _kit.Frames(5);
        Assert.Equal(0, ps.ParticleCount);
        // Emit works with emission switched off and counts at once, without waiting for a frame.
        ps.Emit(4);
        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void A_line_strip_becomes_a_ribbon_of_its_points_facing_the_camera()
    {
        HeadlessEngine.AddCamera("cam", new Vector3(0, 0, -10));
        var line = new SceneObject("line").AddComponent<LineStripRenderer>();
        line.SetPositions([new Vector3(-2, 0, 0), new Vector3(0, 0, 0), new Vector3(2, 0, 0)]);
        line.StartWidth = line.EndWidth = 0.5f;
        _kit.Frames(1);
        var draw = _kit.Recorder.Of(RecordKind.Draw).Single();
        // Three points make two segments, each a quad of six indices.
        Assert.Equal(12, draw.IndexCount);
        // Each point gives two vertices, one on either edge, so 2 and 3 belong to the middle
        // point.
        var verts = draw.Mesh!.Positions;
        // Widened across the view (along y here), not along the view direction.
        Assert.Equal(0.5f, Vector3.Distance(verts[2], verts[3]), 4);
        Assert.Equal(0f, verts[2].Z - verts[3].Z, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.Zero));
    }

    [Fact]
    public void A_skinned_mesh_follows_its_bones_and_a_bake_is_a_snapshot_of_the_pose()
    {
        var mesh = new Mesh
        {
            Name = "arm",
            Positions = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Indices = [0, 1, 2],
            BoneIndices = [new Int4(0, 0, 0, 0), new Int4(1, 0, 0, 0), new Int4(0, 1, 0, 0)],
            BoneWeights = [new Vector4(1, 0, 0, 0), new Vector4(1, 0, 0, 0), new Vector4(0.5f, 0.5f, 0, 0)],
            BindPoses = [Matrix4x4.Identity, Matrix4x4.Identity],
        };
        var body = new SceneObject("body");
        var root = new SceneObject("root");
        var tip = new SceneObject("tip");
        tip.Transform.SetParent(root.Transform);
        var smr = body.AddComponent<SkinnedMeshRenderer>();
        smr.Mesh = mesh;
        smr.Bones = [root.Transform, tip.Transform];

        // Vertex 1 hangs wholly on the tip and moves from y = 1 to 3. Vertex 2 is shared half and
        // half, so it lands midway between (1, 1, 0) and (1, 3, 0).
        tip.Transform.Position = new Vector3(0, 2, 0);
        var snapshot = new Mesh();
        smr.BakeMesh(snapshot);
        Assert.Equal(new Vector3(0, 0, 0), snapshot.Positions[0]);
        Assert.Equal(new Vector3(0, 3, 0), snapshot.Positions[1]);
        Assert.Equal(new Vector3(1, 2, 0), snapshot.Positions[2]);
        Assert.Equal(mesh.Indices, snapshot.Indices);
        Assert.NotSame(mesh.Indices, snapshot.Indices);

        tip.Transform.Position = Vector3.Zero;
        Assert.Equal(new Vector3(0, 3, 0), snapshot.Positions[1]);
    }

    [Fact]
    public void Ray_casts_hit_the_nearest_box_or_mesh_on_the_masked_layers()
    {
        var near = new SceneObject("near") { Layer = 11 };
        near.Transform.Position = new Vector3(0, 5, 0);
        near.Transform.LocalScale = new Vector3(2, 2, 2);
        near.AddComponent<BoxCollider>();
        var far = new SceneObject("far") { Layer = 3 };
        far.AddComponent<MeshCollider>().Mesh = new Mesh { Positions = [new(-5, 0, -5), new(5, 0, -5), new(0, 0, 5)], Indices = [0, 1, 2] };
        // The trigger lies above the near box on the same layer, so the ray would meet it first if
        // triggers counted.
        var ignored = new SceneObject("trigger") { Layer = 11 };
        ignored.Transform.Position = new Vector3(0, 8, 0);
        ignored.AddComponent<BoxCollider>().IsTrigger = true;

        var down = new Ray(new Vector3(0, 100, 0), -Vector3.UnitY);
        Assert.True(PhysicsQueries.Raycast(down, out var hit));
        Assert.Equal("near", hit.SceneObject.Name);
        // The box is centred at y = 5 and scaled to 2, so its top is at 6, and 100 - 6 gives the
        // distance of 94.
        Assert.Equal(6f, hit.Point.Y, 4);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.Equal(94f, hit.Distance, 4);

        Assert.True(PhysicsQueries.Raycast(down, out hit, layerMask: 1 << 3));
        Assert.Equal("far", hit.SceneObject.Name);
        Assert.False(PhysicsQueries.Raycast(down, out _, maxDistance: 50f));
        // A ray starting inside a box does not hit it; the mask keeps the mesh below from
        // answering instead.
        Assert.False(PhysicsQueries.Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), out _, 100f, 1 << 11));
        Assert.Equal(["near", "far"], PhysicsQueries.RaycastAll(down).Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void The_temporary_pool_reuses_given_back_textures_and_frees_idle_ones()
    {
        var a = TemporaryRenderTextures.Get(64, 32, 24);
        TemporaryRenderTextures.Release(a);
        var b = TemporaryRenderTextures.Get(64, 32, 24);
        Assert.Same(a, b);
        Assert.NotSame(b, TemporaryRenderTextures.Get(64, 32, 24));
        Assert.NotSame(b, TemporaryRenderTextures.Get(64, 32, 0, RenderTextureFormat.DefaultHdr));
        TemporaryRenderTextures.Release(b);
        // The second release of the same texture must change nothing: three were out, and two
        // remain in use.
        TemporaryRenderTextures.Release(b);
        Assert.Equal(2, TemporaryRenderTextures.InUseCount);
        // Only the idle texture is destroyed. The two still in use stay, and PooledCount includes
        // them.
        _kit.Frames(TemporaryRenderTextures.IdleFramesBeforeRelease + 2);
        Assert.True(b.IsDestroyed);
        Assert.Equal(2, TemporaryRenderTextures.PooledCount);
    }
}
