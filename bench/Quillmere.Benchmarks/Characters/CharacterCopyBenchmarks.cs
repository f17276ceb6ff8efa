using BenchmarkDotNet.Attributes;
using Brenlow;
using Quillmere.Benchmarks.Engine;
using Quillmere.Engine;
using Quillmere.Engine.Headless;
using Quillmere.SampleGame;
using Quillmere.Shell;

namespace Quillmere.Benchmarks.Characters;

/// <summary>
/// Copies of one loaded character (the sample game's slime with its three clips) asked for in one
/// frame through the character loader, as the field asks for its slimes; frames paced at 60 per
/// second are run until every copy is in the scene. The time is the whole wait; the frames it
/// took are printed at the end (median and worst over the iterations).
/// </summary>
[MedianColumn]
[MemoryDiagnoser]
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 7)]
[InvocationCount(1)]
public class CharacterCopyBenchmarks
{
    private static readonly string[] Clips = ["model/slime@idle", "model/slime@attack", "model/slime@die"];

    private EngineHost _host = null!;
    private CharacterLoader _loader = null!;
    private readonly List<int> _frames = [];
    private readonly List<int> _coldFrames = [];
    private readonly List<SceneObject> _copies = [];

    [Params(100, 300)]
    public int Copies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        string game = RepoPaths.GameFolder;
        EngineLog.StandardHandler.ConsoleEnabled = false;
        ShellSetup.RegisterComponents();
        SampleGameSetup.RegisterComponents();
        AppEnvironment.Configure(game, Path.Combine(game, "StreamingAssets"), Path.Combine(Path.GetTempPath(), "qm-bench-copies-" + Environment.ProcessId));
        _host = new EngineHost(new HeadlessBackend(), new EngineLoopOptions());
        _host.Open(new BackendOptions(320, 200));
        _ = new ShellHost(_host);
        Screen.TargetFrameRate = 60;
        var manager = new SceneObject(ManagerName.Game);
        var res = manager.AddComponent<ResourceManager>();
        AppFacade.Instance.AddManager(ManagerName.Resource, res);
        bool ready = false;
        res.Initialize(AppConst.AssetDir, () => ready = true);
        RunUntil(() => ready, "the manifest");
        _loader = CharacterLoader.Instance;
        foreach (var clip in Clips) _loader.AddModelClip("slime", LuaHelper.StringToHash(clip), 1);
        SceneObject? first = null;
        _loader.Load("slime", "model/slime", 0, 0, go => first = go);
        RunUntil(() => first is not null, "the first slime");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Report("copies of a loaded slime", _frames);
        Report("copies of a slime not yet loaded", _coldFrames);
        _host.Shutdown();
    }

    [IterationCleanup]
    public void RemoveCopies()
    {
        foreach (var copy in _copies) EngineObject.Destroy(copy);
        _copies.Clear();
        _host.RunFrame();
    }

    [Benchmark]
    public int AskInOneFrame() => AskAndWait(_frames);

    /// <summary>Nothing of the slime loaded yet: its bundle, its dependencies and its clips come in while the copies wait, as in the field's first frames.</summary>
    [Benchmark]
    public int FirstLoadInOneFrame() => AskAndWait(_coldFrames);

    [IterationSetup(Target = nameof(FirstLoadInOneFrame))]
    public void UnloadEverything()
    {
        foreach (var bundle in Quillmere.Engine.Bundles.Bundle.GetLoaded())
            if (bundle.BundleName != AppConst.AssetDir) bundle.Unload(true);
        AnimationClipPool.Pool.Clear(); // the clips go with their bundles
        _host.RunFrame();
    }

    private int AskAndWait(List<int> frameCounts)
    {
        int asked = GameTime.FrameCount;
        for (int i = 0; i < Copies; i++) _loader.Load("slime", "model/slime", 0, 0, go => _copies.Add(go!));
        RunUntil(() => _copies.Count == Copies, "the copies");
        int frames = GameTime.FrameCount - asked;
        frameCounts.Add(frames);
        return frames;
    }

    private void Report(string what, List<int> frameCounts)
    {
        frameCounts.Sort();
        if (frameCounts.Count > 0)
            Console.WriteLine($"// {Copies} {what}: frames until all are in: median {frameCounts[frameCounts.Count / 2]}, worst {frameCounts[^1]} (over {frameCounts.Count} runs)");
        frameCounts.Clear();
    }

    private void RunUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{what} did not arrive within 60 s");
            _host.RunFrame();
        }
    }
}
