using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillmere.Lua.Binding;
using Quillmere.Lua.Native;
using static Quillmere.Lua.Native.LuaApi;

namespace Quillmere.Lua;

/// <summary>Start-up scripts, native libraries, preloading, the registry and the stack.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>Registers the base types and runs the layer's start-up scripts. Runs once.</summary>
    public void Start()
    {
        ThrowIfDisposed();
        if (_started) return;
        _started = true;
        IntPtr L = Handle;
        LoadEmbedded("events.lua");
        PushWrapped(&Callbacks.Report, 1);
        PushWrapped(&LuaScriptWaits.Wait, 3);
        PushWrapped(&LuaScriptWaits.Cancel, 1);
        CheckedPCall(3, 1, "running the start-up script");
        ResumeThread = new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        foreach (Action<LuaState> startup in LuaStartup.Scripts) startup(this);
    }

    /// <summary>Calls a native opener (luaopen_*) in protected mode; leaves the module table on the stack.</summary>
    public void OpenLibrary(IntPtr opener)
    {
        IntPtr L = Handle;
        lua_pushcclosure(L, opener, 0);
        CheckedPCall(0, 1, "opening a native library");
    }

    /// <summary>Pushes package.preload; pair with <see cref="RegisterPreload"/> and <see cref="EndPreload"/>.</summary>
    public void BeginPreload()
    {
        IntPtr L = Handle;
        GetRegistryField("_LOADED");
        PushString(L, "package");
        lua_rawget(L, -2);
        PushString(L, "preload");
        lua_rawget(L, -2);
        lua_remove(L, -2);
        lua_remove(L, -2);
    }

    /// <summary>package.preload[name] = opener (the preload table is on top of the stack).</summary>
    public void RegisterPreload(string name, IntPtr opener)
    {
        IntPtr L = Handle;
        PushString(L, name);
        lua_pushcclosure(L, opener, 0);
        lua_rawset(L, -3);
    }

    public void EndPreload() => lua_pop(Handle, 1);

    /// <summary>Pushes registry[name], for example "_LOADED".</summary>
    public void GetRegistryField(string name)
    {
        PushString(Handle, name);
        lua_rawget(Handle, LUA_REGISTRYINDEX);
    }

    /// <summary>t[key] = value, where t is at <paramref name="index"/> and the value on top (popped). Protected.</summary>
    public void SetField(int index, string key)
    {
        IntPtr L = Handle;
        int t = AbsIndex(L, index);
        int v = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, SetRef);
        lua_pushvalue(L, t);
        PushString(L, key);
        lua_pushvalue(L, v);
        CheckedPCall(3, 0, "setting field " + key);
        lua_settop(L, v - 1);
    }

    public int GetTop() => lua_gettop(Handle);

    public void SetTop(int top) => lua_settop(Handle, top);
}
