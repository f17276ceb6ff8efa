/*
 * Boots a small Lua client from files written under the test's root, then edits, breaks, deletes
 * or replaces module files, or restarts the scripts, and checks the live state and the log. Most
 * tests call Start first: it writes a main script that keeps game.counter in the global held,
 * boots, and installs the tools with the watcher on. They then write a file and run frames until a
 * reload count, an error or a warning appears. UntilReloads and the checks on _tools need Start to
 * have run. One test drives a ScriptHotReload of its own with made-up times instead of frames.
 */
using Quillmere.Engine;
using Quillmere.Lua;
using Quillmere.Shell.DevTools;
using Quillmere.Shell.Tests.Script;
using Quillmere.UI;

namespace Quillmere.Shell.Tests.DevTools;

/// <summary>Script hot reload in a running headless client: real files, the real watcher, the real state.</summary>
public sealed class HotReloadTests : ScriptHostTest
{
    private const string Main = "data/Brenlow/Lua/main.lua";
    private const string Module = "data/Brenlow/Lua/game/counter.lua";

    /// <summary>
    /// The first version of game.counter. Tests make new versions by replacing "return 1", so a
    /// different number from value() shows which code is running, while hits stands for state that
    /// a reload may keep or lose.
    /// </summary>
    private const string Version1 = """
        local M = {}
        M.hits = 0
        function M.value() return 1 end
        function M.hit() M.hits = M.hits + 1 end
        return M
        """;

    private DeveloperTools _tools = null!;

    /// <summary>
    /// Read from the host at every use, so after a restart it gives the new state. A test that
    /// compares the two must store the old one first.
    /// </summary>
    private LuaState State => Host.State ?? throw new InvalidOperationException("no state");

    /// <summary>
    /// Both files have to exist before Boot, since the main script requires game.counter as it
    /// loads. The global held keeps the module table from that first load, which lets tests check
    /// what an old holder sees after a reload. Main counts its calls so that a second run in the
    /// same state would show.
    /// </summary>
    private void Start()
    {
        Write(Main, """
            held = require("game.counter")
            function Main() mainCalls = (mainCalls or 0) + 1 end
            function OnLevelWasLoaded() end
            """);
        Write(Module, Version1);
        Boot();
        _tools = DeveloperTools.Install(new DeveloperToolOptions { HotReload = true });
        Frames(2);
    }

    /// <summary>
    /// Gives the first result of the chunk, or null when the chunk returns nothing. Lua numbers
    /// arrive as doubles, which is why the tests compare with 1.0 and not 1.
    /// </summary>
    private object? Eval(string code) => State.DoString(code).FirstOrDefault();

    /// <summary>Polls until the files the reload is reading off the main thread have been read and acted on.</summary>
    private static void PollWhileReading(ScriptHotReload reload, double now)
    {
        // The value of now stays the same across these polls, because settling is counted on the
        // caller's clock while the file is read in real time. The ten seconds are real time as
        // well; when they run out the method simply returns, and the caller's asserts decide the
        // outcome.
        reload.Poll(now);
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (reload.IsReading && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
            reload.Poll(now);
        }
    }

    /// <summary>
    /// Counts from when the tools were installed, not from this call, so a second wait in the same
    /// test would need a higher number.
    /// </summary>
    private bool UntilReloads(int count) => RunUntil(() => _tools.ScriptReload!.ReloadCount >= count, maxFrames: 1500);

