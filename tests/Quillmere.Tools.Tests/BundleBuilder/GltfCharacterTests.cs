/*
 * Follows glTF models from the source file to a posed character. A test drops a rig into the
 * fixture's content, or writes a changed one, then builds it with warnings collected and loads the
 * bundle after its dependencies. Poses are checked by baking the skinned mesh into world space and
 * comparing points before and after the animator is updated. Other tests cover material mapping,
 * damaged binary files and extensions that cannot be read, where the error or warning text is what
 * counts.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Quillmere.BundleBuilder;
using Quillmere.Engine;
using Quillmere.Engine.Animation;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;
using Quillmere.Engine.Rendering;

namespace Quillmere.Tools.Tests.BundleBuilder;

/// <summary>
/// glTF files shaped like exporters write them (written by SampleContent/make_rigs.py), dropped
/// into a character's folder with no hand-written file: built, loaded and played.
/// </summary>
[Collection("engine")]
public sealed class GltfCharacterTests : IDisposable
{
    /// <summary>
    /// Lies beside the fixture's content folder, not in it, so a rig takes part in a build only
    /// when a test puts it there.
    /// </summary>
    private static readonly string Rigs = Path.Combine(AppContext.BaseDirectory, "BundleBuilder", "Fixtures", "rigs");
    private readonly BuilderFixture _fx = new();
    /// <summary>
    /// Collects over all builds of one test and is not cleared in between.
    /// </summary>
    private readonly List<string> _warnings = [];

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The file is renamed after its folder, and asset names follow from that: zup_rig dropped as
    /// "rig" gives the clip "rig@bend". An earlier file of that name is overwritten.
    /// </summary>
    private void Drop(string rig, string name)
    {
        Directory.CreateDirectory(_fx.ContentFile($"model/{name}"));
        File.Copy(Path.Combine(Rigs, rig + ".gltf"), _fx.ContentFile($"model/{name}/{name}.gltf"), overwrite: true);
    }

    /// <summary>
    /// Used instead of the fixture's Build because that one does not pass warnings on.
    /// </summary>
    private BuildReport Build() => new ContentBuilder(new BuildOptions(_fx.Content, _fx.Out) { Warning = _warnings.Add }).Build();

    private Bundle LoadCharacterBundle(string name)
    {
        var manifest = _fx.Load(BundleFormat.ManifestBundleName).LoadAsset<BundleManifest>(BundleFormat.ManifestAssetName)!;
        // The list is in loading order, so each bundle finds what it needs already loaded when its
        // turn comes.
        foreach (var dep in manifest.GetAllDependencies($"model/{name}")) _fx.Load(dep);
        return _fx.Load($"model/{name}");
    }

    /// <summary>The posed mesh's corners in world space.</summary>
    private static (Vector3 Min, Vector3 Max, Vector3[] Points) Posed(SkinnedMeshRenderer renderer)
    {
        var baked = new Mesh();
        renderer.BakeMesh(baked);
        // The baked positions are local to the renderer; the transform adds the turns and offsets
        // of the nodes above it, without which up and down could not be judged.
        var world = baked.Positions.Select(p => Vector3.Transform(p, renderer.Transform.LocalToWorld)).ToArray();
        // Vector3.Min and Max work on each axis by itself, so the results are the corners of the
        // bounding box and need not be points of the mesh. A mesh without vertices would throw
        // here.
        return (world.Aggregate(Vector3.Min), world.Aggregate(Vector3.Max), world);
    }

    /// <summary>
    /// The second rig's animation has no name, so its clip is called by its index, "rig@0".
    /// </summary>
    [Theory]
    [InlineData("zup_rig", "rig@bend")]
    [InlineData("unnamed_rig", "rig@0")]
    public void A_dropped_gltf_is_a_character_that_stands_up_and_moves_when_played(string rig, string clipName)
    {
        Drop(rig, "rig");
        Build();
        var bundle = LoadCharacterBundle("rig");

        // The primitive has no material: glTF's default, white.
        Assert.Equal(new Color(1, 1, 1, 1), bundle.LoadAsset<Material>("rig_default")!.GetColor("_Color"));
        var character = bundle.LoadAsset<SceneObject>("rig")!;
        var renderer = character.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal(3, renderer.Bones.Length);

        // The rig is modelled Z-up, 3 tall, feet at 0, under a "Z_UP" node and an "Armature" matrix.
        var (min, max, rest) = Posed(renderer);
        var size = max - min;
        Assert.True(size.Y > size.X && size.Y > size.Z, $"the character lies down: its bounds are {size}");
        Assert.Equal(3f, size.Y, 3);
        Assert.Equal(0f, min.Y, 3);

        // Every curve finds its bone object: playing the clip moves the body.
        var clip = bundle.LoadAsset<AnimationClip>(clipName)!;
        Assert.Equal(1f, clip.Length);
        var animator = character.GetComponent<PoseAnimator>()!;
        // A graph with a single state is enough to play the clip; Play picks that state by its
        // name.
        animator.Graph = new StateGraph { Name = "test", States = [new GraphState("play") { Clip = clip }] };
        animator.Play("play");
        // Half a second into a clip of one second is the half-way pose that the range below is
        // worked out for.
        animator.Update(0.5f);
        var (_, _, bent) = Posed(renderer);
        // Pairs each point with itself in the other pose, which relies on both bakes keeping the
        // vertex order. A point 1.5 from the joint turned by 60 degrees moves along a chord of 2 ×
        // 1.5 × sin(30°) = 1.5, hence the range around 1.5.
        float moved = rest.Zip(bent, Vector3.Distance).Max();
        // Half-way the spine has turned 60 degrees; the top, 1.5 above that joint, moves as far.
        Assert.InRange(moved, 1.45f, 1.55f);
    }

    [Fact]
    public void A_hand_written_template_replaces_the_made_one_and_named_parts_are_not_assets_of_their_own()
    {
        // The buffer moved out to a file of its own beside the .gltf, as many exporters write it.
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(Rigs, "zup_rig.gltf")))!;
        string uri = doc["buffers"]![0]!["uri"]!.GetValue<string>();
        Directory.CreateDirectory(_fx.ContentFile("model/rig"));
        // The data URI carries its content in base64 behind the first comma; what stands before it
        // only names the type.
        File.WriteAllBytes(_fx.ContentFile("model/rig/rig.bin"), Convert.FromBase64String(uri[(uri.IndexOf(',') + 1)..]));
        // The path is relative to the .gltf file, so rig.bin has to lie in the same folder.
        doc["buffers"]![0]!["uri"] = "rig.bin";
        _fx.Write("model/rig/rig.gltf", doc.ToJsonString());
        Build();
        var bundle = LoadCharacterBundle("rig");
        // The buffer file has the model's name, so imported by itself it would appear as another
        // asset called "rig".
        Assert.DoesNotContain(bundle.GetAllAssetNames(), n => n == "rig" && bundle.LoadAsset<TextAsset>(n) is not null);
        Assert.Equal("rig", bundle.LoadAsset<SceneObject>("rig")!.Name);
        Bundle.UnloadAll(true);

        // The buffer is part of the model: changing it rebuilds the model's bundle.
        var bytes = File.ReadAllBytes(_fx.ContentFile("model/rig/rig.bin"));
        File.WriteAllBytes(_fx.ContentFile("model/rig/rig.bin"), bytes);
        File.SetLastWriteTimeUtc(_fx.ContentFile("model/rig/rig.bin"), DateTime.UtcNow.AddMinutes(1));
        // Has the same asset name, "rig", as the object made from the glTF file, so the name
        // "Mine" below tells which of the two won.
        _fx.Write("model/rig/rig.template.json", """{ "objects": [ { "name": "Mine" } ] }""");
        // Only model/rig is built again, since no fixture bundle refers to it.
        Assert.Equal(1, Build().Built);
        Assert.Equal("Mine", LoadCharacterBundle("rig").LoadAsset<SceneObject>("rig")!.Name);
    }

    [Fact]
    public void Morph_targets_are_imported_and_their_weight_curves_play()
    {
        Drop("morph", "face");
        Build();
        var bundle = LoadCharacterBundle("face");
        var clip = bundle.LoadAsset<AnimationClip>("face@smile")!;
        Assert.Equal(1f, clip.Length);
        var character = bundle.LoadAsset<SceneObject>("face")!;
        var renderer = character.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal(2, renderer.Mesh!.MorphTargets.Length);

        var animator = character.GetComponent<PoseAnimator>()!;
        // Has no curves at all, so it says nothing about the face's weights.
        var rest = new AnimationClip { Name = "rest", Length = 1f };
        animator.Graph = new StateGraph { Name = "test", States = [new GraphState("play") { Clip = clip }, new GraphState("rest") { Clip = rest }] };
        animator.Play("play");
        // A step of zero applies the pose at the start of the clip without moving time on.
        animator.Update(0f);
        Assert.Contains(new Vector3(-1, 1, 0), Posed(renderer).Points);
        // At the end the first target is fully on and the second half: the corner (1, 1) moves up 1 and out 0.5.
        animator.Update(0.999f);
        // The time stays just short of the clip's length of 1, where wrapping could jump back to
        // the start; rounding to two digits takes up the small difference.
        Assert.Equal(new[] { 1f, 0.5f }, renderer.MorphWeights.Select(w => MathF.Round(w, 2)));
        // X is mirrored on import, so the source corner (1, 1) is (-1, 1, 0) here. Up 1 gives y =
        // 2 and out 0.5 gives x = -1.5; the tolerance allows for time 0.999.
        Assert.Contains(Posed(renderer).Points, p => Vector3.Distance(p, new Vector3(-1.5f, 2, 0)) < 0.01f);

        // Fading to a clip that does not animate the face blends its weights back to the mesh's defaults.
        clip.Wrap = ClipWrap.ClampForever;
        // With the clip clamped, its last weights 1 and 0.5 hold while the fade runs past its end.
        // After 0.25 of the 0.5 seconds half of them is left: 0.5 and 0.25.
        animator.CrossFade("rest", 0.5f);
        animator.Update(0.25f);
        Assert.Equal(new[] { 0.5f, 0.25f }, renderer.MorphWeights.Select(w => MathF.Round(w, 2)));
        animator.Update(0.5f);
        // 0.25 + 0.5 seconds is past the end of the fade, so the weights must be exactly zero and
        // are not rounded.
        Assert.Equal(new[] { 0f, 0f }, renderer.MorphWeights);

        // More targets than a mesh may have is refused, naming the mesh.
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(Rigs, "morph.gltf")))!;
        // Filled up with copies until there is one more than the limit. Each has to be a clone,
        // because a JSON node can have only one parent.
        var targets = doc["meshes"]![0]!["primitives"]![0]!["targets"]!.AsArray();
        while (targets.Count <= Mesh.MaxMorphTargets) targets.Add(targets[0]!.DeepClone());
        // The list of default weights has one entry per target and would no longer match, which
        // could raise a different error from the one tested.
        doc["meshes"]![0]!.AsObject().Remove("weights");
        _fx.Write("model/face/face.gltf", doc.ToJsonString());
        var error = Assert.Throws<BuildException>(Build);
        Assert.Contains($"meshes[0] ('Face'): {Mesh.MaxMorphTargets + 1} morph targets, more than the {Mesh.MaxMorphTargets} a mesh may have", error.Message);
    }

    [Fact]
    public void Materials_map_alpha_mode_double_sides_base_colour_and_texture_transform_onto_the_shells_shaders()
    {
        // Materials are mapped to shaders by name, and a name the content lacks is an error. So
        // the diffuse shader is copied under the two names needed, the double-sided one with
        // culling turned off.
        string diffuse = File.ReadAllText(_fx.ContentFile("shader/common/diffuse.shader.json"));
        _fx.Write("shader/common/transparent.shader.json", diffuse.Replace("\"Mobile/Diffuse\"", "\"Mobile/Diffuse_Transparent\""));
        _fx.Write("shader/common/doublesided.shader.json", diffuse.Replace("\"Mobile/Diffuse\"", "\"Mobile/Diffuse_DoubleSided\"").Replace("\"back\"", "\"off\""));
        // Four positions of three floats, then four UVs of two: 20 floats or 80 bytes. The UVs
        // start after 12 floats, which is the byteOffset 48 in the second accessor.
        var quad = new float[] { 0, 0, 0, 1, 0, 0, 1, 1, 0, 0, 1, 0, /* uv */ 0, 0, 1, 0, 1, 1, 0, 1 };
        var bytes = new byte[quad.Length * 4];
        Buffer.BlockCopy(quad, 0, bytes, 0, bytes.Length);
        string png = Convert.ToBase64String(File.ReadAllBytes(_fx.ContentFile("textures/props/white.png")));
        // With two dollar signs only doubled braces insert a value, so the single braces of the
        // JSON can stand as they are.
        string Primitive(int material) => $$"""{ "attributes": { "POSITION": 0, "TEXCOORD_0": 1 }, "material": {{material}} }""";
        _fx.Write("model/quad/quad.gltf", $$"""
            { "asset": { "version": "2.0" }, "extensionsUsed": ["KHR_texture_transform", "KHR_materials_emissive_strength"],
              "scene": 0, "scenes": [ { "nodes": [0] } ], "nodes": [ { "name": "Quad", "mesh": 0 } ],
              "meshes": [ { "primitives": [ {{Primitive(0)}}, {{Primitive(1)}}, {{Primitive(2)}}, {{Primitive(3)}} ] } ],
              "materials": [
                { "name": "glass", "alphaMode": "BLEND", "pbrMetallicRoughness": { "baseColorFactor": [1, 1, 1, 0.5] },
                  "extensions": { "KHR_materials_emissive_strength": { "emissiveStrength": 4 } } },
                { "name": "leaves", "alphaMode": "MASK" },
                { "name": "cloth", "doubleSided": true, "pbrMetallicRoughness": { "baseColorFactor": [0.5, 0.25, 1, 1] } },
                { "name": "tiles", "pbrMetallicRoughness": { "baseColorTexture": { "index": 0,
                    "extensions": { "KHR_texture_transform": { "offset": [0.5, 0], "scale": [2, 2] } } } } } ],
              "textures": [ { "source": 0 } ], "images": [ { "uri": "data:image/png;base64,{{png}}" } ],
              "accessors": [ { "bufferView": 0, "componentType": 5126, "count": 4, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0] },
                             { "bufferView": 0, "byteOffset": 48, "componentType": 5126, "count": 4, "type": "VEC2" } ],
              "bufferViews": [ { "buffer": 0, "byteLength": {{bytes.Length}} } ],
              "buffers": [ { "byteLength": {{bytes.Length}}, "uri": "data:application/octet-stream;base64,{{Convert.ToBase64String(bytes)}}" } ] }
            """);
        Build();
        var bundle = LoadCharacterBundle("quad");
        // BLEND and MASK both lead to the transparent shader, doubleSided to the double-sided one,
        // and a material with neither to the plain one.
        Assert.Equal(
            ["Mobile/Diffuse_Transparent", "Mobile/Diffuse_Transparent", "Mobile/Diffuse_DoubleSided", "Mobile/Diffuse"],
            new[] { "glass", "leaves", "cloth", "tiles" }.Select(m => bundle.LoadAsset<Material>("quad_" + m)!.ShaderName));
        Assert.Equal(new Color(1, 1, 1, 0.5f), bundle.LoadAsset<Material>("quad_glass")!.GetColor("_Color"));
        Assert.Equal(new Color(0.5f, 0.25f, 1, 1), bundle.LoadAsset<Material>("quad_cloth")!.GetColor("_Color"));
        // The image embedded in the glTF file becomes a texture in the model's own bundle, named
        // after the file with a number.
        Assert.Equal("model/quad:quad_0", bundle.LoadAsset<Material>("quad_tiles")!.TextureAddresses["_MainTex"]);
        // The transform is baked into the textured primitive's UVs only: uv × 2 + (0.5, 0).
        var uvs = bundle.LoadAsset<Mesh>("quad")!.Uvs;
        // The four primitives share their accessors but get four vertices each in the mesh. Index
        // 2 belongs to the untextured glass and keeps (1, 1), while 12 to 15 belong to tiles,
        // where (1, 1) becomes (2.5, 2).
        Assert.Equal(new Vector2(1, 1), uvs[2]);
        Assert.Equal([new Vector2(0.5f, 0), new Vector2(2.5f, 0), new Vector2(2.5f, 2), new Vector2(0.5f, 2)], uvs[12..16]);
        Assert.Contains(_warnings, w => w.StartsWith("model/quad/quad.gltf: KHR_materials_emissive_strength is ignored", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("truncated", "header: the file says it is")]
    [InlineData("json chunk too long", "chunk 0: its length 99999 runs past the end of the file")]
    [InlineData("binary chunk too long", "chunk 1: its length 99999 runs past the end of the file")]
    [InlineData("binary chunk too short", "buffers[0].byteLength")]
    public void A_damaged_glb_is_refused_naming_the_chunk(string damage, string problem)
    {
        var glb = File.ReadAllBytes(Path.Combine(Rigs, "zup_character.glb"));
        // A .glb starts with a 12-byte header, then come chunks of a 4-byte length, a 4-byte type
        // and the data. The JSON length is therefore at 12 and its text at 20, and the binary
        // chunk begins right after that text.
        int jsonLength = BitConverter.ToInt32(glb, 12);
        int binAt = 20 + jsonLength;
        switch (damage)
        {
            // The header still gives the full length, so it disagrees with the halved file.
            case "truncated": glb = glb[..(glb.Length / 2)]; break;
            case "json chunk too long": BitConverter.TryWriteBytes(glb.AsSpan(12), 99999); break;
            case "binary chunk too long": BitConverter.TryWriteBytes(glb.AsSpan(binAt), 99999); break;
            case "binary chunk too short":
                // The chunk length, the file and the total length at 8 all shrink by the same 64
                // bytes. The container then agrees with itself, and only the byteLength in the
                // JSON asks for more than there is.
                BitConverter.TryWriteBytes(glb.AsSpan(binAt), BitConverter.ToInt32(glb, binAt) - 64);
                glb = glb[..^64];
                BitConverter.TryWriteBytes(glb.AsSpan(8), glb.Length);
                break;
        }
        Directory.CreateDirectory(_fx.ContentFile("model/figure"));
        File.WriteAllBytes(_fx.ContentFile("model/figure/figure.glb"), glb);
        var error = Assert.Throws<BuildException>(Build);
        // The error names the source file by its content path, while the expected text points to
        // the place inside it.
        Assert.Equal("model/figure/figure.glb", error.SourcePath);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void A_required_extension_the_builder_cannot_read_is_refused_saying_what_to_export_instead()
    {
        Drop("draco", "face");
        var error = Assert.Throws<BuildException>(Build);
        Assert.Equal("model/face/face.gltf", error.SourcePath);
        Assert.Contains("extensionsRequired: 'KHR_draco_mesh_compression' is not supported: Draco-compressed meshes cannot be read; export without mesh compression", error.Message);

        // Used but not required: the file builds, with one line saying what was left out.
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(Rigs, "draco.gltf")))!.AsObject();
        // The extension stays listed under extensionsUsed, which turns the refusal into a warning.
        doc.Remove("extensionsRequired");
        _fx.Write("model/face/face.gltf", doc.ToJsonString());
        Build();
        Assert.Contains(_warnings, w => w.StartsWith("model/face/face.gltf: extensionsUsed: 'KHR_draco_mesh_compression' is left out", StringComparison.Ordinal));
    }
}
