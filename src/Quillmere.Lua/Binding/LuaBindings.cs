namespace Quillmere.Lua.Binding;

/// <summary>
/// The generated bindings of every loaded assembly. Each assembly with an export list registers
/// its binder here from a module initializer; <see cref="LuaState.BindAll"/> runs them all.
/// </summary>
public static class LuaBindings
{
    private static readonly List<Action<LuaState>> s_binders = new();

    public static void Register(Action<LuaState> binder)
    {
        lock (s_binders) if (!s_binders.Contains(binder)) s_binders.Add(binder);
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
}
