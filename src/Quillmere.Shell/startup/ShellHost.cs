using System.Runtime.CompilerServices;
using Quillmere.Engine;
using Quillmere.UI;

namespace Quillmere.Shell;

/// <summary>
/// One running game client on top of one <see cref="EngineHost"/>: its managers (and through the
/// script host manager its Lua state), its pools, its connection's event queues and wire tap, its
/// UI and its character loader. Built once per engine host, before the start scene loads; the
/// shell's script-facing statics (<see cref="AppFacade.Instance"/>, <see cref="LuaHelper"/>, the
/// pools, <c>Norvane.Event</c>, <c>GRoot.inst</c>) answer for <see cref="Current"/>: the shell
/// host of <see cref="EngineHost.Current"/>.
/// <para>
/// Several headless shell hosts run side by side in one process, each stepped by one thread at a
/// time; see docs/architecture.md ("Running several clients in one process").
/// </para>
/// </summary>
public sealed class ShellHost
{
    private static readonly HostSlot<ShellHost> s_slot = new();

    // The one shell host of a process that has built exactly one (the ordinary client): one static read.
    private static volatile ShellHost? s_only;
    private static int s_built;
    private static readonly object s_builtLock = new();

    /// <summary>
    /// Builds the shell on <paramref name="engine"/>: the registry, the facade with its start-up
    /// command, the pools, the connection's queues, the UI (root and stage) and the character
    /// loader. The engine may be opened before or after.
    /// </summary>
    public ShellHost(EngineHost engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (s_slot.Get(engine) is not null) throw new InvalidOperationException("This engine host carries a shell already.");
        Engine = engine;
        ShellSetup.RegisterComponents();
        Commands = new Controller();
        Managers = new ShellManagers();
        Facade = new AppFacade(this);
        s_slot.Set(engine, this);
        lock (s_builtLock) s_only = ++s_built == 1 ? this : null;
        UI = UIContext.Open(engine);
        engine.RunAs(() =>
        {
            // Button clicks sound through this client's sound manager, at the listener so they are never far away.
            UI.ButtonSound = clip =>
            {
                var at = SceneObject.FindWithTag(Quillmere.Engine.Rendering.Camera.MainCameraTag)?.Transform.Position ?? System.Numerics.Vector3.Zero;
                Managers.Sound?.PlaySFX(clip, at);
            };
            Characters = Brenlow.CharacterLoader.Create();
        });
    }

    /// <summary>
    /// A headless engine and its shell, built on the calling thread (which should be the one that
    /// steps them: what that thread starts then belongs to this client), opened at the given size.
    /// </summary>
    public static ShellHost CreateHeadless(EngineLoopOptions? options = null, int width = 640, int height = 360)
    {
        var engine = EngineHost.CreateHeadless(options);
        engine.Open(new BackendOptions(width, height, AppConst.AppName));
        return new ShellHost(engine);
    }

