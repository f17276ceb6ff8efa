/*
 * Builds a scene in two passes and then activates it. BuildObject first creates the whole tree
 * depth first, recording each data entry with its object in a shared list. The second pass walks
 * that list and lets FieldBinder set the fields, with references looked up through FindPath among
 * the new roots. Unless templates were asked for, the finished roots are then entered into the
 * world one after another.
 */
namespace Quillmere.Engine;

/// <summary>
/// Turns scene data into scene objects. The tree is built dormant (as a template), fields are set
/// and references resolved, and only then does it enter the world, so creation hooks see it whole.
/// </summary>
public static class SceneBuilder
{
    /// <summary>Builds the document's root objects into the world (or as templates), returning the roots.</summary>
    public static List<SceneObject> Build(SceneDocument doc, bool asTemplates = false)
    {
        var built = new List<(ObjectData Data, SceneObject Obj)>();
        var roots = new List<SceneObject>();
        foreach (var data in doc.Objects)
            roots.Add(BuildObject(data, null, built, doc.Source));

        // A null result is turned into an error by FieldBinder, so a path that finds no object, or
        // an object without the wanted component, stops the build.
        object? Resolve(string path, Type type)
        {
            var obj = FindPath(roots, path);
            if (obj is null) return null;
            if (type == typeof(SceneObject)) return obj;
            if (type == typeof(Transform)) return obj.Transform;
            return obj.GetComponent(type);
        }

        // Fields wait until every object and component exists, because a reference may point
        // forward: a field in objects[0] can name a component of objects[1].
        foreach (var (data, obj) in built)
        {
            var comps = obj.Components;
            for (int i = 0; i < data.Components.Count; i++)
            {
                var cd = data.Components[i];
                // The index relies on BuildObject adding one component per data entry in the same
                // order, so data.Components[0] is comps[1].
                var component = comps[i + 1]; // components[0] is the transform
                if (cd.Fields is not null)
                    FieldBinder.Apply(component, cd.Fields, $"{doc.Source}: {cd.DataPath} ({cd.Type})", Resolve);
                if (component is Behaviour b) b.SetEnabledSilently(cd.Enabled);
            }
        }

        if (!asTemplates)
        {
            // roots[i] comes from doc.Objects[i], which is why one index serves both.
            // KeepAcrossLoads is read for roots only; on a child entry it has no effect here.
            // RefreshActive comes last, once the root is registered and marked.
            for (int i = 0; i < roots.Count; i++)
            {
                var root = roots[i];
                World.SetWorldMembership(root, true);
                World.AddRoot(root);
                if (doc.Objects[i].KeepAcrossLoads) World.KeepAcrossLoads(root);
                World.RefreshActive(root);
            }
        }
        return roots;
    }

    private static SceneObject BuildObject(ObjectData data, SceneObject? parent, List<(ObjectData, SceneObject)> built, string source)
    {
        var obj = SceneObject.CreateTemplate(data.Name);
        obj.Tag = data.Tag;
        obj.Layer = data.Layer;
        if (!data.Active) obj.SetActive(false);
        obj.Transform.LocalPosition = data.Position;
        obj.Transform.LocalEulerAngles = data.Rotation;
        obj.Transform.LocalScale = data.Scale;
        // The placement in the data is relative to the parent, so the local values set above must
        // survive the attachment unchanged.
        if (parent is not null) obj.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        foreach (var cd in data.Components)
        {
            Component c;
            try { c = ComponentRegistry.Create(cd.Type); }
            catch (Exception e) when (e is KeyNotFoundException or ArgumentException)
            {
                throw new SceneDataException($"{source}: {cd.DataPath}: {e.Message}", e);
            }
            obj.AddComponentInstance(c);
        }
        built.Add((data, obj));
        foreach (var child in data.Children) BuildObject(child, obj, built, source);
        return obj;
    }

    /// <summary>
    /// Splits off the first segment and leaves the rest to Transform.Find: "/Root/Child/Leaf" gives
    /// "Root" and "Child/Leaf". When roots share a name, a longer path tries each in turn until one
    /// has the child, while a bare name returns the first.
    /// </summary>
    private static SceneObject? FindPath(List<SceneObject> roots, string path)
    {
        var parts = path.TrimStart('/').Split('/', 2);
        foreach (var r in roots)
        {
            if (r.Name != parts[0]) continue;
            if (parts.Length == 1) return r;
            var t = r.Transform.Find(parts[1]);
            if (t is not null) return t.SceneObject;
        }
        return null;
    }
}
