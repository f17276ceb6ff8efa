using static Quillmere.Lua.Native.LuaApi;

namespace Quillmere.Lua;

/// <summary>
/// A Lua value held from .NET through the registry. Released explicitly with <see cref="Dispose"/>;
/// a released reference (or one whose state is closed) counts as none. A reference that is never
/// released is freed on the main thread after the .NET collector finds it.
/// </summary>
public class LuaRef : IDisposable
{
    internal LuaRef(LuaState state, int reference)
    {
        State = state;
        Reference = reference;
    }

    public LuaState State { get; }

    /// <summary>The registry slot, or LUA_NOREF once released.</summary>
    public int Reference { get; private set; }

    public bool IsAlive => Reference > 0 && !State.IsDisposed;

    /// <summary>True for null and for a released reference.</summary>
    public static bool IsNone(LuaRef? reference) => reference is null || !reference.IsAlive;

    /// <summary>Pushes the referenced value (nil once released).</summary>
    public void Push()
    {
        if (IsAlive) lua_rawgeti(State.Handle, LUA_REGISTRYINDEX, Reference);
        else if (!State.IsDisposed) lua_pushnil(State.Handle);
        else throw new ObjectDisposedException(nameof(LuaState));
    }

    public void Dispose()
    {
        if (Reference > 0 && !State.IsDisposed) luaL_unref(State.Handle, LUA_REGISTRYINDEX, Reference);
        Reference = LUA_NOREF;
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        if (Reference > 0 && !State.IsDisposed) State.QueueRelease(Reference);
    }
}

/// <summary>A Lua table held from .NET.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>t[key] (metamethods apply; protected).</summary>
    public object? this[string key]
    {
        get
        {
            Binding.LuaFfi.Entering(State);
            IntPtr L = State.Handle;
            lua_rawgeti(L, LUA_REGISTRYINDEX, State.GetRef);
            Push();
            PushString(L, key);
            if (lua_pcall(L, 2, 1, 0) != LUA_OK) throw State.TakeError(lua_gettop(L) - 1);
            object? v = LuaValues.ToObject(State, L, -1);
            lua_pop(L, 1);
            return v;
        }
        set
        {
            Binding.LuaFfi.Entering(State);
            IntPtr L = State.Handle;
            lua_rawgeti(L, LUA_REGISTRYINDEX, State.SetRef);
            Push();
            PushString(L, key);
            LuaValues.Push(State, L, value);
            if (lua_pcall(L, 3, 0, 0) != LUA_OK) throw State.TakeError(lua_gettop(L) - 1);
        }
    }

    /// <summary>The function in field <paramref name="name"/>, or null.</summary>
    public LuaFunction? GetFunction(string name) => this[name] as LuaFunction;

    /// <summary>Calls t[name](argument) in protected mode; errors are reported and give null.</summary>
    public object?[]? CallField(string name, object? argument)
    {
        using LuaFunction? fn = GetFunction(name);
        if (fn is null)
        {
            LuaErrorReporter.Report($"Lua function {name} not exists");
            return null;
        }
        return fn.TryCall(argument);
    }
}
