using System.Diagnostics;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine;

public sealed class EngineLoopOptions
{
    /// <summary>Quit after this many frames (0: no limit).</summary>
    public int MaxFrames { get; init; }

    /// <summary>Quit after this many seconds of real time (0: no limit).</summary>
    public double MaxSeconds { get; init; }

    /// <summary>Save the last frame as a PNG before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// When set, every frame advances the clocks by exactly this many seconds and the loop does not
    /// wait between frames: deterministic stepping for tests and tools.
    /// </summary>
    public float? SimulatedFrameTime { get; init; }

    /// <summary>When set, each frame's input is written here as well as applied.</summary>
    public InputTapeWriter? RecordInput { get; init; }

    /// <summary>When set, input comes from this recording instead of the devices; the run ends with it.</summary>
    public InputTape? ReplayInput { get; init; }

    /// <summary>
    /// Each frame first waits for the bundle reads asked for so far, so each comes back in the
    /// frame after it was asked for however busy the machine is (a replay always does): with
    /// fixed clock steps, runs then see the same frames.
    /// </summary>
    public bool WaitForBundleReads { get; init; }
    /// <summary>Told when each frame begins and ends, to report (and in limited runs end) a stuck frame.</summary>
    public FrameWatchdog? Watchdog { get; init; }

    /// <summary>When set, records every frame's work time on the real clock (--stats).</summary>
    public RunStatistics? Statistics { get; init; }

    /// <summary>
    /// Frames run back to back, without waiting for the target frame rate, until play begins: the
    /// first scene built after the start scene (a level), or after <see cref="EngineHost.UnpacedStartLimit"/>
    /// seconds for a game that never loads another. A headless run has nobody to show its loading
    /// frames to, so it gets through them as fast as the work and the server allow.
    /// </summary>
    public bool UnpacedUntilPlay { get; init; }
}

/// <summary>
/// One running engine: it owns its clock, input, screen, world, task scheduler, physics,
/// animators, sound, drawing model, scenes, settings, main-thread queue and bundle registry, and
/// runs their frames in the stages of <see cref="FrameStage"/>: input → UI input → fixed steps →
/// start → frame hooks → the scripts' beat → tasks → animation → late → audio → draw → end, then
/// present and wait for the target frame rate. The layers above add their work to named stages
/// through <see cref="Stages"/>.
/// <para>
/// Several hosts may live in one process, each stepped by one thread at a time (headless ones;
/// the window, its GL context and the sound device belong to the process, so at most one host
/// draws into a window and feeds the device). The engine's static-looking services
/// (<see cref="GameTime"/>, <see cref="Input"/>, <see cref="Screen"/>, <see cref="World"/>, ...) answer
/// for <see cref="Current"/>: the host whose frame the calling thread is running, else the host
/// the calling flow of work was started under (a test, a task started from a frame).
/// </para>
/// </summary>
public sealed class EngineHost
{
    [ThreadStatic] private static EngineHost? t_running;
    private static readonly AsyncLocal<EngineHost?> s_flowing = new();

    // Boxed so a request from another thread (a stop signal) is one atomic write; the first wins.
    private object? _quitRequest;
    private Action? _quitting;

    private readonly IEngineBackend _backend;
    private readonly EngineLoopOptions _options;
    private readonly Stopwatch _clock = new();
    private double _lastFrameStart;
    private float _fixedAccumulator;
    private bool _opened;
    private bool _displaySizeRead;
    private bool _shutDown;

    /// <summary>
    /// A host on <paramref name="backend"/>, current for the calling flow of work from now on (so a
    /// test that builds one can make objects before the first frame).
    /// </summary>
    public EngineHost(IEngineBackend backend, EngineLoopOptions? options = null)
    {
        _backend = backend;
        _options = options ?? new EngineLoopOptions();
        Clock = new GameClock();
        World = new SceneWorld(Clock);
        Tasks = new TaskScheduler(Clock);
        Audio = new Audio.AudioState(Clock);
        CountBuilt();
        FieldBinder.AssetResolver ??= Engine.Bundles.Bundle.ResolveForSceneData;
        Engine.Bundles.BundleIo.Start();
        MakeCurrent();
        // The built-in shaders are the process's (immutable); each host's lookup knows them from the start.
        BuiltinShaders.RegisterAll();
    }

