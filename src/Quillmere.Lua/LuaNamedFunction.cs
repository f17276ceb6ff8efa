using static Quillmere.Lua.Native.LuaApi;

namespace Quillmere.Lua;

/// <summary>
/// A script function held by its global or dotted name ("a.b" is field b of global a) and looked up
/// afresh at every call, so a replaced function or a reloaded module is always the one called. The
/// name is split once, and a call boxes none of its arguments and allocates nothing.
/// A call behaves as <see cref="LuaState.GetFunction"/> followed by <see cref="LuaFunction.TryCall"/>
/// with the results dropped: a missing function is logged, a script error is reported with its
/// traceback, and both give false.
/// </summary>
public sealed class LuaNamedFunction : LuaRef
{
    // The reference is the state's lookup closure for this name, not the function itself.
    internal LuaNamedFunction(LuaState state, int resolver, string name) : base(state, resolver) => Name = name;

    public string Name { get; }

    /// <summary>Calls with three arguments; false when the function is missing or raised (both reported).</summary>
    public bool TryCall<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        if (!PushFunction(out int top)) return false;
        IntPtr L = State.Handle;
        LuaValues.Push(State, L, a);
        LuaValues.Push(State, L, b);
        LuaValues.Push(State, L, c);
        return Finish(top, 3);
    }

    // Leaves the traceback handler at top + 1 and the function above it; on a miss, reports it,
    // restores the stack and gives false.
    private bool PushFunction(out int top)
    {
        if (!IsAlive) throw new ObjectDisposedException(nameof(LuaNamedFunction), "The Lua function reference was released.");
        Binding.LuaFfi.Entering(State);
        IntPtr L = State.Handle;
        top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, State.TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        // A failing metamethod on the way counts as a miss, as it does for a lookup by name.
        if (lua_pcall(L, 0, 1, 0) != LUA_OK)
        {
            LuaErrorReporter.Report(ReadString(L, -1));
            lua_settop(L, top + 1);
            lua_pushnil(L);
        }
        int type = lua_type(L, -1);
        if (type == LUA_TFUNCTION) return true;
        lua_settop(L, top);
        LuaErrorReporter.Report(type == LUA_TNIL ? $"Lua function {Name} not exists" : $"{Name} not a lua function");
        return false;
    }

    private bool Finish(int top, int nargs)
    {
        if (!State.PCallReported(top, nargs, 0)) return false;
        lua_settop(State.Handle, top);
        return true;
    }
}
