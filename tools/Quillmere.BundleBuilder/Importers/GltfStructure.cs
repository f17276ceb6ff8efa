/*
 * Walks the parsed JSON of a glTF file and stops at the first broken reference by throwing a
 * BuildException that names the place in the document. Check drives the run: it records the length
 * of each top-level list, then checks buffer views, accessors and nodes, and then the lists that
 * point at them. Items and Indices feed the loops, while Index does the range test against the
 * recorded lengths. The lengths must therefore be recorded first, and buffer views must pass
 * before accessors are measured against them. Nothing is returned or changed in the document; a
 * run that ends without an exception is the success result.
 */
using System.Text.Json;

namespace Quillmere.BundleBuilder.Importers;

/// <summary>
/// Checks the references of a glTF document in one pass over it: every index names an existing
/// item, nodes form trees (one parent each, no circles), and accessors and buffer views lie inside
/// their buffers. The model library's own validation does the same in time that grows with the
/// square of the node count; this keeps a 20,000-node file to a fraction of a second and names
/// the part at fault ("nodes[12].children[0]: ...").
/// </summary>
internal sealed class GltfStructure(JsonElement root, string sourcePath)
{
    /// <summary>
    /// Length of each top-level list by its JSON name. A list that is absent or not an array is
    /// stored as 0, so an index into it fails with a normal message. Index looks names up directly,
    /// so a list has to be in Check's array before it can be passed there.
    /// </summary>
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);

    /// <summary>
    /// Expects root to be a JSON object, since TryGetProperty throws on other kinds.
    /// </summary>
    public void Check()
    {
        foreach (var list in new[] { "nodes", "meshes", "skins", "accessors", "bufferViews", "buffers", "images", "textures", "materials", "samplers", "cameras", "animations", "scenes" })
            _counts[list] = root.TryGetProperty(list, out var v) && v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : 0;

        // CheckAccessors reads byteLength from the views without validating it again, so this call
        // has to come before it.
        CheckBufferViews();
        CheckAccessors();
        CheckNodes();
        foreach (var (scene, i) in Items("scenes"))
            foreach (var (n, k) in Indices(scene, "nodes", $"scenes[{i}]"))
                Index(n, "nodes", $"scenes[{i}].nodes[{k}]");
        if (root.TryGetProperty("scene", out var defaultScene)) Index(defaultScene, "scenes", "scene");
        foreach (var (mesh, i) in Items("meshes"))
        {
            if (!mesh.TryGetProperty("primitives", out var prims) || prims.ValueKind != JsonValueKind.Array || prims.GetArrayLength() == 0)
                throw Fail($"meshes[{i}]", "a mesh needs at least one primitive");
            int p = 0;
            foreach (var prim in prims.EnumerateArray())
            {
                // The p++ sits inside the string, so the path names the current primitive and the
                // counter is ready for the next one.
                string where = $"meshes[{i}].primitives[{p++}]";
                if (prim.TryGetProperty("attributes", out var attrs) && attrs.ValueKind == JsonValueKind.Object)
                    foreach (var a in attrs.EnumerateObject()) Index(a.Value, "accessors", $"{where}.attributes.{a.Name}");
                if (prim.TryGetProperty("indices", out var ix)) Index(ix, "accessors", where + ".indices");
                if (prim.TryGetProperty("material", out var mat)) Index(mat, "materials", where + ".material");
                if (prim.TryGetProperty("targets", out var targets) && targets.ValueKind == JsonValueKind.Array)
                {
                    int t = 0;
                    foreach (var target in targets.EnumerateArray())
                    {
                        if (target.ValueKind == JsonValueKind.Object)
                            foreach (var a in target.EnumerateObject()) Index(a.Value, "accessors", $"{where}.targets[{t}].{a.Name}");
                        // Advanced once per target and not per attribute, because the attributes
                        // of one target share its number in the path.
                        t++;
                    }
                }
            }
        }
        foreach (var (skin, i) in Items("skins"))
        {
            foreach (var (j, k) in Indices(skin, "joints", $"skins[{i}]")) Index(j, "nodes", $"skins[{i}].joints[{k}]");
            if (skin.TryGetProperty("inverseBindMatrices", out var ibm)) Index(ibm, "accessors", $"skins[{i}].inverseBindMatrices");
            if (skin.TryGetProperty("skeleton", out var sk)) Index(sk, "nodes", $"skins[{i}].skeleton");
        }
        foreach (var (anim, i) in Items("animations"))
        {
            // The count also guards sl: above 0 it is certain to be an array, so the loop below
            // can enumerate it.
            int samplers = anim.TryGetProperty("samplers", out var sl) && sl.ValueKind == JsonValueKind.Array ? sl.GetArrayLength() : 0;
            int k = 0;
            if (samplers > 0)
                foreach (var sampler in sl.EnumerateArray())
                {
                    if (sampler.TryGetProperty("input", out var input)) Index(input, "accessors", $"animations[{i}].samplers[{k}].input");
                    if (sampler.TryGetProperty("output", out var output)) Index(output, "accessors", $"animations[{i}].samplers[{k}].output");
                    k++;
                }
            // k numbered the samplers above and now starts again for the channels.
            k = 0;
            if (anim.TryGetProperty("channels", out var cl) && cl.ValueKind == JsonValueKind.Array)
                foreach (var channel in cl.EnumerateArray())
                {
                    string where = $"animations[{i}].channels[{k++}]";
                    // A channel's sampler points into its own animation's list, not the top-level
                    // "samplers" that textures use, so Index and _counts would test against the
                    // wrong length.
                    if (channel.TryGetProperty("sampler", out var s) && (!s.TryGetInt32(out int si) || si < 0 || si >= samplers))
                        throw Fail(where + ".sampler", $"names sampler {s}, but the animation has {samplers}");
                    if (channel.TryGetProperty("target", out var target) && target.TryGetProperty("node", out var node)) Index(node, "nodes", where + ".target.node");
                }
        }
        foreach (var (texture, i) in Items("textures"))
        {
            if (texture.TryGetProperty("source", out var src)) Index(src, "images", $"textures[{i}].source");
            if (texture.TryGetProperty("sampler", out var smp)) Index(smp, "samplers", $"textures[{i}].sampler");
        }
        foreach (var (image, i) in Items("images"))
            if (image.TryGetProperty("bufferView", out var bv)) Index(bv, "bufferViews", $"images[{i}].bufferView");
        foreach (var (material, i) in Items("materials")) CheckTextureReferences(material, $"materials[{i}]", 0);
    }

    private void CheckBufferViews()
    {
        foreach (var (view, i) in Items("bufferViews"))
        {
            string where = $"bufferViews[{i}]";
            // The buffer is required, so Get turns a missing field into a failure. The offset on
            // the next line is optional and defaults to 0.
            int buffer = Index(Get(view, "buffer", where), "buffers", where + ".buffer");
            long offset = Long(view, "byteOffset", where, 0);
            // Long rejects negative values that are present but returns the fallback unchecked, so
            // -1 makes a missing length fail the test below.
            long length = Long(view, "byteLength", where, -1);
            if (length < 1) throw Fail(where + ".byteLength", "must be at least 1");
            long bufferLength = Long(Item("buffers", buffer), "byteLength", $"buffers[{buffer}]", 0);
            // The end is exclusive: offset 100 with length 50 ends at 150, which fits a buffer of
            // 150 bytes and fails for one of 149.
            if (offset + length > bufferLength)
                throw Fail(where, $"bytes {offset}..{offset + length} run past the end of buffers[{buffer}] ({bufferLength} bytes)");
        }
    }

    private void CheckAccessors()
    {
        foreach (var (accessor, i) in Items("accessors"))
        {
            string where = $"accessors[{i}]";
            long count = Long(accessor, "count", where, -1);
            if (count < 1) throw Fail(where + ".count", "must be at least 1");
            // A missing componentType arrives as 0 and ends in the last arm, like an unknown code.
            int componentSize = Long(accessor, "componentType", where, 0) switch
            {
                5120 or 5121 => 1,
                5122 or 5123 => 2,
                5125 or 5126 => 4,
                var other => throw Fail(where + ".componentType", $"{other} is not a glTF component type"),
            };
            int components = (accessor.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null) switch
            {
                "SCALAR" => 1,
                "VEC2" => 2,
                "VEC3" => 3,
                "VEC4" or "MAT2" => 4,
                "MAT3" => 9,
                "MAT4" => 16,
                _ => throw Fail(where + ".type", "must be SCALAR, VEC2, VEC3, VEC4, MAT2, MAT3 or MAT4"),
            };
            // Without a buffer view there are no bytes to measure, so only count and types are
            // checked.
            if (!accessor.TryGetProperty("bufferView", out var viewIndex)) continue;
            int v = Index(viewIndex, "bufferViews", where + ".bufferView");
            var view = Item("bufferViews", v);
            long viewLength = Long(view, "byteLength", $"bufferViews[{v}]", 0);
            long element = (long)componentSize * components;
            long stride = Long(view, "byteStride", $"bufferViews[{v}]", 0);
            // A missing or zero stride means the elements are tightly packed.
            if (stride == 0) stride = element;
            long offset = Long(accessor, "byteOffset", where, 0);
            // The last element needs only its own size, not a full stride. Ten VEC3 elements of
            // 4-byte components (12 bytes) with stride 16 from byte 4 end at 4 + 9 * 16 + 12 =
            // 160, so a view of 160 bytes is enough.
            if (offset + (count - 1) * stride + element > viewLength)
                throw Fail(where, $"{count} elements of {element} bytes (stride {stride}) from byte {offset} run past the end of bufferViews[{v}] ({viewLength} bytes)");
        }
    }

    /// <summary>Each node has at most one parent and no node is its own ancestor.</summary>
    private void CheckNodes()
    {
        int n = _counts["nodes"];
        // Holds the parent's index for each node, with -1 for none. Index 0 is a valid parent, so
        // the default zeros cannot serve as the marker.
        var parent = new int[n];
        Array.Fill(parent, -1);
        foreach (var (node, i) in Items("nodes"))
        {
            foreach (var (c, k) in Indices(node, "children", $"nodes[{i}]"))
            {
                int child = Index(c, "nodes", $"nodes[{i}].children[{k}]");
                if (child == i) throw Fail($"nodes[{i}].children[{k}]", "a node cannot be its own child");
                // Also catches a child listed twice under the same node, as the first entry has
                // already set its parent.
                if (parent[child] >= 0) throw Fail($"nodes[{i}].children[{k}]", $"nodes[{child}] already has the parent nodes[{parent[child]}]; a node has one parent");
                parent[child] = i;
            }
            if (node.TryGetProperty("mesh", out var mesh)) Index(mesh, "meshes", $"nodes[{i}].mesh");
            if (node.TryGetProperty("skin", out var skin)) Index(skin, "skins", $"nodes[{i}].skin");
            if (node.TryGetProperty("camera", out var camera)) Index(camera, "cameras", $"nodes[{i}].camera");
        }
        // Walking down from the roots reaches every node exactly when there is no circle.
        var children = new List<int>[n];
        // Turns the parent array into child lists; nodes without children keep a null entry, which
        // the walk skips.
        for (int i = 0; i < n; i++)
            if (parent[i] >= 0) (children[parent[i]] ??= []).Add(i);
        var reached = new bool[n];
        var pending = new Stack<int>();
        for (int i = 0; i < n; i++)
            if (parent[i] < 0) pending.Push(i);
        // Needs no test for nodes already seen: each has at most one parent, so it is pushed at
        // most once. With 0 -> 1 -> 0 both nodes have a parent, neither is a starting point, and
        // both stay unreached. The explicit stack keeps deep trees off the call stack.
        while (pending.Count > 0)
        {
            int i = pending.Pop();
            reached[i] = true;
            if (children[i] is { } list) foreach (int c in list) pending.Push(c);
        }
        int lost = Array.IndexOf(reached, false);
        if (lost >= 0) throw Fail($"nodes[{lost}]", "is its own ancestor (the nodes' children form a circle)");
    }

    /// <summary>
    /// Finds texture references by property name, so nested objects need no list of their own. For
    /// materials[2] it steps into pbrMetallicRoughness and checks baseColorTexture.index under that
    /// full path. Arrays are not entered, and objects more than 8 levels below the material are
    /// ignored.
    /// </summary>
    private void CheckTextureReferences(JsonElement element, string where, int depth)
    {
        if (depth > 8 || element.ValueKind != JsonValueKind.Object) return;
        foreach (var p in element.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object) continue;
            if (p.Name.EndsWith("Texture", StringComparison.Ordinal) && p.Value.TryGetProperty("index", out var index))
                Index(index, "textures", $"{where}.{p.Name}.index");
            else
                CheckTextureReferences(p.Value, $"{where}.{p.Name}", depth + 1);
        }
    }

    /// <summary>
    /// Returns the index once it is known to lie in 0..count-1. The kind is tested first because
    /// TryGetInt32 throws on anything but a number; for fractions such as 1.5 and values too large
    /// for an int it returns false.
    /// </summary>
    private int Index(JsonElement value, string list, string where)
    {
        int count = _counts[list];
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int i) || i < 0 || i >= count)
            throw Fail(where, $"names {list}[{value}], but the file has {count} {list}");
        return i;
    }

    /// <summary>
    /// Yields the raw values with their positions; callers pass them to Index for the range test. A
    /// missing field gives an empty sequence. As an iterator it runs, and can fail, only while
    /// being enumerated.
    /// </summary>
    private IEnumerable<(JsonElement Value, int Index)> Indices(JsonElement item, string field, string where)
    {
        if (!item.TryGetProperty(field, out var list)) yield break;
        if (list.ValueKind != JsonValueKind.Array) throw Fail($"{where}.{field}", "must be a list of indices");
        int k = 0;
        foreach (var v in list.EnumerateArray()) yield return (v, k++);
    }

    /// <summary>
    /// Treats a missing or non-array list as empty, the same rule Check uses for _counts. Callers
    /// can use TryGetProperty on what they receive, because it throws on non-objects and those are
    /// rejected here.
    /// </summary>
    private IEnumerable<(JsonElement Item, int Index)> Items(string list)
    {
        if (!root.TryGetProperty(list, out var items) || items.ValueKind != JsonValueKind.Array) yield break;
        int i = 0;
        foreach (var item in items.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) throw Fail($"{list}[{i}]", "must be an object");
            yield return (item, i++);
        }
    }

    /// <summary>
    /// Does no range check of its own, so pass only an index that Index has returned.
    /// </summary>
    private JsonElement Item(string list, int index) => root.GetProperty(list)[index];

    private JsonElement Get(JsonElement item, string field, string where) =>
        item.TryGetProperty(field, out var v) ? v : throw Fail(where, $"missing '{field}'");

    /// <summary>
    /// The fallback is returned as it is, which lets callers choose one that fails their own test
    /// when the field is required.
    /// </summary>
    private long Long(JsonElement item, string field, string where, long fallback)
    {
        if (!item.TryGetProperty(field, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long l) || l < 0) throw Fail($"{where}.{field}", $"must be a whole number of at least 0, not {v}");
        return l;
    }

    /// <summary>
    /// Builds the exception without throwing it, so that "throw Fail(...)" can stand inside switch
    /// arms and conditional expressions.
    /// </summary>
    private BuildException Fail(string where, string problem) => new(sourcePath, $"{where}: {problem}");
}
