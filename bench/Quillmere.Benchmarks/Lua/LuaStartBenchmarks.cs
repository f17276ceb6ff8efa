using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Benchmarks.Lua;

/// <summary>
/// Starting the script host's state as a game's start does it, once per fresh process (so the
/// figure includes what the runtime compiles on the way): the state, the shell's native modules,
/// the bindings of every export and the start of the base types.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 15, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class LuaStartBenchmarks
{
    private EngineHost _host = null!;
    private LuaState? _lua;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        _host.Open(new BackendOptions(640, 360));
        // Loading the shell's assembly registers its exports, as the client's start does.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(Quillmere.Shell.GameManager).Module.ModuleHandle);
    }

    [Benchmark]
    public LuaState StartState()
    {
        _lua = new LuaState();
        LuaModules.OpenAll(_lua, openSocket: true);
        _lua.BindAll();
        _lua.Start();
        return _lua;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua?.Dispose();
        _host.Shutdown();
    }
}
