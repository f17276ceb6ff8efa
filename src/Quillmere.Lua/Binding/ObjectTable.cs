namespace Quillmere.Lua.Binding;

/// <summary>
/// The .NET objects a state's userdata stand for, by handle. Reference types are tracked by
/// identity so that one object is always the same userdata; boxed values get a handle per push.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] _slots = new object?[256];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _next = 1;
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);

    public int Count { get; private set; }

    public bool TryGetHandle(object o, out int handle) => _ids.TryGetValue(o, out handle);

    public int Add(object o)
    {
        int h;
        if (_freeCount > 0) h = _free[--_freeCount];
        else
        {
            h = _next++;
            if (h >= _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        }
        _slots[h] = o;
        if (!o.GetType().IsValueType) _ids[o] = h;
        Count++;
        return h;
    }

    public object? Get(int handle) => (uint)handle < (uint)_slots.Length ? _slots[handle] : null;

    public void Release(int handle)
    {
        if ((uint)handle >= (uint)_slots.Length) return;
        object? o = _slots[handle];
        if (o is null) return;
        _slots[handle] = null;
        if (!o.GetType().IsValueType) _ids.Remove(o);
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = handle;
        Count--;
    }

    public void Clear()
    {
        Array.Clear(_slots);
        _ids.Clear();
        _freeCount = 0;
        _next = 1;
        Count = 0;
    }
}
