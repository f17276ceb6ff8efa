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
    /// <summary>Told when each frame begins and ends, to report (and in limited runs end) a stuck frame.</summary>
    public FrameWatchdog? Watchdog { get; init; }

    /// <summary>When set, records every frame's work time on the real clock (--stats).</summary>
    public RunStatistics? Statistics { get; init; }
}

/// <summary>
/// The frame loop. Each frame: input → fixed steps (fixed hooks, fixed-step tasks, physics and
/// trigger events, fixed-step listeners) → first-frame hooks → per-frame hooks → frame tasks →
/// animators → late hooks → drawing (cameras by
/// depth, overlay) → end-of-frame tasks → deferred destruction → pending scene load → present, then
/// it waits for the target frame rate.
/// </summary>
public sealed class EngineLoop
{
    private static EngineLoop? _current;
    private static int? _quitCode;

    private readonly IEngineBackend _backend;
    private readonly EngineLoopOptions _options;
    private readonly Stopwatch _clock = new();
    private double _lastFrameStart;
    private float _fixedAccumulator;
    private bool _opened;

    public EngineLoop(IEngineBackend backend, EngineLoopOptions? options = null)
    {
        _backend = backend;
        _options = options ?? new EngineLoopOptions();
    }

    /// <summary>The running loop, if any.</summary>
    public static EngineLoop? Current => _current;

    public IEngineBackend Backend => _backend;

    /// <summary>Raised at every fixed step after the fixed hooks and tasks (physics, triggers).</summary>
    public static event Action? FixedStepped;

    /// <summary>Raised once when the loop ends, before the world is destroyed.</summary>
    public static event Action? Quitting;

    /// <summary>Asks the loop to finish the current frame and quit with this exit code.</summary>
    public static void Quit(int exitCode = 0) => _quitCode ??= exitCode;

    public static bool QuitRequested => _quitCode is not null;

    /// <summary>Seconds the last frame took from its start to the end of its work, before waiting.</summary>
    public double LastFrameWorkSeconds { get; private set; }

    /// <summary>Real seconds from the previous frame's start to this one's (0 in the first frame), whatever the frame clock does.</summary>
    public double LastFrameRealInterval { get; private set; }

    public void Open(BackendOptions backendOptions)
    {
        _current = this;
        _quitCode = null;
        MainThread.Claim();
        AppEnvironment.IsHeadless = _backend.IsHeadless;
        _backend.Open(backendOptions);
        var (w, h) = _backend.SurfaceSize;
        Screen.SetSize(w, h);
        var (dw, dh) = _backend.DisplaySize;
        Screen.NativeWidth = dw;
        Screen.NativeHeight = dh;
        ApplyDeviceScreen();
        _clock.Restart();
        _lastFrameStart = 0;
        _opened = true;
    }

    /// <summary>Runs frames until a quit request, a limit or the window closing; returns the exit code.</summary>
    public int Run()
    {
        if (!_opened) Open(new BackendOptions());
        while (true)
        {
            bool last = RunFrame();
            if (last) break;
        }
        return Shutdown();
    }

    // Shorter than the frame watchdog's default stall limit, so a replay whose reads hang is
    // reported as such rather than ended as a stalled frame.
    private static readonly TimeSpan ReplayReadWait = TimeSpan.FromSeconds(5);

