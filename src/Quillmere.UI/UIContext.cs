using System.Runtime.CompilerServices;
using Quillmere.Engine;
using Quillmere.UI.Text;

namespace Quillmere.UI;

/// <summary>
/// The UI of one engine host: its root and the stage behaviour that feeds and draws it, the
/// packages it holds, its font faces and glyph atlas, and who plays its button sounds. Opened
/// once per host by whoever starts that host's game (<see cref="Open"/>); the toolkit's
/// static-looking names (<see cref="GRoot.inst"/>, <see cref="UIPackage.GetByName"/>,
/// <see cref="Fonts"/>) answer for the context of <see cref="EngineHost.Current"/>.
/// </summary>
public sealed class UIContext
{
    private static readonly HostSlot<UIContext> s_slot = new();

    // The one context of a process that has opened exactly one (the ordinary client): one static read.
    private static volatile UIContext? s_only;
    private static int s_opened;
    private static readonly object s_openLock = new();

    private UIContext(EngineHost host)
    {
        Host = host;
        Packages = new UIPackage.Table();
        Fonts = new Fonts.State();
    }

    /// <summary>
    /// Opens the UI of <paramref name="host"/>: a root sized to its screen and the stage object
    /// (kept across scene loads) that feeds it input and draws it. Opening a host twice is an error.
    /// </summary>
    public static UIContext Open(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (s_slot.Get(host) is not null) throw new InvalidOperationException("This engine host's UI is open already.");
        var context = new UIContext(host);
        s_slot.Set(host, context);
        lock (s_openLock) s_only = ++s_opened == 1 ? context : null;
        host.RunAs(() =>
        {
            context.Root = new GRoot();
            var obj = new SceneObject("UIStage");
            World.KeepAcrossLoads(obj);
            context.Stage = obj.AddComponent<UIStage>();
        });
        return context;
    }

    /// <summary>The context of the host the calling thread runs.</summary>
    public static UIContext Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => s_only ?? OfCurrentHost();
    }

    /// <summary>Like <see cref="Current"/>, null where no host or no UI is known.</summary>
    public static UIContext? CurrentOrNull => s_only ?? (EngineHost.CurrentOrNull is { } host ? s_slot.Get(host) : null);

    /// <summary>The UI opened on <paramref name="host"/>, or null.</summary>
    public static UIContext? Of(EngineHost host) => s_slot.Get(host);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static UIContext OfCurrentHost() =>
        s_slot.Get(EngineHost.Current)
        ?? throw new InvalidOperationException("The UI of this engine host is not open: the game's start-up opens it (UIContext.Open) before screens are made.");

    public EngineHost Host { get; }

    /// <summary>The root the screens live in.</summary>
    public GRoot Root { get; private set; } = null!;

    /// <summary>The behaviour that feeds the root input and draws it; null once the host's world is torn down.</summary>
    public UIStage? Stage { get; internal set; }

    internal UIPackage.Table Packages { get; }

    internal Fonts.State Fonts { get; }

    /// <summary>Who plays button click sounds (the shell's sound service); null plays none.</summary>
    public Action<string>? ButtonSound { get; set; }

    /// <summary>Drops every screen: the old root is disposed and a fresh, empty one takes its place (script restarts).</summary>
    public void ReplaceRoot()
    {
        var old = Root;
        Host.RunAs(() =>
        {
            Root = new GRoot();
            old.Dispose();
            Input.TextInputActive = false;
        });
    }

    /// <summary>The host's world is going: its screens go with it (their handlers may belong to a script state that is gone too).</summary>
    internal void WorldTornDown()
    {
        Stage = null;
        Root.Dispose();
        Input.TextInputActive = false;
    }
}
