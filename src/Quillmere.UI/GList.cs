using System.Numerics;

namespace Quillmere.UI;

/// <summary>Fills a list item for an index; Lua functions are accepted.</summary>
public delegate void ListItemRenderer(int index, GObject item);

/// <summary>
/// A vertical list of items made from a template, scrolled virtually: only the items that show
/// exist, recycled as the list scrolls, and <see cref="itemRenderer"/> fills each for its index.
/// A list of 100,000 items costs what the visible rows cost.
/// </summary>
public class GList : GComponent
{
    private int _numItems;
    private float _scrollY;
    private float _itemHeight = -1;
    private readonly Stack<GObject> _pool = new();
    // Index of the item each live child shows.
    private readonly Dictionary<GObject, int> _shown = new();
    private readonly Dictionary<int, GObject> _byIndex = new();
    private readonly List<int> _gone = new();

    public GList()
    {
        clipChildren = true;
        onClickItem = new EventListener(this, "onClickItem");
    }

    /// <summary>The template of the items: a package URL ("ui://package/Item").</summary>
    public string defaultItem { get; set; } = "";

    public ListItemRenderer? itemRenderer { get; set; }

    /// <summary>Fired with the item as data when an item is clicked.</summary>
    public EventListener onClickItem { get; }

    /// <summary>Pixels between two rows.</summary>
    public float lineGap { get; set; }

    public int numItems
    {
        get => _numItems;
        set
        {
            _numItems = Math.Max(0, value);
            ClampScroll();
            Refresh(force: true);
        }
    }

    /// <summary>How far the list is scrolled, in pixels from the top.</summary>
    public float scrollY
    {
        get => _scrollY;
        set
        {
            _scrollY = value;
            MarkChanged();
            ClampScroll();
            Refresh(force: false);
        }
    }

    public float itemHeight => EnsureItemHeight();

    public float contentHeight => _numItems == 0 ? 0 : _numItems * (EnsureItemHeight() + lineGap) - lineGap;

    internal override Vector2 ChildOffset => new(0, -_scrollY);

    /// <summary>The index of the first row that shows.</summary>
    public int firstVisibleIndex => _numItems == 0 ? 0 : Math.Clamp((int)(_scrollY / (EnsureItemHeight() + lineGap)), 0, _numItems - 1);

    public void ScrollToView(int index)
    {
        float step = EnsureItemHeight() + lineGap;
        float top = index * step;
        if (top < _scrollY) scrollY = top;
        else if (top + step > _scrollY + height) scrollY = top + step - height;
    }

    /// <summary>The index of the item an object (an item or something inside one) shows; -1 for none.</summary>
    public int ItemIndexOf(GObject obj)
    {
        for (var o = obj; o is not null && o != this; o = o.parent)
            if (o.parent == this && _shown.TryGetValue(o, out int i)) return i;
        return -1;
    }

    /// <summary>Calls the renderer again for every item that shows.</summary>
    public void RefreshVirtualList() => Refresh(force: true);

    private void ClampScroll()
    {
        float maxScroll = Math.Max(0, contentHeight - height);
        _scrollY = Math.Clamp(float.IsFinite(_scrollY) ? _scrollY : 0, 0, maxScroll);
    }

    private float EnsureItemHeight()
    {
        if (_itemHeight > 0) return _itemHeight;
        var probe = NewItem();
        _itemHeight = probe is null ? 20 : Math.Max(1, probe.height);
        if (probe is not null) _pool.Push(probe);
        return _itemHeight;
    }

    private GObject? NewItem()
    {
        if (_pool.Count > 0) return _pool.Pop();
        if (defaultItem.Length == 0) return null;
        return UIPackage.CreateObjectFromURL(defaultItem);
    }

    protected override void OnSizeChanged(float dw, float dh)
    {
        ClampScroll();
        Refresh(force: false);
    }

    private void Refresh(bool force)
    {
        if (_numItems == 0 && _shown.Count == 0) return;
        float step = EnsureItemHeight() + lineGap;
        int first = firstVisibleIndex;
        int last = _numItems == 0 ? -1 : Math.Min(_numItems - 1, (int)((_scrollY + height) / step));
        // Items that scrolled out go back to the pool.
        _gone.Clear();
        foreach (var (index, _) in _byIndex)
            if (index < first || index > last) _gone.Add(index);
        foreach (int index in _gone)
        {
            var item = _byIndex[index];
            _byIndex.Remove(index);
            _shown.Remove(item);
            RemoveChild(item);
            _pool.Push(item);
        }
        for (int i = first; i <= last; i++)
        {
            bool fresh = false;
            if (!_byIndex.TryGetValue(i, out var item))
            {
                item = NewItem();
                if (item is null) return;
                _byIndex[i] = item;
                _shown[item] = i;
                AddChild(item);
                fresh = true;
            }
            item.SetXY(0, i * step);
            if (fresh || force) Render(i, item);
        }
    }

    private void Render(int index, GObject item)
    {
        if (itemRenderer is not { } r) return;
        try { r(index, item); }
        catch (Exception e) { Engine.EngineLog.Exception(e, $"item renderer of list '{name}'"); }
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        while (_pool.Count > 0) _pool.Pop().Dispose();
        _shown.Clear();
        _byIndex.Clear();
        base.Dispose();
    }
}
