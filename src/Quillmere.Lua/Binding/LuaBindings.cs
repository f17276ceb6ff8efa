namespace Quillmere.Lua.Binding;

/// <summary>
/// The generated bindings of every loaded assembly. Each assembly with an export list registers
/// its binder here from a module initializer; <see cref="LuaState.BindAll"/> runs them all.
/// </summary>
public static class LuaBindings
{
    private static readonly List<Action<LuaState>> s_binders = new();
    private static readonly List<string> s_descriptions = new();

    public static void Register(Action<LuaState> binder)
    {
        lock (s_binders) if (!s_binders.Contains(binder)) s_binders.Add(binder);
    }

    /// <summary>Registers the description of an assembly's exports (the generator's text; see <see cref="LuaApiStubs"/>).</summary>
    public static void Describe(string description)
    {
        lock (s_descriptions) if (!s_descriptions.Contains(description)) s_descriptions.Add(description);
    }

    /// <summary>The descriptions of every loaded assembly's exports.</summary>
    public static IReadOnlyList<string> Descriptions
    {
        get { lock (s_descriptions) return s_descriptions.ToArray(); }
    }

    internal static void BindAll(LuaState state)
    {
        Action<LuaState>[] binders;
        lock (s_binders) binders = s_binders.ToArray();
        foreach (Action<LuaState> bind in binders) bind(state);
    }
}

/// <summary>Start-up scripts run by <see cref="LuaState.Start"/>, in order of registration.</summary>
public static class LuaStartup
{
    private static readonly List<Action<LuaState>> s_scripts = new();

    public static IReadOnlyList<Action<LuaState>> Scripts
    {
        get { lock (s_scripts) return s_scripts.ToArray(); }
    }

    public static void Add(Action<LuaState> script)
    {
        lock (s_scripts) if (!s_scripts.Contains(script)) s_scripts.Add(script);
    }

    public static void Remove(Action<LuaState> script)
    {
        lock (s_scripts) s_scripts.Remove(script);
    }
}
