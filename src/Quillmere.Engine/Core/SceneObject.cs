namespace Quillmere.Engine;

/// <summary>
/// A node of the scene: a name, a tag, a layer, an active flag, a <see cref="Transform"/> and a
/// list of components. Objects made with the public constructor live in the world and get their
/// hooks; templates (<see cref="CreateTemplate"/>) stay outside it until cloned.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<Component> _components = new(4);
    private string _tag = DefaultTag;
    private int _layer;
    private bool _activeSelf = true;

    internal bool InWorld;
    internal bool ActiveCached;
    internal bool KeptAcrossLoads;
    /// <summary>True while the object is in the world's root list; spares a search of the list.</summary>
    internal bool ListedAsRoot;

    /// <summary>Creates an active object at the root of the world.</summary>
    public SceneObject() : this("SceneObject", inWorld: true) { }

    public SceneObject(string name = "SceneObject") : this(name, inWorld: true) { }

    private SceneObject(string name, bool inWorld)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        InWorld = inWorld;
        if (inWorld) World.AddRoot(this);
        World.RefreshActive(this);
    }

    /// <summary>Creates an object outside the world: its components stay dormant until it is cloned into the world.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, inWorld: false);

    public Transform Transform { get; }

    /// <summary>True for root objects marked to survive scene loads.</summary>
    public bool IsKeptAcrossLoads => KeptAcrossLoads;

    /// <summary>True for objects outside the world (templates and their children).</summary>
    public bool IsTemplate => !InWorld;

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? DefaultTag : value;
    }

    /// <summary>Render and physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is between 0 and 31.");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active (and not destroyed).</summary>
    public bool ActiveInHierarchy => ActiveCached;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        World.RefreshActive(this);
    }

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    /// <summary>Adds a component of a registered or public parameterless type.</summary>
    public Component AddComponent(Type type) => AddComponentInstance(ComponentRegistry.Create(type));

    internal Component AddComponentInstance(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{Name}'.");
        if (component is Transform) throw new InvalidOperationException("A scene object has exactly one transform.");
        if (component.IsAttached) throw new InvalidOperationException($"{component.GetType().Name} is already attached.");
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour b) World.RefreshLive(b);
        return component;
    }

    internal void AttachClonedComponent(Component component) => _components.Add(component);

    internal void RemoveComponentEntry(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of kind T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveCached && InWorld) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.Children; // by index: the list's enumerator through its interface would be allocated
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveCached && InWorld) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>First component of kind T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// An active world object by name, or by a "/"-separated path from a root object
    /// ("UI/Canvas/Button"). Destroyed and inactive objects are not found.
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            var top = World.Roots;
            for (int i = 0; i < top.Count; i++)
            {
                var root = top[i];
                if (root.Name != parts[0] || !root.ActiveCached) continue;
                var hit = parts.Length == 1 ? root.Transform : root.Transform.Find(parts[1]);
                if (hit is not null && hit.SceneObject.ActiveCached) return hit.SceneObject;
            }
            return null;
        }
        var roots = World.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var hit = FindByName(roots[i], nameOrPath);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (!obj.ActiveCached) return null;
        if (obj.Name == name) return obj;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var hit = FindByName(children[i].SceneObject, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>The first active world object with the tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        SceneObject? found = null;
        World.Walk(o =>
        {
            if (found is null && o.ActiveCached && o._tag == tag) found = o;
            return found is null;
        });
        return found;
    }

    /// <summary>Every active world object with the tag, in hierarchy order.</summary>
    public static List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        World.Walk(o =>
        {
            if (o.ActiveCached && o._tag == tag) list.Add(o);
            return true;
        });
        return list;
    }

    /// <summary>
    /// Copies an object (or template) with its subtree and components into the world. The copy
    /// keeps the source's local placement under <paramref name="parent"/> (or at the root).
    /// </summary>
    public static SceneObject Clone(SceneObject source, Transform? parent = null)
        => ObjectCloner.Clone(source, parent);

    internal static SceneObject CreateBare(string name, bool inWorld) => new(name, inWorld);

    internal void CopyIdentityFrom(SceneObject source)
    {
        _tag = source._tag;
        _layer = source._layer;
        _activeSelf = source._activeSelf;
    }

    private protected override void RequestDestroy(bool immediate)
    {
        bool first = !IsDestroyed;
        World.MarkDestroyed(this);
        if (immediate) World.TearDownObject(this);
        else if (first) World.QueueTearDown(this);
    }
}
