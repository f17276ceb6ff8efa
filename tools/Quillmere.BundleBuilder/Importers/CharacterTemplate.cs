using System.Numerics;
using System.Text.Json.Nodes;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using SharpGLTF.Schema2;

namespace Quillmere.BundleBuilder.Importers;

/// <summary>
/// The object template a glTF model's scene makes: a root named by the model, carrying the pose
/// animator, and below it one object per node of the scene (joints and every other node, such as
/// an "Armature" or a Z-up node) at its rest transform, each mesh node with its renderer: a skinned
/// renderer listing its skin's bone objects (also for a mesh with morph targets), or a mesh renderer. Clips find the bone objects by the
/// same names their curves use, so the character plays its clips as exported.
/// </summary>
internal static class CharacterTemplate
{
    public sealed record Result(ObjectTemplate? Template, string? Problem);

    public static Result Make(ModelRoot model, string stem, string bundle, string[] names, Dictionary<Node, Node> parents,
        string[] meshNames, Func<MeshPrimitive, string> materialOf, List<GltfImporter.SkinInfo> skins, string sourcePath)
    {
        var roots = (model.DefaultScene?.VisualChildren ?? model.LogicalNodes.Where(n => !parents.ContainsKey(n))).ToList();
        var paths = new Dictionary<Node, string>();
        var references = new SortedSet<string>(StringComparer.Ordinal);
        string Address(string asset)
        {
            string address = bundle + ":" + asset;
            references.Add(address);
            return address;
        }

        int depth = Depth(roots);
        if (depth > MaxDepth) return new Result(null, $"its nodes nest {depth} deep, more than the {MaxDepth} a template holds; write the template by hand");

        // Paths first: a skinned renderer names bone objects anywhere in the tree.
        var pending = new Stack<(Node Node, string Parent)>();
        foreach (var r in roots) pending.Push((r, stem));
        while (pending.Count > 0)
        {
            var (node, parent) = pending.Pop();
            string path = parent + "/" + names[node.LogicalIndex];
            paths[node] = path;
            foreach (var c in node.VisualChildren) pending.Push((c, path));
        }

        JsonObject Build(Node node)
        {
            var (t, r, s) = GltfImporter.LocalParts(node, sourcePath);
            var o = new JsonObject
            {
                ["name"] = names[node.LogicalIndex],
                ["position"] = Vector(new Vector3(-t.X, t.Y, t.Z)),
                ["rotation"] = Vector(Rotations.ToEuler(new Quaternion(r.X, -r.Y, -r.Z, r.W))),
                ["scale"] = Vector(s),
            };
            if (node.Mesh is { } mesh)
            {
                var materials = new JsonArray(mesh.Primitives.Select(p => (JsonNode)new JsonObject { ["asset"] = Address(materialOf(p)) }).ToArray());
                var fields = new JsonObject { ["Mesh"] = new JsonObject { ["asset"] = Address(meshNames[mesh.LogicalIndex]) }, ["SharedMaterials"] = materials };
                // Morph targets are drawn by the skinned renderer, with or without bones.
                string type = mesh.Primitives.Any(p => p.MorphTargetsCount > 0) ? "SkinnedMeshRenderer" : "MeshRenderer";
                if (node.Skin is { } skin)
                {
                    type = "SkinnedMeshRenderer";
                    fields["Bones"] = new JsonArray(skins[skin.LogicalIndex].JointsInBoneOrder.Select(j => (JsonNode)new JsonObject { ["ref"] = paths[j] }).ToArray());
                }
                o["components"] = new JsonArray(new JsonObject { ["type"] = type, ["fields"] = fields });
            }
            var children = node.VisualChildren.Select(Build).ToArray();
            if (children.Length > 0) o["children"] = new JsonArray(children);
            return o;
        }

        var root = new JsonObject
        {
            ["objects"] = new JsonArray(new JsonObject
            {
                ["name"] = stem,
                ["components"] = new JsonArray(new JsonObject { ["type"] = "PoseAnimator" }),
                ["children"] = new JsonArray(roots.Select(r => (JsonNode)Build(r)).ToArray()),
            }),
        };
        string json = root.ToJsonString();
        try
        {
            SceneReader.Parse(json, sourcePath);
        }
        catch (SceneDataException e)
        {
            return new Result(null, e.Message);
        }
        return new Result(new ObjectTemplate(json) { References = references.ToArray() }, null);
    }

    /// <summary>How deep the scene data format lets objects nest (each level is two JSON levels).</summary>
    private const int MaxDepth = 28;

    private static int Depth(IEnumerable<Node> roots)
    {
        int deepest = 0;
        var pending = new Stack<(Node, int)>(roots.Select(r => (r, 1)));
        while (pending.Count > 0)
        {
            var (node, d) = pending.Pop();
            deepest = Math.Max(deepest, d);
            if (d > MaxDepth) break;
            foreach (var c in node.VisualChildren) pending.Push((c, d + 1));
        }
        return deepest;
    }

    private static JsonArray Vector(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    private static float Round(float f) => MathF.Abs(f) < 1e-6f ? 0f : f;
}
