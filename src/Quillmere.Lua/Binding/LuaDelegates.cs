using System.ComponentModel;
using static Quillmere.Lua.Native.LuaApi;

namespace Quillmere.Lua.Binding;

/// <summary>
/// The delegate factory: how a Lua function becomes a .NET delegate of a given type. Generated
/// bindings register a factory for every delegate type their exported members use.
/// </summary>
public static class LuaDelegateFactory
{
    private static readonly Dictionary<Type, Func<LuaFunction, Delegate>> s_factories = new();

    public static void Register<T>(Func<LuaFunction, T> factory) where T : Delegate
    {
        lock (s_factories) s_factories[typeof(T)] = factory;
    }

    internal static Func<LuaFunction, Delegate>? Find(Type type)
    {
        lock (s_factories) return s_factories.TryGetValue(type, out var f) ? f : null;
    }

    /// <summary>Makes a delegate of type <typeparamref name="T"/> calling the function (the caller owns the reference).</summary>
    public static T Create<T>(LuaFunction function) where T : Delegate =>
        (T)(Find(typeof(T)) ?? throw new InvalidOperationException($"No delegate factory for {typeof(T).Name}; export a member that uses it."))(function);
}

/// <summary>
/// Per-state map from Lua function (and delegate type) to the delegate made for it, so that the
/// same function gives the same delegate while .NET holds it (event removal works).
/// </summary>
internal sealed class DelegateMap(LuaState state)
{
    private readonly Dictionary<(IntPtr Function, Type Type), Entry> _entries = new();

    private sealed class Entry(LuaFunction function, Delegate target)
    {
        public readonly LuaFunction Function = function;
        public readonly WeakReference<Delegate> Target = new(target);
    }

    public int Count => _entries.Count;

    public T Get<T>(IntPtr L, int idx) where T : Delegate
    {
        IntPtr key = lua_topointer(L, idx);
        if (_entries.TryGetValue((key, typeof(T)), out Entry? e) && e.Target.TryGetTarget(out Delegate? d)) return (T)d;
        lua_pushvalue(L, idx);
        var fn = new LuaFunction(state, luaL_ref(L, LUA_REGISTRYINDEX));
        T made = LuaDelegateFactory.Create<T>(fn);
        if (e is not null) e.Function.Dispose();
        _entries[(key, typeof(T))] = new Entry(fn, made);
        return made;
    }

    /// <summary>Drops entries whose delegate .NET has collected, releasing their functions.</summary>
    public void Refresh()
    {
        List<(IntPtr, Type)>? dead = null;
        foreach (var (k, e) in _entries)
            if (!e.Target.TryGetTarget(out _)) (dead ??= new()).Add(k);
        if (dead is null) return;
        foreach (var k in dead)
        {
            _entries[k].Function.Dispose();
            _entries.Remove(k);
        }
    }

    public void Clear()
    {
        foreach (Entry e in _entries.Values) e.Function.Dispose();
        _entries.Clear();
    }
}

/// <summary>Helpers the generated delegate factories call into.</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class LuaDelegateCall
{
    /// <summary>Reports a failed conversion of a script callback's result; the callback then returns the default.</summary>
    public static void Report(LuaFunction function, Exception e) =>
        LuaErrorReporter.Report("Error in script callback: " + e.Message +
            (e is LuaScriptException { ScriptTraceback: { } tb } ? "\n" + tb : ""));
}
