using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;

namespace Quillmere.UI;

/// <summary>
/// The root of every screen: it fills the screen (or the safe area it is inset to), routes the
/// pointer and the keyboard to the objects under it and draws the whole tree in one batch.
/// Coordinates are root pixels, x right and y down from the top-left corner of the screen.
/// With a design resolution set (<see cref="SetContentScaleFactor(int, int, ScreenMatchMode)"/>)
/// they are design units instead: the whole tree is drawn, and hit, at <see cref="contentScaleFactor"/>
/// screen pixels per unit, and text is drawn at its scaled size so it stays sharp.
/// </summary>
public sealed class GRoot : GComponent
{
    /// <summary>Pixels the pointer may travel while pressed before a press becomes a drag (no click).</summary>
    public const float DragThreshold = 6;

    private Rect? _inset;
    private int _designWidth, _designHeight;
    private ScreenMatchMode _match = ScreenMatchMode.Smaller;
    private float _scale = 1;
    private int _screenWidth = 1, _screenHeight = 1;
    // The mouse and each finger on a touch screen are pointers of their own: what each pressed,
    // drags or scrolls, so two fingers work two controls at once.
    private readonly PointerTrack _mouse = new(InputEvent.MouseId);
    private readonly Dictionary<int, PointerTrack> _fingers = [];
    private PointerTrack _latest;
    private readonly InputEvent _event = new();

    public GRoot()
    {
        _frame = new RetainedFrame(Batch);
        _latest = _mouse;
        name = "GRoot";
        opaque = false;
        SetScreenSize(Screen.Width, Screen.Height);
    }

    /// <summary>The root the game's screens live in (the one the host's UI opened); drawn and fed input every frame.</summary>
    public static GRoot inst => UIContext.Current.Root;

    /// <summary>The live root, or null where no UI is open (unlike <see cref="inst"/>, never fails).</summary>
    public static GRoot? Current => UIContext.CurrentOrNull?.Root is { isDisposed: false } root ? root : null;

    /// <summary>Drops every screen: a fresh, empty root takes the place of the old one (script restarts).</summary>
    public static void Reset() => UIContext.Current.ReplaceRoot();

    /// <summary>The batch of the last frame drawn.</summary>
    public UIBatch Batch { get; } = new();

    /// <summary>The object under the pointer (on a touch screen, under the finger that moved last while down), or null.</summary>
    public GObject? touchTarget => _latest.Hover;

    /// <summary>The text input that takes the keyboard, or null.</summary>
    public GTextInput? focus { get; private set; }

    /// <summary>True while the pointer is over an object of the UI (the game should not take that press).</summary>
    public bool touchScreen => _latest.Hover is { } over && over != this;

    /// <summary>
    /// Screen pixels per root unit: 1 until a design resolution is set, then what fits the design
    /// to the screen or its safe area. Text fields lay their text out at this scale.
    /// </summary>
    public static float contentScaleFactor => Current is { } r ? r._scale : 1;

    /// <summary>The design resolution set by the game, (0, 0) when none is.</summary>
    public (int Width, int Height) designResolution => (_designWidth, _designHeight);

    /// <summary>
    /// Lays the screens out for a design resolution: the root's width and height become design
    /// units, scaled so that the design fits the screen (or the safe area) by the smaller of its
    /// two ratios; the other side of the root is then longer than the design. (0, 0) goes back to
    /// screen pixels.
    /// </summary>
    public void SetContentScaleFactor(int designWidth, int designHeight) => SetContentScaleFactor(designWidth, designHeight, ScreenMatchMode.Smaller);

    /// <summary>
    /// As <see cref="SetContentScaleFactor(int, int)"/>, matching the design's width, its height
    /// or the smaller ratio of the two.
    /// </summary>
    public void SetContentScaleFactor(int designWidth, int designHeight, ScreenMatchMode match)
    {
        if (designWidth < 0 || designHeight < 0 || (designWidth == 0) != (designHeight == 0))
            throw new ArgumentException($"A design resolution needs a width and a height above zero (or both zero for none), not {designWidth}x{designHeight}.");
        _designWidth = designWidth;
        _designHeight = designHeight;
        _match = match;
        Fit();
    }

    public int screenWidth => _screenWidth;
    public int screenHeight => _screenHeight;

    /// <summary>Keeps the root inside a rectangle of the screen (top-left origin): a display cutout's safe area.</summary>
    public void SetSafeArea(float left, float top, float w, float h)
    {
        _inset = new Rect(left, top, w, h);
        Fit();
    }

