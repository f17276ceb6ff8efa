using Quillmere.Engine;

namespace Quillmere.Shell;

/// <summary>The framework's registry of named instance pools, all kept under one hidden root.</summary>
public sealed class ObjectPoolManager : Manager
{
    private Transform? m_PoolRootObject;
    private readonly Dictionary<string, SceneObjectPool> m_GameObjectPools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> m_ObjectPools = new(StringComparer.Ordinal);

    /// <summary>Parent of every pooled instance: "ObjectPool" under this manager's object, made with the manager.</summary>
    public Transform PoolRootObject => m_PoolRootObject!;

    protected override void OnCreated()
    {
        var root = new SceneObject("ObjectPool");
        root.Transform.SetParent(Transform, keepWorldPlacement: false);
        root.Transform.LocalScale = System.Numerics.Vector3.One;
        root.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        m_PoolRootObject = root.Transform;
    }

    /// <summary>Makes a pool of copies of <paramref name="template"/> and stores it under the name, replacing an earlier one.</summary>
    public SceneObjectPool CreatePool(string poolName, int initSize, int maxSize, SceneObject template)
    {
        var pool = new SceneObjectPool(poolName, template, initSize, maxSize, PoolRootObject);
        m_GameObjectPools[poolName] = pool;
        return pool;
    }

    public SceneObjectPool? GetPool(string poolName) => m_GameObjectPools.GetValueOrDefault(poolName);

    /// <summary>Every pool made so far (for the inspector).</summary>
    public IReadOnlyCollection<SceneObjectPool> Pools => m_GameObjectPools.Values;

    internal int TypedPoolCount => m_ObjectPools.Count;

    /// <summary>Destroys every pool with its instances (the scripts restart and make theirs again).</summary>
    internal void DestroyAllPools()
    {
        m_GameObjectPools.Clear();
        m_ObjectPools.Clear();
        // The pooled instances go; the root stays for the pools made next.
        if (IsMissing(m_PoolRootObject)) return;
        for (int i = m_PoolRootObject!.ChildCount - 1; i >= 0; i--) DestroyNow(m_PoolRootObject.GetChild(i).SceneObject);
    }
}
