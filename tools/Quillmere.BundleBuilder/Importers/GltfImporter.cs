using System.Numerics;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;
using SharpGLTF.Schema2;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using Material = Quillmere.Engine.Assets.Material;
using Mesh = Quillmere.Engine.Assets.Mesh;

namespace Quillmere.BundleBuilder.Importers;

/// <summary>
/// glTF 2.0 models (.gltf with embedded or neighbouring buffers, .glb). From a file "hero" it makes:
/// the mesh "hero" (or "hero_&lt;mesh&gt;" when the file has several), one submesh per primitive;
/// the skeleton "hero" (or "hero_&lt;skin&gt;") per skin; the clip "hero@&lt;animation&gt;" per animation;
/// the texture "hero_&lt;image&gt;" per image and the material "hero_&lt;material&gt;" per material, using
/// "Mobile/Diffuse" (or "Mobile/Diffuse_Transparent" for blended materials).
/// glTF is right-handed; the engine is left-handed, so X is mirrored and triangle winding reversed.
/// </summary>
public static class GltfImporter
{
    public const string OpaqueShader = "Mobile/Diffuse";
    public const string TransparentShader = "Mobile/Diffuse_Transparent";

    public static void Import(string fullPath, string sourcePath, string stem, ShaderTable shaders, ImportSink sink, SourceFiles files)
    {
        var document = GltfDocument.Read(fullPath, sourcePath, files);
        sink.Warnings.AddRange(document.Warnings);
        ModelRoot model;
        try
        {
            // Every file the model names is read through the same checks as the document did.
            string dir = Path.GetDirectoryName(Path.GetFullPath(fullPath))!;
            // The document's references were checked above in one pass; the library's own check of
            // them grows with the square of the node count.
            var context = ReadContext.Create(name => files.ReadAllBytes(files.Resolve(dir, name, sourcePath, $"'{name}'"), sourcePath))
                .WithSettingsFrom(new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });
            model = context.ReadSchema2(Path.GetFileName(fullPath));
        }
        catch (BuildException) { throw; }
        catch (Exception e)
        {
            throw new BuildException(sourcePath, $"not a valid glTF 2.0 file: {e.Message}", e);
        }
        try
        {
            ImportModel(model, sourcePath, stem, shaders, sink);
        }
        catch (BuildException) { throw; }
        catch (Exception e)
        {
            throw new BuildException(sourcePath, $"cannot convert glTF content: {e.Message}", e);
        }
    }

    private static string Part(string stem, string? name, int index, int count) =>
        count == 1 ? stem : stem + "_" + (string.IsNullOrWhiteSpace(name) ? index.ToString() : Clean(name));

    private static string Clean(string name) =>
        new string(name.Trim().ToLowerInvariant().Select(c => char.IsWhiteSpace(c) || c is ':' or '@' or '$' or '/' ? '_' : c).ToArray());

    private static void ImportModel(ModelRoot model, string sourcePath, string stem, ShaderTable shaders, ImportSink sink)
    {
        // Images become textures.
        var imageNames = new Dictionary<int, string>();
        var images = model.LogicalImages;
        for (int i = 0; i < images.Count; i++)
        {
            string name = stem + "_" + (string.IsNullOrWhiteSpace(images[i].Name) ? i.ToString() : Clean(images[i].Name));
            var content = images[i].Content;
            if (!content.IsValid) throw new BuildException(sourcePath, $"image {i} has no readable content");
            sink.Add(sourcePath, name, Pictures.Decode(content.Content.Span, sourcePath, $"images[{i}]"));
            imageNames[i] = name;
        }

        // Materials.
        var materials = model.LogicalMaterials;
        var materialNames = new Dictionary<int, string>();
        for (int i = 0; i < materials.Count; i++)
        {
            var m = materials[i];
            string shaderName = m.Alpha == AlphaMode.BLEND ? TransparentShader : OpaqueShader;
            if (!shaders.TryGet(shaderName, out _, out var shader))
                throw new BuildException(sourcePath, $"material '{m.Name}' needs shader '{shaderName}', which the content does not define");
            sink.ShaderRequirements.Add(new ShaderRequirement(sourcePath, shaderName, $"material '{m.Name}'"));
            var mat = new Material(shaderName);
            var baseColor = m.FindChannel("BaseColor");
            if (baseColor is { } ch)
            {
                if (shader.FindProperty("_Color") is not null) mat.SetColor("_Color", Quillmere.Engine.Color.FromVector4(ch.Color));
                var image = ch.Texture?.PrimaryImage;
                if (image is not null && shader.FindProperty("_MainTex") is not null)
                    mat.TextureAddresses["_MainTex"] = sink.Require(sourcePath, imageNames[image.LogicalIndex], AssetKind.Texture, $"material '{m.Name}'");
            }
            string name = stem + "_" + (string.IsNullOrWhiteSpace(m.Name) ? i.ToString() : Clean(m.Name));
            sink.Add(sourcePath, name, mat);
            materialNames[i] = name;
        }

        // Skins become skeletons with parents before children.
        var skinRemaps = new Dictionary<int, (string Name, int[] Remap, Matrix4x4[] BindPoses)>();
        var parents = ParentsOf(model);
        var skins = model.LogicalSkins;
        for (int s = 0; s < skins.Count; s++)
        {
            var skin = skins[s];
            int n = skin.JointsCount;
            var joints = new Node[n];
            var inverseBinds = new Matrix4x4[n];
            for (int j = 0; j < n; j++)
            {
                var (joint, inverseBind) = skin.GetJoint(j);
                joints[j] = joint;
                inverseBinds[j] = inverseBind;
            }
            var order = ParentsFirst(joints, parents);
            var jointIndex = new Dictionary<Node, int>();
            for (int j = 0; j < n; j++) jointIndex.TryAdd(joints[j], j);
            var remap = new int[n];
            for (int k = 0; k < n; k++) remap[order[k]] = k;
            var bones = new Bone[n];
            var binds = new Matrix4x4[n];
            for (int k = 0; k < n; k++)
            {
                var node = joints[order[k]];
                int parent = ParentJoint(node, parents, jointIndex);
                var local = node.LocalTransform;
                bones[k] = new Bone(node.Name ?? $"joint{order[k]}", parent < 0 ? -1 : remap[parent],
                    Mirror(local.Translation), Mirror(local.Rotation), local.Scale);
                binds[k] = Mirror(inverseBinds[order[k]]);
            }
            string name = Part(stem, skin.Name, s, skins.Count);
            sink.Add(sourcePath, name, new Skeleton { Bones = bones });
            skinRemaps[s] = (name, remap, binds);
        }

        // Meshes: the skin is the one of the first node that uses the mesh.
        var meshes = model.LogicalMeshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var node = model.LogicalNodes.FirstOrDefault(nd => nd.Mesh == meshes[i]);
            var skin = node?.Skin is { } sk ? skinRemaps[sk.LogicalIndex] : default((string, int[], Matrix4x4[])?);
            var mesh = ConvertMesh(meshes[i], sourcePath, skin);
            sink.Add(sourcePath, Part(stem, meshes[i].Name, i, meshes.Count), mesh);
        }

        // Animations.
        foreach (var anim in model.LogicalAnimations)
        {
            var clip = ConvertAnimation(anim);
            clip.Wrap = WrapOf(anim, sourcePath);
            string clipName = stem + "@" + (string.IsNullOrWhiteSpace(anim.Name) ? anim.LogicalIndex.ToString() : Clean(anim.Name));
            sink.Add(sourcePath, clipName, clip);
        }
    }

    /// <summary>
    /// glTF has no wrap mode; an animation's extras may give one: <c>"extras": { "wrap": "Once" }</c>
    /// (Default, Once, Loop, PingPong, ClampForever). Without it a clip loops.
    /// </summary>
    private static ClipWrap WrapOf(Animation anim, string sourcePath)
    {
        if (anim.Extras is not System.Text.Json.Nodes.JsonObject extras || extras["wrap"] is not { } node) return ClipWrap.Loop;
        string? text = node.GetValueKind() == System.Text.Json.JsonValueKind.String ? node.GetValue<string>() : null;
        if (text is not null && Enum.TryParse<ClipWrap>(text, ignoreCase: false, out var wrap) && Enum.IsDefined(wrap)) return wrap;
        throw new BuildException(sourcePath, $"animation '{anim.Name}': wrap '{node.ToJsonString()}' is not one of {string.Join(", ", Enum.GetNames<ClipWrap>())}");
    }

    /// <summary>Each node's parent, found once from the children lists (the library looks a parent up by searching every node).</summary>
    private static Dictionary<Node, Node> ParentsOf(ModelRoot model)
    {
        var parents = new Dictionary<Node, Node>();
        foreach (var node in model.LogicalNodes)
            foreach (var child in node.VisualChildren) parents[child] = node;
        return parents;
    }

    /// <summary>The joints reordered so that every joint comes after its parent joint.</summary>
    private static int[] ParentsFirst(Node[] joints, Dictionary<Node, Node> parents)
    {
        var indexOf = new Dictionary<Node, int>();
        for (int j = 0; j < joints.Length; j++) indexOf.TryAdd(joints[j], j);
        var result = new List<int>(joints.Length);
        var placed = new bool[joints.Length];
        var chain = new Stack<int>();
        for (int j = 0; j < joints.Length; j++)
        {
            // Climb to the first placed (or root) joint, then place the chain top-down.
            for (int k = j; k >= 0 && !placed[k]; k = ParentJoint(joints[k], parents, indexOf))
            {
                if (chain.Count > joints.Length) throw new InvalidDataException("joint hierarchy has a cycle");
                chain.Push(k);
            }
            while (chain.Count > 0)
            {
                int k = chain.Pop();
                if (placed[k]) continue;
                placed[k] = true;
                result.Add(k);
            }
        }
        return result.ToArray();
    }

    private static int ParentJoint(Node joint, Dictionary<Node, Node> parents, Dictionary<Node, int> indexOf) =>
        parents.TryGetValue(joint, out var p) && indexOf.TryGetValue(p, out int i) ? i : -1;

    private static Mesh ConvertMesh(GltfMesh source, string sourcePath, (string Name, int[] Remap, Matrix4x4[] BindPoses)? skin)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Vector4>();
        var boneIdx = new List<Int4>();
        var boneW = new List<Vector4>();
        var indices = new List<int>();
        var subMeshes = new List<SubMesh>();
        bool anyNormals = false, anyUvs = false, anyColors = false, anySkin = false;

        foreach (var prim in source.Primitives)
        {
            if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES && prim.DrawPrimitiveType != PrimitiveType.TRIANGLE_STRIP && prim.DrawPrimitiveType != PrimitiveType.TRIANGLE_FAN)
                throw new BuildException(sourcePath, $"mesh '{source.Name}' has a {prim.DrawPrimitiveType} primitive; only triangles are supported");
            var pos = prim.GetVertexAccessor("POSITION")?.AsVector3Array()
                ?? throw new BuildException(sourcePath, $"mesh '{source.Name}' has a primitive without positions");
            int baseVertex = positions.Count;
            int count = pos.Count;
            foreach (var p in pos) positions.Add(Mirror(p));

            var nrm = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
            anyNormals |= nrm is not null;
            for (int v = 0; v < count; v++) normals.Add(nrm is null ? Vector3.UnitY : Mirror(nrm[v]));
            var uv = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            anyUvs |= uv is not null;
            for (int v = 0; v < count; v++) uvs.Add(uv is null ? Vector2.Zero : uv[v]);
            var col = prim.GetVertexAccessor("COLOR_0")?.AsColorArray();
            anyColors |= col is not null;
            for (int v = 0; v < count; v++) colors.Add(col is null ? Vector4.One : col[v]);
            var joints = prim.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var weights = prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            anySkin |= joints is not null && weights is not null;
            for (int v = 0; v < count; v++)
            {
                if (joints is not null && weights is not null && skin is { } s)
                {
                    var j = joints[v];
                    boneIdx.Add(new Int4(Remap(s.Remap, j.X), Remap(s.Remap, j.Y), Remap(s.Remap, j.Z), Remap(s.Remap, j.W)));
                    var w = weights[v];
                    float sum = w.X + w.Y + w.Z + w.W;
                    boneW.Add(sum > 0 ? w / sum : new Vector4(1, 0, 0, 0));
                }
                else
                {
                    boneIdx.Add(default);
                    boneW.Add(new Vector4(1, 0, 0, 0));
                }
            }

            int start = indices.Count;
            foreach (var (a, b, c) in prim.GetTriangleIndices())
            {
                // Mirroring X flips handedness; swapping two corners keeps the faces' front side.
                indices.Add(baseVertex + a);
                indices.Add(baseVertex + c);
                indices.Add(baseVertex + b);
            }
            subMeshes.Add(new SubMesh(start, indices.Count - start));
        }

        var mesh = new Mesh
        {
            Positions = positions.ToArray(),
            Normals = anyNormals ? normals.ToArray() : [],
            Uvs = anyUvs ? uvs.ToArray() : [],
            Colors = anyColors ? colors.ToArray() : [],
            Indices = indices.ToArray(),
            SubMeshes = subMeshes.ToArray(),
        };
        if (anySkin && skin is { } sk)
        {
            mesh.BoneIndices = boneIdx.ToArray();
            mesh.BoneWeights = boneW.ToArray();
            mesh.BindPoses = sk.BindPoses;
            mesh.SkeletonName = sk.Name;
        }
        if (mesh.Validate() is { } problem) throw new BuildException(sourcePath, $"mesh '{source.Name}': {problem}");
        return mesh;
    }

    private static int Remap(int[] remap, float joint)
    {
        int j = (int)joint;
        if ((uint)j >= (uint)remap.Length) throw new InvalidDataException($"joint index {j} is outside the skin's {remap.Length} joints");
        return remap[j];
    }

    private static AnimationClip ConvertAnimation(Animation anim)
    {
        var curves = new Dictionary<string, BoneCurves>(StringComparer.Ordinal);
        bool step = true;
        float length = 0;
        foreach (var channel in anim.Channels)
        {
            var node = channel.TargetNode;
            if (node is null) continue;
            string bone = node.Name ?? $"node{node.LogicalIndex}";
            if (!curves.TryGetValue(bone, out var c)) curves[bone] = c = new BoneCurves(bone);
            switch (channel.TargetNodePath)
            {
                case PropertyPath.translation:
                {
                    var sampler = channel.GetTranslationSampler();
                    step &= sampler.InterpolationMode == AnimationInterpolationMode.STEP;
                    c.Translation = Keys(sampler).Select(k => new VectorKey(k.Key, Mirror(k.Value))).ToArray();
                    break;
                }
                case PropertyPath.rotation:
                {
                    var sampler = channel.GetRotationSampler();
                    step &= sampler.InterpolationMode == AnimationInterpolationMode.STEP;
                    c.Rotation = Keys(sampler).Select(k => new RotationKey(k.Key, Mirror(Quaternion.Normalize(k.Value)))).ToArray();
                    break;
                }
                case PropertyPath.scale:
                {
                    var sampler = channel.GetScaleSampler();
                    step &= sampler.InterpolationMode == AnimationInterpolationMode.STEP;
                    c.Scale = Keys(sampler).Select(k => new VectorKey(k.Key, k.Value)).ToArray();
                    break;
                }
                default:
                    continue;
            }
            length = Math.Max(length, Math.Max(c.Translation.LastOrDefault().Time, Math.Max(c.Rotation.LastOrDefault().Time, c.Scale.LastOrDefault().Time)));
        }
        return new AnimationClip
        {
            Length = length,
            Interpolation = step && curves.Count > 0 ? KeyInterpolation.Step : KeyInterpolation.Linear,
            Wrap = ClipWrap.Loop,
            Curves = curves.Values.ToArray(),
        };
    }

    private static IEnumerable<KeyValuePair<float, T>> Keys<T>(IAnimationSampler<T> sampler)
    {
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
            return sampler.GetCubicKeys().Select(k => new KeyValuePair<float, T>(k.Key, k.Value.Value));
        return sampler.GetLinearKeys().Select(k => new KeyValuePair<float, T>(k.Key, k.Value));
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>Conjugates a matrix by the X mirror (row-vector convention): S·M·S.</summary>
    private static Matrix4x4 Mirror(Matrix4x4 m)
    {
        var s = Matrix4x4.CreateScale(-1, 1, 1);
        return s * m * s;
    }
}