    public void ClearSafeArea()
    {
        _inset = null;
        Fit();
    }

    public void SetScreenSize(int w, int h)
    {
        _screenWidth = Math.Max(1, w);
        _screenHeight = Math.Max(1, h);
        Fit();
    }

    private void Fit()
    {
        var r = _inset ?? new Rect(0, 0, _screenWidth, _screenHeight);
        float scale = ScaleFor(r.Width, r.Height);
        if (scale != _scale)
        {
            _scale = scale;
            // Every quad and every text layout depends on it.
            UIRevision.Bump();
        }
        SetXY(r.X / scale, r.Y / scale);
        SetSize(r.Width / scale, r.Height / scale);
    }

    private float ScaleFor(float width, float height)
    {
        if (_designWidth <= 0 || width <= 0 || height <= 0) return 1;
        float byWidth = width / _designWidth, byHeight = height / _designHeight;
        return _match switch
        {
            ScreenMatchMode.Width => byWidth,
            ScreenMatchMode.Height => byHeight,
            _ => Math.Min(byWidth, byHeight),
        };
    }

    public void FocusOn(GTextInput? input)
    {
        if (focus == input) return;
        var old = focus;
        focus = input;
        // While a field has the keyboard, the game's typing keys read as up (see Input.TextInputActive).
        Input.TextInputActive = input is not null;
        old?.SetFocused(false);
        input?.SetFocused(true);
    }

    /// <summary>Forgets an object (and its children) that left the tree.</summary>
    internal void Forget(GObject obj)
    {
        _mouse.Forget(obj);
        foreach (var finger in _fingers.Values) finger.Forget(obj);
        if (focus is not null && obj.IsAncestorOf(focus)) FocusOn(null);
    }

    /// <summary>The frontmost object under a root point, or null.</summary>
    public GObject? ObjectUnder(Vector2 p)
    {
        var hit = HitTest(p - new Vector2(left, top));
        return hit == this ? null : hit;
    }

    /// <summary>
    /// Feeds the pointer: position in screen pixels (top-left origin), whether the button is held,
    /// and the wheel. Presses, releases, clicks, drags, hover and wheel scrolling follow from the
    /// change since the last call.
    /// </summary>
    public void ProcessPointer(float px, float py, bool held, float wheel = 0)
    {
        _latest = _mouse;
        Feed(_mouse, px, py, held);
        if (wheel != 0 && ListAt(_mouse.Hover) is { } list) list.scrollY -= wheel * list.itemHeight;
    }

    /// <summary>
    /// Feeds one finger of a touch screen: its id, position in screen pixels (top-left origin) and
    /// whether it is on the screen. Each finger presses, drags and clicks on its own; the handlers
    /// see its id as <see cref="InputEvent.touchId"/>. A finger that is lifted is forgotten.
    /// </summary>
    public void ProcessFinger(int id, float px, float py, bool down)
    {
        if (!_fingers.TryGetValue(id, out var finger))
        {
            if (!down) return;
            _fingers[id] = finger = new PointerTrack(id);
        }
        _latest = finger;
        Feed(finger, px, py, down);
        if (down) return;
        // A lifted finger hovers over nothing.
        UpdateHover(finger, null);
        UpdateButtonLooks(finger);
        _fingers.Remove(id);
    }

    private void Feed(PointerTrack t, float px, float py, bool held)
    {
        px /= _scale;
        py /= _scale;
        var p = new Vector2(px, py);
        _event.x = px;
        _event.y = py;
        _event.button = 0;
        _event.touchId = t.Id;
        var hit = ObjectUnder(p);
        UpdateHover(t, hit);
        if (held && !t.Held) Press(t, hit, p);
        else if (held && t.Held && p != t.Last) Move(t, p);
        else if (!held && t.Held) Release(t, hit);
        t.Held = held;
        t.Last = p;
        UpdateButtonLooks(t);
    }

    private void UpdateHover(PointerTrack t, GObject? hit)
    {
        if (hit == t.Hover) return;
        var old = t.Hover;
        t.Hover = hit;
        if (old is not null && !old.isDisposed) old.onRollOut.Dispatch(old, null, _event);
        if (hit is not null) hit.onRollOver.Dispatch(hit, null, _event);
    }

    private void Press(PointerTrack t, GObject? hit, Vector2 p)
    {
        t.Pressed = hit;
        t.PressAt = p;
        t.Dragging = false;
        t.ScrollList = ListAt(hit);
        t.DragObject = null;
        for (var o = hit; o is not null; o = o.parent)
            if (o.draggable) { t.DragObject = o; break; }
        FocusOn(hit as GTextInput);
        if (hit is not null) Bubble(hit, static o => o.onTouchBegin);
    }

