/*
 * Checks that copies of one mesh and material are gathered into instanced draw calls without
 * changing what is shown. Each test builds a scene, runs frames on the headless engine and reads
 * the draw records of the last frame from its recorder. Merging needs both a device with
 * MaxInstances above zero and a shader with an INSTANCED variant; the second test takes one of
 * them away at a time. Copies turns instanced and single draws into the same list, so the two ways
 * of drawing can be compared.
 */
using System.Numerics;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Headless;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.Tests.Rendering;

/// <summary>Copies of one mesh with one material drawn in one call where the device and the shader instance.</summary>
public sealed class InstancingTests : IDisposable
{
    private readonly HeadlessEngine _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Shared by all strips, since copies must have the same mesh to merge. Bone 1's bind pose
    /// moves down by 1 and cancels the tip's height of 1, so a strip's bend is just the tip's
    /// sideways offset. The third vertex hangs half on each bone.
    /// </summary>
    private readonly Mesh _strip = new()
    {
        Name = "strip",
        Positions = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)],
        Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        Indices = [0, 1, 2],
        BoneIndices = [new Int4(0, 0, 0, 0), new Int4(1, 0, 0, 0), new Int4(0, 1, 0, 0)],
        BoneWeights = [new Vector4(1, 0, 0, 0), new Vector4(1, 0, 0, 0), new Vector4(0.5f, 0.5f, 0, 0)],
        BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)],
    };

    private static Material Material(string name, bool canInstance, int queue = 2000)
    {
        var shader = HeadlessEngine.MakeShader("Test/" + name, queue);
        // The two sources differ only in the INSTANCED block, which is what marks the shader as
        // able to instance.
        string vertex = canInstance ? "#version 330\n#ifdef SKINNED\n#endif\n#ifdef INSTANCED\n#endif\nvoid main(){}" : "#version 330\n#ifdef SKINNED\n#endif\nvoid main(){}";
        shader.Passes = [new ShaderPass("p", vertex, "#version 330\nvoid main(){}")];
        return new Material(shader) { Name = name };
    }

    /// <summary>A posed copy of the shared strip, each bent its own way.</summary>
    private void AddStrip(int i, Material material)
    {
        var body = new SceneObject("body" + i);
        // Depth grows with i, so every strip has its own distance from a camera at the origin and
        // its own translation in the records.
        body.Transform.Position = new Vector3(i * 0.3f - 2, 0, 4 + i);
        var root = new SceneObject("root");
        root.Transform.SetParent(body.Transform, false);
        var tip = new SceneObject("tip");
        tip.Transform.SetParent(root.Transform, false);
        // Set after parenting, so it is relative to the root. The offset of 0.1 * i gives each
        // strip a different palette, which would show palettes swapped between copies.
        tip.Transform.LocalPosition = new Vector3(0.1f * i, 1, 0);
        var smr = body.AddComponent<SkinnedMeshRenderer>();
        smr.Mesh = _strip;
        // The order must match the mesh: bone index 0 and bind pose 0 belong to the root, 1 to the
        // tip.
        smr.Bones = [root.Transform, tip.Transform];
        smr.SharedMaterials = [material];
    }

    /// <summary>Every copy drawn in the last frame: mesh, material, placement and the palette's first posed bone.</summary>
    private List<string> Copies()
    {
        var copies = new List<string>();
        foreach (var d in _kit.Recorder.Of(RecordKind.Draw))
        {
            // A single draw has no InstanceModels and counts as one copy placed by Model.
            var models = d.InstanceModels ?? [d.Model];
            for (int i = 0; i < models.Length; i++)
            {
                // An instanced draw carries a palette per copy, a single one its own BonePalette.
                // Unskinned walls have neither, and the null prints as empty text.
                var palette = d.InstancePalettes?[i] ?? d.BonePalette;
                copies.Add($"{d.Mesh!.Name} {d.Material!.Name} {models[i].Translation} {palette?[1].Translation}");
            }
        }
        // Instancing may change the order of draws, so the lists are sorted before they are
        // compared; ordinal order does not depend on the culture.
        copies.Sort(StringComparer.Ordinal);
        return copies;
    }

    [Fact]
    public void Copies_of_one_mesh_and_material_draw_in_calls_of_the_device_size_and_show_what_single_draws_show()
    {
        HeadlessEngine.AddCamera("cam", Vector3.Zero);
        _kit.Recorder.MaxSkinningBones = 64;
        var skin = Material("skin", canInstance: true);
        var glass = Material("glass", canInstance: true, queue: 3000);
        var stone = Material("stone", canInstance: true);
        for (int i = 0; i < 10; i++) AddStrip(i, skin);
        for (int i = 0; i < 3; i++) AddStrip(20 + i, glass);
        var quad = HeadlessEngine.Quad("quad");
        // Both walls are given the same quad, because copies with separate meshes could not share
        // a call.
        for (int i = 0; i < 2; i++) HeadlessEngine.AddQuad("wall" + i, new Vector3(i, 0, 8), stone).Mesh = quad;
        _kit.Frames(1);
        var single = Copies();
        // Kept before the next frame overwrites them. This frame, with the device's default of no
        // instancing, is the reference: 10 strips, 3 glass strips and 2 walls make 15 draws.
        var (draws, triangles) = (RenderPipeline.LastDrawCount, RenderPipeline.LastTriangleCount);
        Assert.Equal(15, draws);

        _kit.Recorder.MaxInstances = 4;
        _kit.Frames(1);
        Assert.Equal(single, Copies());
        var recorded = _kit.Recorder.Of(RecordKind.Draw);
        // Ten skinned copies in calls of four, each copy with its own palette; the two walls in one
        // call; the transparent copies keep their far-to-near order, one by one.
        Assert.Equal([4, 4, 2], recorded.Where(d => d.Material == skin).Select(d => d.InstanceModels!.Length));
        Assert.All(recorded.Where(d => d.Material == skin), d => Assert.Equal(d.InstanceModels!.Length, d.InstancePalettes!.Length));
        Assert.Equal(2, recorded.Single(d => d.Material == stone).InstanceModels!.Length);
        Assert.All(recorded.Where(d => d.Material == glass), d => Assert.Null(d.InstanceModels));
        Assert.Equal(3, recorded.Count(d => d.Material == glass));
        // Three calls for skin, one for stone and three for glass make 7. The triangle count must
        // not drop, since it counts every copy within a call.
        Assert.Equal((7, triangles), (RenderPipeline.LastDrawCount, RenderPipeline.LastTriangleCount));
    }

    [Theory]
    [InlineData(4, false)] // the shader does not instance
    [InlineData(0, true)]  // the device draws copies one by one (the headless default)
    public void Otherwise_every_copy_is_a_draw_of_its_own(int deviceCopies, bool canInstance)
    {
        HeadlessEngine.AddCamera("cam", Vector3.Zero);
        _kit.Recorder.MaxSkinningBones = 64;
        _kit.Recorder.MaxInstances = deviceCopies;
        var skin = Material("skin", canInstance);
        for (int i = 0; i < 5; i++) AddStrip(i, skin);
        _kit.Frames(1);
        var recorded = _kit.Recorder.Of(RecordKind.Draw);
        // One missing condition is enough to prevent merging: a limit of 4 with a plain shader and
        // a limit of 0 with an instancing shader both leave five separate draws.
        Assert.Equal(5, recorded.Count);
        Assert.All(recorded, d => Assert.Null(d.InstanceModels));
    }
}
