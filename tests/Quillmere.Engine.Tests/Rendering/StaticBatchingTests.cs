/*
 * Checks the merging of static scenery: a StaticBatching component on a root object joins the
 * opaque parts below it that share a material into world-space meshes. Tests place parts under a
 * root, add the component, run frames on the headless engine and read the draws of the last frame.
 * A merged draw is recognised by its null Renderer, while a part that draws itself keeps its own.
 * They cover what is merged, how parts leave and rejoin the merged mesh, and the limit on its
 * vertices.
 */
using System.Numerics;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Headless;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.Tests.Rendering;

public sealed class StaticBatchingTests : IDisposable
{
    private readonly HeadlessEngine _kit = new();
    /// <summary>
    /// The sources can be empty because the headless device records draws and compiles nothing
    /// here. The two shaders differ in queue, and 3000 makes glass transparent and so unfit for
    /// merging.
    /// </summary>
    private readonly Shader _opaque = new("opaque") { Passes = [new ShaderPass("p", "", "")] };
    private readonly Shader _glass = new("glass") { RenderQueue = 3000, Passes = [new ShaderPass("p", "", "")] };

    public void Dispose() => _kit.Dispose();

    /// <summary>A unit quad facing the camera (two triangles), with normals along -Z.</summary>
    private static Mesh Quad(string name) => new()
    {
        Name = name,
        Positions = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
        Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        Uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        Indices = [0, 1, 2, 0, 2, 3],
    };

