using Quillmere.Engine.Bundles;
using Quillmere.Engine.Headless;
using Quillmere.Engine.Tests.Bundles;

namespace Quillmere.Engine.Tests;

/// <summary>Hosts own their engine: several can run in one process without seeing each other.</summary>
public sealed class HostTests
{
    private sealed record Seen(float Time, int Frames, string[] Roots, bool KeyA, bool KeyB, string[] Bundles, int FrameHooks);

    [Fact]
    public void Two_hosts_stepping_on_two_threads_keep_their_own_objects_time_input_and_bundles()
    {
        using var samples = new BundleSamples();
        string texPath = samples.Write("tex", [("checker", BundleSamples.Checker())]);
        using var bothReady = new Barrier(2);

        Seen Run(float frameTime, int frames, string name, Key held, string? bundle)
        {
            var backend = new HeadlessBackend { Input = new InputSnapshot { Keys = [held] } };
            var host = new EngineHost(backend, new EngineLoopOptions { SimulatedFrameTime = frameTime });
            host.Open(new BackendOptions(320, 200));
            var probe = new SceneObject(name).AddComponent<Probe>();
            if (bundle is not null) Assert.NotNull(Bundle.LoadFromFile(bundle));
            // Both worlds exist before either steps, so each frame of one runs beside the other's.
            bothReady.SignalAndWait();
            for (int i = 0; i < frames; i++) host.RunFrame();
            var seen = new Seen(GameTime.Time, GameTime.FrameCount, World.Roots.Select(r => r.Name).ToArray(), Input.GetKey(Key.A), Input.GetKey(Key.B),
                Bundle.GetLoaded().Select(b => b.BundleName).ToArray(), probe.Journal.Count(j => j.Contains(":frame@")));
            host.Shutdown();
            return seen;
        }

        var a = OnThread(() => Run(0.02f, 50, "only-in-a", Key.A, texPath));
        var b = OnThread(() => Run(0.05f, 30, "only-in-b", Key.B, null));

        Assert.Equal(1.0f, a().Time, 3);
        Assert.Equal(1.5f, b().Time, 3);
        Assert.Equal((50, 30), (a().Frames, b().Frames));
        Assert.Equal((50, 30), (a().FrameHooks, b().FrameHooks));
        Assert.Equal(["only-in-a"], a().Roots);
        Assert.Equal(["only-in-b"], b().Roots);
        Assert.Equal((true, false), (a().KeyA, a().KeyB));
        Assert.Equal((false, true), (b().KeyA, b().KeyB));
        Assert.Equal(["tex"], a().Bundles);
        Assert.Empty(b().Bundles);
    }

    /// <summary>Runs <paramref name="work"/> on a thread of its own (no host flows into it) and hands back a way to wait for its result.</summary>
    private static Func<T> OnThread<T>(Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { failure = e; }
        });
        thread.UnsafeStart(); // without the caller's flow of work, so no host comes along
        return () =>
        {
            Assert.True(thread.Join(TimeSpan.FromSeconds(20)), "the host thread did not finish");
            if (failure is not null) throw new InvalidOperationException("The host thread failed", failure);
            return result;
        };
    }

    [Fact]
    public void Outside_every_host_the_engine_says_so_and_work_posted_from_a_pool_thread_reaches_its_own_host()
    {
        var one = EngineHost.CreateHeadless();
        one.Open(new BackendOptions());
        var other = EngineHost.CreateHeadless(); // now current for this test
        other.Open(new BackendOptions());
        // With more than one host in the process, a thread that belongs to none is told so.
        var outside = OnThread(() => Record.Exception(() => GameTime.Time));
        Assert.Contains("No engine host", Assert.IsType<InvalidOperationException>(outside()).Message);

        int ranIn = 0;
        // A thread started under a host (here: inside RunAs) posts to that host's queue.
        one.RunAs(() =>
        {
            var poster = new Thread(() => MainThread.Post(() => ranIn = GameTime.FrameCount + 100));
            poster.Start();
            poster.Join();
        });
        other.RunFrame();
        Assert.Equal(0, ranIn);
        one.RunFrame();
        Assert.Equal(101, ranIn);
    }

    [Theory]
    [InlineData(true, new[] { true, true, false, false })]
    [InlineData(false, new[] { false, false, false, false })]
    public void A_host_started_unpaced_until_play_paces_from_the_first_scene_after_the_start_scene(bool unpaced, bool[] beforePlay)
    {
        // Asked before the start scene, after it, after the level, and after another level.
        var host = EngineHost.CreateHeadless(new EngineLoopOptions { UnpacedUntilPlay = unpaced });
        host.Open(new BackendOptions());
        var seen = new List<bool> { host.IsBeforePlay };
        foreach (var name in new[] { "start", "level", "next" })
        {
            SceneLoader.LoadNow(new SceneDocument { Name = name, Source = name });
            host.RunFrame();
            seen.Add(host.IsBeforePlay);
        }
        Assert.Equal(beforePlay, seen);
    }
}