    /// <summary>Runs one frame; true when the loop should stop after it.</summary>
    public bool RunFrame()
    {
        if (!_opened) Open(new BackendOptions());
        double frameStart = _clock.Elapsed.TotalSeconds;
        AdvanceClocks(frameStart);
        _options.Watchdog?.Enter(GameTime.FrameCount);

        ApplyInput();
        var (w, h) = _backend.SurfaceSize;
        Screen.SetSize(w, h);
        DeviceScreen.Current?.BeginFrame();
        ApplyDeviceScreen();
        // A replay waits for the bundle reads asked for so far, so each one comes back in the
        // frame after it was asked for, in every run, however busy the machine is.
        if (_options.ReplayInput is not null && !Bundles.BundleIo.WaitUntilIdle(ReplayReadWait))
            EngineLog.Warning("Replay: bundle reads still running after {0} s; the replay goes on without them.", ReplayReadWait.TotalSeconds);
        MainThread.Drain();

        RunFixedSteps();

        World.RunStartHooks();
        World.RunFrameHooks();
        TaskScheduler.RunFrameTasks();
        Animation.AnimationSystem.StepAll(GameTime.DeltaTime);
        World.RunLateHooks();
        Audio.AudioSystem.Update();

        RenderPipeline.RenderFrame(_backend.Device, Screen.Width, Screen.Height);

        TaskScheduler.RunEndOfFrameTasks();
        World.RunTearDowns();
        SceneLoader.RunPendingLoad();
        Settings.SaveIfDue(GameTime.RealTimeSinceStart);

        bool last = _quitCode is not null
                    || (_options.ReplayInput is { Finished: true } && ReplayEnded())
                    || _backend.CloseRequested
                    || (_options.MaxFrames > 0 && GameTime.FrameCount >= _options.MaxFrames)
                    || (_options.MaxSeconds > 0 && _clock.Elapsed.TotalSeconds >= _options.MaxSeconds);
        if (last && _options.ScreenshotPath is { } shot)
        {
            if (!_backend.SaveScreenshot(shot))
                EngineLog.Warning("No screenshot was saved to '{0}': the {1} backend draws no picture.", shot, _backend.Name);
        }
        _backend.Present();
        LastFrameWorkSeconds = _clock.Elapsed.TotalSeconds - frameStart;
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

    /// <summary>An emulated device's screen replaces the window's size and the display's.</summary>
    private static void ApplyDeviceScreen()
    {
        if (DeviceScreen.Current is not { } device) return;
        var (w, h) = device.RenderSize;
        Screen.SetSize(w, h);
        var (nw, nh) = device.NativeSize;
        Screen.NativeWidth = Math.Max(1, nw);
        Screen.NativeHeight = Math.Max(1, nh);
    }

    private void AdvanceClocks(double frameStart)
    {
        GameTime.FrameCount++;
        LastFrameRealInterval = GameTime.FrameCount == 1 ? 0 : frameStart - _lastFrameStart;
        float real;
        if (_options.SimulatedFrameTime is { } sim)
        {
            real = sim;
            GameTime.RealTimeSinceStart += sim;
        }
        else
        {
            real = GameTime.FrameCount == 1 ? 0f : (float)(frameStart - _lastFrameStart);
            GameTime.RealTimeSinceStart = (float)frameStart;
        }
        _lastFrameStart = frameStart;
        GameTime.UnscaledDeltaTime = real;
        float dt = MathF.Min(real, GameTime.MaximumDeltaTime) * GameTime.TimeScale;
        GameTime.DeltaTime = dt;
        GameTime.Time += dt;
        GameTime.SmoothDeltaTime = GameTime.FrameCount <= 2 ? dt : GameTime.SmoothDeltaTime + (dt - GameTime.SmoothDeltaTime) * 0.2f;
        _fixedAccumulator += dt;
    }

    private void RunFixedSteps()
    {
        float frameTime = GameTime.Time;
        float frameDelta = GameTime.DeltaTime;
        // A small tolerance so 0.02 s frames step exactly once despite float rounding.
        while (_fixedAccumulator >= GameTime.FixedDeltaTime - 1e-6f)
        {
            _fixedAccumulator -= GameTime.FixedDeltaTime;
            GameTime.FixedTime += GameTime.FixedDeltaTime;
            GameTime.InFixedStep = true;
            GameTime.Time = GameTime.FixedTime;
            GameTime.DeltaTime = GameTime.FixedDeltaTime;
            World.RunFixedHooks();
            TaskScheduler.RunFixedTasks();
            Physics.PhysicsWorld.Step(GameTime.FixedDeltaTime);
            try { FixedStepped?.Invoke(); }
            catch (Exception e) { EngineLog.Exception(e); }
            GameTime.InFixedStep = false;
        }
        GameTime.Time = frameTime;
        GameTime.DeltaTime = frameDelta;
    }

    private void WaitForNextFrame(double frameStart)
    {
        if (_options.SimulatedFrameTime is not null) return;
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
        _options.Watchdog?.Enter(-1);
        try { Quitting?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e); }
        Audio.AudioSystem.Shutdown();
        World.DestroyAll();
        Bundles.Bundle.UnloadAll(destroyLoadedObjects: true);
        Settings.Save();
        _options.RecordInput?.Dispose();
        _backend.Dispose();
        _options.Watchdog?.Leave();
        _opened = false;
        if (_current == this) _current = null;
        return _quitCode ?? 0;
    }

    /// <summary>Puts every engine-wide table back to its start state (between tests).</summary>
    public static void ResetEngine()
    {
        World.Reset();
        Animation.AnimationSystem.Reset();
        Bundles.Bundle.UnloadAll(destroyLoadedObjects: true);
        Camera.ResetAll();
        RenderPipeline.Reset();
        Audio.AudioSystem.Reset();
        SceneLoader.Reset();
        MainThread.Reset();
        GameTime.Reset();
        Screen.Reset();
        Input.Reset();
        DeviceScreen.Current = null;
        FixedStepped = null;
        Quitting = null;
        _quitCode = null;
        _current = null;
    }
}
