/*
 * Times the importer on a synthetic character against parsing the same file with SharpGLTF. Setup
 * writes the .glb once, and both benchmarks read it from disk on each call. Character does most of
 * the work: it gathers vertex, skin and animation data in one binary buffer, describes it in glTF
 * JSON and joins the two into a GLB container. Its local functions append to the shared bin, views
 * and accessors lists and return accessor indices, so the JSON that refers to an index can only be
 * built after the data was added.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Quillmere.BundleBuilder;
using Quillmere.BundleBuilder.Importers;
using Quillmere.Engine.Assets;
using SharpGLTF.Schema2;

namespace Quillmere.Benchmarks.Bundles;

/// <summary>
/// Importing a 60-bone character with 10 clips from a .glb (every asset, the made template
/// included) against reading the same file with the glTF library alone.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class GltfImportBenchmarks
{
    /// <summary>
    /// Joint indices are written as single bytes, so this cannot exceed 256.
    /// </summary>
    public const int Bones = 60;
    public const int Clips = 10;
    /// <summary>
    /// Keys lie 1/30 s apart from 0, so a clip ends at 29/30 s, about 0.967 s.
    /// </summary>
    public const int KeysPerClip = 30;

    private string _folder = "";
    private string _path = "";
    private ShaderTable _shaders = null!;
    private SourceFiles _files = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "qm-bench-gltf-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(_folder, "model", "hero60"));
        _path = Path.Combine(_folder, "model", "hero60", "hero60.glb");
        File.WriteAllBytes(_path, Character());
        _shaders = new ShaderTable();
        _shaders.Add("shader/common", new Shader(GltfImporter.OpaqueShader)
        {
            Properties = [new ShaderProperty("_MainTex", ShaderPropertyKind.Texture, [], "white"), new ShaderProperty("_Color", ShaderPropertyKind.Color, [1, 1, 1, 1])],
        }, "shader/common/diffuse.shader.json");
        _files = new SourceFiles(_folder);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, true);

    [Benchmark(Baseline = true)]
    public int ReadWithTheLibraryAlone() => ModelRoot.Load(_path).LogicalNodes.Count;

    [Benchmark]
    public int Import()
    {
        // A new sink for each call, so the returned count covers one import only.
        var sink = new ImportSink("model/hero60");
        GltfImporter.Import(_path, "model/hero60/hero60.glb", "hero60", _shaders, sink, _files);
        return sink.Assets.Count;
    }

    /// <summary>A tree of 60 joints (a spine of 6 with 9 chains of 6 off it), a box per joint, 10 clips turning every joint.</summary>
    private static byte[] Character()
    {
        var bin = new List<byte>();
        var views = new JsonArray();
        var accessors = new JsonArray();
        // Appends floats and returns the new accessor's index. count is in elements, not floats:
        // 480 VEC3 positions are 1440 floats. A target of 0 leaves the property out, as for
        // matrices and animation data, which are not vertex or index buffers.
        int Add(float[] values, string type, int count, int target = 0, bool minMax = false)
        {
            while (bin.Count % 4 != 0) bin.Add(0);
            // Taken after padding to four bytes, because glTF wants accessor data aligned to its
            // component size and the byte and ushort blocks can end off that boundary.
            int offset = bin.Count;
            foreach (var v in values) bin.AddRange(BitConverter.GetBytes(v));
            var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = values.Length * 4 };
            if (target != 0) view["target"] = target;
            views.Add(view);
            // Each add appends exactly one view and one accessor, so the view just added is the
            // last one. 5126 is glTF's code for float.
            var accessor = new JsonObject { ["bufferView"] = views.Count - 1, ["componentType"] = 5126, ["count"] = count, ["type"] = type };
            if (minMax)
            {
                // Bounds wide enough for the whole body rather than exact ones; glTF requires min
                // and max on POSITION.
                accessor["min"] = new JsonArray(-10, -10, -10);
                accessor["max"] = new JsonArray(10, 10, 10);
            }
            accessors.Add(accessor);
            return accessors.Count - 1;
        }
        // The same steps as Add for 16-bit indices: two bytes each, component type 5123, and the
        // element array target.
        int AddIndices(ushort[] values)
        {
            while (bin.Count % 4 != 0) bin.Add(0);
            int offset = bin.Count;
            foreach (var v in values) bin.AddRange(BitConverter.GetBytes(v));
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = values.Length * 2, ["target"] = 34963 });
            accessors.Add(new JsonObject { ["bufferView"] = views.Count - 1, ["componentType"] = 5123, ["count"] = values.Length, ["type"] = "SCALAR" });
            return accessors.Count - 1;
        }

        var parent = new int[Bones];
        var world = new Vector3[Bones];
        for (int j = 0; j < Bones; j++)
        {
            // Joints 0 to 5 form the spine. Each later multiple of 6 starts a chain on spine joint
            // (j / 6) % 6, so 6 hangs off 1, 30 off 5 and 36 off 0; the rest follow the joint
            // before them. A parent's index is always lower than its child's, which the next line
            // needs.
            parent[j] = j == 0 ? -1 : j < 6 ? j - 1 : j % 6 == 0 ? (j / 6) % 6 : j - 1;
            // Joint 1 is at (0.05, 1.1, 0), so joint 6, its child with j % 3 = 0, lands at (0.05,
            // 1.2, 0).
            world[j] = j == 0 ? new Vector3(0, 1, 0) : world[parent[j]] + new Vector3(j % 3 * 0.05f, 0.1f, 0);
        }
        var positions = new List<float>();
        var joints = new List<float>();
        var weights = new List<float>();
        var indices = new List<ushort>();
        for (int j = 0; j < Bones; j++)
        {
            // Index of this box's first vertex, at three floats per vertex: joint 2 starts at 16.
            int first = positions.Count / 3;
            for (int c = 0; c < 8; c++)
            {
                // The bits of c choose the corner: bit 0 for X, bit 1 for Y, bit 2 for Z, each
                // 0.025 either side of the joint. Corner 5 is +X, -Y, +Z.
                positions.AddRange([world[j].X + ((c & 1) - 0.5f) * 0.05f, world[j].Y + ((c >> 1 & 1) - 0.5f) * 0.05f, world[j].Z + ((c >> 2) - 0.5f) * 0.05f]);
                joints.AddRange([j, 0, 0, 0]);
                // The full weight goes to the first joint slot, so each box follows its own joint
                // alone.
                weights.AddRange([1, 0, 0, 0]);
            }
            // Twelve triangles per box, 2160 indices in all. The highest vertex index is 479, well
            // within ushort.
            foreach (int k in new[] { 0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, 0, 1, 5, 0, 5, 4, 2, 6, 7, 2, 7, 3, 0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5 })
                indices.Add((ushort)(first + k));
        }
        int vertexCount = positions.Count / 3;
        var attributes = new JsonObject
        {
            ["POSITION"] = Add([.. positions], "VEC3", vertexCount, 34962, minMax: true),
            ["JOINTS_0"] = AddJoints(joints),
            ["WEIGHTS_0"] = Add([.. weights], "VEC4", vertexCount, 34962),
        };
        int indexAccessor = AddIndices([.. indices]);
        var inverseBinds = new List<float>();
        // Joints have no rest rotation or scale, so the inverse bind is just a move by the negated
        // world position. glTF stores matrices by column, which puts the translation in the last
        // four values.
        foreach (var w in world) inverseBinds.AddRange([1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -w.X, -w.Y, -w.Z, 1]);
        int ibm = Add([.. inverseBinds], "MAT4", Bones);

        var nodes = new JsonArray();
        for (int j = 0; j < Bones; j++)
        {
            // glTF nodes are placed relative to their parent; without rest rotations the
            // difference of the world positions is enough.
            var local = parent[j] < 0 ? world[j] : world[j] - world[parent[j]];
            var node = new JsonObject { ["name"] = $"Bone{j}", ["translation"] = new JsonArray(local.X, local.Y, local.Z) };
            // Turns the parent array round: joint 0 gets children 1 and 36. The property is left
            // out for leaves, as glTF does not allow an empty children array.
            var children = Enumerable.Range(0, Bones).Where(c => parent[c] == j).Select(c => (JsonNode)c).ToArray();
            if (children.Length > 0) node["children"] = new JsonArray(children);
            nodes.Add(node);
        }
        // Added after the joints, so its node index equals Bones; the scene's root list names it
        // by that number.
        nodes.Add(new JsonObject { ["name"] = "Body", ["mesh"] = 0, ["skin"] = 0 });

        var animations = new JsonArray();
        var times = Enumerable.Range(0, KeysPerClip).Select(k => k / 30f).ToArray();
        for (int a = 0; a < Clips; a++)
        {
            // One time accessor serves all joints of the clip. glTF requires min and max on
            // animation input, and they are set here exactly because Add's fixed bounds are for
            // three-component data.
            int input = Add(times, "SCALAR", KeysPerClip);
            ((JsonObject)accessors[input]!)["min"] = new JsonArray(0f);
            ((JsonObject)accessors[input]!)["max"] = new JsonArray(times[^1]);
            var samplers = new JsonArray();
            var channels = new JsonArray();
            for (int j = 0; j < Bones; j++)
            {
                var keys = new List<float>();
                for (int k = 0; k < KeysPerClip; k++)
                {
                    // Adding j and a shifts the phase, so joints and clips get different keys. The
                    // swing stays within 0.3 radians.
                    float angle = MathF.Sin(k * 0.2f + j + a) * 0.3f;
                    // A rotation about X in glTF's x, y, z, w order; an angle of 0 gives the
                    // identity (0, 0, 0, 1).
                    keys.AddRange([MathF.Sin(angle / 2), 0, 0, MathF.Cos(angle / 2)]);
                }
                samplers.Add(new JsonObject { ["input"] = input, ["output"] = Add([.. keys], "VEC4", KeysPerClip) });
                // Samplers are added in joint order and joints are the first nodes, so j serves as
                // both sampler and node index.
                channels.Add(new JsonObject { ["sampler"] = j, ["target"] = new JsonObject { ["node"] = j, ["path"] = "rotation" } });
            }
            animations.Add(new JsonObject { ["name"] = $"clip{a}", ["samplers"] = samplers, ["channels"] = channels });
        }

        while (bin.Count % 4 != 0) bin.Add(0);
        // Built after the last padding of bin, so the declared buffer length equals the binary
        // chunk's length.
        var doc = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0, Bones) }),
            ["nodes"] = nodes,
            ["skins"] = new JsonArray(new JsonObject { ["joints"] = new JsonArray(Enumerable.Range(0, Bones).Select(j => (JsonNode)j).ToArray()), ["inverseBindMatrices"] = ibm }),
            ["meshes"] = new JsonArray(new JsonObject { ["name"] = "Body", ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = attributes, ["indices"] = indexAccessor }) }),
            ["animations"] = animations,
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Count }),
            ["bufferViews"] = views,
            ["accessors"] = accessors,
        };
        // GLB chunks must end on a four-byte boundary; JSON is padded with spaces, which parsers
        // ignore, and binary data with zeros.
        var json = Encoding.UTF8.GetBytes(doc.ToJsonString()).ToList();
        while (json.Count % 4 != 0) json.Add((byte)' ');
        // A 12-byte file header, then for each chunk 8 bytes of length and type followed by its
        // data.
        var glb = new byte[12 + 8 + json.Count + 8 + bin.Count];
        BinaryPrimitives.WriteUInt32LittleEndian(glb, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        // The total covers the header and both chunks, while the chunk lengths written below leave
        // out their own 8 bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)glb.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)json.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A);
        json.CopyTo(glb, 20);
        // Start of the binary chunk's header: with 1000 bytes of JSON it is at 1020 and the data
        // at 1028.
        int bin0 = 20 + json.Count;
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(bin0), (uint)bin.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(bin0 + 4), 0x004E4942);
        bin.CopyTo(glb, bin0 + 8);
        return glb;

        // Joint indices as unsigned bytes, as exporters write them for fewer than 256 joints.
        int AddJoints(List<float> values)
        {
            while (bin.Count % 4 != 0) bin.Add(0);
            int offset = bin.Count;
            foreach (var v in values) bin.Add((byte)v);
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = values.Count, ["target"] = 34962 });
            // Four bytes per vertex, so 1920 values make 480 elements; 5121 is glTF's code for
            // unsigned byte.
            accessors.Add(new JsonObject { ["bufferView"] = views.Count - 1, ["componentType"] = 5121, ["count"] = values.Count / 4, ["type"] = "VEC4" });
            return accessors.Count - 1;
        }
    }
}
