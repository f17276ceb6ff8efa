namespace Quillmere.Lua.Tests;

/// <summary>
/// Exported classes are declared when a state is bound and built the first time they are needed;
/// whichever way that first need comes, scripts see the same class.
/// </summary>
public sealed class ClassDeclarationTests : IDisposable
{
    private readonly BoundState _s = new();

    public void Dispose() => _s.Dispose();

    private LuaFunction Fn(string chunk) => (LuaFunction)_s.Run(chunk)[0]!;

    [Fact]
    public void AnObjectHandedToScriptsBeforeItsClassWasTouchedHasItsMembers()
    {
        using var f = Fn("""
            local held = rawget(_G, 'Gadget') -- the global exists before any use
            return function(g)
              return g:Describe(), g.Level, rawequal(held, Gadget), Gadget.Add(1, 2), tostring(held)
            end
            """);
        Assert.Equal(new object?[] { "x:3", 3.0, true, 3.0, "class Gadget" }, f.Call(new Gadget("x", 3)));
    }

    [Fact]
    public void FirstUseInsideAScriptThreadBuildsTheClass()
    {
        object?[] r = _s.Run("""
            local co = coroutine.create(function()
              coroutine.yield(Gadget.New('c', 2):Describe())
              return Gadget.Kind
            end)
            local _, first = coroutine.resume(co)
            local _, second = coroutine.resume(co)
            return first, second
            """);
        Assert.Equal(new object?[] { "c:2", "gadget" }, r);
    }

    [Fact]
    public void AGlobalTheScriptsReplacedStaysTheirsWhileObjectsOfTheClassStillWork()
    {
        using var f = Fn("Gadget = 'mine' return function(g) return g:Describe(), Gadget end");
        Assert.Equal(new object?[] { "y:1", "mine" }, f.Call(new Gadget("y")));
    }

    [Fact]
    public void ListingAClassBeforeItsFirstUseGivesItsMembers()
    {
        var members = _s.Lua.ScriptMembersOf("Gadget");
        Assert.NotNull(members);
        Assert.Contains("static New", members);
        Assert.Contains("method Describe", members);
        Assert.Equal("a:1", _s.Eval("Gadget.New('a'):Describe()"));
    }

    [Fact]
    public void WritingToAClassBeforeItsFirstUseGoesThroughTheClass()
    {
        // The first touch is a write: a read-only member refuses it as the built class does, and a
        // new field lands on the class table.
        Assert.Contains("'Gadget.Kind' is read-only", _s.ErrorOf("Gadget.Kind = 'x'"));
        Assert.Equal(11.0, _s.Eval("(function() Gadget.Extra = 11 return rawget(Gadget, 'Extra') end)()"));
    }
}