    private void Move(PointerTrack t, Vector2 p)
    {
        var target = t.Pressed;
        if (target is null || target.isDisposed) return;
        Bubble(target, static o => o.onTouchMove);
        var delta = p - t.Last;
        if (!t.Dragging && Vector2.Distance(p, t.PressAt) >= DragThreshold && (t.ScrollList is not null || t.DragObject is not null))
        {
            t.Dragging = true;
            t.DragObject?.onDragStart.Dispatch(t.DragObject, null, _event);
        }
        if (!t.Dragging) return;
        if (t.DragObject is { isDisposed: false } d)
        {
            d.SetXY(d.x + delta.X, d.y + delta.Y);
            d.onDragMove.Dispatch(d, null, _event);
        }
        else if (t.ScrollList is { isDisposed: false } list)
        {
            list.scrollY -= delta.Y;
        }
    }

    private void Release(PointerTrack t, GObject? hit)
    {
        var target = t.Pressed;
        t.Pressed = null;
        if (target is null || target.isDisposed) return;
        Bubble(target, static o => o.onTouchEnd);
        if (t.Dragging)
        {
            if (t.DragObject is { isDisposed: false } d) d.onDragEnd.Dispatch(d, null, _event);
            t.Dragging = false;
            return;
        }
        // A click needs the release over the object that was pressed (or inside it).
        if (hit is null || !target.IsAncestorOf(hit) && !hit.IsAncestorOf(target)) return;
        Click(target);
    }

    private void Click(GObject target)
    {
        for (var o = target; o is not null; o = o.parent)
            if (o is GButton b)
            {
                if (!b.enabled) return;
                b.OnClicked();
                break;
            }
        if (ListAt(target) is { } list && list.ItemIndexOf(target) >= 0)
        {
            GObject item = target;
            while (item.parent != list) item = item.parent!;
            Bubble(target, static o => o.onClick);
            if (!list.isDisposed) list.onClickItem.Dispatch(item, item, _event);
            return;
        }
        Bubble(target, static o => o.onClick);
    }

    /// <summary>Dispatches an event from the target up through its parents until a handler stops it.</summary>
    private void Bubble(GObject target, Func<GObject, EventListener> listener)
    {
        for (GObject? o = target; o is not null; o = o.parent)
        {
            if (o.isDisposed) return;
            var parentBefore = o.parent;
            if (listener(o).Dispatch(target, null, _event)) return;
            // A handler that took the object out of the tree ends the bubbling there.
            if (o.parent != parentBefore) return;
        }
    }

    private static GList? ListAt(GObject? o)
    {
        for (; o is not null; o = o.parent)
            if (o is GList l) return l;
        return null;
    }

    private static void UpdateButtonLooks(PointerTrack t)
    {
        GButton? over = null;
        for (var o = t.Hover; o is not null; o = o.parent)
            if (o is GButton b) { over = b; break; }
        if (t.HoverButton is not null && t.HoverButton != over) t.HoverButton.SetPointerState(false, false);
        t.HoverButton = over;
        over?.SetPointerState(true, t.Held && t.Pressed is not null && over.IsAncestorOf(t.Pressed));
    }

    /// <summary>What one pointer (the mouse or a finger) is doing.</summary>
    private sealed class PointerTrack(int id)
    {
        public int Id { get; } = id;
        public GObject? Hover;
        public GButton? HoverButton;
        public GObject? Pressed;
        public Vector2 PressAt;
        public Vector2 Last;
        public bool Held;
        public bool Dragging;
        public GList? ScrollList;
        public GObject? DragObject;

        public void Forget(GObject obj)
        {
            if (obj.IsAncestorOf(Hover)) Hover = null;
            if (obj.IsAncestorOf(Pressed)) Pressed = null;
            if (HoverButton is not null && obj.IsAncestorOf(HoverButton)) HoverButton = null;
            if (ScrollList is not null && obj.IsAncestorOf(ScrollList)) ScrollList = null;
            if (DragObject is not null && obj.IsAncestorOf(DragObject)) DragObject = null;
        }
    }

    /// <summary>Feeds the keyboard to the focused text input.</summary>
    public void ProcessKeys(string typed, bool backspace, bool enter)
    {
        if (focus is null || focus.isDisposed) return;
        if (typed.Length == 0 && !backspace && !enter) return;
        focus.HandleKeys(typed, backspace, enter);
    }

