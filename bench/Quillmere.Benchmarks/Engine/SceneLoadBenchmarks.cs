using BenchmarkDotNet.Attributes;
using Quillmere.Engine;

namespace Quillmere.Benchmarks.Engine;

/// <summary>
/// Loading and unloading a scene of flat root objects: ten times the objects should cost about ten
/// times the time (compare the two counts' means).
/// </summary>
[MedianColumn]
public class SceneLoadBenchmarks
{
    private SceneDocument _doc = new();

    [Params(10_000, 100_000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.StandardHandler.ConsoleEnabled = false;
        _ = EngineHost.CreateHeadless();
        _doc = new SceneDocument { Name = "flat", Source = "flat" };
        for (int i = 0; i < Objects; i++) _doc.Objects.Add(new ObjectData { Name = "o" + i });
    }

    [Benchmark]
    public int LoadAndUnload()
    {
        SceneLoader.LoadNow(_doc);
        int count = World.Roots.Count;
        World.DestroyAll();
        return count;
    }
}
