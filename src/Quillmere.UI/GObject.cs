using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.UI;

/// <summary>
/// Which edge of an object follows which edge of its target (its parent or a sibling) when the
/// target moves or resizes. Width and Height grow the object with the target.
/// </summary>
public enum RelationType
{
    Left_Left, Left_Right, Center_Center, Right_Left, Right_Right,
    Top_Top, Top_Bottom, Middle_Middle, Bottom_Top, Bottom_Bottom,
    Width, Height, Size,
}

/// <summary>
/// Every UI element: a box in its parent's coordinates (x right, y down, from the parent's
/// top-left corner), with a name, a pivot that places the box around its position, alpha,
/// visibility, relations that keep it anchored to its parent or a sibling, and input events.
/// </summary>
public class GObject
{
    private static int s_nextId;

    private float _x, _y, _width, _height, _pivotX, _pivotY, _alpha = 1;
    private bool _visible = true;
    private List<(GObject Target, RelationType Type)>? _relations;
    private List<GObject>? _dependents;

    public GObject()
    {
        id = "n" + Interlocked.Increment(ref s_nextId);
        onClick = new EventListener(this, "onClick");
        onTouchBegin = new EventListener(this, "onTouchBegin");
        onTouchMove = new EventListener(this, "onTouchMove");
        onTouchEnd = new EventListener(this, "onTouchEnd");
        onRollOver = new EventListener(this, "onRollOver");
        onRollOut = new EventListener(this, "onRollOut");
        onDragStart = new EventListener(this, "onDragStart");
        onDragMove = new EventListener(this, "onDragMove");
        onDragEnd = new EventListener(this, "onDragEnd");
        onSizeChanged = new EventListener(this, "onSizeChanged");
    }

    public string id { get; }
    public string name { get; set; } = "";
    public object? data { get; set; }
    public GComponent? parent { get; internal set; }
    /// <summary>The package item this object was made from ("ui://package/item"), if any.</summary>
    public string? resourceURL { get; internal set; }
    public bool isDisposed { get; private set; }
    /// <summary>False: the pointer passes through this object (and its children).</summary>
    public bool touchable { get; set; } = true;
    /// <summary>True: the object follows the pointer while pressed.</summary>
    public bool draggable { get; set; }

    public EventListener onClick { get; }
    public EventListener onTouchBegin { get; }
    public EventListener onTouchMove { get; }
    public EventListener onTouchEnd { get; }
    public EventListener onRollOver { get; }
    public EventListener onRollOut { get; }
    public EventListener onDragStart { get; }
    public EventListener onDragMove { get; }
    public EventListener onDragEnd { get; }
    public EventListener onSizeChanged { get; }

    public float x { get => _x; set => SetXY(value, _y); }
    public float y { get => _y; set => SetXY(_x, value); }
    public float width { get => _width; set => SetSize(value, _height); }
    public float height { get => _height; set => SetSize(_width, value); }
    public float pivotX { get => _pivotX; set => SetPivot(value, _pivotY); }
    public float pivotY { get => _pivotY; set => SetPivot(_pivotX, value); }

    public float alpha
    {
        get => _alpha;
        set
        {
            value = Math.Clamp(value, 0, 1);
            if (value == _alpha) return;
            _alpha = value;
            MarkChanged();
        }
    }

    public bool visible
    {
        get => _visible;
        set
        {
            if (value == _visible) return;
            _visible = value;
            MarkChanged();
        }
    }

    /// <summary>Where this object's quads sit in its root's last frame.</summary>
    internal RetainedRecord Retained;

    /// <summary>
    /// Notes that what this object draws changed: the root's next frame draws it (and what it
    /// holds) again. Every setter that changes the look calls it.
    /// </summary>
    protected internal void MarkChanged()
    {
        Retained.Changed = true;
        for (var p = parent; p is not null; p = p.parent) p.Retained.ChildChanged = true;
    }

    /// <summary>The text it shows; objects without text read empty and ignore writes.</summary>
    public virtual string text { get => ""; set { } }

    /// <summary>The picture address it shows (loaders, buttons' icons); others read null.</summary>
    public virtual string? icon { get => null; set { } }

    /// <summary>Left edge of the box in the parent (the position less the pivot's share of the size).</summary>
    public float left => _x - _pivotX * _width;
    public float top => _y - _pivotY * _height;

    public bool onStage => root is not null;

    public GRoot? root
    {
        get
        {
            GObject o = this;
            while (o.parent is not null) o = o.parent;
            return o as GRoot;
        }
    }

    public void SetXY(float xv, float yv)
    {
        if (xv == _x && yv == _y) return;
        float dx = xv - _x, dy = yv - _y;
        MarkChanged();
        _x = xv;
        _y = yv;
        NotifyDependents(dx, dy, 0, 0);
    }

    public void SetSize(float w, float h)
    {
        // Absurd sizes from scripts or data are clamped rather than drawn.
        w = Math.Clamp(float.IsFinite(w) ? w : 0, 0, MaxSize);
        h = Math.Clamp(float.IsFinite(h) ? h : 0, 0, MaxSize);
        if (w == _width && h == _height) return;
        float dw = w - _width, dh = h - _height;
        float ox = _pivotX * dw, oy = _pivotY * dh;
        MarkChanged();
        _width = w;
        _height = h;
        OnSizeChanged(dw, dh);
        NotifyDependents(-ox, -oy, dw, dh);
        if (!onSizeChanged.isEmpty) onSizeChanged.Call();
    }

