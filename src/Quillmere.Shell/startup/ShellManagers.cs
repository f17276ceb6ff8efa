using Brenlow;
using Quillmere.Engine;

namespace Quillmere.Shell;

/// <summary>
/// The managers of one shell host: the six the start-up registers, each in a typed place, and
/// whatever else is registered under a name of its own. Names keep their registration order; the
/// registry outlives scene loads.
/// </summary>
public sealed class ShellManagers
{
    private readonly Dictionary<string, object> _byName = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];

    public LuaManager? Lua { get; private set; }
    public SoundManager? Sound { get; private set; }
    public ResourceManager? Resources { get; private set; }
    public ObjectPoolManager? ObjectPools { get; private set; }
    public SDKManager? Sdk { get; private set; }
    public GameManager? Game { get; private set; }

    /// <summary>Registered names in registration order.</summary>
    public IReadOnlyList<string> Names => _order;

    public bool Contains(string name) => _byName.ContainsKey(name);

    public bool TryGet(string name, out object manager) => _byName.TryGetValue(name, out manager!);

    /// <summary>Registers an object under a name unless the name is taken; false when it was.</summary>
    public bool TryAdd(string name, object manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        if (!_byName.TryAdd(name, manager)) return false;
        _order.Add(name);
        SetTyped(name, manager);
        return true;
    }

    /// <summary>Forgets the name; the object it held, or null.</summary>
    public object? Remove(string name)
    {
        if (!_byName.Remove(name, out var manager)) return null;
        _order.Remove(name);
        SetTyped(name, null);
        return manager;
    }

    // The start-up's managers are also kept typed, for the shell's own code (one field read, no lookup).
    private void SetTyped(string name, object? manager)
    {
        switch (name)
        {
            case ManagerName.Lua: Lua = manager as LuaManager; break;
            case ManagerName.Sound: Sound = manager as SoundManager; break;
            case ManagerName.Resource: Resources = manager as ResourceManager; break;
            case ManagerName.ObjectPool: ObjectPools = manager as ObjectPoolManager; break;
            case ManagerName.SDK: Sdk = manager as SDKManager; break;
            case ManagerName.Game: Game = manager as GameManager; break;
        }
    }
}
