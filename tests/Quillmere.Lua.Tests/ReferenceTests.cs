/*
 * Exercises the managed handles to Lua functions and tables: finding them by name, calling them,
 * reading and writing fields, releasing them, and reporting errors. xUnit builds a new instance
 * for each test, so every test gets its own BoundState, and Dispose closes it. A test first
 * defines its globals with Run, then works through _s.Lua and compares results. Reports gathers
 * the logged lines, so some tests also check what was or was not logged.
 */
namespace Quillmere.Lua.Tests;

public sealed class ReferenceTests : IDisposable
{
    private readonly BoundState _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void FunctionsAreFoundByGlobalOrDottedNameAndCalledWithArgumentLists()
    {
        _s.Run("""
            function Sum(a, b) return a + b, 'done' end
            Net = { Reader = { process = function(x) return x * 2 end } }
            """);
        // Lua numbers come back as doubles, so the integers 2 and 3 yield 5.0.
        Assert.Equal(new object?[] { 5.0, "done" }, _s.Lua.Call("Sum", 2, 3));
        Assert.Equal(new object?[] { 8.0 }, _s.Lua.Call("Net.Reader.process", 4));
        using LuaFunction sum = _s.Lua.GetFunction("Sum")!;
        Assert.Equal(7.0, sum.Call<double, double, double>(3, 4));
        int top = _s.Lua.GetTop();
        // The two failures differ: adding 'x' to a number fails inside Lua, while 3 + 4 succeeds
        // and only turning the result into a Gadget fails. Both must leave the stack at the height
        // taken above.
        Assert.Throws<LuaScriptException>(() => sum.Call<double, string, double>(3, "x"));
        Assert.Throws<InvalidCastException>(() => sum.Call<double, double, Gadget>(3, 4));
        Assert.Equal(top, _s.Lua.GetTop());
        using LuaTable reader = _s.Lua.GetTable("Net.Reader")!;
        Assert.Equal(new object?[] { 6.0 }, reader.CallField("process", 3));
        Assert.Empty(_s.Reports);
    }

    [Fact]
    public void MissesAreLoggedUnlessAskedNotTo()
    {
        _s.Run("NotAFunction = 5");
        Assert.Null(_s.Lua.Call("Missing"));
        Assert.Null(_s.Lua.GetFunction("NotAFunction"));
        Assert.Null(_s.Lua.GetFunction("Quiet", logMiss: false));
        Assert.Null(_s.Lua.GetFunction("a.b.c"));
        Assert.Null(_s.Lua.GetTable("NoTable"));
        // Five lookups leave four lines, in call order, because the Quiet one asked for no log. A
        // global of the wrong type gets a different text from an absent one.
        Assert.Equal(
            new[] { "Lua function Missing not exists", "NotAFunction not a lua function", "Lua function a.b.c not exists", "Lua table NoTable not exists" },
            _s.Reports);
    }

    [Fact]
    public void AReleasedReferenceCountsAsNone()
    {
        _s.Run("function F() return 1 end");
        LuaFunction f = _s.Lua.GetFunction("F")!;
        Assert.False(LuaRef.IsNone(f));
        f.Dispose();
        Assert.True(LuaRef.IsNone(f));
        Assert.True(LuaRef.IsNone(null));
        f.Dispose(); // twice is harmless
        Assert.Throws<ObjectDisposedException>(() => f.Call());

        LuaFunction g = _s.Lua.GetFunction("F")!;
        // Closing the state also releases handles that were never disposed themselves.
        _s.Lua.Dispose();
        Assert.True(LuaRef.IsNone(g));
    }

    [Fact]
    public void ScriptErrorsCarryMessageAndTraceback()
    {
        _s.Run("function Boom()\n local x = nil\n return x.y\n end\n function Outer() return 1 + Boom() end");
        var e = Assert.Throws<LuaScriptException>(() => _s.Lua.Call("Outer"));
        Assert.Equal("[string \"LuaState\"]:3: attempt to index local 'x' (a nil value)", e.Message);
        Assert.StartsWith("stack traceback:\n\t[string \"LuaState\"]:3: in function 'Boom'", e.ScriptTraceback);
        var syntax = Assert.Throws<LuaScriptException>(() => _s.Lua.DoString("return +", "Broken"));
        Assert.StartsWith("[string \"Broken\"]:1:", syntax.Message);
    }

    [Fact]
    public void PCallReportsAndTheStackIsBalanced()
    {
        _s.Run("function OnLevel(i) level = i end function Bad(i) error('bad level ' .. i) end");
        int top = _s.Lua.GetTop();
        using (LuaFunction ok = _s.Lua.GetFunction("OnLevel")!) Assert.True(_s.Lua.PCall(ok, 3));
        using (LuaFunction bad = _s.Lua.GetFunction("Bad")!) Assert.False(_s.Lua.PCall(bad, 4));
        Assert.Equal(top, _s.Lua.GetTop());
        Assert.Equal(3.0, _s.Lua["level"]);
        // PCall returns false and logs instead of throwing. Single also proves that the successful
        // call logged nothing.
        Assert.Contains("bad level 4", Assert.Single(_s.Reports));
    }

    [Fact]
    public void TakeReferenceWrapsTheValueOnTopOfTheStack()
    {
        _s.Run("T = { n = 3 }");
        // This pushes a table that TakeReference must pop again, hence the expected height of 0.
        _s.Lua.GetRegistryField("_LOADED");
        using LuaRef loaded = _s.Lua.TakeReference();
        Assert.IsType<LuaTable>(loaded);
        Assert.Equal(0, _s.Lua.GetTop());
        using LuaTable t = _s.Lua.GetTable("T")!;
        t["m"] = 4.0;
        Assert.Equal(4.0, _s.Eval("T.m"));
        _s.Lua["T.k"] = "dotted";
        Assert.Equal("dotted", _s.Eval("T.k"));
        // T.n holds the number 3, which cannot take a field, so the dotted write raises a script
        // error.
        Assert.Throws<LuaScriptException>(() => _s.Lua["T.n.x"] = 1.0);
    }

    [Fact]
    public void FullCollectionFreesGarbage()
    {
        _s.Run("junk = {} for i = 1, 100000 do junk[i] = { i } end");
        // Measured while all 100000 small tables are still reachable; clearing the global only
        // makes them collectable.
        long before = _s.Lua.MemoryBytes;
        _s.Run("junk = nil");
        _s.Lua.Collect();
        Assert.True(_s.Lua.MemoryBytes < before / 2);
    }
}
