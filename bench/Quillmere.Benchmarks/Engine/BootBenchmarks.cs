using BenchmarkDotNet.Attributes;
using Quillmere.Engine;
using Quillmere.Engine.Headless;
using Quillmere.SampleGame;
using Quillmere.Shell;

namespace Quillmere.Benchmarks.Engine;

/// <summary>A headless boot: the start scene loaded and stepped until the start-up sequence completes.</summary>
[MedianColumn]
public class BootBenchmarks
{
    private string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        _data = RepoPaths.GameFolder;
        EngineLog.StandardHandler.ConsoleEnabled = false;
        ShellSetup.RegisterComponents();
        SampleGameSetup.RegisterComponents();
    }

    [Benchmark]
    public BootStage HeadlessBoot()
    {
        AppEnvironment.Configure(_data, persistentDataPath: Path.Combine(Path.GetTempPath(), "qm-bench-persistent"));
        var loop = new EngineHost(new HeadlessBackend(), new EngineLoopOptions { SimulatedFrameTime = 1f / 30f });
        loop.Open(new BackendOptions());
        var shell = new ShellHost(loop);
        shell.LoadStartScene("Start");
        var stage = BootStage.NotStarted;
        // Unpaced frames until the boot completes: the manifest and the shaders load on a pool
        // thread meanwhile, so this measures wall time, not a frame count.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (stage != BootStage.Complete && DateTime.UtcNow < deadline)
        {
            loop.RunFrame();
            stage = shell.Managers.Game?.Stage ?? BootStage.NotStarted;
        }
        loop.Shutdown();
        // A boot that stops early would make the figure meaningless.
        if (stage != BootStage.Complete) throw new InvalidOperationException($"The boot stopped at {stage}.");
        return stage;
    }
}

internal static class RepoPaths
{
    public static string GameFolder
    {
        get
        {
            foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
                for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                {
                    var candidate = Path.Combine(dir.FullName, "game");
                    if (File.Exists(Path.Combine(candidate, "Scenes", "scenes.json"))) return candidate;
                }
            throw new DirectoryNotFoundException("game/ not found above the benchmark.");
        }
    }
}
