/*
 * Converts one glTF model into engine assets and adds them to an ImportSink, turning failures into
 * a BuildException for the source. Import reads the document's JSON, loads the model through the
 * checked file access, then calls ImportModel. The order there matters: images, materials, skins,
 * meshes, animations, then the character template, because later steps look up names, bone orders
 * and skins that earlier ones stored. One node-name table serves skeletons, clips and template, so
 * bones and curves match by name. The Mirror overloads, the swapped triangle corners and the
 * template's own mirroring express one change of handedness and must change together.
 */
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
    /// <summary>Used for double-sided opaque materials when the content defines it.</summary>
    public const string DoubleSidedShader = "Mobile/Diffuse_DoubleSided";

    public static void Import(string fullPath, string sourcePath, string stem, ShaderTable shaders, ImportSink sink, SourceFiles files)
    {
        var document = GltfDocument.Read(fullPath, sourcePath, files);
        sink.Warnings.AddRange(document.Warnings);
        ModelRoot model;
        // A BuildException from the file callback passes through unchanged, so its own message
        // about the path or size survives; other failures while loading are wrapped with the
        // source they belong to.
        try
        {
            // Every file the model names is read through the same checks as the document did.
            string dir = Path.GetDirectoryName(Path.GetFullPath(fullPath))!;
            // The document's references were checked above in one pass; the library's own check of
            // them grows with the square of the node count.
            var context = ReadContext.Create(name => files.ReadAllBytes(files.Resolve(dir, name, sourcePath, $"'{name}'"), sourcePath))
                .WithSettingsFrom(new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });
            // Just the file name is passed because the callback resolves names against dir; the
            // main file is thus opened by the same route as its buffers and images.
            model = context.ReadSchema2(Path.GetFileName(fullPath));
        }
        catch (BuildException) { throw; }
        catch (Exception e)
        {
            throw new BuildException(sourcePath, $"not a valid glTF 2.0 file: {e.Message}", e);
        }
        // Kept apart from the loading step so that the message tells a file that cannot be loaded
        // from one that loaded but could not be converted.
        try
        {
            ImportModel(model, document, sourcePath, stem, shaders, sink);
        }
        catch (BuildException) { throw; }
        catch (Exception e)
        {
            throw new BuildException(sourcePath, $"cannot convert glTF content: {e.Message}", e);
        }
    }

    /// <summary>
    /// A lone item takes the stem alone, whatever its own name is. With several, a mesh named "Left
    /// Arm" in "hero" becomes "hero_left_arm", and an unnamed one at index 1 becomes "hero_1".
    /// </summary>
    private static string Part(string stem, string? name, int index, int count) =>
        count == 1 ? stem : stem + "_" + (string.IsNullOrWhiteSpace(name) ? index.ToString() : Clean(name));

    /// <summary>
    /// Replaces characters that have a meaning in asset names and addresses: ":" stands between
    /// bundle and asset, "@" between model and clip. Replacement is one for one, so "Run: Fast/2"
    /// becomes "run__fast_2". Lowercasing is invariant, so the names do not depend on the build
    /// machine's language.
    /// </summary>
    private static string Clean(string name) =>
        new string(name.Trim().ToLowerInvariant().Select(c => char.IsWhiteSpace(c) || c is ':' or '@' or '$' or '/' ? '_' : c).ToArray());

    private static void ImportModel(ModelRoot model, GltfDocument document, string sourcePath, string stem, ShaderTable shaders, ImportSink sink)
    {
        var names = NodeNames(model);
        var parents = ParentsOf(model);
        if (document.Extensions.Contains("KHR_materials_emissive_strength"))
            sink.Warnings.Add($"{sourcePath}: KHR_materials_emissive_strength is ignored: the shell's materials draw no emission");

        // Images become textures.
        var imageNames = new Dictionary<int, string>();
        var images = model.LogicalImages;
        for (int i = 0; i < images.Count; i++)
        {
            // Unlike meshes and skins, images and materials carry a suffix even when there is just
            // one: a lone unnamed image of "hero" is "hero_0".
            string name = stem + "_" + (string.IsNullOrWhiteSpace(images[i].Name) ? i.ToString() : Clean(images[i].Name));
            var content = images[i].Content;
            if (!content.IsValid) throw new BuildException(sourcePath, $"images[{i}]: no readable content");
            sink.Add(sourcePath, name, Pictures.Decode(content.Content.Span, sourcePath, $"images[{i}]"));
            imageNames[i] = name;
        }

        // Materials; a primitive without one takes glTF's default material (white, opaque, one-sided).
        var materials = model.LogicalMaterials;
        var materialNames = new Dictionary<int, string>();
        // Runs after the images, because ConvertMaterial looks up a texture's asset name in
        // imageNames by the image's index.
        for (int i = 0; i < materials.Count; i++)
        {
            string name = stem + "_" + (string.IsNullOrWhiteSpace(materials[i].Name) ? i.ToString() : Clean(materials[i].Name));
            sink.Add(sourcePath, name, ConvertMaterial(materials[i], $"materials[{i}]", imageNames, sourcePath, shaders, sink));
            materialNames[i] = name;
        }
        // The name is set whether or not it is needed, since the template callback below refers to
        // it. The material itself is added just when some primitive has none, so a fully assigned
        // model gains no extra asset or shader requirement.
        string defaultMaterial = stem + "_default";
        if (model.LogicalMeshes.Any(m => m.Primitives.Any(p => p.Material is null)))
            sink.Add(sourcePath, defaultMaterial, ConvertMaterial(null, "default material", imageNames, sourcePath, shaders, sink));

        // Skins become skeletons with parents before children.
        var skins = new List<SkinInfo>();
        // Skins are appended in the model's own order, because the meshes and the template index
        // this list by the skin's LogicalIndex.
        for (int s = 0; s < model.LogicalSkins.Count; s++)
        {
            var skin = model.LogicalSkins[s];
            int n = skin.JointsCount;
            var joints = new Node[n];
            var inverseBinds = new Matrix4x4[n];
            for (int j = 0; j < n; j++) (joints[j], inverseBinds[j]) = skin.GetJoint(j);
            var order = ParentsFirst(joints, parents);
            var jointIndex = new Dictionary<Node, int>();
            // TryAdd keeps the first index if a skin lists a node twice. ParentsFirst follows the
            // same rule, so both agree on which joint is the parent.
            for (int j = 0; j < n; j++) jointIndex.TryAdd(joints[j], j);
            // order maps a new bone index to the file's joint index; remap is the inverse and is
            // what vertex joint indices go through. For joints [hand, root, arm] with root above
            // arm above hand, order is [1, 2, 0] and remap is [2, 0, 1]: a vertex that names joint
            // 0 (hand) ends up on bone 2.
            var remap = new int[n];
            for (int k = 0; k < n; k++) remap[order[k]] = k;
            var bones = new Bone[n];
            var binds = new Matrix4x4[n];
            for (int k = 0; k < n; k++)
            {
                var node = joints[order[k]];
                int parent = ParentJoint(node, parents, jointIndex);
                // A root joint carries the transforms of the nodes above it (an "Armature" or a Z-up
                // node), so the skeleton stands as the scene does.
                var above = parent < 0 ? Above(node, parents) : Matrix4x4.Identity;
                // Row-vector order: the joint's own transform applies first, then what lies above
                // it. With nothing above, the parts are taken directly, which avoids a trip
                // through a matrix. The combined matrix can contain a shear even if no single node
                // does, and Split refuses it.
                var (t, r, sc) = above.IsIdentity ? LocalParts(node, sourcePath) : Split(Local(node) * above, $"nodes[{node.LogicalIndex}]", sourcePath);
                // The parent's new index is smaller than k because of the parents-first order.
                // Scale is not mirrored: negating X on both sides of a per-axis scale cancels out.
                bones[k] = new Bone(names[node.LogicalIndex], parent < 0 ? -1 : remap[parent], Mirror(t), Mirror(r), sc);
                // Bind poses are fetched through order as well, so binds[k] belongs to bones[k];
                // storing them in file order would deform the mesh with the wrong bones.
                binds[k] = Mirror(inverseBinds[order[k]]);
            }
            string name = Part(stem, skin.Name, s, model.LogicalSkins.Count);
            sink.Add(sourcePath, name, new Skeleton { Bones = bones });
            skins.Add(new SkinInfo(name, remap, binds, order.Select(o => joints[o]).ToArray()));
        }

        // Meshes: the skin is the one of the first node that uses the mesh.
        var meshes = model.LogicalMeshes;
        var meshNames = new string[meshes.Count];
        for (int i = 0; i < meshes.Count; i++)
        {
            // A node with a skin wins over an earlier node that uses the mesh without one. A mesh
            // that no node uses is still converted, unskinned.
            var node = model.LogicalNodes.FirstOrDefault(nd => nd.Mesh == meshes[i] && nd.Skin is not null) ?? model.LogicalNodes.FirstOrDefault(nd => nd.Mesh == meshes[i]);
            var skin = node?.Skin is { } sk ? skins[sk.LogicalIndex] : null;
            meshNames[i] = Part(stem, meshes[i].Name, i, meshes.Count);
            var mesh = InPart(sourcePath, $"meshes[{i}]", () => ConvertMesh(meshes[i], i, sourcePath, skin));
            sink.Add(sourcePath, meshNames[i], mesh);
        }

        // Animations.
        var clipNames = new List<string>();
        foreach (var anim in model.LogicalAnimations)
        {
            var clip = InPart(sourcePath, $"animations[{anim.LogicalIndex}]", () => ConvertAnimation(anim, names, sourcePath, sink));
            // Replaces the Loop that ConvertAnimation puts in the clip. It can run outside InPart
            // because its own error message already names the animation.
            clip.Wrap = WrapOf(anim, sourcePath);
            string clipName = stem + "@" + (string.IsNullOrWhiteSpace(anim.Name) ? anim.LogicalIndex.ToString() : Clean(anim.Name));
            sink.Add(sourcePath, clipName, clip);
            clipNames.Add(clipName);
        }

        // A character's bundle ("model/<name>") also gets a template made from the scene, unless
        // the bundle holds a hand-written one of the same name.
        if (sink.BundleName == "model/" + stem)
        {
            // Comes last because it refers to the finished mesh names, material names and skins.
            // The callback must pick the same names under which the materials were added above.
            var template = CharacterTemplate.Make(model, stem, sink.BundleName, names, parents, meshNames,
                p => p.Material is null ? defaultMaterial : materialNames[p.Material.LogicalIndex], skins, sourcePath);
            // A scene that cannot become a template does not fail the build: the meshes, skeletons
            // and clips are already in the sink, and a template can be written by hand.
            if (template.Problem is { } problem)
                sink.Warnings.Add($"{sourcePath}: no character template made: {problem}");
            else
                sink.AddReplaceable(sourcePath, stem, template.Template!);
        }
    }

    /// <summary>Runs one part's conversion; the library's own exceptions name the part they came from.</summary>
    private static T InPart<T>(string sourcePath, string part, Func<T> convert)
    {
        // Gives errors raised deep in a conversion their place: a bad joint index thrown by Remap
        // comes out as "meshes[0]: joint index …". A BuildException is left as it is, and
        // exception types outside the filter go on to Import, which wraps them without a part
        // name.
        try
        {
            return convert();
        }
        catch (Exception e) when (e is not BuildException and (ArgumentException or InvalidOperationException or InvalidDataException or IndexOutOfRangeException or NotSupportedException or FormatException))
        {
            throw new BuildException(sourcePath, $"{part}: {e.Message}", e);
        }
    }

    /// <summary>What the meshes and the template need of one skin: its skeleton's name and joint order.</summary>
    internal sealed record SkinInfo(string Name, int[] Remap, Matrix4x4[] BindPoses, Node[] JointsInBoneOrder);

    /// <summary>
    /// Carries over the base colour and its texture, and picks a shader from the alpha mode and
    /// sidedness. A null material goes through the same path: OPAQUE, white and untextured.
    /// </summary>
    private static Material ConvertMaterial(GltfMaterial? m, string where, Dictionary<int, string> imageNames, string sourcePath, ShaderTable shaders, ImportSink sink)
    {
        var alpha = m?.Alpha ?? AlphaMode.OPAQUE;
        // Masked materials blend: the shell's shaders have no cut-off.
        string shaderName = alpha == AlphaMode.OPAQUE ? OpaqueShader : TransparentShader;
        // Sidedness matters for opaque materials alone; a blended one keeps the transparent
        // shader. The double-sided shader is optional, so its absence costs a warning and
        // shaderName stays at the opaque one.
        if (m is { DoubleSided: true } && alpha == AlphaMode.OPAQUE)
        {
            if (shaders.TryGet(DoubleSidedShader, out _, out _)) shaderName = DoubleSidedShader;
            else sink.Warnings.Add($"{sourcePath}: {where} ('{m.Name}') is double-sided, but the content has no shader '{DoubleSidedShader}'; it draws one-sided");
        }
        // Here a missing shader stops the build, since there is no further fallback and the
        // property checks below need the shader's definition.
        if (!shaders.TryGet(shaderName, out _, out var shader))
            throw new BuildException(sourcePath, $"{where} ('{m?.Name}') needs shader '{shaderName}', which the content does not define");
        sink.ShaderRequirements.Add(new ShaderRequirement(sourcePath, shaderName, where));
        var mat = new Material(shaderName);
        var color = Vector4.One;
        if (m?.FindChannel("BaseColor") is { } ch)
        {
            color = ch.Color;
            // The texture is set just when the shader declares _MainTex, so the material never
            // names a property its shader lacks. Require takes the name the image was added under
            // and returns the address to store.
            var image = ch.Texture?.PrimaryImage;
            if (image is not null && shader.FindProperty("_MainTex") is not null)
                mat.TextureAddresses["_MainTex"] = sink.Require(sourcePath, imageNames[image.LogicalIndex], AssetKind.Texture, where);
        }
        if (shader.FindProperty("_Color") is not null) mat.SetColor("_Color", Quillmere.Engine.Color.FromVector4(color));
        return mat;
    }

    /// <summary>
    /// One name per node, used alike for bone objects, skeleton bones and clip curves: the node's
    /// name when it has one ("/" replaced, since it separates object paths), else "node{index}";
    /// a name already taken gets "_2", "_3", ….
    /// </summary>
    internal static string[] NodeNames(ModelRoot model)
    {
        var nodes = model.LogicalNodes;
        var names = new string[nodes.Count];
        var used = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < nodes.Count; i++)
        {
            string name = string.IsNullOrWhiteSpace(nodes[i].Name) ? $"node{i}" : nodes[i].Name.Trim().Replace('/', '_');
            string unique = name;
            // Names are handed out in node order, so the result depends on it: "Arm", "Arm",
            // "Arm_2" become "Arm", "Arm_2", "Arm_2_2". Letter case is kept, unlike in asset
            // names, and names differing in case alone count as different.
            for (int k = 2; !used.Add(unique); k++) unique = $"{name}_{k}";
            names[i] = unique;
        }
        return names;
    }

    /// <summary>A node's own transform, from its matrix or its translation, rotation and scale.</summary>
    internal static Matrix4x4 Local(Node node) => node.LocalMatrix;

    /// <summary>A node's own translation, rotation and scale: as written, or split from its matrix.</summary>
    internal static (Vector3 Translation, Quaternion Rotation, Vector3 Scale) LocalParts(Node node, string sourcePath)
    {
        // Written parts are kept because a matrix does not preserve them: a scale of (-1, -1, 1)
        // would come back as (1, 1, 1) with a half turn about Z. The rotation is normalized in
        // both branches, so callers get a unit quaternion.
        var t = node.LocalTransform;
        return t.IsSRT ? (t.Translation, Quaternion.Normalize(t.Rotation), t.Scale) : Split(t.Matrix, $"nodes[{node.LogicalIndex}]", sourcePath);
    }

    /// <summary>The transform of everything above a node (identity for a root).</summary>
    internal static Matrix4x4 Above(Node node, Dictionary<Node, Node> parents)
    {
        var m = Matrix4x4.Identity;
        // Multiplies from the nearest parent outward, which is the row-vector order: for a node
        // under A under B the result is Local(A) * Local(B). A node without an entry in parents
        // yields null and ends the climb.
        for (var p = parents.GetValueOrDefault(node); p is not null; p = parents.GetValueOrDefault(p)) m *= Local(p);
        return m;
    }

    /// <summary>Splits a transform into translation, rotation and scale; a shear cannot be split and is refused.</summary>
    internal static (Vector3 Translation, Quaternion Rotation, Vector3 Scale) Split(Matrix4x4 m, string where, string sourcePath)
    {
        // The test on rotation.W also refuses a rotation that came out NaN or infinite, which
        // Normalize would otherwise carry into bones and templates.
        if (!Matrix4x4.Decompose(m, out var scale, out var rotation, out var translation) || !float.IsFinite(rotation.W))
            throw new BuildException(sourcePath, $"{where}: its transform has a shear or a zero scale, which the engine's transforms cannot hold");
        return (translation, Quaternion.Normalize(rotation), scale);
    }

    /// <summary>
    /// glTF has no wrap mode; an animation's extras may give one: <c>"extras": { "wrap": "Once" }</c>
    /// (Default, Once, Loop, PingPong, ClampForever). Without it a clip loops.
    /// </summary>
    private static ClipWrap WrapOf(Animation anim, string sourcePath)
    {
        // Missing extras, extras that are not an object, a missing "wrap" and a JSON null all give
        // Loop; any other value must be a valid name.
        if (anim.Extras is not System.Text.Json.Nodes.JsonObject extras || extras["wrap"] is not { } node) return ClipWrap.Loop;
        // A number or object leaves text null, so it reaches the exception below, with the
        // offending JSON in the message, instead of failing inside GetValue.
        string? text = node.GetValueKind() == System.Text.Json.JsonValueKind.String ? node.GetValue<string>() : null;
        // Enum.TryParse also accepts digits, so IsDefined is needed to refuse a number that
        // belongs to no member. Matching is case-sensitive: "loop" is refused.
        if (text is not null && Enum.TryParse<ClipWrap>(text, ignoreCase: false, out var wrap) && Enum.IsDefined(wrap)) return wrap;
        throw new BuildException(sourcePath, $"animation '{anim.Name}': wrap '{node.ToJsonString()}' is not one of {string.Join(", ", Enum.GetNames<ClipWrap>())}");
    }

    /// <summary>Each node's parent, found once from the children lists (the library looks a parent up by searching every node).</summary>
    private static Dictionary<Node, Node> ParentsOf(ModelRoot model)
    {
        // A root gets no entry. Above and ParentJoint take the missing entry as the top of the
        // tree, and CharacterTemplate uses it to find roots when the model has no default scene.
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
        // Joints are visited in file order, so a skin that already lists parents first comes out
        // unchanged. Each climb stops at a joint that is already placed, so no joint is placed
        // twice.
        for (int j = 0; j < joints.Length; j++)
        {
            // Climb to the first placed (or root) joint, then place the chain top-down.
            for (int k = j; k >= 0 && !placed[k]; k = ParentJoint(joints[k], parents, indexOf))
            {
                // A chain without a repeat holds at most joints.Length entries, so a longer one
                // proves a cycle. With two joints that are each other's parent, three pushes go
                // through and the fourth attempt throws; without this test the climb would not
                // end.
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

    /// <summary>
    /// Looks at the direct parent node alone. A joint whose parent is not in the skin gets -1 and
    /// counts as a root, and then takes on the transforms of the nodes above it.
    /// </summary>
    private static int ParentJoint(Node joint, Dictionary<Node, Node> parents, Dictionary<Node, int> indexOf) =>
        parents.TryGetValue(joint, out var p) && indexOf.TryGetValue(p, out int i) ? i : -1;

    /// <summary>
    /// Merges the primitives into one set of vertex lists. Each list gets an entry for every
    /// vertex, with a filler where a primitive lacks the attribute, so the same index means the
    /// same vertex in all of them. An attribute that no primitive has is stored as an empty array
    /// instead of fillers.
    /// </summary>
    private static Mesh ConvertMesh(GltfMesh source, int meshIndex, string sourcePath, SkinInfo? skin)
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
        // glTF gives every primitive of a mesh the same number of targets.
        int targetCount = source.Primitives.Count == 0 ? 0 : source.Primitives.Max(p => p.MorphTargetsCount);
        if (targetCount > Mesh.MaxMorphTargets)
            throw new BuildException(sourcePath, $"meshes[{meshIndex}] ('{source.Name}'): {targetCount} morph targets, more than the {Mesh.MaxMorphTargets} a mesh may have; merge or remove targets before export");
        // One list per target, filled across all primitives, so entry v holds the offset for
        // merged vertex v.
        var targetPositions = Enumerable.Range(0, targetCount).Select(_ => new List<Vector3>()).ToArray();
        var targetNormals = Enumerable.Range(0, targetCount).Select(_ => new List<Vector3>()).ToArray();

        foreach (var prim in source.Primitives)
        {
            // Strips and fans are accepted because GetTriangleIndices below turns them into
            // separate triangles; points and lines have no triangles to give.
            if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES && prim.DrawPrimitiveType != PrimitiveType.TRIANGLE_STRIP && prim.DrawPrimitiveType != PrimitiveType.TRIANGLE_FAN)
                throw new BuildException(sourcePath, $"meshes[{meshIndex}].primitives[{prim.LogicalIndex}]: a {prim.DrawPrimitiveType} primitive; only triangles are supported");
            var pos = prim.GetVertexAccessor("POSITION")?.AsVector3Array()
                ?? throw new BuildException(sourcePath, $"meshes[{meshIndex}].primitives[{prim.LogicalIndex}]: no POSITION attribute");
            // A primitive's indices count from its own first vertex and must be shifted. Triangle
            // (0, 1, 2) of a primitive that starts at vertex 24 is stored as 24, 26, 25, with the
            // last two corners swapped.
            int baseVertex = positions.Count;
            int count = pos.Count;
            foreach (var p in pos) positions.Add(Mirror(p));

            var nrm = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
            anyNormals |= nrm is not null;
            // Normals can be mirrored just as positions are, because the X mirror is its own
            // inverse transpose. The up vector is a filler, kept if another primitive of the mesh
            // has normals.
            for (int v = 0; v < count; v++) normals.Add(nrm is null ? Vector3.UnitY : Mirror(nrm[v]));
            var uv = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            anyUvs |= uv is not null;
            var uvTransform = UvTransform(prim);
            for (int v = 0; v < count; v++) uvs.Add(uv is null ? Vector2.Zero : Vector2.Transform(uv[v], uvTransform));
            var col = prim.GetVertexAccessor("COLOR_0")?.AsColorArray();
            anyColors |= col is not null;
            for (int v = 0; v < count; v++) colors.Add(col is null ? Vector4.One : col[v]);
            var joints = prim.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var weights = prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            anySkin |= joints is not null && weights is not null;
            for (int v = 0; v < count; v++)
            {
                if (joints is not null && weights is not null && skin is not null)
                {
                    var j = joints[v];
                    // The file's joint indices refer to the skin's joint list, while bones and
                    // bind poses are in parents-first order, so all four go through Remap, even
                    // those with zero weight.
                    boneIdx.Add(new Int4(Remap(skin.Remap, j.X), Remap(skin.Remap, j.Y), Remap(skin.Remap, j.Z), Remap(skin.Remap, j.W)));
                    var w = weights[v];
                    float sum = w.X + w.Y + w.Z + w.W;
                    // Makes the weights add up to 1: (0.5, 0.25, 0, 0) becomes about (0.667,
                    // 0.333, 0, 0). If they add up to zero, the vertex follows its first listed
                    // joint fully, which avoids a division by zero.
                    boneW.Add(sum > 0 ? w / sum : new Vector4(1, 0, 0, 0));
                }
                else
                {
                    // Unskinned vertices of a mesh that has skinned primitives too follow bone 0
                    // with full weight. If the mesh turns out unskinned, these entries are
                    // dropped.
                    boneIdx.Add(default);
                    boneW.Add(new Vector4(1, 0, 0, 0));
                }
            }

            for (int t = 0; t < targetCount; t++)
            {
                var accessors = t < prim.MorphTargetsCount ? prim.GetMorphTargetAccessors(t) : null;
                var dp = accessors is not null && accessors.TryGetValue("POSITION", out var pa) ? pa.AsVector3Array() : null;
                var dn = accessors is not null && accessors.TryGetValue("NORMAL", out var na) ? na.AsVector3Array() : null;
                // Checked by hand so that a list of offsets longer than the vertices is refused
                // too; the loop below would silently cut it short.
                if ((dp is not null && dp.Count != count) || (dn is not null && dn.Count != count))
                    throw new BuildException(sourcePath, $"meshes[{meshIndex}].primitives[{prim.LogicalIndex}].targets[{t}]: its offsets do not match the {count} vertices");
                for (int v = 0; v < count; v++)
                {
                    // Offsets mirror like positions because the mirror is linear. Zero leaves the
                    // vertex where it is, which is right for a primitive without this target.
                    targetPositions[t].Add(dp is null ? Vector3.Zero : Mirror(dp[v]));
                    targetNormals[t].Add(dn is null ? Vector3.Zero : Mirror(dn[v]));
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
            // Start and length count indices, not triangles: primitives of 12 and 2 triangles give
            // (0, 36) and (36, 6).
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
        if (targetCount > 0)
        {
            // Normal offsets are kept just when the mesh has real normals; otherwise they would be
            // added to an empty normal array's missing entries.
            bool targetNormalsGiven = anyNormals && source.Primitives.Any(p => Enumerable.Range(0, p.MorphTargetsCount).Any(t => p.GetMorphTargetAccessors(t).ContainsKey("NORMAL")));
            mesh.MorphTargets = Enumerable.Range(0, targetCount).Select(t => new MorphTarget(TargetName(source, t),
                targetPositions[t].ToArray(), targetNormalsGiven ? targetNormals[t].ToArray() : [])).ToArray();
            var weights = source.MorphWeights;
            // Default weights are kept if there is exactly one per target; any other count gives
            // an empty array.
            mesh.DefaultMorphWeights = weights is { Count: > 0 } && weights.Count == targetCount ? weights.ToArray() : [];
        }
        // Needs both the joint and weight attributes on some primitive and a node that supplies a
        // skin. With one of them missing, the mesh stays without bone data.
        if (anySkin && skin is { } sk)
        {
            mesh.BoneIndices = boneIdx.ToArray();
            mesh.BoneWeights = boneW.ToArray();
            // This is the skin's own array, handed to every mesh that uses the skin, so do not
            // change it in place.
            mesh.BindPoses = sk.BindPoses;
            mesh.SkeletonName = sk.Name;
        }
        if (mesh.Validate() is { } problem) throw new BuildException(sourcePath, $"meshes[{meshIndex}] ('{source.Name}'): {problem}");
        return mesh;
    }

    /// <summary>A target's name from the mesh's extras ("targetNames", as exporters write them), else "target{index}".</summary>
    private static string TargetName(GltfMesh mesh, int index) =>
        mesh.Extras is System.Text.Json.Nodes.JsonObject extras && extras["targetNames"] is System.Text.Json.Nodes.JsonArray names
            && index < names.Count && names[index] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out var name) ? name : $"target{index}";

    /// <summary>The base colour texture's KHR_texture_transform, baked into the first UV set (identity without one).</summary>
    private static Matrix3x2 UvTransform(MeshPrimitive prim)
    {
        // No material, no base colour channel and no transform all end here. An offset of (0.5, 0)
        // with a scale of (2, 2) takes the UV (0.25, 0.25) to (1, 0.5).
        if (prim.Material?.FindChannel("BaseColor")?.TextureTransform is not { } t) return Matrix3x2.Identity;
        // uv' = translate(offset) · rotate(-rotation) · scale(scale) · uv, in the row-vector order of Matrix3x2.
        return Matrix3x2.CreateScale(t.Scale) * Matrix3x2.CreateRotation(-t.Rotation) * Matrix3x2.CreateTranslation(t.Offset);
    }

    private static int Remap(int[] remap, float joint)
    {
        int j = (int)joint;
        // The unsigned comparison covers negative and too large indices in one test, since a
        // negative number becomes a huge unsigned one.
        if ((uint)j >= (uint)remap.Length) throw new InvalidDataException($"joint index {j} is outside the skin's {remap.Length} joints");
        return remap[j];
    }

    private static AnimationClip ConvertAnimation(Animation anim, string[] names, string sourcePath, ImportSink sink)
    {
        var morphCurves = new List<MorphCurve>();
        var curves = new Dictionary<string, BoneCurves>(StringComparer.Ordinal);
        // A clip has a single interpolation mode, so this stays true only while every converted
        // channel uses STEP; one LINEAR channel makes the whole clip Linear.
        bool step = true;
        float length = 0;
        foreach (var channel in anim.Channels)
        {
            var node = channel.TargetNode;
            if (node is null) continue;
            string bone = names[node.LogicalIndex];
            // Channels for the same node share one entry. It is created before the path is looked
            // at, so a node with a weights channel alone leaves an empty entry, which the final
            // filter on Curves drops.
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
                case PropertyPath.weights:
                {
                    var sampler = channel.GetMorphSampler();
                    step &= sampler.InterpolationMode == AnimationInterpolationMode.STEP;
                    var keys = Keys(sampler).ToArray();
                    // A node without a mesh gives 0 targets and is refused, as is a key with a
                    // different number of weights; the flat array below relies on every key having
                    // the same count.
                    int targets = node.Mesh?.Primitives.Max(p => p.MorphTargetsCount) ?? 0;
                    if (targets == 0 || keys.Any(k => k.Value.Length != targets))
                        throw new BuildException(sourcePath, $"animations[{anim.LogicalIndex}]: its weights channel for nodes[{node.LogicalIndex}] does not match the node's {targets} morph targets");
                    // Weights are laid out key by key: the weight of target t at key i is at i *
                    // targets + t, so with 2 targets the values of key 3 start at index 6.
                    morphCurves.Add(new MorphCurve(bone, targets)
                    {
                        Times = keys.Select(k => k.Key).ToArray(),
                        Weights = keys.SelectMany(k => k.Value).ToArray(),
                    });
                    // The morph keys are not in c, so the clip's length is extended here and the
                    // shared step after the switch is skipped.
                    length = Math.Max(length, keys.Length > 0 ? keys[^1].Key : 0f);
                    continue;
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
            // Takes the last key's time as the latest, so it relies on keys in ascending order. A
            // curve without keys counts as 0.
            length = Math.Max(length, Math.Max(c.Translation.LastOrDefault().Time, Math.Max(c.Rotation.LastOrDefault().Time, c.Scale.LastOrDefault().Time)));
        }
        // step starts out true, so the test on curves.Count keeps a clip without any targeted
        // channel from being marked Step.
        return new AnimationClip
        {
            Length = length,
            Interpolation = step && curves.Count > 0 ? KeyInterpolation.Step : KeyInterpolation.Linear,
            Wrap = ClipWrap.Loop,
            Curves = curves.Values.Where(c => c.Translation.Length + c.Rotation.Length + c.Scale.Length > 0).ToArray(),
            MorphCurves = morphCurves.ToArray(),
        };
    }

    private static IEnumerable<KeyValuePair<float, T>> Keys<T>(IAnimationSampler<T> sampler)
    {
        // Cubic keys hold two tangents around the value; just the value is kept, so such a curve
        // is played as straight lines between its keys.
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
            return sampler.GetCubicKeys().Select(k => new KeyValuePair<float, T>(k.Key, k.Value.Value));
        // Serves LINEAR and STEP alike; the difference between them is carried by the clip's
        // Interpolation.
        return sampler.GetLinearKeys().Select(k => new KeyValuePair<float, T>(k.Key, k.Value));
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Mirroring X keeps a turn about X and reverses turns about Y and Z: a quarter turn about Y,
    /// (0, 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707). CharacterTemplate writes out the same
    /// formula, so change both together.
    /// </summary>
    private static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>Conjugates a matrix by the X mirror (row-vector convention): S·M·S.</summary>
    private static Matrix4x4 Mirror(Matrix4x4 m)
    {
        // The mirror is its own inverse, so the product of two mirrored matrices equals their
        // mirrored product. That keeps mirrored bind poses in agreement with bone transforms that
        // were mirrored part by part.
        var s = Matrix4x4.CreateScale(-1, 1, 1);
        return s * m * s;
    }
}
