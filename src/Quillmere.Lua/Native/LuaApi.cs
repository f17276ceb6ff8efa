/*
 * Binds the LuaJIT C functions as P/Invoke declarations, together with the Lua 5.1 constants they
 * take and return and a few managed helpers. Values travel over the stack of the state passed as
 * L: a caller pushes operands, makes the call, then reads and pops the results. The helpers encode
 * .NET strings and byte spans into Lua strings through lua_pushlstring and read them back through
 * lua_tolstring. Library loading is left to the import resolver in LuaLibraries, which recognises
 * the name in Lib.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillmere.Lua.Native;

/// <summary>
/// The LuaJIT C API (Lua 5.1 interface) as used by the binding layer.
/// Calls marked with SuppressGCTransition neither allocate in the Lua heap nor run metamethods,
/// so they can never call back into managed code; everything else keeps the normal transition.
/// Functions that can raise a Lua error must only be called from a protected context.
/// </summary>
[SkipLocalsInit]
public static unsafe class LuaApi
{
    /// <summary>
    /// A key rather than a file to search for: LuaLibraries.Resolve compares import names with this
    /// constant and answers with the handle of the loaded virtual machine.
    /// </summary>
    internal const string Lib = "quillmere-luajit";

    /// <summary>
    /// Pseudo-indices name tables that do not live on the stack. Upvalue indices continue below
    /// LUA_GLOBALSINDEX (upvalue 1 is -10003), which is why AbsIndex passes through everything from
    /// LUA_REGISTRYINDEX downwards.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;

    /// <summary>
    /// LUA_TNONE is the answer for an index above the top, LUA_TNIL for a slot holding nil. A test
    /// for &lt;= LUA_TNIL therefore covers an omitted argument and an explicit nil alike, as
    /// LuaBytes.Sub does.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;
    public const int LUA_TCDATA = 10;

    public const int LUA_OK = 0;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    public const int LUA_GCCOLLECT = 2;
    /// <summary>
    /// The heap size comes in two parts, whole kilobytes here and the remaining bytes from
    /// LUA_GCCOUNTB: 3 and 200 mean 3 * 1024 + 200 = 3272 bytes.
    /// </summary>
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;

    /// <summary>
    /// luaL_ref returns LUA_REFNIL for a nil value and never returns LUA_NOREF, so the latter can
    /// mark a reference that was not taken. luaL_unref ignores both.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    // --- state ---
    [DllImport(Lib)] public static extern IntPtr luaL_newstate();
    [DllImport(Lib)] public static extern void luaL_openlibs(IntPtr L);
    [DllImport(Lib)] public static extern void lua_close(IntPtr L);
    /// <summary>
    /// Runs for an error raised outside a protected call. When the panic function returns, Lua ends
    /// the process.
    /// </summary>
    [DllImport(Lib)] public static extern IntPtr lua_atpanic(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> panicf);
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int data);

    // --- stack (no allocation, no metamethods) ---
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_remove(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_insert(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_replace(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_checkstack(IntPtr L, int extra);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    /// <summary>
    /// Gives 0 for a value that is neither a number nor a numeric string, so a real 0 can only be
    /// told apart with lua_isnumber or lua_type.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumber(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isnumber(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointeger(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern nuint lua_objlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int idx1, int idx2);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    /// <summary>
    /// Replaces the key on top of the stack with the value found, so the stack height stays the
    /// same.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawgeti(IntPtr L, int idx, int n);
    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable, so pop only after a nonzero
    /// result.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_setmetatable(IntPtr L, int idx);

    // Raw stores only grow tables; they run no metamethod and no collector step.
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawseti(IntPtr L, int idx, int n);

    // --- allocation (may run a collector step, hence finalizers; the only possible error is out of memory) ---
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, out nuint len);
    /// <summary>
    /// Lua makes its own copy of the bytes, so the buffer may be released or reused as soon as this
    /// returns.
    /// </summary>
    [DllImport(Lib)] public static extern void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern IntPtr lua_newuserdata(IntPtr L, nuint size);
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    /// <summary>
    /// Only compiles: on LUA_OK the chunk is left on the stack as a function, otherwise an error
    /// message is left in its place.
    /// </summary>
    [DllImport(Lib)] public static extern int luaL_loadbuffer(IntPtr L, byte* buff, nuint sz, byte* name);
    [DllImport(Lib)] public static extern IntPtr lua_newthread(IntPtr L);
    /// <summary>
    /// Pops a key and pushes the next key and value, starting from a nil key. At the end it returns
    /// 0 and pushes nothing; between steps pop the value and keep the key.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);
    /// <summary>Fills <paramref name="ar"/> (a lua_Debug, at most 256 bytes) for call level <paramref name="level"/>; 0 when there is none.</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getstack(IntPtr L, int level, void* ar);

    // --- protected calls ---
    [DllImport(Lib)] public static extern int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [DllImport(Lib)] public static extern int lua_cpcall(IntPtr L, IntPtr func, IntPtr ud);

    // --- helpers ---
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

    /// <summary>
    /// Turns an index relative to the top into one that stays valid while more values are pushed:
    /// with 5 values on the stack, -1 becomes 5 + (-1) + 1 = 5.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int AbsIndex(IntPtr L, int idx) =>
        idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;

    /// <summary>
    /// Pushes nil for null, so exactly one value is added to the stack in either case.
    /// </summary>
    public static void PushString(IntPtr L, string? s)
    {
        if (s is null) { lua_pushnil(L); return; }
        // The bound for UTF-8 is (length + 1) * 3, so strings of up to 169 characters (510 bytes)
        // take the stack buffer and longer ones a heap array.
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            // The buffer is not cleared beforehand because of SkipLocalsInit; passing n instead of
            // max keeps its unwritten tail out of the Lua string.
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(s);
            fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    /// <summary>
    /// An empty span pins to a null pointer with length 0, which pushes the empty string.
    /// </summary>
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The string at idx (which must already be a string: no conversion happens).</summary>
    public static string ReadString(IntPtr L, int idx)
    {
        // A null pointer means the value was neither a string nor a number. A length beyond
        // int.MaxValue throws OverflowException instead of wrapping.
        byte* p = lua_tolstring(L, idx, out nuint len);
        return p == null ? string.Empty : System.Text.Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>
    /// The span points straight into memory owned by Lua, without a copy. It is valid only while
    /// the string stays reachable, so copy the bytes before popping the value.
    /// </summary>
    public static ReadOnlySpan<byte> StringSpan(IntPtr L, int idx)
    {
        byte* p = lua_tolstring(L, idx, out nuint len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    public static string TypeName(int type) => type switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        LUA_TCDATA => "cdata",
        _ => "unknown",
    };
}