    /// <summary>
    /// Parts are children of the parent because batching works on what lies below its object.
    /// Position is set in world space after parenting, and a missing scale means one.
    /// </summary>
    private static MeshRenderer Place(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3? scale = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale ?? Vector3.One;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // The shared material is assigned itself, since parts merge only when they hold the same
        // one; reading Materials would give the renderer its own copy.
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>Draws of the last frame as (material, triangles), sorted for comparison.</summary>
    private List<(string Material, int Triangles)> Draws() =>
        _kit.Recorder.Of(RecordKind.Draw).Select(d => (d.Material?.Name ?? "", d.IndexCount / 3)).OrderBy(d => d.Item1).ThenBy(d => d.Item2).ToList();

    [Fact]
    public void Opaque_parts_sharing_a_material_draw_once_in_world_space_and_the_rest_as_before()
    {
        HeadlessEngine.AddCamera("cam", new Vector3(0, 0, -10));
        var root = new SceneObject("scenery");
        var stone = new Material(_opaque) { Name = "stone" };
        var bark = new Material(_opaque) { Name = "bark" };
        var glass = new Material(_glass) { Name = "glass" };
        var lone = new Material(_opaque) { Name = "lone" };
        var quad = Quad("quad");
        var walls = new List<MeshRenderer>();
        // The uneven scale makes sure that the full transform is applied to the vertices, not just
        // the position.
        for (int i = 0; i < 3; i++) walls.Add(Place(root, "wall" + i, quad, stone, new Vector3(i - 1, 0, 0), new Vector3(0.5f, 2, 1)));
        Place(root, "trunk0", quad, bark, new Vector3(0, 1, 0));
        Place(root, "trunk1", quad, bark, new Vector3(0, -1, 0));
        Place(root, "pane0", quad, glass, new Vector3(0, 0, -1));
        Place(root, "pane1", quad, glass, new Vector3(0, 0, -2));
        Place(root, "lone", quad, lone, new Vector3(2, 0, 0));
        _kit.Frames(1);
        var before = Draws();
        // The unmerged reference: 3 walls, 2 trunks, 2 panes and the lone part.
        Assert.Equal(8, before.Count);

        var batching = root.AddComponent<StaticBatching>();
        _kit.Frames(2);
        // Stone joins three parts and bark two, which makes two batches of five parts.
        Assert.Equal(2, batching.BatchCount);
        Assert.Equal(5, batching.MergedPartCount);
        // Transparent parts keep their back-to-front order, a single part gains nothing: both as before.
        Assert.Equal([("bark", 4), ("glass", 2), ("glass", 2), ("lone", 2), ("stone", 6)], Draws());
        Assert.Equal(before.Sum(d => d.Triangles), Draws().Sum(d => d.Triangles));
        // One draw each for stone, bark and lone and two for glass make 5; the triangles are still
        // those of 8 quads, 16.
        Assert.Equal((5, 16L), (RenderPipeline.LastDrawCount, RenderPipeline.LastTriangleCount));

        // The merged vertices are the parts' own, placed where their renderers put them.
        var merged = _kit.Recorder.Of(RecordKind.Draw).Single(d => d.Material == stone);
        // The vertices are already in world space, so any other model matrix would move them
        // twice.
        Assert.Equal(Matrix4x4.Identity, merged.Model);
        // For the third wall the corner (0.5, 0.5, 0) is scaled to (0.25, 1, 0) and moved by 1
        // along x, to (1.25, 1, 0).
        var corner = Vector3.Transform(quad.Positions[2], walls[2].Transform.LocalToWorld);
        Assert.Contains(merged.Mesh!.Positions, p => Vector3.Distance(p, corner) < 1e-5f);
        // Normals must keep unit length and still face the camera in spite of the walls' uneven
        // scale.
        Assert.All(merged.Mesh.Normals, n => Assert.Equal(-1f, n.Z, 5));
    }

    [Fact]
    public void A_part_that_changes_draws_itself_and_the_merged_mesh_keeps_the_others()
    {
        HeadlessEngine.AddCamera("cam", new Vector3(0, 0, -10));
        var root = new SceneObject("scenery");
        var stone = new Material(_opaque) { Name = "stone" };
        var quad = Quad("quad");
        var walls = Enumerable.Range(0, 5).Select(i => Place(root, "wall" + i, quad, stone, new Vector3(i - 2, 0, 0))).ToList();
        root.AddComponent<StaticBatching>();
        _kit.Frames(2);
        Assert.Equal([("stone", 10)], Draws());

        // A material of its own (what the camera's occluder fading gives a wall), a move, a hidden
        // renderer: each leaves the merged mesh, which draws the unbroken runs of what is left.
        var own = walls[1].Materials[0];
        walls[3].Transform.Position += Vector3.UnitY;
        _kit.Frames(1);
        var draws = _kit.Recorder.Of(RecordKind.Draw);
        Assert.Equal(5, draws.Count);
        Assert.Contains(draws, d => d.Material == own && d.Renderer == walls[1]);
        Assert.Contains(draws, d => d.Renderer == walls[3]);
        // With walls 1 and 3 gone, 0, 2 and 4 are not neighbours in the merged mesh, so each is a
        // run of its own with two triangles. With the two separate walls that makes five draws.
        Assert.Equal([2, 2, 2], draws.Where(d => d.Renderer is null).Select(d => d.IndexCount / 3).Order());

        // Back at its exact old position, wall 3 counts as unchanged and returns to the merged
        // mesh.
        walls[3].Transform.Position -= Vector3.UnitY;
        walls[4].Visible = false;
        walls[0].SceneObject.SetActive(false);
        _kit.Frames(1);
        draws = _kit.Recorder.Of(RecordKind.Draw);
        // Walls 0 and 4 are not shown and wall 1 draws itself with its own material. Walls 2 and 3
        // are neighbours and form one run, so there are two draws and three quads.
        Assert.Equal(2, draws.Count(d => d.Renderer is null && d.Material == stone) + draws.Count(d => d.Renderer is not null));
        Assert.Equal(2 * 3, draws.Sum(d => d.IndexCount / 3));
        Assert.DoesNotContain(draws, d => d.Renderer == walls[3]);

        // Once the scenery is torn down nothing of it is drawn.
        EngineObject.Destroy(root);
        // Just the root was destroyed; its children and the merged mesh have to go with it.
        _kit.Frames(2);
        Assert.Empty(_kit.Recorder.Of(RecordKind.Draw));
    }

    [Fact]
    public void A_merged_mesh_stays_within_sixteen_bit_indices()
    {
        HeadlessEngine.AddCamera("cam", new Vector3(0, 0, -10));
        var root = new SceneObject("scenery");
        var stone = new Material(_opaque) { Name = "stone" };
        // 130 * 130 is 16,900 vertices. Three parts make 50,700, and a fourth would make 67,600,
        // too many for sixteen-bit indices.
        int side = 130;
        var positions = new Vector3[side * side];
        // i % side is the column and i / side the row; the factor keeps the whole grid about 0.13
        // units wide, well within view.
        for (int i = 0; i < positions.Length; i++) positions[i] = new Vector3(i % side, i / side, 0) * 0.001f;
        // A single triangle is enough, because the limit concerns vertices and not indices.
        var big = new Mesh { Name = "big", Positions = positions, Indices = [0, 1, side] };
        for (int i = 0; i < 5; i++) Place(root, "part" + i, big, stone, new Vector3(i * 0.1f, 0, 0));
        var batching = root.AddComponent<StaticBatching>();
        _kit.Frames(2);
        // 16,900 vertices each: three fit under 65,535, the other two make a second mesh.
        Assert.Equal(2, batching.BatchCount);
        Assert.All(_kit.Recorder.Of(RecordKind.Draw), d => Assert.True(d.Mesh!.VertexCount <= ushort.MaxValue));
        // One triangle per part, so a sum of five shows that no part was lost or drawn twice in
        // the split.
        Assert.Equal(5, _kit.Recorder.Of(RecordKind.Draw).Sum(d => d.IndexCount / 3));
    }
}
