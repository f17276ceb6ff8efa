using Quillmere.Engine;
using Quillmere.Engine.Headless;

namespace Quillmere.Shell.Tests;

/// <summary>
/// A fresh engine and shell host per test: empty registry, temporary data and writable folders,
/// the headless backend stepped by hand with 20 ms frames.
/// </summary>
public abstract class ShellTest : IDisposable
{
    protected EngineHost Loop { get; private set; }
    protected ShellHost Shell { get; private set; }
    protected HeadlessBackend Backend { get; private set; } = new();
    protected readonly LogRecorder Log = new();
    protected readonly string Root = Directory.CreateTempSubdirectory("qm-shell-").FullName;

    private readonly AppPlatform _platform;
    private readonly int _pointerSize;

    protected ShellTest(AppPlatform platform = AppPlatform.Desktop, int pointerSize = 8)
    {
        _platform = platform;
        _pointerSize = pointerSize;
        EngineLog.StandardHandler.ConsoleEnabled = false;
        Directory.CreateDirectory(DataPath);
        ShellSetup.RegisterComponents();
        Quillmere.SampleGame.SampleGameSetup.RegisterComponents();
        (Loop, Shell) = StartClient();
    }

    /// <summary>A client of this test: its engine (logging to <see cref="Log"/>, in the test's folders) and its shell.</summary>
    private (EngineHost, ShellHost) StartClient()
    {
        var loop = new EngineHost(Backend, new EngineLoopOptions { SimulatedFrameTime = 0.02f }) { LogHandler = Log };
        AppEnvironment.Configure(DataPath, Support.GameContent.StreamingAssets, PersistentPath, _platform, _pointerSize);
        loop.Open(new BackendOptions(640, 360));
        return (loop, new ShellHost(loop));
    }

    /// <summary>Ends this client and starts a new one in the same folders (a restart of the application).</summary>
    protected void RestartClient()
    {
        Loop.Shutdown();
        Backend = new HeadlessBackend();
        (Loop, Shell) = StartClient();
    }

    protected string DataPath => Path.Combine(Root, "data");

    protected string PersistentPath => Path.Combine(Root, "persistent");

    /// <summary>The start scene's essentials: "GameManager" with the entry component and the plug-in's main component.</summary>
    protected SceneObject LoadStartScene()
    {
        var doc = SceneReader.Parse("""
            { "objects": [
                { "name": "GameManager", "components": [ { "type": "Main" }, { "type": "NorvMain" }, { "type": "ShaderMgr" } ] },
                { "name": "Splash", "tag": "Splash" }
            ] }
            """, "test-start.scene.json");
        SceneLoader.LoadNow(doc, 0);
        return SceneObject.Find("GameManager")!;
    }

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Loop.RunFrame();
    }

    /// <summary>Runs frames, giving pool threads time between them, until the condition holds; true when it did.</summary>
    protected bool RunUntil(Func<bool> condition, int maxFrames = 300) => Until.Holds(condition, () => Loop.RunFrame(), maxFrames);

    protected GameManager? Game => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);

    public virtual void Dispose()
    {
        Loop.Shutdown();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>Keeps every log message with its level and the frame it was written in.</summary>
public sealed class LogRecorder : ILogHandler
{
    private readonly object _lock = new();

    public List<(LogLevel Level, string Text, int Frame)> Messages { get; } = new();

    /// <summary>Called with each message as it arrives (on the logging thread).</summary>
    public Action<LogLevel, string>? Listener { get; set; }

    public void Log(LogLevel level, string format, object?[] args)
    {
        var text = EngineLog.Format(format, args);
        // Messages may come from any thread (a finalizer, a pool thread): the frame is that of the host known there, if any.
        lock (_lock) Messages.Add((level, text, EngineHost.CurrentOrNull?.Clock.FrameCount ?? -1));
        Listener?.Invoke(level, text);
    }

    public void LogException(Exception exception, object? context)
    {
        var text = exception.ToString();
        lock (_lock) Messages.Add((LogLevel.Exception, text, GameTime.FrameCount));
        Listener?.Invoke(LogLevel.Exception, text);
    }

    public List<string> Texts(LogLevel? level = null)
    {
        lock (_lock) return Messages.Where(m => level is null || m.Level == level).Select(m => m.Text).ToList();
    }

    public bool Contains(string text)
    {
        lock (_lock) return Messages.Any(m => m.Text.Contains(text, StringComparison.Ordinal));
    }
}
