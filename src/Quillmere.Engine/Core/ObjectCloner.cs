/*
 * Copies a scene-object tree in two passes: CopyTree recurses through it, filling a source-to-copy
 * map and a list of component pairs, then Clone runs each pair's cloned hook and places the
 * finished root.
 */
namespace Quillmere.Engine;

/// <summary>
/// Deep copies of scene-object trees. The whole tree is built dormant, references inside it are
/// remapped, and only then does it enter the world, so the copies' creation hooks see a complete tree.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject source, Transform? parent)
    {
        if (source.IsDestroyed) throw new InvalidOperationException($"Cannot clone destroyed object '{source.Name}'.");
        var map = new CloneMap();
        var pairs = new List<(Component Source, Component Copy)>();
        var copy = CopyTree(source, map, pairs);
        // Needs the full map: Remap returns the source itself for an unmapped object, so an
        // earlier call could leave a copy pointing into the source tree.
        foreach (var (src, dst) in pairs) dst.CallCloned(src, map);

        // Under a template's transform the copy stays outside the world; without a parent it
        // becomes a world root.
        bool inWorld = parent?.SceneObject.InWorld ?? true;
        if (parent is not null) parent.AttachChildForClone(copy.Transform);
        World.SetWorldMembership(copy, inWorld);
        if (parent is null && inWorld) World.AddRoot(copy);
        World.RefreshActive(copy);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, CloneMap map, List<(Component, Component)> pairs)
    {
        var copy = SceneObject.CreateBare(source.Name, inWorld: false);
        copy.CopyIdentityFrom(source);
        copy.Transform.CopyPlacementFrom(source.Transform);
        map.Add(source, copy);
        map.Add(source.Transform, copy.Transform);
        foreach (var c in source.Components)
        {
            // The constructor already made the copy's transform; destroyed components can stay
            // listed until teardown.
            if (c is Transform || c.IsDestroyed) continue;
            var cc = c.CloneInto(copy);
            // Only lists the component: CloneInto has attached it, so AddComponentInstance would
            // throw.
            copy.AttachClonedComponent(cc);
            map.Add(c, cc);
            pairs.Add((c, cc));
        }
        foreach (var child in source.Transform.Children)
        {
            if (child.SceneObject.IsDestroyed) continue;
            var childCopy = CopyTree(child.SceneObject, map, pairs);
            copy.Transform.AttachChildForClone(childCopy.Transform);
        }
        return copy;
    }
}
