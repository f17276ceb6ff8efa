/*
 * Checks the extension methods that walk, search, change, copy and delete scene object trees, and
 * the ground probe. Most tests start from the tree that Tree builds, whose two objects named
 * Target and inactive branch B make search order and active flags visible. The tests change that
 * tree in place, so later assertions in a test depend on the earlier steps. LogCapture is opened
 * just before the calls whose messages matter.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Physics;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell.Tests.Scene;

public sealed class SceneGraphTests() : HeadlessEngine(1920, 1080)
{
    /// <summary>Root ─ A (─ A1 ─ Target, A2) ─ B (inactive) ─ Target.</summary>
    private static SceneObject Tree()
    {
        var root = new SceneObject("Root");
        SceneObject Child(string name, SceneObject parent)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform);
            return o;
        }
        var a = Child("A", root);
        var a1 = Child("A1", a);
        Child("Target", a1);
        Child("A2", a);
        var b = Child("B", root);
        Child("Target", b);
        // Only B's own flag is cleared. The Target below it keeps its own flag set, which the
        // active state dump relies on.
        b.SetActive(false);
        return root;
    }

    [Fact]
    public void Paths_and_active_state_dumps_are_written_pre_order()
    {
        var root = Tree();
        Assert.Equal("Root", root.GetPath());
        Assert.Equal("Root/A/A1/Target", root.GetChildByName("Target")!.GetPath());
        // The dump shows each object's own flag, not the effective state: Root/B/Target reads True
        // although its parent B is off.
        Assert.Equal("Root:[True];Root/A:[True];Root/A/A1:[True];Root/A/A1/Target:[True];Root/A/A2:[True];Root/B:[False];Root/B/Target:[True];", root.GetActiveState());

        using var log = new LogCapture(Loop);
        // Starting at B limits which objects are listed, but their paths still begin at Root.
        root.Transform.GetChild(1).SceneObject.PrintActiveState();
        Assert.Equal("The active state of B:Root/B:[False];Root/B/Target:[True];", log.Lines.Single().Text);
    }

    [Fact]
    public void Tree_walks_are_lazy_repeatable_and_cannot_be_reset()
    {
        var root = Tree();
        var walk = root.WalkTree();
        // The same walk is enumerated here and again by Count below; each enumeration has to start
        // over at Root.
        Assert.Equal(["Root", "A", "A1", "Target", "A2", "B", "Target"], walk.Select(o => o.Name));
        Assert.Equal(7, walk.Count());
        // Lazy: a caller that stops early does not visit the rest, even objects added after the walk was made.
        var late = root.WalkTree();
        // Added after the walk was made but before it is enumerated. Take(2) stops at A, while
        // Last runs a new enumeration to the end and meets the new child.
        new SceneObject("Late").Transform.SetParent(root.Transform);
        Assert.Equal(["Root", "A"], late.Take(2).Select(o => o.Name));
        Assert.Equal("Late", late.Last().Name);

        using var e = root.GetDirectChildren().GetEnumerator();
        Assert.True(e.MoveNext());
        Assert.Throws<NotSupportedException>(() => e.Reset());
        // A null receiver gives an empty sequence instead of an exception, so callers can walk a
        // missing object.
        Assert.Empty(((SceneObject?)null).WalkTree());
        Assert.Equal(["Only"], new SceneObject("Only").WalkTree().Select(o => o.Name));
        var visited = new List<string>();
        root.ForEach_Depth(o => visited.Add(o.Name));
        Assert.Equal(["Root", "A", "A1", "Target", "A2", "B", "Target", "Late"], visited);
    }

    [Fact]
    public void Child_searches_follow_the_child_order_and_never_return_the_object_itself()
    {
        var root = Tree();
        var found = root.GetChildByName("Target")!;
        // Both Targets match. The one under A1 wins because A's branch comes before B's.
        Assert.Equal("A1", found.Transform.Parent!.SceneObject.Name);
        Assert.Null(root.GetChildByName("Root"));
        // Matches a part of the name: A1 is the first descendant that contains "1".
        Assert.Equal("A1", root.GetChildHasName("1")!.Name);
        // The result has one slot per requested name, in the order asked for. Target is no direct
        // child of Root, so its slot stays null and the others keep their index.
        var slots = root.GetDirectChildren(["B", "Target", "A"])!;
        Assert.Equal("B", slots[0]!.Name);
        Assert.Null(slots[1]);
        Assert.Equal("A", slots[2]!.Name);
        Assert.Null(root.GetDirectChildren((string[]?)null));
        Assert.Same(root, found.GetRootObject());
        // The path is relative to Root and also leads through the inactive B.
        Assert.Same(root.Transform.GetChild(1).SceneObject.Transform.GetChild(0).GetComponent<Transform>(), root.GetComponentNull<Transform>("B/Target"));
        Assert.Null(root.GetComponentNull<Camera>("B/Target"));
        root.AddComponent<Camera>();
        // The search goes up from the parent: Target finds the camera on Root, but Root does not
        // find its own.
        Assert.NotNull(found.GetComponenetInParents<Camera>());
        Assert.Null(root.GetComponenetInParents<Camera>());
    }

    [Fact]
    public void Activity_and_layers_are_set_over_whole_subtrees()
    {
        var root = Tree();
        root.SetActiveRecursely(false);
        Assert.All(root.WalkTree(), o => Assert.False(o.ActiveSelf));
        // Switches on B as well, which Tree had left off; earlier flags are not restored.
        root.SetActiveRecursely(true);
        Assert.True(root.GetChildByName("Target")!.GetActive());
        root.SetToLayer(5);
        Assert.All(root.WalkTree(), o => Assert.Equal(5, o.Layer));
        // The name resolves to layer 11, the same layer the ground probe tests against.
        root.SetLayerRecursively("Ground");
        Assert.All(root.WalkTree(), o => Assert.Equal(11, o.Layer));

        using var log = new LogCapture(Loop);
        // An unknown layer name is logged and leaves the layers as they were.
        root.SetLayerRecursively("NoSuchLayer");
        Assert.All(root.WalkTree(), o => Assert.Equal(11, o.Layer));
        Assert.Contains(log.Lines, l => l.Text.Contains("NoSuchLayer"));
        Assert.False(((SceneObject?)null).GetActive());
        Assert.True(((SceneObject?)null).IsNullOrBeDestroyed());
    }

    [Fact]
    public void Clones_take_the_template_parent_and_replacements_take_the_replaced_objects_parent_and_scale()
    {
        var parent = new SceneObject("Parent");
        var template = new SceneObject("Template");
        template.Transform.SetParent(parent.Transform);
        template.Transform.LocalScale = new Vector3(2, 2, 2);
        var copy = template.Clone()!;
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);

        var holder = new SceneObject("Holder");
        var old = new SceneObject("Old");
        old.Transform.SetParent(holder.Transform);
        old.Transform.LocalScale = new Vector3(3, 3, 3);
        var fresh = old.ReplacedByTemplate(SceneObject.CreateTemplate("Fresh"))!;
        Assert.Same(holder.Transform, fresh.Transform.Parent);
        Assert.Equal(new Vector3(3, 3, 3), fresh.Transform.LocalScale);
        // The replaced object counts as destroyed at once, without a frame in between, and a
        // second replacement of it returns null.
        Assert.True(old.IsDestroyed);
        Assert.Null(old.ReplacedByTemplate(template));

        // The child is marked destroyed at once, but the child count is checked only after a
        // frame. DeleteChildrenImmediate below must empty its parent with no frame run.
        holder.DeleteChildren();
        Assert.True(fresh.IsDestroyed);
        Frames(1);
        Assert.Equal(0, holder.Transform.ChildCount);
        parent.DeleteChildrenImmediate();
        Assert.Equal(0, parent.Transform.ChildCount);
        // An object without children must not throw.
        new SceneObject("Empty").DeleteChildren();
    }

    [Fact]
    public void Particle_and_material_settings_reach_every_system_and_renderer_of_the_tree()
    {
        var root = Tree();
        var a = root.GetChildByName("A")!.AddComponent<ParticleSystem>();
        var t = root.GetChildByName("Target")!.AddComponent<ParticleSystem>();
        a.StartSize = 1; a.StartSpeed = 4;
        root.SetParticleSystemScale(0.5f);
        Assert.Equal((0.5f, 2f), (a.StartSize, a.StartSpeed));
        // Target sits below A and ends at half of A's scaled values: 0.25 against 0.5 for size, 1
        // against 2 for speed.
        Assert.Equal((0.25f, 1f), (t.StartSize, t.StartSpeed));
        Frames(1);
        root.SetParticleSystemVisible(false);
        Assert.False(a.IsPlaying || t.IsPlaying);
        root.SetParticleSystemVisible(true);
        Assert.True(a.IsPlaying && t.IsPlaying);

        var r = root.GetChildByName("A2")!.AddComponent<MeshRenderer>();
        // The empty slot in the middle is filled too, and the number of slots stays three.
        r.SharedMaterials = [new Material("x"), null, new Material("y")];
        var replacement = new Material("z");
        root.ReplaceMaterials(replacement);
        Assert.Equal([replacement, replacement, replacement], r.SharedMaterials);
    }

    /// <summary>
    /// Rows in order: a hit at exactly the full distance of 100, a plain hit, ground whose box (118
    /// to 120) lies above the ray's start, the wrong layer, and a ray of 50 that ends at y = 50,
    /// above the ground. A miss returns 0 just like ground at height 0, so the logged hit point
    /// tells the two apart.
    /// </summary>
    [Theory]
    [InlineData(0f, 11, 100f, 0f, true)]
    [InlineData(7.5f, 11, 100f, 7.5f, true)]
    [InlineData(120f, 11, 500f, 0f, false)]
    [InlineData(7.5f, 3, 100f, 0f, false)]
    [InlineData(7.5f, 11, 50f, 0f, false)]
    public void The_ground_probe_casts_down_from_height_100_against_layer_11(float groundTop, int layer, float distance, float expected, bool logs)
    {
        var ground = new SceneObject("ground") { Layer = layer };
        // The box is 2 high and centred on its position, so its top face lies at groundTop.
        ground.Transform.Position = new Vector3(0, groundTop - 1, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(50, 2, 50);
        using var log = new LogCapture(Loop);
        // The passed height of 999 has no effect: the ray starts at y = 100 above x = 3, z = 4.
        Assert.Equal(expected, ExtendedSceneObject.GetNavMeshPosY(3, 999, 4, distance), 4);
        Assert.Equal(logs, log.Lines.Any(l => l.Text == "hit.point:" + expected.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // The debug line runs from y = 100 to 0 in every row, hit or miss, whatever the distance.
        Assert.Contains(DebugLines.Current.ToArray(), l => l.From == new Vector3(3, 100, 4) && l.To == new Vector3(3, 0, 4));
    }
}
