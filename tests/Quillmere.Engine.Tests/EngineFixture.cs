using Quillmere.Engine;
using Quillmere.Engine.Headless;


namespace Quillmere.Engine.Tests;

/// <summary>
/// A fresh engine per test, stepped by hand with a fixed 20 ms frame time, its log kept in
/// <see cref="Log"/>. Tests run in parallel: each has its own host; what is still the process's
/// (the process log handler, the web cache settings) is used only by tests in <see cref="ProcessWide"/>.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessBackend Backend = new();
    protected readonly EngineHost Loop;
    protected readonly RecordingLog Log = new();

    protected EngineTest(float frameTime = 0.02f)
    {
        Loop = new EngineHost(Backend, new EngineLoopOptions { SimulatedFrameTime = frameTime }) { LogHandler = Log };
        Loop.Open(new BackendOptions(640, 360));
    }

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Loop.RunFrame();
    }

    public virtual void Dispose()
    {
        Loop.Shutdown();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Tests of what stays process-wide run one at a time, never beside another test of it.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide state";
}

/// <summary>Keeps every log message with its level.</summary>
public sealed class RecordingLog : ILogHandler
{
    private readonly object _lock = new();
    public List<(LogLevel Level, string Text)> Messages { get; } = new();

    public void Log(LogLevel level, string format, object?[] args)
    {
        lock (_lock) Messages.Add((level, EngineLog.Format(format, args)));
    }

    public void LogException(Exception exception, object? context)
    {
        lock (_lock) Messages.Add((LogLevel.Exception, exception.Message));
    }

    public IEnumerable<string> At(LogLevel level)
    {
        // The list is built inside the lock; a lazy query would read Messages after the lock was
        // released.
        lock (_lock) return Messages.Where(m => m.Level == level).Select(m => m.Text).ToList();
    }
}

/// <summary>A behaviour that writes every hook it receives into a shared journal.</summary>
public class Probe : Behaviour
{
    public List<string> Journal = new();
    public string Label = "probe";
    public Action<Probe>? OnFrameAction;

    /// <summary>
    /// Entries look like "probe:frame@2". Label is read when the hook runs, so one assigned after
    /// AddComponent on an active object comes too late for "created" and "enabled", which still say
    /// "probe".
    /// </summary>
    private void Note(string hook) => Journal.Add($"{Label}:{hook}@{GameTime.FrameCount}");

    protected override void OnCreated() => Note("created");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnFirstFrame() => Note("first");
    protected override void OnFrame()
    {
        // Noted before the action runs, so the entry is there even if the action throws, and the
        // action can count it.
        Note("frame");
        OnFrameAction?.Invoke(this);
    }
    protected override void OnLateFrame() => Note("late");
    protected override void OnFixedStep() => Note("fixed");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnDestroyed() => Note("destroyed");
}