    /// <summary>The shell host the calling thread runs.</summary>
    public static ShellHost Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => s_only ?? OfCurrentEngine();
    }

    /// <summary>Like <see cref="Current"/>, null where no shell host is known.</summary>
    public static ShellHost? CurrentOrNull => s_only ?? (EngineHost.CurrentOrNull is { } engine ? s_slot.Get(engine) : null);

    /// <summary>The shell built on <paramref name="engine"/>, or null.</summary>
    public static ShellHost? Of(EngineHost engine) => s_slot.Get(engine);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ShellHost OfCurrentEngine() =>
        s_slot.Get(EngineHost.Current)
        ?? throw new InvalidOperationException("No shell host runs on this thread: build a ShellHost on the engine host before starting the game.");

    public EngineHost Engine { get; }

    /// <summary>The managers, by name and typed (the script host manager holds the Lua state).</summary>
    public ShellManagers Managers { get; }

    /// <summary>The commands and views the facade dispatches messages to.</summary>
    public Controller Commands { get; }

    public AppFacade Facade { get; }

    /// <summary>The UI: root, stage, packages, fonts.</summary>
    public UIContext UI { get; }

    /// <summary>The character loader, made at start-up (a scene object kept across loads).</summary>
    public Brenlow.CharacterLoader Characters { get; private set; } = null!;

    /// <summary>The Lua state of this client's scripts; null before the scripts start and after they end.</summary>
    public Quillmere.Lua.LuaState? Lua => Managers.Lua?.State;

    internal ShellPools Pools { get; } = new();

    /// <summary>The client's one-of-a-kind scene components (shader manager, trigger relay, main camera controller, ...).</summary>
    internal SceneSingletons Scene { get; } = new();

    /// <summary>The shell's count of users per UI package (on top of the toolkit's table).</summary>
    internal ExUIPackage.PackageTable UiPackages { get; } = new();

    /// <summary>The textures image loaders loaded from bundles, by address.</summary>
    internal Dictionary<string, Quillmere.Engine.Assets.Texture> LoaderTextures { get; } = new(StringComparer.Ordinal);

    /// <summary>The connection's in- and out-event queues.</summary>
    internal Norvane.Event.Queues Events { get; } = new();

    /// <summary>Told of the bytes this client's connections send and receive, if set (the wire recorder).</summary>
    public Norvane.IWireTap? WireTap
    {
        get => Volatile.Read(ref _wireTap);
        set => Volatile.Write(ref _wireTap, value);
    }

    private Norvane.IWireTap? _wireTap;

    /// <summary>What the scripts keep in <c>AppConst</c>: the user and the game server they talk to.</summary>
    internal ConnectionSettings Connection { get; } = new();

    /// <summary>The hook through which native code calls this client's script functions by name.</summary>
    internal NorvLuaUtil.CallHook ScriptCalls { get; } = new();

    /// <summary>The scripts' own map slot <c>LuaHelper.name_hash_map</c>.</summary>
    internal Quillmere.Lua.LuaTable? NameHashMap { get; set; }

    /// <summary>Sends "StartUp": the managers are registered on "GameManager" (the start scene's entry component does this).</summary>
    public void StartUp() => Facade.StartUp();

    /// <summary>Loads the start scene by name from the application's scene catalogue ("Scenes" under the data folder).</summary>
    public void LoadStartScene(string sceneName)
    {
        Engine.RunAs(() =>
        {
            SceneLoader.UseCatalog(Path.Combine(AppEnvironment.DataPath, ScenesFolder));
            SceneLoader.LoadNow(sceneName);
        });
    }

    /// <summary>The folder under the application data folder that holds the scene catalogue.</summary>
    public const string ScenesFolder = "Scenes";

    /// <summary>Runs one frame of the engine with this shell; true when the run should stop.</summary>
    public bool RunFrame() => Engine.RunFrame();

    /// <summary>Ends the run: the engine's quit listeners, its world (with the scripts' state and the UI), its backend.</summary>
    public int Shutdown() => Engine.Shutdown();
}

/// <summary>The user and the game server of one client (script-facing as <c>AppConst.UserId</c>, <c>SocketAddress</c>, <c>SocketPort</c>).</summary>
internal sealed class ConnectionSettings
{
    public string UserId = string.Empty;
    public string SocketAddress = string.Empty;
    public int SocketPort;
}

/// <summary>The pools of one client: effects, characters, clips, clip names and spare swap graphs.</summary>
internal sealed class ShellPools
{
    public readonly Game.EffectPool.State Effects = new();
    public readonly Game.CharacterPool.State Characters = new();
    public readonly Brenlow.AnimationClipPool.State Clips = new();
    public readonly ClipNames.State ClipNames = new();
    public readonly KinemoControl.Shared Controls = new();
    public int EffectItemMaxCount = 10;
    public float EffectItemCacheTime = 20f;
    public float ClipCacheTime = 10f;
}

/// <summary>The components a client has one of, found by the scripts through static names.</summary>
internal sealed class SceneSingletons
{
    public ShaderMgr? Shaders;
    public TriggerMgr? Triggers;
    public CameraControl? Camera;
    public SceneObject? WorldMainCameraGo;
    public Transform[]? Waypoints;
    public readonly List<TriggerArea> TriggerAreas = [];
}
