/*
 * Each test lets a Lua module run on the test thread while a client task plays the editor. A
 * breakpoint, pause or error holds the test thread inside DoString until the client continues or
 * disconnects, so the editor task has to be started before the script. While the script is not
 * running, requests that need the game's thread are answered only when Tick is called, which Pump
 * does. Attach must come before other debugger requests.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Quillmere.Lua;
using Quillmere.Shell.DevTools;
using Quillmere.Shell.DevTools.Debugger;

namespace Quillmere.Shell.Tests.DevTools;

/// <summary>
/// The script debugger driven by a small editor over the Debug Adapter Protocol: the test thread
/// is the game's main thread (it runs the scripts and the debugger's frame work), the client runs
/// beside it as an editor would.
/// </summary>
public sealed class DebuggerTests : IDisposable
{
    private const string Module = """
        local M = {}
        local calls = 0

        function M.add(a, b)
          -- the sum first
          local sum = a + b
          calls = calls + 1
          return sum * 2
        end

        function M.run(n)
          local x = M.add(n, 3)
          return x
        end

        function M.inco()
          local co = coroutine.create(function(k)
            local y = k + 1
            coroutine.yield(y)
          end)
          local _, v = coroutine.resume(co, 5)
          return v
        end

        function M.fail()
          local t = nil
          return t.field
        end

        return M
        """;

    /// <summary>
    /// The test framework creates a new instance for each test, so each one has its own folder,
    /// server and Lua state, and may rewrite the module.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("qm-debug-").FullName;
    private readonly DebugAdapterServer _server;
    private readonly LuaState _lua;

    public DebuggerTests()
    {
        File.WriteAllText(Path.Combine(_folder, "dbgmod.lua"), Module);
        // The server starts before the Lua state, so it is already there when this thread starts a
        // state and can take it. Port 0 lets the system choose a free port, which clients read
        // from the server's Port.
        _server = DebugAdapterServer.Start(0, () => null, printToken: false)!;
        _lua = new LuaState();
        // The folder has to be on the search path for `require('dbgmod')` to find the file written
        // above.
        _lua.AddSearchPath(_folder);
        LuaModules.OpenAll(_lua);
        _lua.BindAll();
        _lua.Start();
    }

    private string ModulePath => Path.Combine(_folder, "dbgmod.lua");

    /// <summary>Runs the debugger's frame work until the request is answered, as frames would.</summary>
    private JsonObject Pump(Task<JsonObject> request)
    {
        // Ticks on this thread, since it plays the game's main thread, and sleeps briefly to give
        // the socket threads time. After ten seconds it stops ticking and leaves the verdict to
        // Join.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!request.IsCompleted && DateTime.UtcNow < until)
        {
            _server.Tick();
            Thread.Sleep(1);
        }
        return Join(request);
    }

    // An editor that fails leaves: the stopped game goes on, so the test ends and reports the failure.
    private static void Editor(DapTestClient client, Action steps)
    {
        // The rethrow is needed as well as the disconnect: it faults the editor's task, so Join
        // fails the test with the real cause.
        try { steps(); }
        catch
        {
            client.Dispose();
            throw;
        }
    }

    // The test thread is the game's main thread and runs the scripts: it waits for the editor plainly.
    private static T Join<T>(Task<T> task)
    {
        // The cast picks the overload for plain tasks; without it this method would call itself
        // without end.
        Join((Task)task);
        return task.Result;
    }

    private static void Join(Task task)
    {
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "the editor side did not finish");
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
    }

    /// <summary>
    /// Performs the handshake in its required order: initialize, then attach with the server's
    /// token, then the initialized event. These calls wait without ticking, so the server answers
    /// them off the main thread.
    /// </summary>
    private DapTestClient Attach()
    {
        var client = new DapTestClient(_server.Port);
        client.Call("initialize", new JsonObject { ["adapterID"] = "quillmere" });
        client.Call("attach", new JsonObject { ["token"] = _server.Token });
        client.WaitEvent("initialized");
        return client;
    }

    /// <summary>
    /// Sends the complete list for the module, which replaces the earlier one as the protocol
    /// defines; a breakpoint left out is removed. A null condition means stop whenever the line is
    /// reached.
    /// </summary>
    private JsonObject SetBreakpoints(DapTestClient client, params (int Line, string? Condition)[] lines)
    {
        var list = new JsonArray();
        foreach (var (line, condition) in lines)
            list.Add(condition is null ? new JsonObject { ["line"] = line } : new JsonObject { ["line"] = line, ["condition"] = condition });
        var r = Pump(client.Send("setBreakpoints", new JsonObject { ["source"] = new JsonObject { ["path"] = ModulePath }, ["breakpoints"] = list }));
        // Send does not check for success as Call does, so a refusal has to be caught here, with
        // its message.
        Assert.True((bool)r["success"]!, (string?)r["message"]);
        return (JsonObject)r["body"]!;
    }

    /// <summary>
    /// Maps names to their displayed text, so numbers are compared as strings such as "4". The
    /// reference comes from a scope or from an evaluated table; a name listed twice would throw.
    /// </summary>
    private static Dictionary<string, string> Variables(DapTestClient client, int reference) =>
        client.Call("variables", new JsonObject { ["variablesReference"] = reference })["variables"]!.AsArray()
            .ToDictionary(v => (string)v!["name"]!, v => (string)v!["value"]!);

    /// <summary>
    /// The constructor has already started `_lua` on this thread. A set SourceFilter shows which
    /// state the debugger has taken.
    /// </summary>
    [Fact]
    public void A_state_another_client_starts_on_its_own_thread_is_left_alone()
    {
        // The game names no state yet, so the debugger takes the one its main thread starts; a state
        // started beside it on another thread (a bot, another test) must not be driven from here.
        LuaState? other = null;
        var thread = new Thread(() =>
        {
            other = new LuaState();
            other.Start();
        });
        thread.Start();
        // Joining guarantees that the other state has fully started, and makes its assignment
        // visible here, before anything is checked.
        thread.Join();
        try
        {
            Assert.NotNull(_lua.SourceFilter);
            Assert.Null(other!.SourceFilter);
        }
        finally { other?.Dispose(); }
    }

    [Fact]
    public void Stops_at_a_breakpoint_in_a_module_shows_the_stack_and_locals_steps_and_continues()
    {
        using var client = Attach();
        // Line 5 is a comment: the breakpoint moves to the next line with code.
        var set = SetBreakpoints(client, (5, null));
        Assert.Equal(6, (int)set["breakpoints"]![0]!["line"]!);
        Assert.True((bool)set["breakpoints"]![0]!["verified"]!);

        object?[]? result = null;
        // Started before the script, because DoString below does not return until this task has
        // sent continue.
        var editor = Task.Run(() => Editor(client, () =>
        {
            var stopped = client.WaitEvent("stopped");
            Assert.Equal("breakpoint", (string?)stopped["reason"]);
            var frames = client.Call("stackTrace", new JsonObject { ["threadId"] = 1 })["stackFrames"]!.AsArray();
            Assert.Equal("add", (string?)frames[0]!["name"]);
            Assert.Equal(6, (int)frames[0]!["line"]!);
            Assert.Equal(Path.GetFullPath(ModulePath), (string?)frames[0]!["source"]!["path"]);
            Assert.Equal("run", (string?)frames[1]!["name"]);
            // The caller's frame reports the line of the call it is waiting in, not the next line
            // to run.
            Assert.Equal(12, (int)frames[1]!["line"]!);

            // The id is cloned because a JSON node can have only one parent, and this one still
            // belongs to the stackTrace response.
            var scopes = client.Call("scopes", new JsonObject { ["frameId"] = frames[0]!["id"]!.DeepClone() })["scopes"]!.AsArray();
            int locals = (int)scopes.First(s => (string?)s!["name"] == "Locals")!["variablesReference"]!;
            int upvalues = (int)scopes.First(s => (string?)s!["name"] == "Upvalues")!["variablesReference"]!;
            var l = Variables(client, locals);
            // run(4) calls add(4, 3), so a is 4 and b is 3.
            Assert.Equal("4", l["a"]);
            Assert.Equal("3", l["b"]);
            Assert.False(l.ContainsKey("sum"), "sum is not in scope before its line ran");
            // The stop is in the first call of add, before its counter line, so the upvalue is
            // still 0.
            Assert.Equal("0", Variables(client, upvalues)["calls"]);

            client.Call("next", new JsonObject { ["threadId"] = 1 });
            Assert.Equal("step", (string?)client.WaitEvent("stopped")["reason"]);
            // Frames are fetched again after each stop, as the earlier list describes the previous
            // position.
            frames = client.Call("stackTrace", new JsonObject { ["threadId"] = 1 })["stackFrames"]!.AsArray();
            Assert.Equal(7, (int)frames[0]!["line"]!);
            var eval = client.Call("evaluate", new JsonObject { ["expression"] = "sum * 10", ["frameId"] = 0, ["context"] = "watch" });
            Assert.Equal("70", (string?)eval["result"]);

            // The table M, seen from the caller's frame, expands to its functions.
            var evalM = client.Call("evaluate", new JsonObject { ["expression"] = "M", ["frameId"] = 1 });
            var fields = Variables(client, (int)evalM["variablesReference"]!);
            Assert.StartsWith("function", fields["add"], StringComparison.Ordinal);

            client.Call("stepOut", new JsonObject { ["threadId"] = 1 });
            client.WaitEvent("stopped");
            frames = client.Call("stackTrace", new JsonObject { ["threadId"] = 1 })["stackFrames"]!.AsArray();
            Assert.True(13 == (int)frames[0]!["line"]!, frames.ToJsonString());
            client.Call("continue", new JsonObject { ["threadId"] = 1 });
        }));
        // The main thread stops inside this call until the editor continues.
        result = _lua.DoString("local r = require('dbgmod').run(4) return r");
        Join(editor);
        // (4 + 3) * 2 = 14: stopping, stepping and evaluating have not disturbed the script's
        // result.
        Assert.Equal(14.0, result[0]);
    }

    [Fact]
    public void A_condition_decides_and_breakpoints_set_after_the_file_loaded_still_stop()
    {
        using var client = Attach();
        // Loads the module while no breakpoint exists. `require` caches it, so the later runs use
        // the same functions and the breakpoints must take effect on code already loaded.
        Assert.Equal(14.0, _lua.DoString("local r = require('dbgmod').run(4) return r")[0]);
        // For run(4) the sum is 7, so the condition is false and the run must finish without a
        // stop. No editor task is waiting to continue it.
        SetBreakpoints(client, (7, "sum > 100"));
        // Not stopping: the condition is false; nothing waits for the editor.
        Assert.Equal(14.0, _lua.DoString("local r = require('dbgmod').run(4) return r")[0]);

        SetBreakpoints(client, (7, "sum > 100"), (13, null));
        var editor = Task.Run(() =>
        {
            var stopped = client.WaitEvent("stopped");
            var frames = client.Call("stackTrace", new JsonObject { ["threadId"] = 1 })["stackFrames"]!.AsArray();
            Assert.Equal(13, (int)frames[0]!["line"]!);
            client.Call("continue", new JsonObject { ["threadId"] = 1 });
            return (string?)stopped["reason"];
        });
        Assert.Equal(14.0, _lua.DoString("local r = require('dbgmod').run(4) return r")[0]);
        Assert.Equal("breakpoint", Join(editor));
    }

    [Fact]
    public void A_coroutine_stops_as_a_thread_of_its_own_with_its_own_stack()
    {
        using var client = Attach();
        SetBreakpoints(client, (18, null));
        var editor = Task.Run(() => Editor(client, () =>
        {
            int thread = (int)client.WaitEvent("stopped")["threadId"]!;
            // Thread 1 is the main Lua thread, so the coroutine must have another id, and both
            // must be listed while it is stopped.
            Assert.NotEqual(1, thread);
            var threads = client.Call("threads")["threads"]!.AsArray();
            Assert.Contains(threads, t => (int)t!["id"]! == thread);
            Assert.Contains(threads, t => (int)t!["id"]! == 1);
            var frames = client.Call("stackTrace", new JsonObject { ["threadId"] = thread })["stackFrames"]!.AsArray();
            // The coroutine's stack ends at its own function; the resumer is on the main thread's.
            Assert.Single(frames);
            Assert.Equal(18, (int)frames[0]!["line"]!);
            var scopes = client.Call("scopes", new JsonObject { ["frameId"] = 0 })["scopes"]!.AsArray();
            // The first scope holds the locals; k is the 5 passed to resume.
            Assert.Equal("5", Variables(client, (int)scopes[0]!["variablesReference"]!)["k"]);
            client.Call("continue", new JsonObject { ["threadId"] = thread });
        }));
        // The coroutine yields 5 + 1, which inco returns as the second result of resume.
        Assert.Equal(6.0, _lua.DoString("local r = require('dbgmod').inco() return r")[0]);
        Join(editor);
    }

    [Fact]
    public void Break_on_error_stops_where_the_error_is_raised()
    {
        using var client = Attach();
        // Uses Pump and not Call: no script is stopped, so the request waits for the debugger's
        // frame work.
        Pump(client.Send("setExceptionBreakpoints", new JsonObject { ["filters"] = new JsonArray("error") }));
        var editor = Task.Run(() => Editor(client, () =>
        {
            var stopped = client.WaitEvent("stopped");
            Assert.Equal("exception", (string?)stopped["reason"]);
            Assert.Contains("attempt to index", (string?)stopped["text"], StringComparison.Ordinal);
            var frames = client.Call("stackTrace", new JsonObject { ["threadId"] = 1 })["stackFrames"]!.AsArray();
            Assert.Equal("fail", (string?)frames[0]!["name"]);
            Assert.Equal(27, (int)frames[0]!["line"]!);
            client.Call("continue", new JsonObject { ["threadId"] = 1 });
        }));
        // Continuing does not swallow the error: it still reaches the caller as an exception with
        // the same text.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("local r = require('dbgmod').fail() return r"));
        Assert.Contains("attempt to index", e.Message, StringComparison.Ordinal);
        Join(editor);
    }

    [Fact]
    public void Breakpoints_stay_when_the_module_is_hot_reloaded()
    {
        using var client = Attach();
        using var reload = new ScriptHotReload(() => _lua);
        // The module has to be loaded before it can be reloaded, and this also runs it once with
        // the old text.
        Assert.Equal(14.0, _lua.DoString("local r = require('dbgmod').run(4) return r")[0]);
        SetBreakpoints(client, (12, null));
        File.WriteAllText(ModulePath, Module.Replace("M.add(n, 3)", "M.add(n, 4)", StringComparison.Ordinal));
        // The times are plain numbers supplied by the test: the change is noted at 10, and polling
        // at 10 plus the settling time plus 0.1 is just past the wait.
        reload.Notify(ModulePath, 10);
        // The file is read off the main thread; the reload happens at a later poll.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        reload.Poll(10 + ScriptHotReload.SettleSeconds + 0.1);
        while (reload.ReloadCount == 0 && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
            // The same time is passed again, since the settling time is already over; the loop
            // waits only for the file to be read in the background.
            reload.Poll(10 + ScriptHotReload.SettleSeconds + 0.1);
        }
        // Repeated polls must not reload the file again for a single change.
        Assert.Equal(1, reload.ReloadCount);
        var editor = Task.Run(() => Editor(client, () =>
        {
            client.WaitEvent("stopped");
            var frames = client.Call("stackTrace", new JsonObject { ["threadId"] = 1 })["stackFrames"]!.AsArray();
            Assert.Equal(12, (int)frames[0]!["line"]!);
            client.Call("continue", new JsonObject { ["threadId"] = 1 });
        }));
        // The reloaded code runs (4 + 4) * 2, and stops on the way.
        Assert.Equal(16.0, _lua.DoString("local r = require('dbgmod').run(4) return r")[0]);
        Join(editor);
    }

    [Fact]
    public void Pause_stops_at_the_next_script_line_that_runs_and_step_in_enters_the_call()
    {
        using var client = Attach();
        // Loading the module beforehand keeps its top-level lines from being the next ones to run,
        // so the pause lands in run.
        _lua.DoString("require('dbgmod')");
        Pump(client.Send("pause", new JsonObject { ["threadId"] = 1 }));
        var editor = Task.Run(() => Editor(client, () =>
        {
            Assert.Equal("pause", (string?)client.WaitEvent("stopped")["reason"]);
            var frames = client.Call("stackTrace", new JsonObject { ["threadId"] = 1 })["stackFrames"]!.AsArray();
            Assert.Equal("run", (string?)frames[0]!["name"]);
            Assert.Equal(12, (int)frames[0]!["line"]!);
            // Into add: its first line of code, past the header and the comment.
            client.Call("stepIn", new JsonObject { ["threadId"] = 1 });
            client.WaitEvent("stopped");
            frames = client.Call("stackTrace", new JsonObject { ["threadId"] = 1 })["stackFrames"]!.AsArray();
            Assert.Equal("add", (string?)frames[0]!["name"]);
            Assert.Equal(6, (int)frames[0]!["line"]!);
            client.Call("continue", new JsonObject { ["threadId"] = 1 });
        }));
        Assert.Equal(14.0, _lua.DoString("local r = require('dbgmod').run(4) return r")[0]);
        Join(editor);
    }

    /// <summary>
    /// Covers a wrong token, malformed input and a request sent too early, and then shows that
    /// scripts still run and a correct attach still works.
    /// </summary>
    [Fact]
    public void Wrong_tokens_garbage_and_huge_messages_close_the_connection_and_change_nothing()
    {
        using (var wrong = new DapTestClient(_server.Port))
        {
            // Send with Join rather than Call, because Call would fail the test on the refusal
            // expected here.
            var r = Join(wrong.Send("attach", new JsonObject { ["token"] = new string('0', 32) }));
            Assert.False((bool)r["success"]!);
            Assert.Contains("wrong token", (string?)r["message"], StringComparison.Ordinal);
        }
        // In turn: a header without a length, a length far too large, and a correctly framed body
        // of five bytes that is valid JSON but an array, not an object.
        foreach (string bad in new[] { "hello\r\n\r\n", "Content-Length: 99999999\r\n\r\n", "Content-Length: 5\r\n\r\n[1,2]" })
        {
            using var socket = new TcpClient("127.0.0.1", _server.Port);
            var stream = socket.GetStream();
            stream.Write(Encoding.ASCII.GetBytes(bad));
            stream.ReadTimeout = 10_000;
            // The adapter closes the connection: the read ends.
            var buffer = new byte[256];
            int n;
            // Reads until the stream ends with 0 bytes. A connection that is reset instead
            // surfaces as an IOException, which is accepted as well.
            try { while ((n = stream.Read(buffer)) > 0) { } }
            catch (IOException) { }
        }
        // A request before attach is refused; the game runs on untouched, and a proper editor still works.
        using var early = new DapTestClient(_server.Port);
        // The answer comes without a Tick, so the refusal is decided before the request would
        // reach the main thread.
        var refused = Join(early.Send("setBreakpoints", new JsonObject { ["source"] = new JsonObject { ["path"] = ModulePath } }));
        Assert.False((bool)refused["success"]!);
        early.Dispose();
        Assert.Equal(14.0, _lua.DoString("local r = require('dbgmod').run(4) return r")[0]);
        using var client = Attach();
        Assert.Equal(6, (int)SetBreakpoints(client, (6, null))["breakpoints"]![0]!["line"]!);
    }

    [Fact]
    public void An_editor_leaving_while_the_game_is_stopped_lets_it_go_on()
    {
        // Not a using declaration, because the editor task disposes the client in the middle of
        // the test.
        var client = Attach();
        SetBreakpoints(client, (6, null));
        var leaver = Task.Run(() =>
        {
            client.WaitEvent("stopped");
            // Leaves without sending continue, so the script can finish only if the disconnect
            // itself releases it.
            client.Dispose();
        });
        Assert.Equal(14.0, _lua.DoString("local r = require('dbgmod').run(4) return r")[0]);
        Join(leaver);
        // Its breakpoints went with it.
        _server.Tick();
        Assert.Equal(14.0, _lua.DoString("local r = require('dbgmod').run(4) return r")[0]);
    }

    public void Dispose()
    {
        // The server goes first, so the debugger is shut down before the state it is attached to.
        _server.Dispose();
        _lua.Dispose();
        // A file still in use must not fail a test that has otherwise passed, so an IOException
        // during clean-up is ignored.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
