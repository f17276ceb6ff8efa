using Quillmere.Engine;

namespace Quillmere.Shell;

/// <summary>A named pool of copies of one template, kept hidden under a root.</summary>
public sealed class SceneObjectPool
{
    public SceneObjectPool(string poolName, SceneObject template, int initCount, int maxSize, Transform poolRoot)
    {
        PoolName = poolName;
        Template = template;
        MaxSize = maxSize;
        PoolRoot = poolRoot;
    }

    public string PoolName { get; }
    public SceneObject Template { get; }
    public int MaxSize { get; }
    public Transform PoolRoot { get; }
}
