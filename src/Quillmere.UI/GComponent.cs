using System.Numerics;

namespace Quillmere.UI;

/// <summary>A container of UI objects, drawn in child order (later children on top).</summary>
public class GComponent : GObject
{
    private readonly List<GObject> _children = new();

    public int numChildren => _children.Count;

    /// <summary>True: the component's own box takes the pointer where no child does (panels); false: only its children do.</summary>
    public bool opaque { get; set; } = true;

    /// <summary>True: children are cut to the component's box.</summary>
    public bool clipChildren
    {
        get => _clipChildren;
        set
        {
            if (value == _clipChildren) return;
            _clipChildren = value;
            MarkChanged();
        }
    }

    private bool _clipChildren;

    /// <summary>Where children's coordinates start relative to the component's box (scrolled lists move it).</summary>
    internal virtual Vector2 ChildOffset => Vector2.Zero;

    public IReadOnlyList<GObject> Children => _children;

    internal ReadOnlySpan<GObject> ChildSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_children);

    public GObject AddChild(GObject child) => AddChildAt(child, _children.Count);

    public GObject AddChildAt(GObject child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        ObjectDisposedException.ThrowIf(child.isDisposed, child);
        if (child == this || child.IsAncestorOf(this)) throw new ArgumentException("A component cannot hold itself or one of its parents.", nameof(child));
        if (child.parent == this)
        {
            SetChildIndex(child, index);
            return child;
        }
        child.parent?.RemoveChild(child);
        index = Math.Clamp(index, 0, _children.Count);
        MarkChanged();
        _children.Insert(index, child);
        child.parent = this;
        return child;
    }

    public GObject? RemoveChild(GObject child, bool dispose = false)
    {
        int i = _children.IndexOf(child);
        if (i < 0) return null;
        return RemoveChildAt(i, dispose);
    }

    public GObject RemoveChildAt(int index, bool dispose = false)
    {
        var child = _children[index];
        MarkChanged();
        _children.RemoveAt(index);
        child.parent = null;
        OnChildRemoved(child);
        if (dispose) child.Dispose();
        return child;
    }

    /// <summary>Lets the root forget pointer and focus state of a child that left.</summary>
    protected virtual void OnChildRemoved(GObject child) => root?.Forget(child);

    public void RemoveChildren(bool dispose = false)
    {
        for (int i = _children.Count - 1; i >= 0; i--) RemoveChildAt(i, dispose);
    }

    public GObject? GetChildAt(int index) => (uint)index < (uint)_children.Count ? _children[index] : null;

    /// <summary>The first direct child of that name, or null.</summary>
    public GObject? GetChild(string name)
    {
        foreach (var c in _children)
            if (c.name == name) return c;
        return null;
    }

    /// <summary>A descendant by a dotted path of child names ("panel.ok"), or null.</summary>
    public GObject? GetChildByPath(string path)
    {
        GComponent? at = this;
        GObject? found = null;
        foreach (var part in path.Split('.'))
        {
            if (at is null) return null;
            found = at.GetChild(part);
            at = found as GComponent;
        }
        return found;
    }

    public int GetChildIndex(GObject child) => _children.IndexOf(child);

    public void SetChildIndex(GObject child, int index)
    {
        int i = _children.IndexOf(child);
        if (i < 0) throw new ArgumentException("Not a child of this component.", nameof(child));
        _children.RemoveAt(i);
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
        MarkChanged();
    }

    public override GObject? HitTest(Vector2 local)
    {
        if (!visible || !touchable) return null;
        bool inside = local.X >= 0 && local.Y >= 0 && local.X < width && local.Y < height;
        if (clipChildren && !inside) return null;
        var childLocal = local - ChildOffset;
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var c = _children[i];
            var hit = c.HitTest(childLocal - new Vector2(c.left, c.top));
            if (hit is not null) return hit;
        }
        return opaque && inside ? this : null;
    }

    /// <summary>
    /// Draws the component and everything in it, afresh. A root keeps its frame from the last one
    /// and draws only what changed, through <see cref="DrawSelf"/> and the children's own drawing,
    /// so components vary what they draw there, not here.
    /// </summary>
    public sealed override void Draw(UIBatch batch, float gx, float gy, float parentAlpha)
    {
        float a = parentAlpha * alpha;
        if (a <= 0) return;
        DrawSelf(batch, gx, gy, a);
        if (clipChildren) batch.PushClip(new Engine.Rect(gx, gy, width, height));
        var offset = ChildOffset;
        float ox = gx + offset.X, oy = gy + offset.Y;
        foreach (var c in ChildSpan)
            if (c.visible) c.Draw(batch, ox + c.left, oy + c.top, a);
        if (clipChildren) batch.PopClip();
    }

    /// <summary>What the component draws under its children (nothing by default).</summary>
    protected internal virtual void DrawSelf(UIBatch batch, float gx, float gy, float alpha) { }

    public override void Dispose()
    {
        if (isDisposed) return;
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var c = _children[i];
            _children.RemoveAt(i);
            c.parent = null;
            c.Dispose();
        }
        base.Dispose();
    }
}
