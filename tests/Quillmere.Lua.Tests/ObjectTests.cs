/*
 * Checks how .NET objects appear to Lua: their identity, their lifetime, and how types without a
 * bound class and foreign userdata are treated. The later classes do the same for engine classes,
 * with a headless engine created before the state, and for bound calls made inside coroutines.
 * Probe and Gadget serve as the bound sample types, and LiveObjectCount shows how many objects the
 * state still holds for Lua. Each test gets a state of its own, so counts and globals don't carry
 * over.
 */
namespace Quillmere.Lua.Tests;

public sealed class ObjectTests : IDisposable
{
    private readonly BoundState _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void AnObjectKeepsOneUserdataWhileAlive()
    {
        var p = new Probe("one");
        Probe.Last = p;
        // The local a keeps the userdata alive through the collection, so the second read must
        // return the same one. rawequal and the table lookup both go by raw identity, so an __eq
        // metamethod could not hide a second userdata.
        object?[] r = _s.Run("""
            local a = Probe.Last
            collectgarbage('collect')
            local b = Probe.Last
            local t = { [a] = true }
            return rawequal(a, b), t[b], a.Name, tostring(a)
            """);
        Assert.Equal(new object?[] { true, true, "one", "one" }, r);
    }

    [Fact]
    public void DestroyedEngineObjectsTestAsMissing()
    {
        // nil counts as missing just as a killed object does, while a live Gadget does not.
        object?[] r = _s.Run("""
            local p = Probe.New('doomed')
            local before = Probe.IsMissing(p)
            p:Kill()
            return before, Probe.IsMissing(p), Probe.IsMissing(nil), Probe.IsMissing(Gadget.New()), tostring(p)
            """);
        Assert.Equal(new object?[] { false, true, true, false, "doomed (destroyed)" }, r);
    }

    [Fact]
    public void UserdataOfUnreferencedObjectsAreReleased()
    {
        int baseline = _s.Lua.LiveObjectCount;
        _s.Run("for i = 1, 1000 do local g = Gadget.New('x' .. i) end");
        // Compared with the baseline only, not with 1000 more, since Lua may already have
        // collected some during the loop.
        Assert.True(_s.Lua.LiveObjectCount > baseline);
        _s.Lua.Collect();
        // Lua finalises a userdata in one cycle and frees it in a later one, hence two
        // collections.
        _s.Lua.Collect();
        Assert.Equal(baseline, _s.Lua.LiveObjectCount);

        // A held object survives collection and keeps its identity.
        _s.Run("keep = Gadget.New('kept')");
        _s.Lua.Collect();
        Assert.Equal("kept", _s.Eval("keep.Label"));
        // One above the baseline: the global keep is the only new object still referenced.
        Assert.Equal(baseline + 1, _s.Lua.LiveObjectCount);
    }

    [Fact]
    public void ObjectsOfTypesWithoutAClassAreOpaqueButPassBack()
    {
        var g = new Gadget { Partner = null };
        _s.Lua["g"] = g;
        // List<int> has no bound class, so scripts can print it and pass it on, but a typed
        // property refuses it by its .NET name.
        _s.Lua["other"] = new List<int> { 1 };
        Assert.Equal("System.Collections.Generic.List`1[System.Int32]", _s.Eval("tostring(other)"));
        _s.Run("g.Partner = g");
        Assert.Same(g, g.Partner);
        Assert.EndsWith("bad argument #1 to 'Gadget.Partner' (Gadget expected, got List`1)", _s.ErrorOf("g.Partner = other"));
    }

    [Fact]
    public void ForeignUserdataIsNotMistakenForAnObject()
    {
        // A LuaSocket object is userdata too; it must not be read as one of ours.
        string e = _s.ErrorOf("local s = require('socket.core').tcp() Gadget.New():Pick(s)");
        Assert.Contains("no overload of 'Gadget.Pick' takes (userdata)", e);
    }
}

public sealed class EngineExportTests : IDisposable
{
    private readonly BoundState _s;

    public EngineExportTests()
    {
        // Must come before the state is built, which is why _s is assigned here and not at its
        // declaration.
        _ = Quillmere.Engine.EngineHost.CreateHeadless();
        _s = new BoundState();
    }

    public void Dispose()
    {
        _s.Dispose();
    }

    [Fact]
    public void PlatformClassesOfTheEngineAreScriptable()
    {
        // The child sits at (0, 1, 0) under a parent at (1, 2, 3), so its world position is (1, 3,
        // 3). ChildCount is read after DestroyNow and is already 0, so the destruction takes
        // effect at once.
        object?[] r = _s.Run("""
            local root = SceneObject.New('root')
            local child = SceneObject.New('child')
            child.Transform:SetParent(root.Transform)
            root.Transform.Position = Vector3.New(1, 2, 3)
            child.Transform.LocalPosition = Vector3.New(0, 1, 0)
            root.Tag = 'Player'
            local found = SceneObject.FindWithTag('Player')
            local p = child.Transform.Position
            local same = found == root and child.Transform.Parent == root.Transform
            SceneObject.DestroyNow(child)
            return same, p.x, p.y, p.z, root.Transform.ChildCount, tostring(child), Space.World
            """);
        Assert.Equal(new object?[] { true, 1.0, 3.0, 3.0, 0.0, "child (destroyed)", 1.0 }, r);
    }

    [Fact]
    public void Static_members_of_static_platform_classes_read_and_write()
    {
        Quillmere.Engine.Screen.TargetFrameRate = 24;
        object?[] r = _s.Run("""
            Screen.SleepTimeout = -1
            return Screen.Width, Screen.TargetFrameRate, Screen.SleepTimeout, GameTime.FrameCount, GameTime.FixedDeltaTime, SceneLoader.ActiveScene
            """);
        // FixedDeltaTime is a float widened to double, which is not equal to the double 0.02;
        // hence the cast in the expected value.
        Assert.Equal(new object?[] { 1280.0, 24.0, -1.0, 0.0, (double)0.02f, null }, r);
    }
}

public sealed class CoroutineTests : IDisposable
{
    private readonly BoundState _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void WrappersWorkInsideCoroutinesAndTheirErrorsStayThere()
    {
        // 1 + 2 and 3 + 4 give the 10 that is yielded. The second resume runs on into the faulty
        // Add, whose error ends the coroutine and comes back as false and a message instead of
        // breaking the calling chunk.
        object?[] r = _s.Run("""
            local co = coroutine.create(function(g)
              local a = Gadget.Add(1, 2) + Meter.Add(3, 4)
              g.Level = 5
              coroutine.yield(a, g.Level, Gadget.Twice(Vector3.New(1, 1, 1)).y)
              Gadget.Add(1, 'x')
            end)
            local ok1, a, level, y = coroutine.resume(co, Gadget.New())
            local ok2, err = coroutine.resume(co)
            return ok1, a, level, y, ok2, err:match("bad argument #2 to 'Gadget.Add'") ~= nil
            """);
        Assert.Equal(new object?[] { true, 10.0, 5.0, 2.0, false, true }, r);
    }
}
