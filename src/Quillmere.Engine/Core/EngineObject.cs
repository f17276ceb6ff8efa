namespace Quillmere.Engine;

/// <summary>
/// Base of everything the engine owns and can destroy: scene objects, components and assets.
/// A destroyed object stays reachable from managed references but counts as missing at once.
/// </summary>
public abstract class EngineObject
{
    private string _name = string.Empty;

    public string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once destruction was requested; the object is torn down at the end of the frame.</summary>
    public bool IsDestroyed { get; private protected set; }

    /// <summary>Null or destroyed: how the whole code base tests for "no object".</summary>
    public static bool IsMissing(EngineObject? obj) => obj is null || obj.IsDestroyed;

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
