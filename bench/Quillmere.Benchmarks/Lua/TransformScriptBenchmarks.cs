using BenchmarkDotNet.Attributes;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Benchmarks.Lua;

/// <summary>
/// What a game script pays for the most common engine access: reading and writing a transform's
/// placement. Each case runs a loop of 1000 accesses inside one script function; figures are per access.
/// </summary>
[MemoryDiagnoser]
public class TransformScriptBenchmarks
{
    private LuaState _lua = null!;
    private LuaFunction _readPosition = null!, _readPositionKept = null!, _readChildCount = null!, _writePosition = null!, _translate = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ = EngineHost.CreateHeadless();
        // Loading the shell's assembly registers its exports (the platform classes among them).
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(Quillmere.Shell.GameManager).Module.ModuleHandle);
        _lua = new LuaState();
        _lua.BindAll();
        _lua.Start();
        var mover = new SceneObject("mover");
        mover.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        _lua["mover"] = mover;
        _readPosition = Fn("local t = mover.Transform return function() local s = 0 for i = 1, 1000 do s = s + t.Position.x end return s end");
        _readPositionKept = Fn("local t = mover.Transform return function() local p for i = 1, 1000 do p = t.Position end return p end");
        _readChildCount = Fn("local t = mover.Transform return function() local s = 0 for i = 1, 1000 do s = s + t.ChildCount end return s end");
        _writePosition = Fn("local t, v = mover.Transform, Vector3.New(4, 5, 6) return function() for i = 1, 1000 do t.Position = v end end");
        _translate = Fn("local t, v = mover.Transform, Vector3.New(0, 0, 0.001) return function() for i = 1, 1000 do t:Translate(v) end end");
    }

    private LuaFunction Fn(string chunk) => (LuaFunction)_lua.DoString(chunk)[0]!;

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public void ReadPosition() => _readPosition.Call();

    [Benchmark(OperationsPerInvoke = 1000)]
    public void ReadPositionKept() => _readPositionKept.Call();

    [Benchmark(OperationsPerInvoke = 1000)]
    public void ReadChildCount() => _readChildCount.Call();

    [Benchmark(OperationsPerInvoke = 1000)]
    public void WritePosition() => _writePosition.Call();

    [Benchmark(OperationsPerInvoke = 1000)]
    public void Translate() => _translate.Call();
}
