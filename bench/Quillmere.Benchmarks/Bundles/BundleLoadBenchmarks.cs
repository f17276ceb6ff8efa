/*
 * Measures loading many small bundles through the engine's frame loop. BundleLoadBenchmarks.Setup
 * writes the bundle files to a temporary folder, and LoadAll opens them, loads their assets and
 * pumps frames until all have arrived. BundleBackgroundFrameBenchmarks reuses that setup, cleanup
 * and LoadAll, but runs its own host at 30 frames per second and times the gaps between frames
 * through the onFrame callback. The two classes are tied by the folder name, which both build from
 * the process id.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;
using Quillmere.Engine.Headless;

namespace Quillmere.Benchmarks.Bundles;

/// <summary>
/// 100 bundles of 10 assets (16 KiB each) loaded asynchronously through the frame loop, against
/// reading the same files with plain file reads; and the worst frame of a 30 fps loop while the
/// same load runs in the background.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class BundleLoadBenchmarks
{
    /// <summary>
    /// With the two constants below this makes 100 × 10 × 16384 = 16,384,000 bytes of asset data
    /// per load.
    /// </summary>
    public const int BundleCount = 100;
    public const int AssetsPerBundle = 10;
    public const int AssetBytes = 16 * 1024;

    private string _folder = "";
    private string[] _paths = [];
    private EngineHost _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "qm-bench-bundles-" + Environment.ProcessId);
        Directory.CreateDirectory(_folder);
        // A fixed seed gives the same asset bytes in every run.
        var random = new Random(7);
        _paths = new string[BundleCount];
        for (int b = 0; b < BundleCount; b++)
        {
            var items = new List<BundleItem>();
            for (int a = 0; a < AssetsPerBundle; a++)
            {
                var bytes = new byte[AssetBytes];
                random.NextBytes(bytes);
                items.Add(BundleItem.From($"asset{a}", new TextAsset(bytes)));
            }
            _paths[b] = Path.Combine(_folder, $"bundle{b:D3}");
            BundleFileWriter.Write(_paths[b], $"bench/bundle{b:D3}", BundleFlags.None, [], items);
        }
        EngineLog.StandardHandler.ConsoleEnabled = false;
        _loop = new EngineHost(new HeadlessBackend());
        _loop.Open(new BackendOptions(320, 200));
        Screen.TargetFrameRate = 0; // unthrottled: frames as fast as the work allows
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Bundle.UnloadAll(true);
        _loop.Shutdown();
        Directory.Delete(_folder, true);
    }

    [Benchmark(Baseline = true)]
    public long PlainFileReads()
    {
        long total = 0;
        // Returning the summed lengths keeps the reads from being unused work.
        foreach (var path in _paths) total += File.ReadAllBytes(path).Length;
        return total;
    }

    [Benchmark]
    public int AsyncBundleLoad() => LoadAll(_loop, _paths, onFrame: null);

    /// <summary>Opens every bundle and loads all its assets asynchronously, running frames until done.</summary>
    public static int LoadAll(EngineHost loop, string[] paths, Action? onFrame)
    {
        var opens = paths.Select(Bundle.LoadFromFileAsync).ToArray();
        // One slot per bundle: null until the bundle is open, then its running load, then Finished
        // once it has been counted.
        var loads = new AssetLoadOperation?[paths.Length];
        int finished = 0, assets = 0;
        while (finished < paths.Length)
        {
            // Completion is polled only after a frame has run. A load started in one pass is
            // checked in the next at the earliest.
            loop.RunFrame();
            onFrame?.Invoke();
            for (int i = 0; i < paths.Length; i++)
            {
                if (loads[i] is null && opens[i].IsDone) loads[i] = opens[i].Bundle!.LoadAllAssetsAsync<TextAsset>();
                else if (loads[i] is { IsDone: true } done && done.AllAssets.Length > 0)
                {
                    // Reached only with a non-empty result, so every bundle must hold at least one
                    // TextAsset or the loop would not end.
                    assets += done.AllAssets.Length;
                    // Replacing the operation stops the bundle from being counted again; this
                    // relies on Finished carrying no assets.
                    loads[i] = AssetLoadOperation.Finished;
                    finished++;
                }
            }
        }
        // Unloads everything so the next invocation has to load again. The result is 1000 for the
        // full set.
        Bundle.UnloadAll(true);
        return assets;
    }
}

/// <summary>The worst frame interval of a 30 fps headless loop while 100 bundles load in the background.</summary>
[ShortRunJob]
public class BundleBackgroundFrameBenchmarks
{
    private readonly BundleLoadBenchmarks _data = new();
    private EngineHost _loop = null!;
    private string[] _paths = [];
    /// <summary>
    /// The largest gap over all invocations, kept for the line printed in Cleanup.
    /// </summary>
    private double _worstMs;

    [GlobalSetup]
    public void Setup()
    {
        _data.Setup();
        // Must spell the folder exactly as BundleLoadBenchmarks.Setup does, since _folder is
        // private there.
        _paths = Directory.GetFiles(Path.Combine(Path.GetTempPath(), "qm-bench-bundles-" + Environment.ProcessId)).Order().ToArray();
        _loop = new EngineHost(new HeadlessBackend());
        _loop.Open(new BackendOptions(320, 200));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// Worst frame while loading: {_worstMs:F2} ms (target {1000.0 / 30:F2} ms, limit {2000.0 / 30:F2} ms)");
        _data.Cleanup();
    }

    [Benchmark]
    public double LoadAtThirtyFramesPerSecond()
    {
        // Needed because _data.Setup leaves the frame rate unthrottled.
        Screen.TargetFrameRate = 30;
        var clock = Stopwatch.StartNew();
        // Starting last at 0 makes the first gap include the time spent issuing the open requests.
        // The final unload comes after the last callback and is not counted.
        double last = 0, worst = 0;
        BundleLoadBenchmarks.LoadAll(_loop, _paths, () =>
        {
            double now = clock.Elapsed.TotalMilliseconds;
            worst = Math.Max(worst, now - last);
            last = now;
        });
        _worstMs = Math.Max(_worstMs, worst);
        return worst;
    }
}
