using Quillmere.Engine;

namespace Brenlow;

/// <summary>
/// The framework's pool of objects handed in by the user, last in first out, with hooks run on
/// every get and release. Getting from an empty pool is an error of the caller. Main thread only.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Kept for the owner's bookkeeping; the pool itself never changes it.</summary>
    public int countAll { get; set; }

    public int countActive => countAll - countInactive;

    public int countInactive => m_Stack.Count;

    /// <summary>The most recently released item.</summary>
    public T Get()
    {
        if (m_Stack.Count == 0)
            throw new InvalidOperationException($"ObjectPool<{typeof(T).Name}>.Get: the pool is empty; release an item before getting one.");
        var element = m_Stack.Pop();
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
            EngineLog.Error("Internal error. Trying to destroy object that is already released to pool.");
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}