    [Fact]
    public void A_changed_module_is_reloaded_in_place_and_keeps_its_state_through_OnReload()
    {
        Start();
        Eval("held.hit(); held.hit()");
        // The new version starts with hits at 0 in its own table, and its OnReload copies the 2
        // hits from the previous one. Its hit adds 10 instead of 1, so old and new code can be
        // told apart.
        string path = Write(Module, """
            local M = {}
            M.hits = 0
            function M.value() return 2 end
            function M.hit() M.hits = M.hits + 10 end
            function M.OnReload(previous) M.hits = previous.hits end
            return M
            """);

        Assert.True(UntilReloads(1), "the change was reloaded");
        Assert.Equal(2.0, Eval("return require('game.counter').value()"));
        // Whoever held the module's table sees the new functions and the state carried over.
        Assert.Equal(2.0, Eval("return held.value()"));
        // The table itself must be the same one, not an equal copy: code that stored it at load
        // time never calls require again.
        Assert.Equal(true, Eval("return held == require('game.counter')"));
        Assert.Equal(2.0, Eval("return held.hits"));
        Eval("held.hit()");
        // The 2 hits carried over plus 10 from the new hit. A result of 10 would mean lost state,
        // and 3 would mean the old hit still ran.
        Assert.Equal(12.0, Eval("return held.hits"));
        Assert.Contains(Log.Texts(LogLevel.Info), t => t.Contains("reloaded game.counter", StringComparison.Ordinal) && t.Contains(path, StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("local M = {}\nfunction M.value() return 2 end\nreturn M end end\n", "game/counter.lua:3:")]
    [InlineData("local M = {}\nlocal x = nil\nx.field = 1\nreturn M\n", "game/counter.lua:3: attempt to index")]
    public void An_erroring_change_keeps_the_old_module_and_names_file_and_line(string broken, string expected)
    {
        Start();
        Write(Module, broken);

        Assert.True(RunUntil(() => Errors.Any(), maxFrames: 1500), "the failure was reported");
        Assert.Contains(expected, Assert.Single(Errors), StringComparison.Ordinal);
        Assert.Contains("previous version keeps running", Errors.Single(), StringComparison.Ordinal);
        Assert.Equal(1.0, Eval("return require('game.counter').value()"));
        // A failed change does not raise the count, so the wait for one reload further down can be
        // met only by the repaired file.
        Assert.Equal(0, _tools.ScriptReload!.ReloadCount);

        // Fixing the file afterwards reloads it.
        Write(Module, Version1.Replace("return 1", "return 3", StringComparison.Ordinal));
        Assert.True(UntilReloads(1));
        Assert.Equal(3.0, Eval("return held.value()"));
    }

    [Fact]
    public void A_burst_of_changes_gives_one_reload_once_it_settles_and_a_deleted_file_keeps_the_old_code()
    {
        Start();
        // Notify and Poll take the time as an argument here, so the test can play through seconds
        // of saving and quiet without waiting for them.
        using var reload = new ScriptHotReload(() => State);
        string path = Path.Combine(Root, Module);
        File.WriteAllText(path, Version1.Replace("return 1", "return 5", StringComparison.Ordinal));
        // 100 saves within one second, then quiet.
        for (int i = 0; i < 100; i++) reload.Notify(path, 10 + i * 0.01);
        // The last notice is at 10 + 99 × 0.01 = 10.99. The poll at 11.0 comes just 0.01 s later,
        // so the burst has not settled and nothing may be reloaded yet.
        reload.Poll(10.5);
        reload.Poll(11.0);
        Assert.Equal(0, reload.ReloadCount);
        // Quiet time is measured from the last notice, not the first. Since the file is read off
        // the main thread, this poll need not finish the job, and PollWhileReading carries on
        // until the new code is in place.
        reload.Poll(10.99 + ScriptHotReload.SettleSeconds);
        PollWhileReading(reload, 12);
        Assert.Equal(1, reload.ReloadCount);
        Assert.Equal(5.0, Eval("return held.value()"));

        // A missing file leads to a warning and not to a reload: value() still gives 5 from the
        // last good version, and the count stays at 1.
        File.Delete(path);
        reload.Notify(path, 20);
        reload.Poll(21);
        Assert.Equal(5.0, Eval("return held.value()"));
        Assert.Contains(Log.Texts(LogLevel.Warning), t => t.Contains("is gone", StringComparison.Ordinal));
        Assert.Equal(1, reload.ReloadCount);
    }

    [Fact]
    public void Restarting_runs_the_main_script_again_in_a_new_state()
    {
        Start();
        // Kept because State will point to the new state once the restart is through.
        var first = State;
        Eval("marker = 'old'");

        DeveloperTools.RestartScripts();
        // A different state alone is not enough: Main must have run once in it and the boot must
        // be complete, or the checks below could meet a half-started client.
        Assert.True(RunUntil(() => Host.State is { } s && s != first && s["mainCalls"] is 1.0 && Game.Stage == BootStage.Complete));

        Assert.True(first.IsDisposed, "the old state is closed");
        // Globals live in the Lua state, so a marker set in the old one must be missing here,
        // while held exists again because the main script required the module anew.
        Assert.Null(State["marker"]);
        Assert.Equal(1.0, Eval("return held.value()"));
    }

    [Fact]
    public void F5_pressed_twice_within_two_frames_gives_one_clean_start_without_the_old_screens_pools_listeners_or_components()
    {
        Start();
        var first = State;
        // Leaves things behind that live outside the module files: a frame listener, a child of
        // the UI root and a component added from Lua. The pool created next is one more.
        Eval("""
            oldTicks = 0
            UpdateBeat:Add(function() oldTicks = oldTicks + 1 end)
            GRoot.inst:AddChild(GComponent.New())
            LuaHelper.AddComponent(SceneObject.New("Scratch"), "Quillmere.Shell.Fps")
            """);
        var pools = AppFacade.Instance.GetManager<ObjectPoolManager>(ManagerName.ObjectPool)!;
        pools.CreatePool("bullets", 1, 2, new SceneObject("Bullet"));
        var oldRoot = GRoot.Current;
        // Confirms the old root holds a child before the restart; without that, finding an empty
        // root afterwards would prove nothing.
        Assert.Equal(1, oldRoot!.numChildren);

        DeveloperTools.RestartScripts();
        Frames(1);
        // The second press comes one frame after the first, while that restart is still under way.
        // It must join the running start: one "Restarting" line in the log, and one saying it was
        // folded in.
        DeveloperTools.RestartScripts();
        Assert.True(RunUntil(() => Host.State is { } s && s != first && s["mainCalls"] is 1.0 && Game.Stage == BootStage.Complete));
        // A few more frames give a second start the chance to show itself before the log lines are
        // counted.
        Frames(5);

        Assert.Single(Log.Texts(LogLevel.Info), t => t.StartsWith("Restarting the scripts from", StringComparison.Ordinal));
        Assert.Contains(Log.Texts(LogLevel.Info), t => t.Contains("folded into that start", StringComparison.Ordinal));
        Assert.True(first.IsDisposed);
        // Both outcomes are accepted: no root yet, as nothing in the new state has asked for one,
        // or a new root without children.
        Assert.True(GRoot.Current is null || (GRoot.Current != oldRoot && GRoot.Current.numChildren == 0), "the old screens are gone");
        Assert.Empty(pools.Pools);
        // The scene object outlives the restart and loses only the component the old scripts had
        // added.
        Assert.Null(SceneObject.Find("Scratch")!.GetComponent<Fps>());
        Assert.Empty(Errors);
    }

    [Fact]
    public void F5_on_the_first_frame_is_folded_into_the_boot()
    {
        // Start is not used here: the boot must still be in progress when the restart is asked
        // for, and this main script needs no module.
        Write(Main, "function Main() mainCalls = (mainCalls or 0) + 1 end\nfunction OnLevelWasLoaded() end\n");
        var game = LoadStartScene();
        Quillmere.Engine.EngineObject.DestroyNow(game.GetComponent<Norvane.NorvMain>());
        Frames(1);
        DeveloperTools.RestartScripts();
        UntilBootSettles();
        Frames(5);
        // Main ran exactly once in the state the boot ended with.
        Assert.Equal(1.0, State["mainCalls"]);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_module_written_without_reload_hooks_keeps_its_state_and_listeners_and_takes_its_new_code()
    {
        Start();
        // One module with each kind of value a reload has to sort out: a table changed in place
        // (state), a local that is reassigned (count), a local that is only read (STEP) and a
        // field on the module table (name). It has no OnReload, so keeping them is left to the
        // reload itself.
        const string Plain = """
            local M = {}
            local state = { ticks = 0 }
            local count = 0
            local STEP = 1
            M.name = "first"
            local function bump() count = count + STEP end
            function M.Tick() state.ticks = state.ticks + 1 bump() end
            function M.Read() return state.ticks, count, STEP, M.name end
            return M
            """;
        string path = Write("data/Brenlow/Lua/game/plain.lua", Plain);
        // The listener is given the function itself and not the module, so replacing the field
        // Tick alone would leave UpdateBeat calling the old code.
        Eval("plain = require('game.plain') UpdateBeat:Add(plain.Tick)");
        Frames(5);
        var before = State.DoString("return plain.Read()");
        Assert.Equal(5.0, before[0]);

        // The step is a constant the module only reads: its new value takes effect; the counters are state.
        Write("data/Brenlow/Lua/game/plain.lua", "-- edited\n" + Plain.Replace("local STEP = 1", "local STEP = 10", StringComparison.Ordinal)
            .Replace("M.name = \"first\"", "M.name = \"second\"", StringComparison.Ordinal));
        Assert.True(UntilReloads(1));
        var after = State.DoString("return plain.Read()");
        Assert.True((double)after[0]! > 5, "the ticks went on from where they were");
        Assert.Equal(10.0, after[2]);
        // A field that already has a value counts as state, so the running "first" stays even
        // though the file now says "second".
        Assert.Equal("first", after[3]);
        double count = (double)after[1]!;
        Frames(1);
        // One frame adds one new step to the kept count. An increase of 1 would mean the old step
        // was still in use, and 20 that two listeners were running.
        Assert.Equal(count + 10, State.DoString("return plain.Read()")[1]);
        Assert.Equal(1.0, Eval("local n = 0 for i = 1, UpdateBeat.count do if UpdateBeat.handlers[i].fn == plain.Tick then n = n + 1 end end return n"));
        Assert.Contains(Log.Texts(LogLevel.Info), t => t.Contains("reloaded game.plain", StringComparison.Ordinal) && t.Contains("with its state kept", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_reload_that_cannot_keep_the_state_says_so()
    {
        Start();
        // The module's value is a bare function with its counter in a local, not a table. Its
        // reload still goes through and is counted, but it has to be logged as a warning about
        // lost state, not as an ordinary info line.
        Write("data/Brenlow/Lua/game/fn.lua", "local calls = 0\nreturn function() calls = calls + 1 return calls end\n");
        Eval("fnmod = require('game.fn')");
        Write("data/Brenlow/Lua/game/fn.lua", "local calls = 100\nreturn function() calls = calls + 1 return calls end\n");
        Assert.True(UntilReloads(1));
        Assert.Contains(Log.Texts(LogLevel.Warning), t => t.Contains("reloaded game.fn", StringComparison.Ordinal) && t.Contains("not all of its state was kept", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Texts(LogLevel.Info), t => t.Contains("reloaded game.fn", StringComparison.Ordinal));
    }

    /// <summary>
    /// What takes the module's place on disk. Opening a pipe for reading can wait for a writer that
    /// never comes, /dev/zero never ends, and the big file is one byte over the limit, so a plain
    /// read of the whole file could hang or use up memory.
    /// </summary>
    public enum HostileFile { Pipe, LinkToDevZero, TooBig }

    [Theory]
    [InlineData(HostileFile.Pipe, "is not a regular file (a pipe)")]
    [InlineData(HostileFile.LinkToDevZero, "is not a regular file (a character device)")]
    [InlineData(HostileFile.TooBig, "more than the limit of")]
    public void A_module_replaced_by_a_pipe_a_device_or_a_huge_file_is_refused_by_name_and_the_game_goes_on(HostileFile kind, string expected)
    {
        Start();
        string path = Path.Combine(Root, Module);
        File.Delete(path);
        switch (kind)
        {
            case HostileFile.Pipe:
                // The mkfifo command creates the pipe, so this case needs a Unix system.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!)
                    Assert.True(mkfifo.WaitForExit(5000) && mkfifo.ExitCode == 0);
                break;
            case HostileFile.LinkToDevZero:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case HostileFile.TooBig:
                // SetLength gives the file its size without any content being written.
                using (var big = File.Create(path)) big.SetLength(ScriptHotReload.MaxModuleBytes + 1);
                break;
        }
        // The change is announced by hand as well, so the test does not depend on the watcher
        // reporting these kinds of file.
        _tools.ScriptReload!.Notify(path);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(RunUntil(() => Log.Texts(LogLevel.Warning).Any(t => t.Contains(expected, StringComparison.Ordinal)), maxFrames: 1500),
            string.Join("\n", Log.Texts(LogLevel.Warning)));
        var warning = Log.Texts(LogLevel.Warning).First(t => t.Contains(expected, StringComparison.Ordinal));
        Assert.Contains(path, warning, StringComparison.Ordinal);
        Assert.Contains("keeps running", warning, StringComparison.Ordinal);
        // The time limit shows that the refusal came promptly, without waiting on the pipe or
        // reading the device.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"took {watch.Elapsed}");
        Assert.Equal(1.0, Eval("return held.value()"));
        Assert.Equal(0, _tools.ScriptReload!.ReloadCount);
    }

    [Fact]
    public void A_new_version_whose_top_level_never_returns_is_stopped_and_the_old_one_keeps_running()
    {
        Start();
        // The limit is static and shared by later tests, so the finally block sets it back to 2
        // even when an assert fails.
        ScriptHotReload.ChunkSeconds = 0.2;
        try
        {
            // The pcall catches an ordinary error raised in the inner loop, and the outer loop
            // then starts it again. Stopping this chunk therefore takes more than raising one
            // error inside it.
            Write(Module, "while true do pcall(function() while true do end end) end\nreturn {}\n");
            Assert.True(RunUntil(() => Errors.Any(), maxFrames: 1500), "the stop was reported");
            Assert.Contains("ran longer than 0.2 s and was stopped", Errors.Single(), StringComparison.Ordinal);
            Assert.Equal(1.0, Eval("return held.value()"));
        }
        finally { ScriptHotReload.ChunkSeconds = 2; }
    }
}
