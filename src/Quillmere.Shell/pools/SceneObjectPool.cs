using Quillmere.Engine;

namespace Quillmere.Shell;

/// <summary>
/// A named pool of clones of one template. The initial clones are made up front; further ones are
/// made on demand until <see cref="maxSize"/> exist. Idle clones wait inactive under
/// <see cref="poolRoot"/>; no clone is ever destroyed by the pool. Main thread only.
/// </summary>
public sealed class SceneObjectPool
{
    public readonly int maxSize;
    public readonly string poolName;
    public readonly Transform poolRoot;
    public readonly SceneObject poolObjectPrefab;
    private readonly Stack<SceneObject> availableObjStack = new();
    private readonly List<SceneObject> allObj = new();

    /// <summary>Clones made so far.</summary>
    public int poolSize { get; private set; }

    public SceneObjectPool(string poolName, SceneObject poolObjectPrefab, int initCount, int maxSize, Transform pool)
    {
        this.poolName = poolName ?? throw new ArgumentNullException(nameof(poolName));
        this.poolObjectPrefab = poolObjectPrefab ?? throw new ArgumentNullException(nameof(poolObjectPrefab));
        this.maxSize = maxSize;
        poolRoot = pool ?? throw new ArgumentNullException(nameof(pool));
        poolSize = initCount;
        for (var i = 0; i < initCount; i++)
        {
            var clone = SceneObject.Clone(poolObjectPrefab);
            AddObjectToPool(clone);
            allObj.Add(clone);
        }
    }

    // Names the caller code of the registry already uses.
    public string PoolName => poolName;
    public SceneObject Template => poolObjectPrefab;
    public int MaxSize => maxSize;
    public Transform PoolRoot => poolRoot;

    /// <summary>Idle clones waiting in the pool.</summary>
    public int availableCount => availableObjStack.Count;

    /// <summary>Every clone this pool made, in creation order.</summary>
    public IReadOnlyList<SceneObject> allObjects => allObj;

    /// <summary>An active clone: the most recently returned one, or a new one while the pool may grow; else null.</summary>
    public SceneObject? NextAvailableObject()
    {
        SceneObject po;
        if (availableObjStack.Count == 0)
        {
            if (poolSize >= maxSize)
            {
                EngineLog.Warning("No object available & cannot grow pool: " + poolName);
                return null;
            }
            poolSize++;
            po = SceneObject.Clone(poolObjectPrefab);
            allObj.Add(po);
        }
        else
        {
            po = availableObjStack.Pop();
        }
        po.SetActive(true);
        return po;
    }

    /// <summary>Takes the clone back when <paramref name="pool"/> names this pool.</summary>
    public void ReturnObjectToPool(string pool, SceneObject po)
    {
        if (pool == poolName)
            AddObjectToPool(po);
        else
            EngineLog.Error(string.Format("Trying to add object to incorrect pool {0} ", poolName));
    }

    /// <summary>Takes the clone back without checking the pool's name.</summary>
    public void ReturnObjectToPool(SceneObject po) => AddObjectToPool(po);

    /// <summary>Makes idle every clone that is out, when <paramref name="pool"/> names this pool.</summary>
    public void ReturnAllToPool(string pool)
    {
        if (pool != poolName)
        {
            EngineLog.Error(string.Format("Trying to return all object to incorrect pool {0} ", poolName));
            return;
        }
        foreach (var po in allObj)
            if (!availableObjStack.Contains(po))
                AddObjectToPool(po);
    }

    private void AddObjectToPool(SceneObject po)
    {
        po.SetActive(false);
        availableObjStack.Push(po);
        po.Transform.SetParent(poolRoot, keepWorldPlacement: false);
    }
}
