namespace Norvane;

/// <summary>
/// One process-wide pool per type, last in first out, without bound. The network plug-in takes and
/// returns its byte streams here from the main thread and from pool threads, so both operations
/// hold the lock on the type's stack for their whole run.
/// </summary>
public static class ObjectPool<T> where T : new()
{
    private static readonly Stack<T> _objects = new();

    /// <summary>The object most recently taken from the stack.</summary>
    public static T? v;

    public static T createObject()
    {
        lock (_objects)
        {
            if (_objects.Count > 0)
            {
                v = _objects.Pop();
                return v;
            }
            return new T();
        }
    }

    public static void reclaimObject(T item)
    {
        lock (_objects)
            _objects.Push(item);
    }

    /// <summary>Number of objects waiting in the pool.</summary>
    public static int count
    {
        get { lock (_objects) return _objects.Count; }
    }
}
