/*
 * Runs Lua chunks against the table that the state's Hooks() returns, to check that the time
 * limit, a tool's hook and a script's debug.sethook can share one hook. Limited compiles a body
 * into a function and hands it to runLimited, which answers with a success flag followed by the
 * body's own results, or with false, the error and a flag that tells a timeout from an ordinary
 * error. The last test registers a tool's hook by name through set while a script installs and
 * removes its own.
 */
namespace Quillmere.Lua.Tests;

/// <summary>The state's one hook shared by the time limit, tools and scripts' own debug.sethook.</summary>
public sealed class HookTests : IDisposable
{
    private readonly BoundState _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Only the call of the compiled function falls under the limit: DoString merely builds and
    /// returns it, and runLimited then calls it with the seconds and the message to give on a
    /// timeout.
    /// </summary>
    private object?[] Limited(double seconds, string body)
    {
        using var hooks = _s.Lua.Hooks();
        using var run = hooks.GetFunction("runLimited")!;
        using var fn = (LuaFunction)_s.Lua.DoString("return function() " + body + " end", "=limited")[0]!;
        return run.Call(seconds, "out of time", fn);
    }

    [Theory]
    [InlineData("while true do end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("while true do xpcall(function() while true do end end, function(e) while true do end end) end")]
    [InlineData("while true do xpcall(function() error('x') end, function(e) while true do end end) end")]
    [InlineData("debug.sethook() while true do end")]
    [InlineData("debug.sethook(function() end, '', 1) while true do end")]
    [InlineData("while true do coroutine.resume(coroutine.create(function() while true do end end)) end")]
    [InlineData("jit.on() loadstring('local n = 0 while true do n = n + 1 end')()")]
    [InlineData("for i = 1, 8 do local _ = debug.getupvalue(debug.sethook, i) end while true do end")]
    public void A_limited_call_is_stopped_however_it_tries_to_outlast_its_limit(string body)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var r = Limited(0.1, body);
        Assert.Equal(new object?[] { false, "out of time", true }, r);
        // Fifty times the 0.1 s limit, which leaves room for a slow machine.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"took {watch.Elapsed}");
        // The state is whole afterwards: the JIT back on, the limit's hook gone.
        Assert.Equal(true, _s.Eval("jit.status()"));
        using (var hooks = _s.Lua.Hooks())
            Assert.Null(hooks.CallField("get", "guard")![0]);
        // Runs on the same state, so a leftover hook or an expired deadline from the first call
        // would show here.
        Assert.Equal(new object?[] { true, 3.0 }, Limited(1, "return 1 + 2"));
    }

    [Fact]
    public void A_limited_call_that_fails_or_ends_in_time_gives_its_own_outcome()
    {
        // The trailing nil must arrive as a fourth element, so results are passed on by count and
        // not cut at the first nil.
        Assert.Equal(new object?[] { true, 1.0, "two", null }, Limited(1, "return 1, 'two', nil"));
        // Level 0 keeps Lua from putting a position before the message, which allows an exact
        // comparison.
        var failed = Limited(1, "error('no such hero', 0)");
        Assert.Equal(new object?[] { false, "no such hero", false }, failed);
    }

    [Fact]
    public void A_scripts_hook_and_a_tools_hook_run_side_by_side_and_neither_removes_the_other()
    {
        _s.Run("""
            tool, mine = 0, 0
            function work() local s = 0 for i = 1, 2000 do s = s + i end return s end
            """);
        using var hooks = _s.Lua.Hooks();
        using var set = hooks.GetFunction("set")!;
        using var toolHook = (LuaFunction)_s.Lua.DoString("return function(event) tool = tool + 1 end")[0]!;
        set.Call("debugger", toolHook, "", 100);
        // Count hooks don't fire in JIT-compiled code, hence jit.off(work). toolBefore is read
        // after the script has removed its hook, so growth during the second work() shows that the
        // tool's hook outlived debug.sethook().
        var r = _s.Run("""
            local f = function() mine = mine + 1 end
            debug.sethook(f, "", 100)
            local got = debug.gethook() == f
            jit.off(work)
            work()
            debug.sethook()
            local toolBefore = tool
            work()
            return got, mine > 0, tool > toolBefore, debug.gethook() == nil
            """);
        Assert.Equal(new object?[] { true, true, true, true }, r);
        // Passing nil drops the tool's entry, which leaves the script's hook alone for the next
        // check.
        set.Call("debugger", null);
        // A script's hook alone is installed as is: it finds the running function at level 2.
        Assert.Equal("work", _s.Eval("""
            (function()
              local name
              debug.sethook(function() local i = debug.getinfo(2, "n") if i and i.name == "work" then name = i.name end end, "c")
              work()
              debug.sethook()
              return name
            end)()
            """));
    }
}