    /// <summary>Lays out and draws the tree into the batch, then hands the batch to the painter.</summary>
    public void Render(IOverlayPainter painter)
    {
        Build();
        Batch.Flush(painter);
    }

    private readonly RetainedFrame _frame;
    private bool _built;
    private int _builtRevision, _builtGlyphs, _builtHeight;
    private float _builtScale = 1;

    /// <summary>
    /// Fills the batch with this frame's quads. The last frame's quads stay where nothing changed:
    /// only the objects marked changed since are drawn again. A new screen height, a glyph atlas
    /// that started over or a change that may touch any object draws everything afresh.
    /// </summary>
    public void Build()
    {
        if (!_built || _builtRevision != UIRevision.Value || _builtGlyphs != Text.Fonts.Atlas.Generation || _builtHeight != _screenHeight || _builtScale != _scale)
        {
            Batch.Scale = _scale;
            _frame.Rebuild(this, left, top, _screenHeight);
            // Laying text out may start the glyph atlas over: the tree as drawn is the new state.
            _built = true;
            _builtRevision = UIRevision.Value;
            _builtGlyphs = Text.Fonts.Atlas.Generation;
            _builtHeight = _screenHeight;
            _builtScale = _scale;
        }
        else if (Retained.Changed || Retained.ChildChanged)
        {
            _frame.Update(this, left, top);
        }
    }

    /// <summary>Forgets the last frame's quads: the next frame draws the tree afresh.</summary>
    public void Invalidate() => _built = false;
}

/// <summary>
/// The behaviour that runs the root each frame: pointer and keys in the host's UI input stage
/// (right after the devices are read, before the game's frame), drawing in the overlay.
/// </summary>
public sealed class UIStage : Behaviour
{
    private EngineHost? _inputHost;

    // Hooks are told apart by their target, so a cloned copy (which starts with this one's fields) joins on its own.
    protected override void OnEnabled()
    {
        OnDisabled();
        _inputHost = EngineHost.Current;
        _inputHost.Stages.Add(FrameStage.UiInput, HandleInput);
    }

    protected override void OnDisabled()
    {
        _inputHost?.Stages.Remove(FrameStage.UiInput, HandleInput);
        _inputHost = null;
    }

    private void HandleInput()
    {
        if (IsMissing(this)) return;
        var root = GRoot.inst;
        if (root.screenWidth != Screen.Width || root.screenHeight != Screen.Height) root.SetScreenSize(Screen.Width, Screen.Height);
        if (Input.IsTouchDevice) FeedFingers(root);
        else FeedMouse(root);
        root.ProcessKeys(Input.TypedText, Input.GetKeyDown(Key.Backspace), Input.GetKeyDown(Key.Enter));
    }

    private static void FeedMouse(GRoot root)
    {
        var p = Input.PointerPosition;
        bool held = Input.GetButton(0);
        // A press and release (or release and press) that both fell since the last frame: the one
        // the end state hides goes first, so the button still sees down, up and its click.
        if (Input.GetButtonDown(0) && Input.GetButtonUp(0)) root.ProcessPointer(p.X, Screen.Height - p.Y, !held);
        root.ProcessPointer(p.X, Screen.Height - p.Y, held, Input.Wheel);
    }

    // On a touch screen every finger is a pointer of its own; a tap within one frame still comes
    // down before it is lifted.
    private static void FeedFingers(GRoot root)
    {
        for (int i = 0; i < Input.FingerCount; i++)
        {
            var f = Input.GetFinger(i);
            float x = f.Position.X, y = Screen.Height - f.Position.Y;
            if (f.Began && f.Ended) root.ProcessFinger(f.Id, x, y, true);
            root.ProcessFinger(f.Id, x, y, !f.Ended);
        }
    }

    protected override void OnOverlay(IOverlayPainter painter) => GRoot.inst.Render(painter);

    // The screens live as long as the world that draws them: a torn-down world takes them along
    // (their handlers may belong to a script state that is gone too).
    protected override void OnDestroyed()
    {
        OnDisabled();
        if (UIContext.CurrentOrNull is { } context && context.Stage == this) context.WorldTornDown();
    }
}

/// <summary>Which side of the screen a design resolution is fitted to.</summary>
public enum ScreenMatchMode
{
    /// <summary>The smaller of the two ratios: the whole design shows, one side gets more room.</summary>
    Smaller,
    /// <summary>The design's width fills the screen's width.</summary>
    Width,
    /// <summary>The design's height fills the screen's height.</summary>
    Height,
}