    /// <summary>A host on the headless backend, current for the calling flow of work (tests, tools, bots).</summary>
    public static EngineHost CreateHeadless(EngineLoopOptions? options = null) => new(new Headless.HeadlessBackend(), options);

    /// <summary>The host the calling thread runs, or the one its flow of work belongs to.</summary>
    /// <remarks>
    /// While the process has only ever built one host (the ordinary client), that host answers on
    /// every thread with one static read, the cost of the engine's statics before hosts existed.
    /// From the second host on, the thread's host and then the flow's are asked.
    /// </remarks>
    public static EngineHost Current
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => s_only ?? CurrentOfThread() ?? NoHost();
    }

    /// <summary>Like <see cref="Current"/>, null where no host is known.</summary>
    public static EngineHost? CurrentOrNull => s_only ?? CurrentOfThread();

    private static EngineHost? CurrentOfThread() => t_running ?? s_flowing.Value;

    // The one host of a process that has built exactly one; null once a second one is built.
    private static volatile EngineHost? s_only;
    private static int s_built;
    private static readonly object s_builtLock = new();

    /// <summary>
    /// The first host built answers everywhere, and the script-facing services its parts, with one
    /// static read each; a second host ends that for good. Under a lock, so two hosts built at once
    /// both end up asking per thread.
    /// </summary>
    private void CountBuilt()
    {
        lock (s_builtLock)
        {
            bool only = ++s_built == 1;
            s_only = only ? this : null;
            GameTime.Only = only ? Clock : null;
            Engine.Input.Only = only ? Input : null;
            Engine.Screen.Only = only ? Screen : null;
        }
    }

    private static EngineHost NoHost() =>
        throw new InvalidOperationException("No engine host runs on this thread: build an EngineHost (or run inside one's frame) before using the engine.");

    /// <summary>Makes this host the current one for the calling flow of work (and what it starts).</summary>
    public void MakeCurrent() => s_flowing.Value = this;

    /// <summary>
    /// Runs <paramref name="work"/> with this host current on the calling thread, and for what it
    /// starts (pool-thread work done for the host).
    /// </summary>
    public void RunAs(Action work)
    {
        var outer = t_running;
        var outerFlow = s_flowing.Value;
        t_running = this;
        s_flowing.Value = this;
        try { work(); }
        finally
        {
            t_running = outer;
            s_flowing.Value = outerFlow;
        }
    }

    /// <summary>
    /// Marks the calling thread as running this host until the scope ends: a thread given to one
    /// host (a bot's, a tool's) enters it once instead of per frame.
    /// </summary>
    public ThreadScope Enter()
    {
        var outer = t_running;
        t_running = this;
        return new ThreadScope(outer);
    }

    /// <summary>Ends an <see cref="Enter"/>: the thread runs what it ran before.</summary>
    public readonly struct ThreadScope : IDisposable
    {
        private readonly EngineHost? _outer;

        internal ThreadScope(EngineHost? outer) => _outer = outer;

        public void Dispose() => t_running = _outer;
    }

    public IEngineBackend Backend => _backend;

    public GameClock Clock { get; }
    public InputState Input { get; } = new();
    public ScreenState Screen { get; } = new();
    public MainThreadQueue MainThread { get; } = new();
    public SceneWorld World { get; }
    internal TaskScheduler Tasks { get; }
    public Animation.AnimatorSet Animators { get; } = new();
    public Physics.PhysicsScene Physics { get; } = new();
    public Audio.AudioState Audio { get; }
    public RenderState Render { get; } = new();
    internal SceneLoader.State Scenes { get; } = new();
    internal Settings.State Settings { get; } = new();
    public Bundles.BundleRegistry Bundles { get; } = new();
    internal Bundles.BuiltinResources.State BuiltinPack { get; } = new();
    internal Assets.ShaderLibrary.State Shaders { get; } = new();

    // What the layers above keep on this host (see HostSlot): set while the host is built, read on its thread.
    private object?[] _slots = [];

    internal object? SlotValue(int index)
    {
        var slots = _slots;
        return index < slots.Length ? slots[index] : null;
    }

    internal void SetSlotValue(int index, object? value)
    {
        lock (_backend)
        {
            var slots = _slots;
            if (index >= slots.Length) Array.Resize(ref slots, index + 4);
            else slots = (object?[])slots.Clone();
            slots[index] = value;
            _slots = slots;
        }
    }

    /// <summary>Compiles the shader variants this host warms up (set by a backend with a GPU).</summary>
    internal Assets.IShaderCompiler? ShaderVariantCompiler { get; set; }

    /// <summary>Where this host's log messages go; null: the process's handler (<see cref="EngineLog.Handler"/>).</summary>
    public ILogHandler? LogHandler { get; set; }

    /// <summary>This host's own folders (see <see cref="AppEnvironment.Configure"/>); null: the process's.</summary>
    internal AppEnvironment.Folders? Folders { get; set; }

    /// <summary>The emulated device's screen, when one replaces the window's.</summary>
    public DeviceScreen? DeviceScreen { get; set; }

    /// <summary>Work of the layers above run in named stages of each frame (see <see cref="FrameStage"/>).</summary>
    public FrameStageHooks Stages { get; } = new();

    /// <summary>Raised once when the loop ends, before the world is destroyed.</summary>
    public static event Action? Quitting
    {
        add => Current._quitting += value;
        remove => Current._quitting -= value;
    }

    /// <summary>Asks the current host to finish its frame and quit with this exit code.</summary>
    public static void Quit(int exitCode = 0) => Current.RequestQuit(exitCode);

    /// <summary>Asks this host to finish its frame and quit with this exit code (the first request wins).</summary>
    public void RequestQuit(int exitCode = 0) => Interlocked.CompareExchange(ref _quitRequest, exitCode, null);

    private int? QuitCode => Volatile.Read(ref _quitRequest) is int code ? code : null;

    public static bool QuitRequested => Current.QuitCode is not null;

    /// <summary>Seconds the last frame took from its start to the end of its work, before waiting.</summary>
    public double LastFrameWorkSeconds { get; private set; }

    /// <summary>Real seconds from the previous frame's start to this one's (0 in the first frame), whatever the frame clock does.</summary>
    public double LastFrameRealInterval { get; private set; }

    public void Open(BackendOptions backendOptions)
    {
        MakeCurrent();
        _shutDown = false;
        _quitRequest = null;
        MainThread.Claim();
        _backend.Open(backendOptions);
        var (w, h) = _backend.SurfaceSize;
        Screen.SetSize(w, h);
        ReadDisplaySize();
        if (!_displaySizeRead) ApplyDeviceScreen();
        _clock.Restart();
        _lastFrameStart = 0;
        _opened = true;
    }

    /// <summary>Runs frames until a quit request, a limit or the window closing; returns the exit code.</summary>
    public int Run()
    {
        var outer = t_running;
        t_running = this;
        try
        {
            if (!_opened) Open(new BackendOptions());
            while (true)
            {
                bool last = RunFrame();
                if (last) break;
            }
            return Shutdown();
        }
        finally { t_running = outer; }
    }

    // Shorter than the frame watchdog's default stall limit, so a replay whose reads hang is
    // reported as such rather than ended as a stalled frame.
    private static readonly TimeSpan ReplayReadWait = TimeSpan.FromSeconds(5);

    /// <summary>Runs one frame; true when the loop should stop after it.</summary>
    public bool RunFrame()
    {
        var outer = t_running;
        t_running = this;
        try { return RunFrameHere(); }
        finally { t_running = outer; }
    }

    private bool RunFrameHere()
    {
        if (!_opened) Open(new BackendOptions());
        double frameStart = _clock.Elapsed.TotalSeconds;
        AdvanceClocks(frameStart);
        _options.Watchdog?.Enter(Clock.FrameCount);

        ApplyInput();
        var (w, h) = _backend.SurfaceSize;
        Screen.SetSize(w, h);
        DeviceScreen?.BeginFrame();
        ApplyDeviceScreen();
        // A replay waits for the bundle reads asked for so far, so each one comes back in the
        // frame after it was asked for, in every run, however busy the machine is.
        if ((_options.ReplayInput is not null || _options.WaitForBundleReads) && !Engine.Bundles.BundleIo.WaitUntilIdle(ReplayReadWait))
            EngineLog.Warning(_options.ReplayInput is not null
                ? "Replay: bundle reads still running after {0} s; the replay goes on without them."
                : "Bundle reads still running after {0} s; the run goes on without them.", ReplayReadWait.TotalSeconds);
        MainThread.Drain();
        Stages.Run(FrameStage.Input);

        Stages.Run(FrameStage.UiInput);

        RunFixedSteps();

        World.RunStartHooks();
        Stages.Run(FrameStage.Start);

        World.RunFrameHooks();
        Stages.Run(FrameStage.FrameHooks);

        Stages.Run(FrameStage.ScriptBeat);

        Tasks.RunFrameTasks();
        Stages.Run(FrameStage.Tasks);

        Animators.StepAll(Clock.DeltaTime);
        Stages.Run(FrameStage.Animation);

        World.RunLateHooks();
        Stages.Run(FrameStage.Late);

        Audio.Update();
        Stages.Run(FrameStage.Audio);

        RenderPipeline.RenderFrame(_backend.Device, Screen.Width, Screen.Height);
        Stages.Run(FrameStage.Draw);

        Tasks.RunEndOfFrameTasks();
        World.RunTearDowns();
        SceneLoader.RunPendingLoad();
        Engine.Settings.SaveIfDue(Clock.RealTimeSinceStart);
        Stages.Run(FrameStage.End);

        bool last = QuitCode is not null
                    || (_options.ReplayInput is { Finished: true } && ReplayEnded())
                    || _backend.CloseRequested
                    || (_options.MaxFrames > 0 && Clock.FrameCount >= _options.MaxFrames)
                    || (_options.MaxSeconds > 0 && _clock.Elapsed.TotalSeconds >= _options.MaxSeconds);
        if (last && _options.ScreenshotPath is { } shot)
        {
            if (!_backend.SaveScreenshot(shot))
                EngineLog.Warning("No screenshot was saved to '{0}': the {1} backend draws no picture.", shot, _backend.Name);
        }
        _backend.Present();
        if (!_displaySizeRead) ReadDisplaySize();
        LastFrameWorkSeconds = _clock.Elapsed.TotalSeconds - frameStart;
        _options.Statistics?.RecordDrawing(Render.LastDrawCount, Render.LastTriangleCount);
        _options.Statistics?.RecordFrame(LastFrameWorkSeconds);
        _options.Watchdog?.Leave();
        if (!last) WaitForNextFrame(frameStart);
        return last;
    }

    private void ApplyInput()
    {
        // The devices are polled during a replay too, so the window keeps answering (close button).
        var polled = _backend.PollInput();
        var snapshot = _options.ReplayInput is { } tape ? tape.Next() : polled;
        _options.RecordInput?.Write(snapshot);
        Input.Apply(snapshot);
    }

    private bool ReplayEnded()
    {
        EngineLog.Info("Replay finished after {0} frames.", _options.ReplayInput!.FrameCount);
        return true;
    }

    /// <summary>The display's size, once the backend knows it (a window still opening does not).</summary>
    private void ReadDisplaySize()
    {
        _displaySizeRead = !_backend.IsOpening;
        if (!_displaySizeRead) return;
        var (dw, dh) = _backend.DisplaySize;
        Screen.NativeWidth = dw;
        Screen.NativeHeight = dh;
        ApplyDeviceScreen();
    }

    /// <summary>An emulated device's screen replaces the window's size and the display's.</summary>
    private void ApplyDeviceScreen()
    {
        if (DeviceScreen is not { } device) return;
        var (w, h) = device.RenderSize;
        Screen.SetSize(w, h);
        var (nw, nh) = device.NativeSize;
        Screen.NativeWidth = Math.Max(1, nw);
        Screen.NativeHeight = Math.Max(1, nh);
    }

    private void AdvanceClocks(double frameStart)
    {
        var clock = Clock;
        clock.FrameCount++;
        LastFrameRealInterval = clock.FrameCount == 1 ? 0 : frameStart - _lastFrameStart;
        float real;
        if (_options.SimulatedFrameTime is { } sim)
        {
            real = sim;
            clock.RealTimeSinceStart += sim;
        }
        else
        {
            real = clock.FrameCount == 1 ? 0f : (float)(frameStart - _lastFrameStart);
            clock.RealTimeSinceStart = (float)frameStart;
        }
        _lastFrameStart = frameStart;
        clock.UnscaledDeltaTime = real;
        float dt = MathF.Min(real, GameTime.MaximumDeltaTime) * clock.TimeScale;
        clock.DeltaTime = dt;
        clock.Time += dt;
        clock.SmoothDeltaTime = clock.FrameCount <= 2 ? dt : clock.SmoothDeltaTime + (dt - clock.SmoothDeltaTime) * 0.2f;
        _fixedAccumulator += dt;
    }

    private void RunFixedSteps()
    {
        var clock = Clock;
        float frameTime = clock.Time;
        float frameDelta = clock.DeltaTime;
        // A small tolerance so 0.02 s frames step exactly once despite float rounding.
        while (_fixedAccumulator >= GameTime.FixedDeltaTime - 1e-6f)
        {
            _fixedAccumulator -= GameTime.FixedDeltaTime;
            clock.FixedTime += GameTime.FixedDeltaTime;
            clock.InFixedStep = true;
            clock.Time = clock.FixedTime;
            clock.DeltaTime = GameTime.FixedDeltaTime;
            World.RunFixedHooks();
            Tasks.RunFixedTasks();
            Physics.Step(GameTime.FixedDeltaTime);
            Stages.Run(FrameStage.FixedSteps);
            clock.InFixedStep = false;
        }
        clock.Time = frameTime;
        clock.DeltaTime = frameDelta;
    }

    /// <summary>Seconds after which a host started with <see cref="EngineLoopOptions.UnpacedUntilPlay"/> paces its frames anyway.</summary>
    public const double UnpacedStartLimit = 10;

    /// <summary>True while frames are not paced because play has not begun (see <see cref="EngineLoopOptions.UnpacedUntilPlay"/>).</summary>
    public bool IsBeforePlay => _options.UnpacedUntilPlay && Scenes.BuiltCount < 2 && _clock.Elapsed.TotalSeconds < UnpacedStartLimit;

    private void WaitForNextFrame(double frameStart)
    {
        if (_options.SimulatedFrameTime is not null || IsBeforePlay) return;
        int fps = Screen.TargetFrameRate > 0 ? Screen.TargetFrameRate : _backend.DefaultFrameRate;
        if (fps <= 0) return;
        double target = frameStart + 1.0 / fps;
        while (true)
        {
            double remaining = target - _clock.Elapsed.TotalSeconds;
            if (remaining <= 0) break;
            // Sleep most of the wait; spin the last millisecond for an even pace.
            if (remaining > 0.002) Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.001));
            else Thread.SpinWait(50);
        }
    }

    /// <summary>Ends the run: quit listeners, the world destroyed, settings saved, the backend closed.</summary>
    public int Shutdown()
    {
        if (_shutDown) return QuitCode ?? 0;
        _shutDown = true;
        var outer = t_running;
        t_running = this;
        try
        {
            _options.Watchdog?.Enter(-1);
            try { _quitting?.Invoke(); }
            catch (Exception e) { EngineLog.Exception(e); }
            Audio.Shutdown();
            World.DestroyAll();
            Bundles.UnloadAll(destroyLoadedObjects: true);
            Engine.Settings.Save();
            _options.RecordInput?.Dispose();
            _backend.Dispose();
            _options.Watchdog?.Leave();
            _opened = false;
            return QuitCode ?? 0;
        }
        finally { t_running = outer; }
    }
}
