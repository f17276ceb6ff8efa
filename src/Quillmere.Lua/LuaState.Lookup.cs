using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillmere.Lua.Binding;
using Quillmere.Lua.Native;
using static Quillmere.Lua.Native.LuaApi;

namespace Quillmere.Lua;

/// <summary>Functions and tables by name, globals, references, collection and delegate refresh.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>Pushes the value at a global or dotted path (a.b is field b of global a). Protected; pushes nil on error.</summary>
    internal void PushPath(string path)
    {
        LuaFfi.Entering(this);
        IntPtr L = Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, LookupRef);
        PushString(L, path);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK)
        {
            LuaErrorReporter.Report(ReadString(L, -1));
            lua_pop(L, 1);
            lua_pushnil(L);
        }
    }

    /// <summary>The function at a global or dotted name; a miss is logged unless <paramref name="logMiss"/> is false.</summary>
    public LuaFunction? GetFunction(string name, bool logMiss = true)
    {
        ThrowIfDisposed();
        IntPtr L = Handle;
        PushPath(name);
        int type = lua_type(L, -1);
        if (type == LUA_TFUNCTION) return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        lua_pop(L, 1);
        if (logMiss)
            LuaErrorReporter.Report(type == LUA_TNIL ? $"Lua function {name} not exists" : $"{name} not a lua function");
        return null;
    }

    /// <summary>
    /// The function at a global or dotted name, looked up again at every call (see
    /// <see cref="LuaNamedFunction"/>); for native code that calls one script function often.
    /// </summary>
    public LuaNamedFunction GetNamedFunction(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfDisposed();
        IntPtr L = Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, ResolverRef);
        PushString(L, name);
        CheckedPCall(1, 1, "preparing the lookup of " + name);
        return new LuaNamedFunction(this, luaL_ref(L, LUA_REGISTRYINDEX), name);
    }

    /// <summary>The table at a global or dotted path; a miss is logged unless <paramref name="logMiss"/> is false.</summary>
    public LuaTable? GetTable(string path, bool logMiss = true)
    {
        ThrowIfDisposed();
        IntPtr L = Handle;
        PushPath(path);
        int type = lua_type(L, -1);
        if (type == LUA_TTABLE) return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
        lua_pop(L, 1);
        if (logMiss)
            LuaErrorReporter.Report(type == LUA_TNIL ? $"Lua table {path} not exists" : $"{path} not a lua table");
        return null;
    }

    /// <summary>A global value (or dotted path) as a .NET value.</summary>
    public object? this[string path]
    {
        get
        {
            PushPath(path);
            object? v = LuaValues.ToObject(this, Handle, -1);
            lua_pop(Handle, 1);
            return v;
        }
        set
        {
            IntPtr L = Handle;
            lua_rawgeti(L, LUA_REGISTRYINDEX, SetGlobalRef);
            PushString(L, path);
            LuaValues.Push(this, L, value);
            CheckedPCall(2, 0, "setting global " + path);
        }
    }

    /// <summary>Calls a global or dotted function by name; null (and a logged miss) when there is no such function.</summary>
    public object?[]? Call(string name, params object?[] args)
    {
        using LuaFunction? fn = GetFunction(name);
        return fn?.Call(args);
    }

    /// <summary>Loads a module with require and returns its table (null when it returned no table).</summary>
    public LuaTable? Require(string module)
    {
        using LuaFunction? require = GetFunction("require");
        if (require is null) return null;
        object?[] results = require.Call(module);
        if (results.Length > 0 && results[0] is LuaTable t) return t;
        foreach (object? r in results) (r as IDisposable)?.Dispose();
        return null;
    }

    /// <summary>Makes a reference from the value on top of the stack and pops it.</summary>
    public LuaRef TakeReference()
    {
        IntPtr L = Handle;
        int type = lua_type(L, -1);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        return type switch
        {
            LUA_TFUNCTION => new LuaFunction(this, r),
            LUA_TTABLE => new LuaTable(this, r),
            _ => new LuaRef(this, r),
        };
    }

    /// <summary>A new empty table.</summary>
    public LuaTable NewTable()
    {
        lua_createtable(Handle, 0, 0);
        return new LuaTable(this, luaL_ref(Handle, LUA_REGISTRYINDEX));
    }

    /// <summary>Full garbage collection of the Lua heap.</summary>
    public void Collect()
    {
        ThrowIfDisposed();
        DrainReleases();
        IntPtr L = Handle;
        PushRuntimeField(L, "collect");
        PCall(0, 0);
    }

    /// <summary>Memory used by the Lua heap, in bytes.</summary>
    public long MemoryBytes => IsDisposed ? 0 : (long)lua_gc(Handle, LUA_GCCOUNT, 0) * 1024 + lua_gc(Handle, LUA_GCCOUNTB, 0);

    /// <summary>Drops the delegates made from script functions that .NET no longer holds.</summary>
    public void RefreshDelegates()
    {
        DrainReleases();
        Delegates.Refresh();
    }

    internal void QueueRelease(int reference) => _releaseQueue.Enqueue(reference);

    internal void DrainReleases()
    {
        if (IsDisposed) return;
        while (_releaseQueue.TryDequeue(out int r)) luaL_unref(Handle, LUA_REGISTRYINDEX, r);
    }
}
