namespace Game;

/// <summary>
/// A bounded first-in-first-out pool owned by one user. It keeps at most <see cref="m_MaxNum"/>
/// items and refuses the surplus, so an idle pool never holds more than that; the caller keeps the
/// responsibility for a refused item. Main thread only.
/// </summary>
public sealed class ObjectPool<T> where T : class, new()
{
    private readonly Queue<T> m_Objects;
    private readonly int m_MaxNum;
    private readonly bool m_CreateWhenPoolIsFull;
    private int m_AllocNum;

    public ObjectPool() : this(5, true)
    {
    }

    public ObjectPool(int maxNum, bool createWhenPoolIsFull)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxNum);
        m_MaxNum = maxNum;
        m_CreateWhenPoolIsFull = createWhenPoolIsFull;
        m_Objects = new Queue<T>(maxNum);
    }

    public int Count => m_Objects.Count;

    public bool IsFull => Count >= m_MaxNum;

    public int MaxNum => m_MaxNum;

    public bool CreateWhenPoolIsFull => m_CreateWhenPoolIsFull;

    /// <summary>Gets minus puts: the balance of items handed out (informational only).</summary>
    public int AllocNum => m_AllocNum;

    /// <summary>The oldest kept item; else a new item when creation is on, else null.</summary>
    public T? GetObject()
    {
        m_AllocNum++;
        if (m_Objects.Count > 0)
        {
            var item = m_Objects.Dequeue();
            if (item is not null)
                return item;
        }
        return m_CreateWhenPoolIsFull ? new T() : null;
    }

    /// <summary>True when the item was kept; false for null or when the pool already holds its maximum.</summary>
    public bool PutObject(T? item)
    {
        m_AllocNum--;
        if (item is null || m_Objects.Count >= m_MaxNum)
            return false;
        m_Objects.Enqueue(item);
        return true;
    }

    /// <summary>The kept items, oldest first, left in the pool.</summary>
    public T[] ToArray() => m_Objects.ToArray();
}
