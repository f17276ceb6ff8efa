/*
 * Checks which of two ways a skinned mesh takes to its draw call. When both the device and the
 * shader can skin, the draw carries the shared mesh and a bone palette; otherwise it carries a
 * separate mesh already posed on the CPU and no palette. Strip builds the same two-bone mesh for
 * both tests, and Skinnable chooses whether its material's shader can skin. MaxSkinningBones on
 * the recorder stands for the device's limit and is set before the frame is run.
 */
using System.Numerics;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Headless;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.Tests.Rendering;

/// <summary>Skinned meshes posed by the device from a bone palette, and the CPU path where the device or shader cannot.</summary>
public sealed class SkinningPaletteTests : IDisposable
{
    private readonly HeadlessEngine _kit = new();

    public void Dispose() => _kit.Dispose();

    private static (SkinnedMeshRenderer Renderer, Transform Tip) Strip(Material material)
    {
        // Vertex 0 follows the root, vertex 1 the tip, and vertex 2 both equally. The tip's bind
        // pose cancels its rest height of 1, so the rest pose reproduces the mesh.
        var mesh = new Mesh
        {
            Name = "strip",
            Positions = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Indices = [0, 1, 2],
            BoneIndices = [new Int4(0, 0, 0, 0), new Int4(1, 0, 0, 0), new Int4(0, 1, 0, 0)],
            BoneWeights = [new Vector4(1, 0, 0, 0), new Vector4(1, 0, 0, 0), new Vector4(0.5f, 0.5f, 0, 0)],
            BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)],
        };
        var body = new SceneObject("body");
        body.Transform.Position = new Vector3(0.5f, 0, 4);
        var root = new SceneObject("root");
        root.Transform.SetParent(body.Transform, false);
        var tip = new SceneObject("tip");
        tip.Transform.SetParent(root.Transform, false);
        tip.Transform.LocalPosition = new Vector3(0, 1, 0);
        var smr = body.AddComponent<SkinnedMeshRenderer>();
        smr.Mesh = mesh;
        smr.Bones = [root.Transform, tip.Transform];
        smr.SharedMaterials = [material];
        return (smr, tip.Transform);
    }

    private static Material Skinnable(bool canSkin)
    {
        var shader = HeadlessEngine.MakeShader(canSkin ? "Test/Skins" : "Test/Plain");
        if (canSkin) shader.Passes = [new ShaderPass("p", "#version 330\n#ifdef SKINNED\n#endif\nvoid main(){}", "#version 330\nvoid main(){}")];
        // The material refers to its shader by name, so the shader has to be made first.
        return new Material(shader.Name) { Name = "m" };
    }

    [Fact]
    public void A_device_that_skins_gets_the_unposed_mesh_and_a_palette_that_poses_it_as_the_cpu_would()
    {
        HeadlessEngine.AddCamera("cam", Vector3.Zero);
        _kit.Recorder.MaxSkinningBones = 64;
        var (smr, tip) = Strip(Skinnable(canSkin: true));
        // Turning and shifting the tip away from rest makes a wrong matrix order or a missed bind
        // pose show up in the comparison.
        tip.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        tip.LocalPosition = new Vector3(0.2f, 1.3f, 0);
        _kit.Frames(1);
        var draw = _kit.Recorder.Of(RecordKind.Draw).Single();
        Assert.Same(smr.Mesh, draw.Mesh);
        var palette = draw.BonePalette!;
        Assert.Equal(2, palette.Length);
        var cpu = new Mesh();
        smr.BakeMesh(cpu);
        var mesh = smr.Mesh!;
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            var b = mesh.BoneIndices[v];
            var w = mesh.BoneWeights[v];
            // Blends the matrices by weight as a skinning shader would. Unused slots name bone 0
            // with weight zero and add nothing.
            var m = palette[b.X] * w.X + palette[b.Y] * w.Y + palette[b.Z] * w.Z + palette[b.W] * w.W;
            var gpu = Vector3.Transform(mesh.Positions[v], m);
            Assert.True(Vector3.Distance(gpu, cpu.Positions[v]) < 1e-5f, $"vertex {v}: {gpu} on the device, {cpu.Positions[v]} on the CPU");
        }
    }

    [Theory]
    [InlineData(64, false)] // the shader does not skin
    [InlineData(1, true)]   // more bones than the device takes
    [InlineData(0, true)]   // the device takes none (the headless default)
    public void Otherwise_the_pose_is_computed_on_the_cpu(int deviceBones, bool canSkin)
    {
        HeadlessEngine.AddCamera("cam", Vector3.Zero);
        _kit.Recorder.MaxSkinningBones = deviceBones;
        var (smr, tip) = Strip(Skinnable(canSkin));
        tip.LocalPosition = new Vector3(0, 2, 0);
        _kit.Frames(1);
        var draw = _kit.Recorder.Of(RecordKind.Draw).Single();
        Assert.Null(draw.BonePalette);
        Assert.NotSame(smr.Mesh, draw.Mesh);
        // Vertex 1 starts at y = 1, the bind pose takes it to 0 and the tip lifts it to 2. The
        // body's own position is left out, as posed vertices are in its local space.
        Assert.Equal(new Vector3(0, 2, 0), draw.Mesh!.Positions[1]);
    }
}
