using BenchmarkDotNet.Attributes;
using Quillmere.Engine;
using Quillmere.Engine.Headless;

namespace Quillmere.Benchmarks.Engine;

/// <summary>
/// Per-frame dispatch of 10,000 behaviours through the engine's hook list, against a bare loop
/// calling the same virtual method on the same objects.
/// </summary>
[MemoryDiagnoser]
public class DispatchBenchmarks
{
    // Not sealed, so the bare loop makes the same virtual call the engine makes.
    public class Spinner : Behaviour
    {
        public int Ticks;
        protected override void OnFrame() => Ticks++;
        public void Tick() => OnFrame();
    }

    private const int Count = 10_000;
    private Spinner[] _spinners = [];

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.StandardHandler.ConsoleEnabled = false;
        var loop = new EngineHost(new HeadlessBackend(), new EngineLoopOptions { SimulatedFrameTime = 0.02f });
        loop.Open(new BackendOptions());
        _spinners = new Spinner[Count];
        for (int i = 0; i < Count; i++) _spinners[i] = new SceneObject("s" + i).AddComponent<Spinner>();
        loop.RunFrame(); // first-frame hooks
    }

    [Benchmark(Baseline = true)]
    public void BareLoop()
    {
        var s = _spinners;
        for (int i = 0; i < s.Length; i++) s[i].Tick();
    }

    [Benchmark]
    public void EngineDispatch() => World.RunFrameHooks();
}
