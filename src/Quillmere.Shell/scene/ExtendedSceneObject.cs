using System.Globalization;
using System.Numerics;
using System.Text;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Physics;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell;

/// <summary>
/// Small operations on scene objects and their trees. Children are always visited in their
/// transform's order; "missing" means null or destroyed.
/// </summary>
[Quillmere.Lua.LuaExport]
public static class ExtendedSceneObject
{
    /// <summary>The layer of the walkable ground the height probe casts against.</summary>
    public const int GroundLayer = Layers.Ground;

    public static string GetPath(this SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var sb = new StringBuilder(go.Name);
        for (var t = go.Transform.Parent; t is not null; t = t.Parent) sb.Insert(0, t.SceneObject.Name + "/");
        return sb.ToString();
    }

    /// <summary>A pre-order dump: "path:[True];" for each object of the subtree.</summary>
    public static string GetActiveState(this SceneObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        var sb = new StringBuilder();
        AppendActiveState(gameObject, sb);
        return sb.ToString();
    }

    private static void AppendActiveState(SceneObject go, StringBuilder sb)
    {
        sb.Append(go.GetPath()).Append(":[").Append(go.ActiveSelf ? "True" : "False").Append("];");
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) AppendActiveState(children[i].SceneObject, sb);
    }

    public static void PrintActiveState(this SceneObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        EngineLog.Info("The active state of " + gameObject.Name + ":" + gameObject.GetActiveState());
    }

    /// <summary>Calls <paramref name="action"/> on the object and then on every descendant, pre-order.</summary>
    public static void ForEach_Depth(this SceneObject? template, Action<SceneObject>? action)
    {
        if (EngineObject.IsMissing(template)) return;
        action?.Invoke(template!);
        var children = template!.Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.ForEach_Depth(action);
    }

    /// <summary>The object and every descendant, pre-order, computed as the caller asks for them.</summary>
    public static IEnumerable<SceneObject> WalkTree(this SceneObject? root)
    {
        if (EngineObject.IsMissing(root)) yield break;
        yield return root!;
        var children = root!.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            foreach (var o in children[i].SceneObject.WalkTree())
                yield return o;
    }

    /// <summary>The direct children, computed as the caller asks for them.</summary>
    public static IEnumerable<SceneObject> GetDirectChildren(this SceneObject? go)
    {
        if (EngineObject.IsMissing(go)) yield break;
        var children = go!.Transform.Children;
        for (int i = 0; i < children.Count; i++) yield return children[i].SceneObject;
    }

    /// <summary>For each name, the first direct child with exactly that name, or null.</summary>
    public static SceneObject?[]? GetDirectChildren(this SceneObject? go, string[]? names)
    {
        if (EngineObject.IsMissing(go) || names is null) return null;
        var result = new SceneObject?[names.Length];
        var children = go!.Transform.Children;
        for (int n = 0; n < names.Length; n++)
            for (int i = 0; i < children.Count; i++)
                if (string.Equals(children[i].SceneObject.Name, names[n], StringComparison.Ordinal))
                {
                    result[n] = children[i].SceneObject;
                    break;
                }
        return result;
    }

    /// <summary>Depth-first search of the descendants for an exact name (the object itself is not tested).</summary>
    public static SceneObject? GetChildByName(this SceneObject? go, string name)
        => EngineObject.IsMissing(go) ? null : Search(go!, name, exact: true);

    /// <summary>As <see cref="GetChildByName"/>, matching names that contain <paramref name="name"/>.</summary>
    public static SceneObject? GetChildHasName(this SceneObject? go, string name)
        => EngineObject.IsMissing(go) ? null : Search(go!, name, exact: false);

    private static SceneObject? Search(SceneObject go, string name, bool exact)
    {
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            bool match = exact ? string.Equals(child.Name, name, StringComparison.Ordinal) : child.Name.Contains(name, StringComparison.Ordinal);
            if (match) return child;
            var deeper = Search(child, name, exact);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    public static SceneObject? GetRootObject(this SceneObject? go)
        => EngineObject.IsMissing(go) ? null : go!.Transform.Root.SceneObject;

    /// <summary>A copy under the template's parent, keeping its world placement, with the template's local scale.</summary>
    public static SceneObject? Clone(this SceneObject? template)
    {
        if (EngineObject.IsMissing(template)) return null;
        var copy = SceneObject.Clone(template!);
        copy.Transform.SetParent(template!.Transform.Parent, keepWorldPlacement: true);
        copy.Transform.LocalScale = template.Transform.LocalScale;
        return copy;
    }

    /// <summary>A copy of <paramref name="template"/> in place of <paramref name="go"/>: under its parent, with its scale; <paramref name="go"/> is destroyed.</summary>
    public static SceneObject? ReplacedByTemplate(this SceneObject? go, SceneObject? template)
    {
        if (EngineObject.IsMissing(go) || EngineObject.IsMissing(template)) return null;
        var copy = SceneObject.Clone(template!);
        copy.Transform.SetParent(go!.Transform.Parent, keepWorldPlacement: true);
        copy.Transform.LocalScale = go.Transform.LocalScale;
        EngineObject.Destroy(go);
        return copy;
    }

    /// <summary>Post-order: the children's subtrees first, then the object.</summary>
    public static void SetActiveRecursely(this SceneObject go, bool tag)
    {
        ArgumentNullException.ThrowIfNull(go);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.SetActiveRecursely(tag);
        go.SetActive(tag);
    }

    /// <summary>Post-order: the children's subtrees first, then the object.</summary>
    public static void SetToLayer(this SceneObject go, int layer)
    {
        ArgumentNullException.ThrowIfNull(go);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.SetToLayer(layer);
        go.Layer = layer;
    }

    /// <summary>
    /// Pre-order: the object, then each child's subtree, by layer name. A name no layer has
    /// yields -1, which is not a layer: the objects keep theirs and the problem is logged once.
    /// </summary>
    public static void SetLayerRecursively(this SceneObject? go, string layer)
    {
        if (EngineObject.IsMissing(go)) return;
        int index = Layers.NameToLayer(layer);
        if (index < 0)
        {
            EngineLog.Warning("SetLayerRecursively: no layer is named '{0}'; the layers of '{1}' stay as they are.", layer, go!.Name);
            return;
        }
        go.SetLayerRecursively(index);
    }

    public static void SetLayerRecursively(this SceneObject? go, int layer)
    {
        if (EngineObject.IsMissing(go)) return;
        go!.Layer = layer;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.SetLayerRecursively(layer);
    }

    /// <summary>Post-order: start size and start speed of every particle system in the subtree times <paramref name="scale"/>.</summary>
    public static void SetParticleSystemScale(this SceneObject go, float scale)
    {
        ArgumentNullException.ThrowIfNull(go);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.SetParticleSystemScale(scale);
        var ps = go.GetComponent<ParticleSystem>();
        if (ps is null) return;
        ps.StartSize *= scale;
        ps.StartSpeed *= scale;
    }

    /// <summary>Post-order: every particle system in the subtree plays (true) or stops (false).</summary>
    public static void SetParticleSystemVisible(this SceneObject go, bool bVisible)
    {
        ArgumentNullException.ThrowIfNull(go);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.SetParticleSystemVisible(bVisible);
        var ps = go.GetComponent<ParticleSystem>();
        if (ps is null) return;
        if (bVisible) ps.Play();
        else ps.Stop();
    }

    /// <summary>Every renderer of the tree gets a shared-material list of the same length, all slots <paramref name="material"/>.</summary>
    public static void ReplaceMaterials(this SceneObject root, Material? material)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var o in root.WalkTree())
        {
            var renderer = o.GetComponent<Renderer>();
            if (renderer is null) continue;
            var list = new Material?[renderer.SharedMaterials.Length];
            Array.Fill(list, material);
            renderer.SharedMaterials = list;
        }
    }

    /// <summary>Destroys every child at the end of the frame, from the last index down.</summary>
    public static void DeleteChildren(this SceneObject? go)
    {
        if (EngineObject.IsMissing(go)) return;
        var children = go!.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) EngineObject.Destroy(children[i].SceneObject);
    }

    /// <summary>Destroys every child now, from the last index down.</summary>
    public static void DeleteChildrenImmediate(this SceneObject? go)
    {
        if (EngineObject.IsMissing(go)) return;
        var children = go!.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            if (i < children.Count) EngineObject.DestroyNow(children[i].SceneObject);
    }

    public static bool GetActive(this SceneObject? go) => !EngineObject.IsMissing(go) && go!.ActiveInHierarchy;

    public static bool IsNullOrBeDestroyed(this SceneObject? go) => EngineObject.IsMissing(go) || EngineObject.IsMissing(go!.Transform);

    /// <summary>
    /// Height of the ground (layer 11) under (x, z), probed by a ray down from height 100 up to
    /// <paramref name="distance"/>; 0 when nothing is hit. <paramref name="y"/> is not used.
    /// </summary>
    public static float GetNavMeshPosY(float x, float y, float z, float distance)
    {
        var from = new Vector3(x, 100f, z);
        DebugLines.Add(from, new Vector3(x, 0f, z), Color.Red);
        if (!PhysicsQueries.Raycast(new Ray(from, -Vector3.UnitY), out var hit, distance, 1 << GroundLayer)) return 0f;
        EngineLog.Info("hit.point:" + hit.Point.Y.ToString(CultureInfo.InvariantCulture));
        return hit.Point.Y;
    }

    /// <summary>A line for development views.</summary>
    public static void DrawLine(Vector3 from, Vector3 to) => DebugLines.Add(from, to);

    // ---- native-only component helpers ----

    /// <summary>The T of the nearest strict ancestor that has one.</summary>
    [Quillmere.Lua.LuaHidden]
    public static T? GetComponenetInParents<T>(this SceneObject? c) where T : class
    {
        if (EngineObject.IsMissing(c)) return null;
        for (var t = c!.Transform.Parent; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    [Quillmere.Lua.LuaHidden]
    public static T? GetComponentNull<T>(this Component? c, string path) where T : class
        => EngineObject.IsMissing(c) ? null : c!.SceneObject.GetComponentNull<T>(path);

    [Quillmere.Lua.LuaHidden]
    public static T? GetComponentNull<T>(this SceneObject? c, string path) where T : class
    {
        if (EngineObject.IsMissing(c)) return null;
        var t = c!.Transform.Find(path);
        return t?.SceneObject.GetComponent<T>();
    }

    [Quillmere.Lua.LuaHidden]
    public static T? SetDefaultComponent<T>(this SceneObject? go) where T : Component, new()
    {
        if (EngineObject.IsMissing(go)) return null;
        return go!.GetComponent<T>() ?? go.AddComponent<T>();
    }
}
