using Quillmere.Lua;

namespace Quillmere.Shell;

/// <summary>
/// The script host's calls of script functions by name, made on the host's current Lua state: the
/// general call (any arguments, every result) that is installed as the script call hook, and a typed
/// call for what native code calls all the time (the message reader, on every process that finds
/// bytes), which boxes nothing and allocates nothing. Both look the function up at every call, so a
/// replaced function or a reloaded module is always the one called. Main thread only.
/// </summary>
internal sealed class ScriptFunctionCalls
{
    private readonly Func<LuaState?> currentState;
    private readonly Dictionary<string, LuaNamedFunction> named = new(StringComparer.Ordinal);
    private LuaState? namedState;

    /// <param name="currentState">The host's state at the moment of a call; none while it has none.</param>
    public ScriptFunctionCalls(Func<LuaState?> currentState)
    {
        this.currentState = currentState;
        Hook = Call;
    }

    /// <summary>The general call as a hook; one delegate for the host's lifetime.</summary>
    public CallLuaFunction Hook { get; }

    /// <summary>Every result of the function; none when there is no state, no such function (logged) or it raised (reported).</summary>
    public object?[]? Call(string funcName, params object?[] args)
    {
        var lua = currentState();
        if (lua is null || lua.IsDisposed)
            return null;
        using var function = lua.GetFunction(funcName);
        return function?.TryCall(args);
    }

    /// <summary>The same call with three typed arguments and the results dropped.</summary>
    public void Call<T1, T2, T3>(string funcName, T1 a, T2 b, T3 c)
    {
        var lua = currentState();
        if (lua is null || lua.IsDisposed)
            return;
        Named(lua, funcName).TryCall(a, b, c);
    }

    private LuaNamedFunction Named(LuaState lua, string funcName)
    {
        if (!ReferenceEquals(lua, namedState))
        {
            // A new state: the lookups made in the old one go with it.
            foreach (var function in named.Values)
                function.Dispose();
            named.Clear();
            namedState = lua;
        }
        if (!named.TryGetValue(funcName, out var found))
        {
            found = lua.GetNamedFunction(funcName);
            named.Add(funcName, found);
        }
        return found;
    }
}
