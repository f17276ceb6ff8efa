using Quillmere.Engine;

namespace Norvane;

/// <summary>
/// One process-wide pool per type, last in first out, without bound. The network plug-in takes and
/// returns its byte streams here from the main thread and from pool threads, so both operations
/// hold the lock on the type's stack for their whole run. An object already in the pool is refused
/// a second time: two later takes would otherwise hand out the same object.
/// </summary>
public static class ObjectPool<T> where T : class, new()
{
    /// <summary>The pools' message for an object given back twice.</summary>
    public const string AlreadyReleasedMessage = "Internal error. Trying to destroy object that is already released to pool.";

    private static readonly Stack<T> _objects = new();
    private static readonly HashSet<T> _idle = new(ReferenceEqualityComparer.Instance);

    /// <summary>The object most recently taken from the stack.</summary>
    public static T? v;

    public static T createObject()
    {
        lock (_objects)
        {
            if (_objects.Count > 0)
            {
                v = _objects.Pop();
                _idle.Remove(v);
                return v;
            }
            return new T();
        }
    }

    public static void reclaimObject(T item) => TryReclaim(item);

    /// <summary>Takes the item back; false (with the pools' error line) when it is already in the pool.</summary>
    internal static bool TryReclaim(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        lock (_objects)
        {
            if (!_idle.Add(item))
            {
                EngineLog.Error(AlreadyReleasedMessage);
                return false;
            }
            _objects.Push(item);
            return true;
        }
    }

    /// <summary>True while the item waits in the pool.</summary>
    internal static bool Holds(T item)
    {
        lock (_objects) return _idle.Contains(item);
    }

    /// <summary>Number of objects waiting in the pool.</summary>
    public static int count
    {
        get { lock (_objects) return _objects.Count; }
    }
}
