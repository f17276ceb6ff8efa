using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Quillmere.Lua.Native.LuaApi;

namespace Quillmere.Lua.Binding;

/// <summary>Native functions of the binding layer itself. None of them lets an exception escape.</summary>
internal static unsafe class Callbacks
{
    /// <summary>__gc of object userdata: forgets the object unless a newer userdata took over its handle.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int CollectObject(IntPtr L)
    {
        try
        {
            LuaState s = LuaState.Of(L);
            int h = LuaValues.HandleAt(s, L, 1);
            if (h == 0) return 0;
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.ObjectCacheRef);
            lua_rawgeti(L, -1, h);
            bool replaced = lua_type(L, -1) != LUA_TNIL && lua_rawequal(L, -1, 1) == 0;
            lua_settop(L, 1);
            if (!replaced) s.Objects.Release(h);
        }
        catch
        {
            // A finalizer has nobody to report to; the slot simply stays taken.
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ObjectToString(IntPtr L)
    {
        try
        {
            object? o = LuaValues.ObjectAt(LuaState.Of(L), L, 1);
            PushString(L, o?.ToString() ?? "null");
            return 1;
        }
        catch (Exception e) { return LuaCall.Fail(L, "tostring", e); }
    }

    /// <summary>Builds a declared class on first use (its name is the argument); true when it was waiting.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int BuildClass(IntPtr L)
    {
        try
        {
            if (lua_type(L, 1) != LUA_TSTRING) return LuaCall.Fail(L, "bad argument #1 to 'buildClass' (string expected)");
            lua_pushboolean(L, LuaState.Of(L).BuildClass(L, ReadString(L, 1)) ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return LuaCall.Fail(L, "building a class", e); }
    }

    /// <summary>Reports a script error from a dispatch that must go on (frame events, script threads).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Report(IntPtr L)
    {
        try
        {
            LuaErrorReporter.Report(lua_type(L, 1) == LUA_TSTRING ? ReadString(L, 1) : "(error object is not a string)");
            return 0;
        }
        catch (Exception e) { return LuaCall.Fail(L, "report", e); }
    }

    /// <summary>A line print wrote to standard output, for the engine log as well.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Printed(IntPtr L)
    {
        try
        {
            if (lua_type(L, 1) == LUA_TSTRING) Quillmere.Engine.EngineLog.Printed(ReadString(L, 1));
            return 0;
        }
        catch (Exception e) { return LuaCall.Fail(L, "print", e); }
    }

    /// <summary>The module searcher: module "a.b" is read as "a/b" through the state's loader.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int SearchModule(IntPtr L)
    {
        try
        {
            if (lua_type(L, 1) != LUA_TSTRING) return LuaCall.Fail(L, "bad argument #1 to 'require' (string expected)");
            string module = ReadString(L, 1);
            string fileName = module.Replace('.', '/');
            LuaFileLoader loader = LuaState.Of(L).Loader;
            if (loader.ReadScript(fileName) is not { } script)
            {
                PushString(L, loader.SearchReport(fileName));
                return 1;
            }
            // Named by the file's real path, as a stand-alone Lua names it, so the module can find its own folder.
            string chunkName = "@" + script.Path;
            byte[] bytes = LuaState.Of(L).FilterSource(chunkName, script.Bytes);
            byte[] name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
            int status;
            fixed (byte* p = bytes)
            fixed (byte* n = name)
                status = luaL_loadbuffer(L, p, (nuint)bytes.Length, n);
            if (status != LUA_OK)
                return LuaCall.Fail(L, $"error loading module '{module}' from file '{script.Path}':\n\t{LuaBytecode.Refusal(bytes, chunkName) ?? ReadString(L, -1)}");
            return 1;
        }
        catch (Exception e) { return LuaCall.Fail(L, "require", e); }
    }
}
