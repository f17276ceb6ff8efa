/*
 * Watches the script host while frames run. The constructor boots a script that counts update,
 * late and fixed events in the global counts table; tests then run chunks through Run, advance
 * with Frames and compare counts or errors. Other tests cover script threads that wait on the
 * host, the attaching and detaching of the profiler, and what is left after Close or Destroy.
 */
using System.IO.Compression;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Shell.Tests.Script;

/// <summary>The per-frame side of the host: frame events, script waits run by the host, the profiler.</summary>
public sealed class LuaManagerFrameTests : ScriptHostTest
{
    public LuaManagerFrameTests()
    {
        Write("data/Brenlow/Lua/main.lua", """
            counts = { update = 0, late = 0, fixed = 0 }
            function Main()
                UpdateBeat:Add(function() counts.update = counts.update + 1 end)
                LateUpdateBeat:Add(function() counts.late = counts.late + 1 end)
                FixedUpdateBeat:Add(function() counts.fixed = counts.fixed + 1 end)
            end
            function OnLevelWasLoaded() end
            """);
        Boot();
    }

    /// <summary>
    /// Needs a live state, so it cannot be used once the host has been closed or destroyed.
    /// </summary>
    private object?[] Run(string chunk) => Host.State!.DoString(chunk);

    [Fact]
    public void Frame_driver_on_GameManager_fires_the_frame_events()
    {
        Assert.Same(GameManagerObject, Host.Looper!.SceneObject);
        // Events may have fired during boot, so the test compares differences over five frames
        // instead of totals.
        var before = Run("return counts.update, counts.late, counts.fixed");
        Frames(5);
        var after = Run("return counts.update, counts.late, counts.fixed");
        Assert.Equal([5.0, 5.0, 5.0], after.Zip(before, (a, b) => (double)a! - (double)b!));
    }

    [Fact]
    public void An_error_in_a_frame_callback_is_reported_and_the_others_keep_running()
    {
        Run("UpdateBeat:Add(function() error('tick failed') end)");
        var before = (double)Run("return counts.update")[0]!;
        Frames(2);
        Assert.Equal(before + 2, (double)Run("return counts.update")[0]!);
        // The failing callback stays registered, so two frames give two errors while the counter
        // also goes up by two.
        var errors = Errors.Where(e => e.Contains("tick failed")).ToList();
        Assert.True(errors.Count == 2, string.Join("\n---\n", Errors));
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("stack traceback:", e));
    }

    [Fact]
    public void Closing_the_host_stops_the_frame_events()
    {
        // Keep the driver in a local, since Host.Looper is null after Close.
        var driver = Host.Looper!;
        Host.Close();
        Frames(2);
        Assert.True(driver.IsDestroyed);
        Assert.Null(Host.Looper);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Script_threads_wait_for_seconds_and_for_an_engine_operation_on_the_host()
    {
        string zip = Path.Combine(PersistentPath, "pack.zip");
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
            archive.CreateEntry("a.txt");
        Run($$"""
            steps = {}
            ScriptThread.Start(function()
                ScriptThread.WaitSeconds(0.1)
                steps[#steps + 1] = "waited"
                local z = Zipper.New("{{zip.Replace('\\', '/')}}", Util.DataPath .. "/out")
                ScriptThread.WaitOperation(z:UnZipFile())
                steps[#steps + 1] = tostring(z.isDone) .. "/" .. tostring(z.isError)
            end)
            """);
        // The state hands its waits to the host, so the script thread above moves on only as
        // frames run.
        Assert.Same(Host, Host.State!.Waits.Host);
        // The wait and the unpacking take several frames, so the test steps until both entries are
        // there, up to 200 times.
        Until.Holds(() => (double)Run("return #steps")[0]! >= 2, () => Frames(1), maxSteps: 200);
        Assert.Equal(["waited,true/false"], Run("return table.concat(steps, ',')"));
    }

    [Fact]
    public void Profiler_attach_detach_cycles_load_the_module_afresh_and_clear_its_records()
    {
        // Detaching first gives a known start, whether or not boot attached a profiler.
        Host.DetachProfiler();
        Assert.Null(Host.Profiler);

        Host.AttachProfiler();
        var first = Host.Profiler;
        Assert.NotNull(first);
        Host.AttachProfiler();
        Assert.Same(first, Host.Profiler);
        Run("function busy() local s = 0 for i = 1, 100 do s = s + i end return s end for i = 1, 10 do busy() end");
        Assert.Equal([true], Run("return (require 'ScriptProfiler'):report():find('busy', 1, true) ~= nil"));

        Host.DetachProfiler();
        Assert.Null(Host.Profiler);
        Assert.False(first!.IsAlive, "the released reference counts as none");
        // Detaching also clears the module from package.loaded, so the next require loads it anew.
        // That is why busy, recorded in the first cycle, is missing from the report in the second.
        Assert.Equal([null], Run("return package.loaded['ScriptProfiler']"));

        Host.AttachProfiler();
        Assert.NotNull(Host.Profiler);
        Assert.Equal([true], Run("return (require 'ScriptProfiler'):report():find('busy', 1, true) == nil"));
        Host.DetachProfiler();
        Host.DetachProfiler();
        Assert.Empty(Errors);
    }

    [Fact]
    public void Destroy_detaches_the_profiler_and_ends_the_state()
    {
        Host.AttachProfiler();
        Host.Destroy();
        Assert.Null(Host.Profiler);
        Assert.Null(Host.State);
        // Without a state, attaching and detaching must do nothing and CallFunction must return
        // null instead of throwing.
        Host.AttachProfiler();
        Host.DetachProfiler();
        Assert.Null(Host.CallFunction("Main"));
    }
}
