/*
 * Times the same two Lua loops under three debugger states, so the difference within a category is
 * the debugger's cost. The setup for a state writes both scripts to a temporary folder, starts the
 * debug server and connects a TCP client as its editor where needed, and keeps the loop functions
 * for the benchmark methods. Ticks come from the thread that runs this class: Request ticks the
 * server while it waits for a reply, and the debugger benchmarks tick it once before calling Lua.
 */
using System.Net.Sockets;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Quillmere.Benchmarks.Lua;
using Quillmere.Lua;
using Quillmere.Shell.DevTools.Debugger;

namespace Quillmere.Benchmarks.DevTools;

/// <summary>
/// What the script debugger costs a script-heavy frame: the Lua→C# call loop of the binding
/// benchmarks (1,000 calls of LuaBenchTarget.Add through the direct path, and of LuaBenchClassic.Add
/// through the C API), loaded from a file as game code is, with no debugger, with an editor attached
/// and no breakpoint, and with one breakpoint in a loaded module that does not run.
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class DebuggerBenchmarks
{
    /// <summary>
    /// Both C# functions are held in locals outside the loops, so an iteration pays for the call
    /// and not for global and table lookups. The count of 1000 must match OperationsPerInvoke on
    /// the benchmarks.
    /// </summary>
    private const string Loops = """
        local Add, Classic = LuaBenchTarget.Add, LuaBenchClassic.Add
        local M = {}
        function M.fast() local s = 0 for i = 1, 1000 do s = s + Add(i, 2) end return s end
        function M.classic() local s = 0 for i = 1, 1000 do s = s + Classic(i, 2) end return s end
        return M
        """;

    private const string Idle = """
        local M = {}
        function M.never()
          local x = 1
          return x
        end
        return M
        """;

    private string _folder = null!;
    private LuaState _lua = null!;
    /// <summary>
    /// Stays null in the runs without a debugger; Setup, Frame and Cleanup test for that instead of
    /// keeping a separate flag.
    /// </summary>
    private DebugAdapterServer? _server;
    private TcpClient? _editor;
    private LuaFunction _fast = null!, _classic = null!;

    [GlobalSetup(Targets = [nameof(Fast_NoDebugger), nameof(Classic_NoDebugger)])]
    public void SetupOff() => Setup(debugger: false, breakpoint: false);

    [GlobalSetup(Targets = [nameof(Fast_Attached), nameof(Classic_Attached)])]
    public void SetupAttached() => Setup(debugger: true, breakpoint: false);

    [GlobalSetup(Targets = [nameof(Fast_BreakpointElsewhere), nameof(Classic_BreakpointElsewhere)])]
    public void SetupBreakpoint() => Setup(debugger: true, breakpoint: true);

    /// <summary>
    /// The order matters: idle is loaded before the editor connects, so the breakpoint lands in a
    /// module already loaded, while loops is first required after the debugger has reached its
    /// final state.
    /// </summary>
    private void Setup(bool debugger, bool breakpoint)
    {
        _folder = Directory.CreateTempSubdirectory("qm-bench-debug-").FullName;
        File.WriteAllText(Path.Combine(_folder, "loops.lua"), Loops);
        File.WriteAllText(Path.Combine(_folder, "idle.lua"), Idle);
        if (debugger) _server = DebugAdapterServer.Start(0, () => null, printToken: false);
        _lua = new LuaState();
        _lua.AddSearchPath(_folder);
        LuaModules.OpenAll(_lua);
        _lua.BindAll();
        _lua.Start();
        _lua.DoString("require('idle')");
        if (_server is not null)
        {
            // The server was started with port 0, so the port to connect to is read back from it,
            // as is the token that the attach request carries.
            _editor = new TcpClient("127.0.0.1", _server.Port);
            Request("initialize", new JsonObject());
            Request("attach", new JsonObject { ["token"] = _server.Token });
            if (breakpoint)
                Request("setBreakpoints", new JsonObject
                {
                    ["source"] = new JsonObject { ["path"] = Path.Combine(_folder, "idle.lua") },
                    ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = 3 }),
                });
        }
        _fast = (LuaFunction)_lua.DoString("return require('loops').fast")[0]!;
        _classic = (LuaFunction)_lua.DoString("return require('loops').classic")[0]!;
    }

    // Sends a request and runs the debugger's frame work until its response came.
    private void Request(string command, JsonObject args)
    {
        // Requests go out one at a time, so the sequence number can stay 1 and the first message
        // of type response is taken as the answer. Messages of other types are read and dropped.
        var stream = _editor!.GetStream();
        stream.Write(DapFraming.Frame(new JsonObject { ["seq"] = 1, ["type"] = "request", ["command"] = command, ["arguments"] = args }));
        while (true)
        {
            var read = DapFraming.ReadAsync(stream, CancellationToken.None);
            // Polls instead of blocking on the read, because the ticks that let the server answer
            // come from this same thread.
            while (!read.IsCompleted)
            {
                _server!.Tick();
                Thread.Sleep(1);
            }
            if (read.Result is { } m && (string?)m["type"] == "response")
            {
                if (!(bool)m["success"]!) throw new InvalidOperationException($"{command}: {m["message"]}");
                return;
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The client closes before the server, and the folder goes last, once the Lua state that
        // loaded scripts from it is disposed.
        _editor?.Dispose();
        _server?.Dispose();
        _lua.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    // One frame's debugger work between calls, as the tools' frame hook does it.
    private void Frame() => _server?.Tick();

    [Benchmark(Baseline = true, OperationsPerInvoke = 1000), BenchmarkCategory("direct path")]
    public void Fast_NoDebugger() => _fast.Call();

    [Benchmark(OperationsPerInvoke = 1000), BenchmarkCategory("direct path")]
    public void Fast_Attached()
    {
        // The tick is part of the measured time, spread over the 1,000 calls that follow: a tick
        // of 1 µs adds 1 ns to the reported figure.
        Frame();
        _fast.Call();
    }

    [Benchmark(OperationsPerInvoke = 1000), BenchmarkCategory("direct path")]
    public void Fast_BreakpointElsewhere()
    {
        Frame();
        _fast.Call();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 1000), BenchmarkCategory("C API path")]
    public void Classic_NoDebugger() => _classic.Call();

    [Benchmark(OperationsPerInvoke = 1000), BenchmarkCategory("C API path")]
    public void Classic_Attached()
    {
        Frame();
        _classic.Call();
    }

    [Benchmark(OperationsPerInvoke = 1000), BenchmarkCategory("C API path")]
    public void Classic_BreakpointElsewhere()
    {
        Frame();
        _classic.Call();
    }
}
