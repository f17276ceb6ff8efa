/*
 * Exercises the LuaHelper and Util functions that search, scale, extend and clear scene objects,
 * calling them directly from C#. The constructor boots the shell with an empty main script, and
 * since xUnit creates a new instance for each case, changes to the camera or the scene do not
 * carry over. Most tests build a small hierarchy with Tree, call a helper and compare object
 * identity, so a different object of the same name would fail. The camera tests instead adjust the
 * main camera or its rig that Boot created.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell.Tests.Script;

/// <summary>The helpers that work on scene objects, with the shell booted (registry, main camera).</summary>
public sealed class SceneHelperTests : ScriptHostTest
{
    public SceneHelperTests()
    {
        Write("data/Brenlow/Lua/main.lua", "function Main() end function OnLevelWasLoaded() end");
        Boot();
    }

    /// <summary>
    /// Nested calls build the hierarchy from the inside out, as children must exist before their
    /// parent adopts them. They are attached in argument order, which the GetChild indexes in the
    /// tests rely on.
    /// </summary>
    private static SceneObject Tree(string name, params SceneObject[] children)
    {
        var o = new SceneObject(name);
        foreach (var c in children)
            c.Transform.SetParent(o.Transform, keepWorldPlacement: false);
        return o;
    }

    [Fact]
    public void GetChild_prefers_a_direct_hit_at_each_level_over_a_deeper_one()
    {
        var deepTarget = new SceneObject("target");
        var directTarget = new SceneObject("target");
        var root = Tree("root", Tree("first", Tree("inner", deepTarget)), directTarget);
        var pathTarget = new SceneObject("leaf");
        // Hangs b/leaf under "inner", giving root/first/inner/{target, b/leaf} beside root/target.
        Tree("b", pathTarget).Transform.SetParent(deepTarget.Transform.Parent, false);

        // The direct child wins although the branch "first" comes before it. Starting from "first"
        // there is no direct hit, so the search goes down into "inner"; the path "b/leaf" likewise
        // resolves only from "inner".
        Assert.Same(directTarget.Transform, LuaHelper.GetChild(root.Transform, "target"));
        Assert.Same(deepTarget.Transform, LuaHelper.GetChild(root.Transform.GetChild(0), "target"));
        Assert.Same(pathTarget.Transform, LuaHelper.GetChild(root.Transform, "b/leaf"));
        Assert.Null(LuaHelper.GetChild(root.Transform, "nothing"));
        Assert.Null(LuaHelper.GetChild(null, "target"));
    }

    [Fact]
    public void SetChildScale_touches_direct_children_only()
    {
        var grandChild = new SceneObject("g");
        var child = Tree("c", grandChild);
        var root = Tree("r", child, new SceneObject("c2"));
        LuaHelper.SetChildScale(root.Transform, 2, 3, 4);
        Assert.Equal(new Vector3(2, 3, 4), child.Transform.LocalScale);
        Assert.Equal(new Vector3(2, 3, 4), root.Transform.GetChild(1).LocalScale);
        // Local scale is the value to compare: the grandchild's size in the world does follow its
        // scaled parent.
        Assert.Equal(Vector3.One, grandChild.Transform.LocalScale);
        Assert.Equal(Vector3.One, root.Transform.LocalScale);
    }

    [Fact]
    public void Components_are_found_and_added_by_class_name()
    {
        var inner = new SceneObject("inner");
        inner.AddComponent<ShaderMgr>();
        var root = Tree("root", Tree("mid", inner));

        Assert.IsType<ShaderMgr>(LuaHelper.GetComponentInChildren(root, "Quillmere.Shell.ShaderMgr"));
        Assert.Null(LuaHelper.GetComponentInChildren(root, "Quillmere.Shell.NoSuch"));
        // The component sits on "inner", so asking the root alone gives null; GetComponent does
        // not look below its object. On "inner" both the short and the full class name work.
        Assert.Null(LuaHelper.GetComponent(root, "ShaderMgr"));
        Assert.IsType<ShaderMgr>(LuaHelper.GetComponent(inner, "ShaderMgr"));
        Assert.IsType<ShaderMgr>(LuaHelper.GetComponent(inner, "Quillmere.Shell.ShaderMgr"));

        var added = LuaHelper.AddComponent(root, "Quillmere.Engine.Rendering.Camera");
        Assert.IsType<Camera>(added);
        Assert.Same(root, added!.SceneObject);
        // A null object gives null, while an unknown class on a real object throws and names the
        // class. The lookup above answers null for an unknown class instead.
        Assert.Null(LuaHelper.AddComponent(null, "Quillmere.Engine.Rendering.Camera"));
        var e = Assert.Throws<ArgumentException>(() => LuaHelper.AddComponent(root, "Nope"));
        Assert.Contains("'Nope'", e.Message);

        // Switching off "mid" makes the whole branch inactive, and the search must still reach the
        // component inside it.
        inner.Transform.Parent!.SceneObject.SetActive(false);
        Assert.IsType<ShaderMgr>(LuaHelper.GetComponentInChildren(root, "Quillmere.Shell.ShaderMgr"));
    }

    [Fact]
    public void IsNull_sees_destroyed_engine_objects_as_missing()
    {
        var o = new SceneObject("soon gone");
        Assert.False(LuaHelper.IsNull(o));
        // No frame runs between Destroy and the check, so the object has to count as missing at
        // once.
        EngineObject.Destroy(o);
        Assert.True(LuaHelper.IsNull(o));
    }

    private Camera MainCamera => CameraObject.GetComponent<Camera>()!;

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(-4f, -4f, true)]   // left and bottom edges are inside
    [InlineData(4f, 0f, false)]    // right edge is outside
    [InlineData(0f, 4f, false)]    // top edge is outside
    [InlineData(3.99f, 3.99f, true)]
    [InlineData(-4.01f, 0f, false)]
    public void IsInCamera_includes_the_left_and_bottom_edges_only(float x, float y, bool expected)
    {
        var camera = MainCamera;
        camera.Orthographic = true;
        camera.OrthographicSize = 4f;
        // The viewport's width share is height / width, so on a 1280x720 screen it is 0.5625 and
        // covers 720 by 720 pixels. With an orthographic size of 4 the view then spans -4 to 4 on
        // both axes.
        camera.Viewport = new Rect(0, 0, Screen.Height / (float)Screen.Width, 1); // a square view
        Assert.Equal(expected, LuaHelper.IsInCamera(x, y, 10f));
    }

    [Fact]
    public void IsInCamera_follows_the_camera_placement_and_ignores_depth()
    {
        var rig = CameraObject.Transform.Parent!;
        rig.Position = new Vector3(100, 0, 0);
        // The yaw of 90 degrees turns the view from +Z to +X. From x = 100, the first point is ten
        // units ahead, the second ten units to the side and the third ten units behind on the same
        // axis.
        rig.EulerAngles = new Vector3(0, 90, 0); // looking along +X
        Assert.True(LuaHelper.IsInCamera(110, 0, 0));
        Assert.False(LuaHelper.IsInCamera(100, 0, 10));
        Assert.True(LuaHelper.IsInCamera(90, 0, 0), "a point behind the camera can answer true");
    }

    [Fact]
    public void IsInCamera_is_false_without_a_main_camera()
    {
        EngineObject.DestroyNow(CameraObject);
        Assert.False(LuaHelper.IsInCamera(0, 0, 10));
    }

    [Fact]
    public void Util_finds_children_and_peers_by_path_and_clears_children()
    {
        var leaf = new SceneObject("leaf");
        var a = Tree("a", Tree("b", leaf));
        var sibling = Tree("sibling", new SceneObject("x"));
        var parent = Tree("parent", a, sibling);

        Assert.Same(leaf, Util.Child(a, "b/leaf"));
        Assert.Same(leaf, Util.Child(a.Transform, "b/leaf"));
        // Util.Child resolves the path from the given object only, so a grandchild's bare name
        // finds nothing, unlike LuaHelper.GetChild.
        Assert.Null(Util.Child(a, "leaf"));
        // Peer starts the path at the parent of its argument. An object without a parent has no
        // peers, so the next call gives null.
        Assert.Same(sibling.Transform.GetChild(0).SceneObject, Util.Peer(a, "sibling/x"));
        Assert.Null(Util.Peer(parent, "a"));
        var marker = leaf.AddComponent<ShaderMgr>();
        Assert.Same(marker, Util.Get<ShaderMgr>(parent, "a/b/leaf"));
        Assert.Same(marker, Util.Get<ShaderMgr>(a.Transform, "b/leaf"));
        Assert.Null(Util.Get<ShaderMgr>(parent, "a/b"));

        Util.ClearChild(parent.Transform);
        // Both children are already marked destroyed without a frame having run, and the parent
        // itself survives.
        Assert.True(a.IsDestroyed && sibling.IsDestroyed);
        Assert.False(parent.IsDestroyed);
        Util.ClearChild(null);
    }

    [Fact]
    public void Util_CallMethod_goes_to_the_script_host()
    {
        Host.DoString("M = { f = function(a) return a * 2 end }");
        Assert.Equal([14.0], Util.CallMethod("M", "f", 7));
        // A missing function gives null and an error line in the log, not an exception.
        Assert.Null(Util.CallMethod("M", "g"));
        Assert.Contains("Lua function M.g not exists", Errors);
    }

    [Fact]
    public void Paths_of_the_running_client()
    {
        Assert.Equal(AppEnvironment.PersistentDataPath, Util.DataPath);
        Assert.Equal("file:///" + AppEnvironment.StreamingAssetsPath.TrimStart('/') + "/", Util.GetRelativePath());
        Assert.Equal(0, Util.CheckRuntimeFile());
    }
}
