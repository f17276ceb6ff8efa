using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillmere.Lua.Binding;
using Quillmere.Lua.Native;
using static Quillmere.Lua.Native.LuaApi;

namespace Quillmere.Lua;

/// <summary>
/// One LuaJIT state with the binding layer installed: standard libraries, the runtime that raises
/// wrapper errors on the Lua side, math value kinds, the object table and the module searcher that
/// reads through the state's <see cref="LuaFileLoader"/>. One thread at a time (the thread of the host that owns it). This file creates and
/// closes the state; LuaState.Libraries, .Running, .Lookup and .Classes hold the rest by concern.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    /// <summary>First result of a wrapper that failed; the trampoline raises the message after it.</summary>
    internal static readonly IntPtr FailMarker = 0x51_7151;
    private static readonly IntPtr StateKey = 0x51_7152;

    private static readonly List<LuaState?> s_states = new();
    private static volatile LuaState?[] s_byId = new LuaState?[8];
    // The state this thread asked for last: the common case of Of (each thread runs one state).
    [ThreadStatic] private static LuaState? t_last;

    private readonly ConcurrentQueue<int> _releaseQueue = new();
    private readonly Dictionary<Type, int> _classMeta = new();
    private readonly Dictionary<Type, int> _resolvedMeta = new();
    private readonly int _id;
    private bool _started;
    private bool _closeQueued;

    internal int RuntimeRef, TracebackRef, WrapRef, LookupRef, ResolverRef, GetRef, SetRef, SetGlobalRef,
        DefineClassRef, DefineEnumRef, DeclareClassesRef, ObjectCacheRef, PlainMetaRef, LengthMetaRef, ObjectToStringRef;
    internal readonly int[] KeyRefs = new int[8];
    internal readonly int[] ValueMetaRefs = new int[(int)LuaValueKind.Count];

    internal readonly ObjectTable Objects = new();
    internal readonly DelegateMap Delegates;
    internal readonly long Magic = Random.Shared.NextInt64() | 1;

    // The state's two words for direct calls through the FFI (see LuaFfi): [0] is set by a direct
    // call that failed and read by its Lua-side caller, [1] is set while a direct call runs. Each
    // direct call is handed the pointer, so it reaches them without asking which thread it is on.
    internal int* FfiErrorFlag = (int*)NativeMemory.AllocZeroed(2 * sizeof(int));
    internal string? FfiMessage;

    /// <summary>Creates the state: standard libraries (with bit), the binding runtime and the module searcher.</summary>
    public LuaState()
    {
        IntPtr L = luaL_newstate();
        if (L == IntPtr.Zero) throw new InvalidOperationException("LuaJIT could not create a state (out of memory).");
        Handle = L;
        lua_atpanic(L, &Panic);
        luaL_openlibs(L);

        lock (s_states)
        {
            _id = s_states.Count;
            s_states.Add(this);
            LuaState?[] byId = s_byId;
            if (_id >= byId.Length) Array.Resize(ref byId, byId.Length * 2);
            byId[_id] = this;
            s_byId = byId;
        }
        lua_pushlightuserdata(L, StateKey);
        lua_pushinteger(L, _id);
        lua_rawset(L, LUA_REGISTRYINDEX);

        Delegates = new DelegateMap(this);
        Waits = new LuaScriptWaits(this);
        LoadRuntime();
        t_last = this;
    }

    /// <summary>The native lua_State pointer.</summary>
    public IntPtr Handle { get; private set; }

    public bool IsDisposed => Handle == IntPtr.Zero;

    /// <summary>True once <see cref="Start"/> ran.</summary>
    public bool IsStarted => _started;

    /// <summary>Objects currently referenced from Lua userdata.</summary>
    public int LiveObjectCount => Objects.Count;

    internal int Id => _id;

    /// <summary>The live state with this id (object userdata carry it for calls that get no state pointer).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaState? FromId(int id)
    {
        LuaState?[] byId = s_byId;
        return (uint)id < (uint)byId.Length ? byId[id] : null;
    }

    /// <summary>The state that owns a native pointer (the main state or one of its coroutines).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState Of(IntPtr L)
    {
        LuaState? last = t_last;
        if (last is not null && last.Handle == L) return last;
        return OfSlow(L);
    }

    private static LuaState OfSlow(IntPtr L)
    {
        lua_pushlightuserdata(L, StateKey);
        lua_rawget(L, LUA_REGISTRYINDEX);
        int id = (int)lua_tointeger(L, -1);
        lua_pop(L, 1);
        LuaState? s = FromId(id);
        if (s is null) throw new InvalidOperationException("The Lua state of this call was disposed.");
        if (s.Handle == L) t_last = s;
        return s;
    }

    private void LoadRuntime()
    {
        IntPtr L = Handle;
        byte[] code = ReadResource("runtime.lua");
        fixed (byte* p = code)
        fixed (byte* name = "=quillmere.runtime\0"u8)
        {
            if (luaL_loadbuffer(L, p, (nuint)code.Length, name) != LUA_OK)
                throw new InvalidOperationException("Binding runtime failed to load: " + ReadString(L, -1));
        }
        lua_pushlightuserdata(L, FailMarker);
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Callbacks.Report, 0);
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Callbacks.Printed, 0);
        if (lua_pcall(L, 3, 1, 0) != LUA_OK)
            throw new InvalidOperationException("Binding runtime failed to start: " + ReadString(L, -1));
        int rt = lua_gettop(L);
        lua_pushvalue(L, rt);
        RuntimeRef = luaL_ref(L, LUA_REGISTRYINDEX);
        TracebackRef = RefField(rt, "traceback");
        WrapRef = RefField(rt, "wrap");
        LookupRef = RefField(rt, "lookup");
        ResolverRef = RefField(rt, "resolver");
        GetRef = RefField(rt, "get");
        SetRef = RefField(rt, "set");
        SetGlobalRef = RefField(rt, "setglobal");
        DefineClassRef = RefField(rt, "defineClass");
        DefineEnumRef = RefField(rt, "defineEnum");
        DeclareClassesRef = RefField(rt, "declareClasses");
        ObjectCacheRef = RefField(rt, "objects");

        string[] keys = ["x", "y", "z", "w", "r", "g", "b", "a"];
        for (int i = 0; i < keys.Length; i++)
        {
            PushString(L, keys[i]);
            KeyRefs[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        PushString(L, "values");
        lua_rawget(L, rt);
        int values = lua_gettop(L);
        for (int k = 0; k < (int)LuaValueKind.Count; k++)
        {
            PushString(L, ((LuaValueKind)k).ToString());
            lua_rawget(L, values);
            ValueMetaRefs[k] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_settop(L, rt);

        // Searcher of require: reads through the installed file loader.
        PushString(L, "installSearcher");
        lua_rawget(L, rt);
        PushWrapped(&Callbacks.SearchModule, 1);
        CheckedPCall(1, 0, "installing the module searcher");

        // Declared classes are built on first use through this function.
        PushString(L, "initClasses");
        lua_rawget(L, rt);
        PushWrapped(&Callbacks.BuildClass, 1);
        CheckedPCall(1, 0, "preparing the class declarations");

        // Direct calls through LuaJIT's FFI report failures through a shared flag.
        PushString(L, "initFfi");
        lua_rawget(L, rt);
        lua_pushlightuserdata(L, (IntPtr)FfiErrorFlag);
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaFfi.TakeError, 0);
        CheckedPCall(2, 0, "preparing direct calls");

        // Plain metatable for objects of types without an exported class.
        lua_createtable(L, 0, 4);
        int mt = lua_gettop(L);
        PushString(L, "__gc");
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Callbacks.CollectObject, 0);
        lua_rawset(L, mt);
        PushString(L, "__tostring");
        PushWrapped(&Callbacks.ObjectToString, 1);
        lua_pushvalue(L, -1);
        ObjectToStringRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_rawset(L, mt);
        PushString(L, "__name");
        PushString(L, "object");
        lua_rawset(L, mt);
        PlainMetaRef = luaL_ref(L, LUA_REGISTRYINDEX);

        // The metatables that give sequences from .NET their length, one per length, kept while used.
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "__mode");
        PushString(L, "v");
        lua_rawset(L, -3);
        _ = lua_setmetatable(L, -2);
        LengthMetaRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, 0);

        LuaBytes.Register(this);
        InstallProfiler();
    }

    private void InstallProfiler()
    {
        IntPtr L = Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, RuntimeRef);
        PushString(L, "installProfiler");
        lua_rawget(L, -2);
        LoadEmbedded("profiler.lua");
        CheckedPCall(1, 0, "installing the script profiler");
        lua_settop(L, 0);
    }

    /// <summary>Pushes a field of the layer's runtime table (its functions for tools and the host), and nothing else.</summary>
    private void PushRuntimeField(IntPtr L, string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, RuntimeRef);
        PushString(L, name);
        lua_rawget(L, -2);
        lua_remove(L, -2);
    }

    /// <summary>Pushes an embedded script of the layer as a function.</summary>
    private void LoadEmbedded(string name)
    {
        byte[] code = ReadResource(name);
        byte[] chunk = System.Text.Encoding.UTF8.GetBytes("=quillmere." + name + "\0");
        fixed (byte* p = code)
        fixed (byte* n = chunk)
        {
            if (luaL_loadbuffer(Handle, p, (nuint)code.Length, n) != LUA_OK)
                throw new InvalidOperationException($"Embedded script {name} failed to load: {ReadString(Handle, -1)}");
        }
    }

    /// <summary>
    /// What a class offers scripts, as sorted "kind name" texts: "static New", "sget AppName",
    /// "method Describe", "get Level", "set Level" (sget/sset are class-wide reads and writes). A global
    /// table of functions that is no exported class (the math values) lists them as static. Null for
    /// a name that is neither.
    /// </summary>
    public IReadOnlyList<string>? ScriptMembersOf(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        ThrowIfDisposed();
        IntPtr L = Handle;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, RuntimeRef);
        PushString(L, "membersOf");
        lua_rawget(L, -2);
        PushString(L, className);
        CheckedPCall(1, 1, "listing the members of " + className);
        try
        {
            if (lua_type(L, -1) != LUA_TTABLE) return null;
            int n = (int)lua_objlen(L, -1);
            var names = new string[n];
            for (int i = 0; i < n; i++)
            {
                lua_rawgeti(L, -1, i + 1);
                names[i] = ReadString(L, -1);
                lua_pop(L, 1);
            }
            return names;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>
    /// The state's shared hook: LuaJIT has one hook per state, so tools take a named slot of it
    /// ("guard", "debugger", "profiler"; scripts' debug.sethook uses "script"). The table's
    /// functions: <c>set(owner, fn, mask, count)</c> (fn nil clears the slot), <c>get(owner)</c>,
    /// <c>runLimited(seconds, message, fn, ...)</c> (true and the results, or false, the error and
    /// whether time ran out), <c>hide(fn)</c> and <c>now()</c>, a monotonic clock in seconds. A
    /// slot's function gets (event, line) and finds the running function at level 3 of
    /// debug.getinfo. The caller disposes the reference.
    /// </summary>
    public LuaTable Hooks()
    {
        ThrowIfDisposed();
        IntPtr L = Handle;
        PushRuntimeField(L, "hooks");
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>The runtime's lister of what a class offers scripts (as <see cref="ScriptMembersOf"/>), as a function tools can call from Lua.</summary>
    public LuaFunction MembersFunction()
    {
        ThrowIfDisposed();
        IntPtr L = Handle;
        PushRuntimeField(L, "membersOf");
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Empties the records of the script profiler.</summary>
    public void ClearProfilerRecords()
    {
        ThrowIfDisposed();
        IntPtr L = Handle;
        PushRuntimeField(L, "clearProfile");
        CheckedPCall(0, 0, "clearing the profiler records");
    }

    /// <summary>The script waits of this state (set their host component with <see cref="LuaScriptWaits.Register"/>).</summary>
    public LuaScriptWaits Waits { get; private set; } = null!;

    internal LuaFunction? ResumeThread { get; private set; }

    private int RefField(int table, string name)
    {
        PushString(Handle, name);
        lua_rawget(Handle, table);
        return luaL_ref(Handle, LUA_REGISTRYINDEX);
    }

    private static byte[] ReadResource(string name)
    {
        using Stream s = typeof(LuaState).Assembly.GetManifestResourceStream("Quillmere.Lua.Runtime." + name)
            ?? throw new InvalidOperationException("Missing embedded script " + name);
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>Pushes a native function wrapped in the error-raising trampoline.</summary>
    internal void PushWrapped(delegate* unmanaged[Cdecl]<IntPtr, int> fn, int arity) => PushWrapped(Handle, fn, arity);

    /// <summary>The same on thread <paramref name="L"/> of this state.</summary>
    internal void PushWrapped(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int arity)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, WrapRef);
        lua_pushcclosure(L, (IntPtr)fn, 0);
        lua_pushinteger(L, arity);
        CheckedPCall(L, 2, 1, "wrapping a native function");
    }

    /// <summary>pcall that turns a failure into an exception (start-up and registration paths).</summary>
    internal void CheckedPCall(int nargs, int nresults, string what) => CheckedPCall(Handle, nargs, nresults, what);

    /// <summary>The same on thread <paramref name="L"/> of this state.</summary>
    internal void CheckedPCall(IntPtr L, int nargs, int nresults, string what)
    {
        LuaFfi.Entering(this);
        if (lua_pcall(L, nargs, nresults, 0) != LUA_OK)
        {
            string msg = ReadString(L, -1);
            lua_pop(L, 1);
            throw new LuaScriptException($"Lua error while {what}: {msg}");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Panic(IntPtr L)
    {
        string msg = "unprotected Lua error";
        try { msg += ": " + ReadString(L, -1); } catch { }
        Environment.FailFast(msg);
        return 0;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(IsDisposed, this);

    /// <summary>
    /// True while a call into the state runs: a script, or native code a script called (even from
    /// inside a script thread, whose resume is itself a call of this state).
    /// </summary>
    public bool IsRunning
    {
        get
        {
            if (IsDisposed) return false;
            byte* debugRecord = stackalloc byte[256];
            return lua_getstack(Handle, 0, debugRecord) != 0;
        }
    }

    /// <summary>
    /// Closes the state; every reference into it counts as none from now on. Asked from inside one of
    /// its own calls (a script ending the scripts), the state cannot close under the running script:
    /// it closes at the start of the next frame, and until then stays usable.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        if (IsRunning)
        {
            if (!_closeQueued)
            {
                _closeQueued = true;
                Quillmere.Engine.MainThread.Post(CloseWhenIdle);
            }
            return;
        }
        IntPtr L = Handle;
        Delegates.Clear();
        Waits.CancelAll();
        ResumeThread?.Dispose();
        lua_close(L);
        Handle = IntPtr.Zero;
        Objects.Clear();
        while (_releaseQueue.TryDequeue(out _)) { }
        lock (s_states)
        {
            s_states[_id] = null;
            s_byId[_id] = null;
        }
        if (ReferenceEquals(t_last, this)) t_last = null;
        NativeMemory.Free(FfiErrorFlag);
        FfiErrorFlag = null;
    }

    private void CloseWhenIdle()
    {
        _closeQueued = false;
        Dispose();
    }
}