    /// <summary>The largest width or height an element can have.</summary>
    public const float MaxSize = 16384;

    public void SetPivot(float px, float py)
    {
        if (px == _pivotX && py == _pivotY) return;
        _pivotX = px;
        _pivotY = py;
        MarkChanged();
    }

    /// <summary>Called after the size changed, before relations of other objects react.</summary>
    protected virtual void OnSizeChanged(float dw, float dh) { }

    // ---- relations ----

    /// <summary>Keeps this object's edge or size tied to a target: its parent or a sibling.</summary>
    public void AddRelation(GObject target, RelationType type)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target == this) throw new ArgumentException("An object cannot relate to itself.", nameof(target));
        _relations ??= new();
        if (_relations.Contains((target, type))) return;
        _relations.Add((target, type));
        target._dependents ??= new();
        if (!target._dependents.Contains(this)) target._dependents.Add(this);
    }

    public void RemoveRelation(GObject target, RelationType type)
    {
        if (_relations is null || !_relations.Remove((target, type))) return;
        if (!_relations.Exists(r => r.Target == target)) target._dependents?.Remove(this);
    }

    public void ClearRelations()
    {
        if (_relations is null) return;
        foreach (var (t, _) in _relations) t._dependents?.Remove(this);
        _relations.Clear();
    }

    private void NotifyDependents(float dx, float dy, float dw, float dh)
    {
        if (_dependents is null) return;
        foreach (var d in _dependents.ToArray()) d.ApplyRelations(this, dx, dy, dw, dh);
    }

    /// <summary>
    /// Moves or resizes this object after its target changed by (dx, dy) in position and (dw, dh)
    /// in size. For a parent target the position change does not count: children live in its
    /// coordinates.
    /// </summary>
    private void ApplyRelations(GObject target, float dx, float dy, float dw, float dh)
    {
        if (_relations is null) return;
        if (target == parent) dx = dy = 0;
        float nx = _x, ny = _y, nw = _width, nh = _height;
        foreach (var (t, type) in _relations)
        {
            if (t != target) continue;
            switch (type)
            {
                case RelationType.Left_Left: case RelationType.Right_Left: nx += dx; break;
                case RelationType.Left_Right: case RelationType.Right_Right: nx += dx + dw; break;
                case RelationType.Center_Center: nx += dx + dw / 2; break;
                case RelationType.Top_Top: case RelationType.Bottom_Top: ny += dy; break;
                case RelationType.Top_Bottom: case RelationType.Bottom_Bottom: ny += dy + dh; break;
                case RelationType.Middle_Middle: ny += dy + dh / 2; break;
                case RelationType.Width: nw += dw; break;
                case RelationType.Height: nh += dh; break;
                case RelationType.Size: nw += dw; nh += dh; break;
            }
        }
        SetSize(nw, nh);
        SetXY(nx, ny);
    }

    // ---- coordinates and hit testing ----

    /// <summary>A point of this object (top-left origin) in root coordinates.</summary>
    public Vector2 LocalToGlobal(Vector2 p)
    {
        GObject? o = this;
        while (o is not null)
        {
            p += new Vector2(o.left, o.top);
            if (o.parent is GComponent pc) p += pc.ChildOffset;
            o = o.parent;
        }
        return p;
    }

    public Vector2 GlobalToLocal(Vector2 p) => p - LocalToGlobal(Vector2.Zero);

    /// <summary>The frontmost touchable object under a point of this object's own coordinates, or null.</summary>
    public virtual GObject? HitTest(Vector2 local)
    {
        if (!_visible || !touchable) return null;
        return local.X >= 0 && local.Y >= 0 && local.X < _width && local.Y < _height ? this : null;
    }

    /// <summary>Draws into the batch with the box's top-left corner at (gx, gy) in root coordinates.</summary>
    public virtual void Draw(UIBatch batch, float gx, float gy, float parentAlpha) { }

    public bool IsAncestorOf(GObject? other)
    {
        for (var o = other; o is not null; o = o.parent)
            if (o == this) return true;
        return false;
    }

    public void RemoveFromParent() => parent?.RemoveChild(this);

    public virtual void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        MarkChanged();
        RemoveFromParent();
        ClearRelations();
        if (_dependents is not null)
            foreach (var d in _dependents.ToArray()) d._relations?.RemoveAll(r => r.Target == this);
        _dependents = null;
        foreach (var l in new[] { onClick, onTouchBegin, onTouchMove, onTouchEnd, onRollOver, onRollOut, onDragStart, onDragMove, onDragEnd, onSizeChanged }) l.Clear();
    }

    public override string ToString() => $"{GetType().Name} '{name}'";

    /// <summary>The colour of one pixel times an alpha, as quads take it.</summary>
    protected static Color Faded(Color c, float alpha) => new(c.R, c.G, c.B, c.A * alpha);
}
