using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Lua;

namespace Quillmere.Shell.DevTools;

/// <summary>Which developer tools a run has; the client sets them from its command line.</summary>
public sealed class DeveloperToolOptions
{
    /// <summary>Watch the script folders and reload changed modules (desktop development runs only).</summary>
    public bool HotReload { get; init; }

    /// <summary>F5 restarts the scripts, F6 reloads rebuilt bundles, F12 toggles the inspector.</summary>
    public bool Keys { get; init; } = true;

    /// <summary>Loopback port of the remote console; 0: a free port; null: no console.</summary>
    public int? ConsolePort { get; init; }

    /// <summary>Loopback port of the script debugger (Debug Adapter Protocol); 0: none.</summary>
    public int DebugPort { get; init; }

    /// <summary>Open the inspector at start (screenshots, measurements).</summary>
    public bool OpenInspector { get; init; }

    /// <summary>Open the inspector on the object at this name or path once it exists.</summary>
    public string? InspectObject { get; init; }
}

/// <summary>
/// The developer tools of a run, on one object kept across scene loads: hot reload of scripts and
/// bundles, the inspector overlay and the remote console. Each tool does its work from this
/// component's frame hook, on the main thread.
/// </summary>
public sealed class DeveloperTools : Behaviour
{
    public const string ObjectName = "DeveloperTools";

    private bool _watching;
    private string? _inspectWhenFound;

    public ScriptHotReload? ScriptReload { get; private set; }

    public BundleHotReload BundleReload { get; } = new();

    public Inspector Inspector { get; } = new();

    /// <summary>The last script error over the game (desktop development runs).</summary>
    public ScriptErrorPanel ErrorPanel { get; } = new();

    private LuaManager? _errorsFrom;

    /// <summary>The remote console whose chunks this component runs, if any.</summary>
    public RemoteConsole? Console { get; set; }

    /// <summary>The script debugger, if any.</summary>
    public Debugger.DebugAdapterServer? Debugger { get; set; }

    public bool KeysEnabled { get; set; } = true;

    /// <summary>The application's script state, through the registered script host.</summary>
    public static LuaState? ScriptState => ShellHost.Current.Managers.Lua?.State;

    /// <summary>Creates the tools' object with the chosen tools; hot reload is refused on a phone.</summary>
    public static DeveloperTools Install(DeveloperToolOptions options)
    {
        // The tools watch the client they were installed in, whichever thread asks (the folder scan, the debugger's).
        var shell = ShellHost.Current;
        var host = new SceneObject(ObjectName);
        World.KeepAcrossLoads(host);
        var tools = host.AddComponent<DeveloperTools>();
        tools.KeysEnabled = options.Keys;
        if (options.OpenInspector || options.InspectObject is not null) tools.Inspector.Open();
        tools._inspectWhenFound = options.InspectObject;
        if (options.HotReload)
        {
            if (AppConst.LuaDevMode && AppEnvironment.Platform == AppPlatform.Desktop)
                tools.ScriptReload = new ScriptHotReload(() => shell.Lua)
                {
                    Failed = tools.ErrorPanel.Show,
                    // A reload that went through is the retry the panel asked for.
                    Reloaded = _ => tools.ErrorPanel.Dismiss(),
                };
            else
                EngineLog.Warning("Hot reload is for desktop development runs only; it stays off.");
        }
        if (options.ConsolePort is { } port)
            tools.Console = RemoteConsole.Start(port);
        if (options.DebugPort > 0)
            tools.Debugger = DevTools.Debugger.DebugAdapterServer.Start(options.DebugPort, () => shell.Lua);
        return tools;
    }

    protected override void OnFrame()
    {
        // The previous frame's work time, and the Lua heap: kept whether the inspector is open or not.
        if (EngineHost.CurrentOrNull is { } loop) Inspector.Frames.Add(loop.LastFrameWorkSeconds);
        if (ScriptState is { IsDisposed: false } lua) LuaPanel.Memory.Sample(lua.MemoryBytes);
        if (ScriptReload is { } reload)
        {
            // The search folders are known once the script host has started its state.
            if (!_watching && ScriptState is { IsStarted: true })
            {
                reload.WatchSearchFolders();
                _watching = true;
            }
            reload.Poll();
        }
        Console?.RunPending();
        if (ScriptErrorPanel.Enabled && ShellHost.Current.Managers.Lua is { } host && host != _errorsFrom)
        {
            if (_errorsFrom is not null) _errorsFrom.ScriptErrorReported -= ErrorPanel.Show;
            host.ScriptErrorReported += ErrorPanel.Show;
            _errorsFrom = host;
        }
        Debugger?.Tick();
        if (_inspectWhenFound is { } name && SceneObject.Find(name) is { } found)
        {
            Inspector.Select(found);
            _inspectWhenFound = null;
        }
        if (!KeysEnabled) return;
        if (Input.GetKeyDown(Key.F12)) Inspector.Toggle();
        if (Input.GetKeyDown(Key.F5))
        {
            ErrorPanel.Dismiss();
            RestartScripts();
        }
        ErrorPanel.HandleInput();
        if (Input.GetKeyDown(Key.F6)) BundleReload.ReloadChangedBundles();
        Inspector.HandleInput();
    }

    protected override void OnCreated()
    {
        _drawInspector = DrawInspector;
        RenderPipeline.TopmostOverlay = _drawInspector;
    }

    private Action<IOverlayPainter>? _drawInspector;

    private void DrawInspector(IOverlayPainter painter)
    {
        if (!IsLive) return;
        ErrorPanel.Draw(painter);
        if (Inspector.IsOpen) Inspector.Draw(painter);
    }

    /// <summary>F5: the scripts start again from Main in a new state.</summary>
    public static void RestartScripts()
    {
        if (!AppConst.LuaDevMode)
        {
            EngineLog.Warning("Restarting the scripts is for development runs only.");
            return;
        }
        var game = ShellHost.Current.Managers.Game;
        if (game is null)
        {
            EngineLog.Warning("The scripts cannot restart: there is no GameManager.");
            return;
        }
        if (game.RestartScripts())
            EngineLog.Info("Restarting the scripts from {0}.", LuaManager.MainScript);
        else
            EngineLog.Info("The scripts are still starting; the restart asked for is folded into that start.");
    }

    protected override void OnDestroyed()
    {
        if (RenderPipeline.TopmostOverlay == _drawInspector) RenderPipeline.TopmostOverlay = null;
        if (_errorsFrom is not null) _errorsFrom.ScriptErrorReported -= ErrorPanel.Show;
        ScriptReload?.Dispose();
        Console?.Dispose();
        Debugger?.Dispose();
        Inspector.Dispose();
    }
}
