using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillmere.Lua.Binding;
using Quillmere.Lua.Native;
using static Quillmere.Lua.Native.LuaApi;

namespace Quillmere.Lua;

/// <summary>Search paths, running files and chunks, and protected calls.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>Hears the errors of this state's scripts called from native code; null: the process's <see cref="LuaErrorReporter.Sink"/>.</summary>
    public Action<string>? ErrorSink { get; set; }

    /// <summary>Finds the state's script files: every script run by name and every module required.</summary>
    public LuaFileLoader Loader
    {
        get => _loader;
        set => _loader = value ?? throw new ArgumentNullException(nameof(value));
    }

    private LuaFileLoader _loader = new();

    /// <summary>Adds folder + "?.lua" to the loader's ordered search list (no duplicates).</summary>
    public void AddSearchPath(string folder) => _loader.AddSearchPath(folder);

    public IReadOnlyList<string> SearchPatterns => _loader.SearchPatterns;

    /// <summary>Runs a script file found through the state's loader; returns its results.</summary>
    public object?[] DoFile(string fileName)
    {
        ThrowIfDisposed();
        LuaFileLoader loader = _loader;
        if (loader.ReadScript(fileName) is not { } script) throw new LuaScriptException(loader.MissingFileMessage(fileName));
        string chunkName = "@" + script.Path;
        return RunChunk(FilterSource(chunkName, script.Bytes), chunkName);
    }

    /// <summary>Runs a text chunk under a chunk name; returns its results.</summary>
    public object?[] DoString(string chunk, string chunkName = "LuaState")
    {
        ThrowIfDisposed();
        return RunChunk(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName);
    }

    private object?[] RunChunk(byte[] code, string chunkName)
    {
        LuaFfi.Entering(this);
        IntPtr L = Handle;
        DrainReleases();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        int status;
        byte[] name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* p = code)
        fixed (byte* n = name)
            status = luaL_loadbuffer(L, p, (nuint)code.Length, n);
        if (status != LUA_OK)
        {
            string msg = LuaBytecode.Refusal(code, chunkName) ?? ReadString(L, -1);
            lua_settop(L, top);
            throw new LuaScriptException(msg);
        }
        return PCallResults(top, 0);
    }

    /// <summary>
    /// Calls the function at top - nargs with the traceback handler at <paramref name="top"/> + 1,
    /// collects every result and restores the stack to <paramref name="top"/>.
    /// </summary>
    internal object?[] PCallResults(int top, int nargs)
    {
        IntPtr L = Handle;
        int status = lua_pcall(L, nargs, LUA_MULTRET, top + 1);
        if (status != LUA_OK) throw TakeError(top);
        int n = lua_gettop(L) - (top + 1);
        object?[] results = n == 0 ? [] : new object?[n];
        for (int i = 0; i < n; i++) results[i] = LuaValues.ToObject(this, L, top + 2 + i);
        lua_settop(L, top);
        return results;
    }

    /// <summary>
    /// Runs a call prepared with the traceback handler at <paramref name="top"/> + 1; a script error
    /// is reported (with its traceback), the stack goes back to <paramref name="top"/> and false is returned.
    /// </summary>
    internal bool PCallReported(int top, int nargs, int nresults)
    {
        if (lua_pcall(Handle, nargs, nresults, top + 1) == LUA_OK) return true;
        LuaErrorReporter.Report(TakeError(top).FullText);
        return false;
    }

    internal LuaScriptException TakeError(int top)
    {
        string text = lua_type(Handle, -1) == LUA_TSTRING ? ReadString(Handle, -1) : "(error object is not a string)";
        lua_settop(Handle, top);
        int split = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        return split < 0
            ? new LuaScriptException(text)
            : new LuaScriptException(text[..split], text[(split + 1)..]);
    }

    /// <summary>Protected call of the function below <paramref name="nargs"/> pushed arguments; errors are reported, not thrown.</summary>
    public bool PCall(int nargs, int nresults)
    {
        LuaFfi.Entering(this);
        IntPtr L = Handle;
        int fn = lua_gettop(L) - nargs;
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        lua_insert(L, fn);
        int status = lua_pcall(L, nargs, nresults, fn);
        if (status != LUA_OK)
        {
            string msg = lua_type(L, -1) == LUA_TSTRING ? ReadString(L, -1) : "(error object is not a string)";
            lua_settop(L, fn - 1);
            LuaErrorReporter.Report(msg);
            return false;
        }
        lua_remove(L, fn);
        return true;
    }

    /// <summary>Protected call of a function with one integer argument (scene-load notices); errors are reported.</summary>
    public bool PCall(LuaFunction function, long argument)
    {
        function.Push();
        lua_pushinteger(Handle, argument);
        return PCall(1, 0);
    }
}
