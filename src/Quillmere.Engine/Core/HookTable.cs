using System.Collections.Concurrent;
using System.Reflection;

namespace Quillmere.Engine;

/// <summary>Which per-frame hooks a behaviour type overrides, so only those are dispatched.</summary>
internal readonly record struct HookSet(bool Frame, bool Late, bool Fixed, bool Overlay)
{
    private static readonly ConcurrentDictionary<Type, HookSet> Cache = new();

    public static HookSet Of(Type type) => Cache.GetOrAdd(type, static t => new HookSet(
        Overrides(t, "OnFrame"),
        Overrides(t, "OnLateFrame"),
        Overrides(t, "OnFixedStep"),
        Overrides(t, "OnOverlay")));

    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m is not null) return true;
        }
        return false;
    }
}

/// <summary>
/// A dense list of behaviours receiving one hook. Removal leaves a hole that is compacted at a
/// safe point, so dispatch can iterate by index while hooks add and remove behaviours.
/// </summary>
internal sealed class HookList
{
    private Behaviour?[] _items = new Behaviour?[64];
    // The array a dispatch loop may still be walking after a resize; removals clear it too.
    private Behaviour?[]? _retired;
    private int _count;
    private int _holes;
    private readonly Func<Behaviour, int> _getSlot;
    private readonly Action<Behaviour, int> _setSlot;

    public HookList(Func<Behaviour, int> getSlot, Action<Behaviour, int> setSlot)
    {
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    public int Count => _count;

    /// <summary>The backing array: the first <see cref="Count"/> slots hold behaviours or holes (null).</summary>
    /// <remarks>Read it again after adding: a growing list moves to a new array; dispatch keeps the old one for the frame.</remarks>
    public Behaviour?[] Items => _items;

    public void Add(Behaviour b)
    {
        if (_getSlot(b) >= 0) return;
        if (_count == _items.Length)
        {
            _retired = _items;
            Array.Resize(ref _items, _items.Length * 2);
        }
        _items[_count] = b;
        _setSlot(b, _count);
        _count++;
    }

    public void Remove(Behaviour b)
    {
        int slot = _getSlot(b);
        if (slot < 0) return;
        _items[slot] = null;
        if (_retired is not null && slot < _retired.Length) _retired[slot] = null;
        _setSlot(b, -1);
        _holes++;
    }

    /// <summary>Squeezes out holes, keeping the order of the remaining behaviours.</summary>
    public void Compact()
    {
        _retired = null;
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            _items[w] = b;
            _setSlot(b, w);
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } b) _setSlot(b, -1);
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }
}
