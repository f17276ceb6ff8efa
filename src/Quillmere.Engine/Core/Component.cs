namespace Quillmere.Engine;

/// <summary>
/// A piece of state or behaviour attached to one scene object. Components are created through
/// <see cref="SceneObject.AddComponent{T}"/> (or the component registry), never on their own.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>Shorthand for the owner's tag.</summary>
    public string Tag => SceneObject.Tag;

    internal bool IsAttached => _owner is not null;

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        Name = owner.Name;
    }

    /// <summary>Component of kind T on the same scene object.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>
    /// Makes the copy used when a scene object is cloned. The default copies every field
    /// (a shallow copy) and then lets <see cref="OnCloned"/> fix up what must not be shared.
    /// </summary>
    internal Component CloneInto(SceneObject target)
    {
        var copy = (Component)MemberwiseClone();
        copy._owner = null;
        copy.IsDestroyed = false;
        copy.TornDown = false;
        copy.ResetEngineState();
        copy.Attach(target);
        return copy;
    }

    /// <summary>Clears the engine's bookkeeping on a fresh copy.</summary>
    private protected virtual void ResetEngineState() { }

    /// <summary>
    /// Called on the copy after every component of the cloned tree exists. Components that hold
    /// mutable collections copy them here; references into the source tree are remapped with
    /// <paramref name="map"/>.
    /// </summary>
    protected virtual void OnCloned(Component source, CloneMap map) { }

    private protected override void RequestDestroy(bool immediate)
    {
        if (IsDestroyed && !immediate) return;
        if (this is Transform)
            throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its scene object.");
        bool first = !IsDestroyed;
        IsDestroyed = true;
        if (_owner is null) return;
        if (immediate) World.TearDownComponent(this);
        else if (first) World.QueueTearDown(this);
    }

    internal void CallCloned(Component source, CloneMap map) => OnCloned(source, map);

    /// <summary>Runs when the component leaves its scene object (destroyed, or its object destroyed).</summary>
    internal virtual void Detach()
    {
        _owner?.RemoveComponentEntry(this);
    }
}

/// <summary>Maps objects of a cloned source tree to their copies.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject source, EngineObject copy) => _map[source] = copy;

    /// <summary>The copy of <paramref name="source"/> when it is part of the cloned tree, else the source itself.</summary>
    public T? Remap<T>(T? source) where T : EngineObject
        => source is not null && _map.TryGetValue(source, out var copy) ? (T)copy : source;
}
