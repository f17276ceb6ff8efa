/*
 * Runs the Lua frame events, script threads and profiler against a headless EngineHost whose
 * frames last a simulated 0.05 seconds, so timing does not depend on the machine. The constructor
 * opens the loop and creates one scene object; tests attach a driver or a wait host to it, run a
 * chunk, then step the loop with Frames. Scripts record what happened in Lua globals, which the
 * tests read back through the state. Errors raised in handlers and threads are collected in the
 * state's Reports.
 */
using Quillmere.Engine;
using Quillmere.Engine.Headless;

namespace Quillmere.Lua.Tests;

/// <summary>The frame driver, script threads and the profiler, run by the real engine loop (headless).</summary>
public sealed class FrameTests : IDisposable
{
    private readonly BoundState _s;
    private readonly EngineHost _loop;
    private readonly SceneObject _host;

    public FrameTests()
    {
        _s = new BoundState();
        _loop = new EngineHost(new HeadlessBackend(), new EngineLoopOptions { SimulatedFrameTime = 0.05f });
        _loop.Open(new BackendOptions());
        _host = new SceneObject("GameManager");
    }

    public void Dispose()
    {
        _s.Dispose();
        _loop.Shutdown();
    }

    /// <summary>
    /// Steps the loop synchronously; ten frames amount to 0.5 simulated seconds.
    /// </summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _loop.RunFrame();
    }

    [Fact]
    public void TheDriverFiresTheThreeScriptEvents()
    {
        // Each handler appends a tag with its step to one log, so order and timing are checked
        // together. Tick is added with obj as a second argument, which must reach it as self for
        // the count to rise.
        _s.Run("""
            log = {}
            local function add(tag) log[#log + 1] = tag end
            UpdateBeat:Add(function(dt, udt) add('u' .. dt) end)
            LateUpdateBeat:Add(function() add('l') end)
            FixedUpdateBeat:Add(function(dt) add('f' .. dt) end)
            local obj = { n = 0 }
            function obj:Tick() self.n = self.n + 1 end
            UpdateBeat:Add(obj.Tick, obj)
            counter = obj
            """);
        var driver = _host.AddComponent<LuaFrameDriver>();
        driver.Attach(_s.Lua);
        Frames(2);
        object?[] r = _s.Run("return table.concat(log, ' '), counter.n");
        // 0.05 s frames; the driver joins in the first frame, so its fixed steps start in the second.
        Assert.Equal(2.0, r[1]);
        // The steps are single-precision and widen to double in Lua, so 0.02 prints as 0.01999...
        // and 0.05 with extra digits; hence the loose \d*. In the second frame the fixed steps
        // come before the update, and the late update closes it.
        Assert.Matches(@"^u0\.05\d* l (f0\.0199\d* )+u0\.05\d* l$", (string)r[0]!);

        // Destroying the driver must detach it from the events: one more frame leaves the counter
        // at 2.
        EngineObject.DestroyNow(driver);
        Frames(1);
        Assert.Equal(2.0, _s.Eval("counter.n"));
    }

    [Fact]
    public void TheBeatComesAfterEveryFrameHookAndPausesWhileTheDriverIsDisabled()
    {
        _s.Run("log = {} UpdateBeat:Add(function() log[#log + 1] = 'beat' end)");
        var driver = _host.AddComponent<LuaFrameDriver>();
        driver.Attach(_s.Lua);
        // Started after the driver, so its frame hook runs after the driver's place among them.
        new SceneObject("later").AddComponent<FrameNote>().Note = () => _s.Run("log[#log + 1] = 'frame'");
        Frames(2);
        Assert.Equal("frame beat frame beat", _s.Eval("table.concat(log, ' ')"));

        // The frame run while disabled logs only 'frame', and enabling again does not make up the
        // missed beat, so the fourth frame adds a single 'frame beat'.
        driver.Enabled = false;
        Frames(1);
        driver.Enabled = true;
        Frames(1);
        Assert.Equal("frame beat frame beat frame frame beat", _s.Eval("table.concat(log, ' ')"));
    }

    private sealed class FrameNote : Behaviour
    {
        /// <summary>
        /// Nullable because AddComponent creates the component before the caller can assign the
        /// note.
        /// </summary>
        public Action? Note;

        protected override void OnFrame() => Note?.Invoke();
    }

    [Fact]
    public void AFailingHandlerIsReportedAndTheOthersStillRun()
    {
        _s.Run("""
            n = 0
            UpdateBeat:Add(function() error('handler broke') end)
            UpdateBeat:Add(function() n = n + 1 end)
            """);
        _host.AddComponent<LuaFrameDriver>().Attach(_s.Lua);
        Frames(3);
        Assert.Equal(3.0, _s.Eval("n"));
        // One report for each of the three frames: a handler that fails stays subscribed and is
        // called again.
        Assert.Equal(3, _s.Reports.Count);
        Assert.Contains("UpdateBeat: [string \"LuaState\"]:2: handler broke", _s.Reports[0]);
        Assert.Contains("stack traceback:", _s.Reports[0]);
    }

    [Fact]
    public void ScriptThreadsWaitAndCanBeCancelled()
    {
        var host = _host.AddComponent<HostBehaviour>();
        // Comes before the chunk that uses ScriptThread; the host component ties the waits to the
        // running loop.
        LuaScriptWaits.Register(_s.Lua, host);
        // Left incomplete, so the thread stays parked at its last wait until the test calls
        // Complete.
        var op = new EngineOperation();
        _s.Lua["op"] = op;
        _s.Run("""
            trace = {}
            local function mark(s) trace[#trace + 1] = s end
            ScriptThread.Start(function()
              mark('start')
              ScriptThread.WaitFrame() mark('frame')
              ScriptThread.WaitFixedStep() mark('fixed')
              ScriptThread.WaitEndOfFrame() mark('end')
              ScriptThread.WaitSeconds(0.2) mark('seconds')
              ScriptThread.WaitOperation(op) mark('op')
            end)
            doomed = ScriptThread.Start(function() ScriptThread.WaitSeconds(0.1) mark('never') end)
            ScriptThread.Stop(doomed)
            """);
        // Ten frames cover the short waits and the 0.2 seconds. They also outlast the cancelled
        // thread's 0.1 seconds, so the absence of 'never' shows that Stop worked.
        Frames(10);
        Assert.Equal("start frame fixed end seconds", _s.Eval("table.concat(trace, ' ')"));
        op.Complete();
        Frames(2);
        Assert.Equal("start frame fixed end seconds op", _s.Eval("table.concat(trace, ' ')"));
        // Neither the finished thread nor the cancelled one may leave a wait behind.
        Assert.Equal(0, _s.Lua.Waits.PendingCount);
        Assert.EndsWith("'ScriptThread.WaitFrame' must be called from a script thread", _s.ErrorOf("ScriptThread.WaitFrame()"));
    }

    [Fact]
    public void ErrorsInsideScriptThreadsAreReported()
    {
        LuaScriptWaits.Register(_s.Lua, _host.AddComponent<HostBehaviour>());
        // The wait comes first so that the error is raised when the loop resumes the thread, not
        // while Run is still on the stack.
        _s.Run("ScriptThread.Start(function() ScriptThread.WaitFrame() error('thread broke') end)");
        Frames(2);
        string report = Assert.Single(_s.Reports);
        Assert.Contains("thread broke", report);
        Assert.Contains("stack traceback:", report);
    }

    [Fact]
    public void AThreadThatYieldsOutsideAWaitIsReportedByWhereItStarted()
    {
        LuaScriptWaits.Register(_s.Lua, _host.AddComponent<HostBehaviour>());
        // The two inner() calls carry the plain coroutine through its yield and its return, and
        // its yield goes back to the thread's own body. Only the bare yield after WaitFrame leaves
        // the thread without a wait to resume it.
        _s.Run("""
            inner = coroutine.wrap(function() coroutine.yield(1) return 2 end)
            ScriptThread.Start(function()
              inner() inner()                -- a plain coroutine inside a thread is fine
              ScriptThread.WaitFrame()
              coroutine.yield()
            end)
            """);
        // Nothing is reported yet, which shows that the inner yield was not taken for one of the
        // thread itself.
        Assert.Empty(_s.Reports);
        Frames(2);
        string report = Assert.Single(_s.Reports);
        Assert.Contains("script thread started at", report);
        Assert.Contains(":2", report); // the line the thread's function starts on
        Assert.Contains("coroutine.yield()", report);
    }

    [Fact]
    public void AThreadStoppedFromInsideItselfStopsAtItsNextWait()
    {
        LuaScriptWaits.Register(_s.Lua, _host.AddComponent<HostBehaviour>());
        // The first WaitFrame lets Start return and t be assigned before the thread reads it. Stop
        // then only marks the running thread: the next line still runs, and the second WaitFrame
        // does not come back.
        _s.Run("""
            trace = {}
            t = ScriptThread.Start(function()
              ScriptThread.WaitFrame()
              trace[#trace + 1] = 'before'
              ScriptThread.Stop(t)
              trace[#trace + 1] = 'still running until the wait'
              ScriptThread.WaitFrame()
              trace[#trace + 1] = 'never'
            end)
            """);
        Frames(5);
        Assert.Equal("before,still running until the wait", _s.Eval("table.concat(trace, ',')"));
        Assert.Equal(0, _s.Lua.Waits.PendingCount);
        Assert.Empty(_s.Reports);
    }

    [Fact]
    public void TheProfilerLoadsByRequireAndItsRecordsClear()
    {
        // The second require must give a different table from the first, while p keeps its records
        // and can still name 'work' in its report.
        object?[] r = _s.Run("""
            local p = require('ScriptProfiler')
            p:start()
            local function work() local s = 0 for i = 1, 10 do s = s + i end return s end
            for i = 1, 5 do work() end
            p:stop()
            local again = require('ScriptProfiler')
            local n = 0
            for k, rec in pairs(p.records) do n = n + 1 end
            return n > 0, again ~= p, p:report():find('work') ~= nil
            """);
        Assert.Equal(new object?[] { true, true, true }, r);
        _s.Lua.ClearProfilerRecords();
        // In Lua, next returns nil only for a table with no entries, so this checks that the
        // records are empty.
        Assert.Equal(true, _s.Eval("next(require('ScriptProfiler').records) == nil"));
    }

    /// <summary>
    /// Adds nothing to Behaviour; it only gives LuaScriptWaits a live component to run on.
    /// </summary>
    private sealed class HostBehaviour : Behaviour;
}
