/*
 * Gives the resource tests a complete headless engine with a bundle manager, working in a
 * temporary folder of its own. The constructor copies the fixtures, points the static paths at
 * that folder, opens the engine and attaches the manager. Nothing is packaged at that point, so a
 * test adds content first and then calls BuildAndInitialize, or BuildContent with its own
 * Initialize. Loads advance only while frames run, through Frames or RunUntil. Dispose shuts the
 * engine down and then removes the folder.
 */
using Quillmere.BundleBuilder;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;
using Quillmere.Engine.Headless;

namespace Quillmere.Shell.Tests.Resources;

/// <summary>Collects log lines (any thread).</summary>
public sealed class CapturedLog : ILogHandler
{
    /// <summary>
    /// Guarded by locking the list itself, because loading threads may log while a test reads.
    /// </summary>
    private readonly List<(LogLevel Level, string Text)> _lines = [];

    public void Log(LogLevel level, string format, object?[] args)
    {
        lock (_lines) _lines.Add((level, EngineLog.Format(format, args)));
    }

    /// <summary>
    /// Kept under its own level, so a search at Error does not find these lines.
    /// </summary>
    public void LogException(Exception exception, object? context)
    {
        lock (_lines) _lines.Add((LogLevel.Exception, exception.ToString()));
    }

    public List<string> At(LogLevel level)
    {
        // ToList runs the query inside the lock; a lazy result would read the list after the lock
        // is released.
        lock (_lines) return _lines.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }
}

/// <summary>
/// A headless engine with a "GameManager" carrying the bundle manager, the packaged folder built
/// by the content builder from the fixture set (plus what a test adds) and its own writable folder.
/// Frames advance game time by 0.1 s.
/// </summary>
[Collection("engine")]
public abstract class ResourceTestBase : IDisposable
{
    public const float FrameTime = 0.1f;
    private static readonly string FixtureContent = Path.Combine(AppContext.BaseDirectory, "Resources", "Fixtures", "content");

    /// <summary>
    /// A new name for each instance, and xunit makes one instance per test, so tests do not see
    /// each other's files.
    /// </summary>
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "qm-res-" + Guid.NewGuid().ToString("N"));
    protected readonly CapturedLog Log = new();
    protected readonly EngineHost Loop;
    protected readonly ShellHost Shell;
    protected readonly SceneObject Host;
    protected ResourceManager Res { get; }

    protected string Content => Path.Combine(Root, "content");
    protected string Packaged => Path.Combine(Root, "StreamingAssets");
    protected string Writable => Path.Combine(Root, "writable");

    protected ResourceTestBase()
    {
        Loop = new EngineHost(new HeadlessBackend(), new EngineLoopOptions { SimulatedFrameTime = FrameTime });
        EngineLog.StandardHandler.ConsoleEnabled = false;
        // Set before Open so that lines logged during start-up are captured too.
        Loop.LogHandler = Log;
        foreach (var file in Directory.EnumerateFiles(FixtureContent, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(Content, Path.GetRelativePath(FixtureContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        AddContent("menu/main/title.txt", "menu title");
        AddContent("scenes/level1/level1.scene.json", """{ "objects": [ { "name": "Ground" } ] }""");
        // The paths must be set before the engine opens and before the manager is used.
        AppEnvironment.Configure(Root, Packaged, Writable);
        BuiltinResources.PackPath = Path.Combine(Packaged, BuiltinResources.PackName);
        Loop.Open(new BackendOptions(320, 200));
        Shell = new ShellHost(Loop);
        Host = new SceneObject(ManagerName.Game);
        Res = Host.AddComponent<ResourceManager>();
        // Registers the manager with the facade, so code that looks it up by name gets the same
        // object as Res.
        Shell.Facade.AddManager(ManagerName.Resource, Res);
    }

    /// <summary>
    /// Writes only the source file, replacing an existing one; it reaches the packaged folder at
    /// the next BuildContent.
    /// </summary>
    protected void AddContent(string relative, string text)
    {
        string path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    protected void BuildContent() => new ContentBuilder(new BuildOptions(Content, Packaged)).Build();

    /// <summary>Builds the packaged folder and loads the manifest.</summary>
    protected void BuildAndInitialize()
    {
        BuildContent();
        bool ok = false;
        Res.Initialize(AppConst.AssetDir, () => ok = true);
        RunUntil(() => ok);
        Assert.NotNull(Res.assetBundleManifest);
    }

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Loop.RunFrame();
    }

    /// <summary>Runs frames (letting pool threads work between them) until the condition holds.</summary>
    protected void RunUntil(Func<bool> done, int maxFrames = 400) => Until.Reached(done, () => Loop.RunFrame(), "the condition", maxFrames);

    /// <summary>Records native callbacks in order.</summary>
    protected sealed class Calls
    {
        /// <summary>
        /// Bundle and Objects are both null when a load has failed.
        /// </summary>
        public List<(string Tag, string Uri, Bundle? Bundle, EngineObject?[]? Objects)> List { get; } = [];

        public AssetLoadedCallback For(string tag) => (uri, bundle, objects) => List.Add((tag, uri, bundle, objects));
    }

    /// <summary>A script function stand-in with the binding layer's contract: called with arguments, released once.</summary>
    protected sealed class RecordingScriptFunction(List<string> journal, string tag) : IScriptFunction
    {
        public int Calls { get; private set; }
        public int Releases { get; private set; }
        public object?[]? LastArgs { get; private set; }

        public void Call(params object?[] args)
        {
            Calls++;
            LastArgs = args;
            journal.Add(tag);
        }

        public void Release() => Releases++;
    }

    public virtual void Dispose()
    {
        Loop.Shutdown();
        // The engine is shut down first so that its files are closed. A folder that is still in
        // use is left behind rather than failing the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
