using BenchmarkDotNet.Attributes;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Benchmarks.Lua;

/// <summary>
/// The binding's fast calls scripts make every frame: the clock, a key, the screen size. Each case
/// is a loop of 1000 calls inside one script function, run on the thread of the host (as inside a
/// frame); figures are per call.
/// </summary>
[MemoryDiagnoser]
public class FastCallBenchmarks
{
    private LuaState _lua = null!;
    private EngineHost.ThreadScope _scope;
    private LuaFunction _time = null!, _keyDown = null!, _width = null!;

    [GlobalSetup]
    public void Setup()
    {
        var host = EngineHost.CreateHeadless();
        host.Open(new BackendOptions(640, 360));
        _scope = host.Enter();
        // Loading the shell's assembly registers its exports (the platform classes among them).
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(Quillmere.Shell.GameManager).Module.ModuleHandle);
        _lua = new LuaState();
        _lua.BindAll();
        _lua.Start();
        _time = Fn("return function() local s = 0 for i = 1, 1000 do s = s + GameTime.Time end return s end");
        _keyDown = Fn("return function() local n = 0 for i = 1, 1000 do if Input.GetKeyDown(Key.Space) then n = n + 1 end end return n end");
        _width = Fn("return function() local s = 0 for i = 1, 1000 do s = s + Screen.Width end return s end");
    }

    private LuaFunction Fn(string chunk) => (LuaFunction)_lua.DoString(chunk)[0]!;

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        _scope.Dispose();
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public void GameTimeTime() => _time.Call();

    [Benchmark(OperationsPerInvoke = 1000)]
    public void InputGetKeyDown() => _keyDown.Call();

    [Benchmark(OperationsPerInvoke = 1000)]
    public void ScreenWidth() => _width.Call();
}
