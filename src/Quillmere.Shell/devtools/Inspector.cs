using Quillmere.Engine;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell.DevTools;

/// <summary>One page of the inspector. A subsystem adds its page by registering a class of this kind.</summary>
public interface IInspectorPanel
{
    /// <summary>The tab's text.</summary>
    string Title { get; }

    /// <summary>Draws the page into the inspector's area (only while the inspector is open and this page is shown).</summary>
    void Draw(InspectorUi ui);
}

/// <summary>The pages every inspector gets, in tab order; subsystems register theirs at start-up.</summary>
public static class InspectorPanels
{
    private static readonly List<Func<IInspectorPanel>> s_factories =
    [
        () => new ScenePanel(),
        () => new BundlesPanel(),
        () => new PoolsPanel(),
        () => new NetworkPanel(),
        () => new LuaPanel(),
        () => new SoundPanel(),
        () => new CharactersPanel(),
        () => new CameraPanel(),
        () => new UiPanel(),
        () => new FramePanel(),
    ];

    public static void Register(Func<IInspectorPanel> factory)
    {
        lock (s_factories) s_factories.Add(factory);
    }

    internal static List<IInspectorPanel> CreateAll()
    {
        lock (s_factories) return s_factories.Select(f => f()).ToList();
    }
}

/// <summary>
/// The in-game inspector: an overlay of pages (scene tree and components, bundles, pools, the
/// connection, the Lua state, frame times) drawn by the engine's overlay painter and worked with
/// the mouse. Closed, it only keeps the frame-time history (no allocation).
/// </summary>
public sealed class Inspector : IDisposable
{
    private List<IInspectorPanel>? _panels;
    private string[] _titles = [];
    private int _page;

    public bool IsOpen
    {
        get => _open;
        private set
        {
            _open = value;
            // Closed, it covers nothing: the wheel is the game's again everywhere.
            if (!value && EngineHost.CurrentOrNull is { } host) host.Input.OverlayArea = null;
        }
    }

    private bool _open;

    /// <summary>Frame work times of the recent frames, recorded whether open or not.</summary>
    public static FrameTimeHistory Frames { get; } = new();

    /// <summary>Share of the screen's width the inspector covers.</summary>
    public float WidthFraction { get; set; } = 0.62f;

    public IReadOnlyList<IInspectorPanel> Panels => _panels ??= CreatePanels();

    public int Page
    {
        get => _page;
        set => _page = Math.Clamp(value, 0, Panels.Count - 1);
    }

    public void Toggle() => IsOpen = !IsOpen;

    /// <summary>Shows an object on the scene page, with the branches above it opened.</summary>
    public void Select(SceneObject target)
    {
        var scene = Panels.OfType<ScenePanel>().FirstOrDefault();
        if (scene is null) return;
        scene.Selected = target;
        for (var t = target.Transform.Parent; t is not null; t = t.Parent) scene.Expand(t.SceneObject);
        _page = _panels!.IndexOf(scene);
    }

    public void Open() => IsOpen = true;

    public void Close() => IsOpen = false;

    private List<IInspectorPanel> CreatePanels()
    {
        var panels = InspectorPanels.CreateAll();
        _titles = panels.Select(p => p.Title).ToArray();
        return panels;
    }

    internal void HandleInput()
    {
        if (!IsOpen) return;
        if (Input.GetKeyDown(Key.Tab)) Page = (_page + 1) % Panels.Count;
    }

    private readonly InspectorUi _ui = new();

    /// <summary>Draws the open inspector over the left part of the screen.</summary>
    public void Draw(IOverlayPainter painter)
    {
        var panels = Panels;
        _ui.BeginFrame(painter);
        // On the right, so the game's own corner texts (frame rate, HUD) stay in view. In units,
        // which the screen's size scales (see InspectorUi.Scale).
        float screenWidth = _ui.ScreenWidth, height = _ui.ScreenHeight;
        float width = MathF.Min(screenWidth, MathF.Max(360, screenWidth * WidthFraction));
        float left = screenWidth - width;
        // The wheel over the inspector scrolls its pages only (pointer pixels run up from the bottom).
        if (EngineHost.CurrentOrNull is { } host) host.Input.OverlayArea = new Rect(left * _ui.Scale, 0, width * _ui.Scale, painter.Height);
        _ui.BeginColumn(painter, left + 8, 6, width - 16, height - 12);
        _ui.Fill(left, 0, width, height, new Color(0.07f, 0.08f, 0.1f, 0.9f));
        const string hint = "Inspector  (F12 closes, Tab next page)";
        _ui.TextAt(hint, left + width - 8 - _ui.Measure(hint), 6, InspectorUi.Dim);
        _ui.NextRow(4);
        int clicked = _ui.ButtonRow(_titles, _page);
        if (clicked >= 0) _page = clicked;
        try { panels[_page].Draw(_ui); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _ui.Label($"{panels[_page].Title} failed: {e.Message}", new Color(1, 0.5f, 0.4f));
        }
        _ui.DrawPendingTip();
    }

    public void Dispose() { }
}

/// <summary>A ring of the last frames' work times in seconds.</summary>
public sealed class FrameTimeHistory
{
    private readonly float[] _seconds = new float[240];
    private int _next, _count;

    public int Count => _count;

    public int Capacity => _seconds.Length;

    public void Add(double seconds)
    {
        _seconds[_next] = (float)seconds;
        _next = (_next + 1) % _seconds.Length;
        if (_count < _seconds.Length) _count++;
    }

    /// <summary>The i-th oldest recorded time.</summary>
    public float this[int i] => _seconds[(_next - _count + i + _seconds.Length * 2) % _seconds.Length];
}
