namespace Quillmere.Engine;

/// <summary>
/// Base of everything the engine owns and can destroy: scene objects, components and assets.
/// A destroyed object stays reachable from managed references but counts as missing at once;
/// scene objects and components are torn down at the end of the frame.
/// </summary>
public abstract class EngineObject
{
    private string _name = string.Empty;

    public string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once destruction was requested.</summary>
    public bool IsDestroyed { get; private protected set; }

    internal void MarkDestroyedFlag() => IsDestroyed = true;

    /// <summary>Set once the end-of-frame teardown (hooks, unlinking) has run.</summary>
    internal bool TornDown;

    /// <summary>Null or destroyed: how the whole code base tests for "no object".</summary>
    public static bool IsMissing(EngineObject? obj) => obj is null || obj.IsDestroyed;

    /// <summary>Destroys the object at the end of this frame (or after a delay in game seconds).</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (IsMissing(obj)) return;
        if (delaySeconds > 0f)
        {
            World.DestroyLater(obj!, delaySeconds);
            return;
        }
        obj!.RequestDestroy(immediate: false);
    }

    /// <summary>Destroys the object now: hooks run and it leaves the world before this call returns.</summary>
    public static void DestroyNow(EngineObject? obj)
    {
        if (obj is null) return;
        obj.RequestDestroy(immediate: true);
    }

    /// <summary>Marks the object destroyed; subclasses tear down their state.</summary>
    private protected virtual void RequestDestroy(bool immediate) => IsDestroyed = true;

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
