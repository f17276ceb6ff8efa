using System.ComponentModel;
using static Quillmere.Lua.Native.LuaApi;

namespace Quillmere.Lua.Binding;

/// <summary>
/// Builds one exported class in a state: the global class table (statics and New) and the
/// instance metatable. Called by generated bindings, on the thread that first needs the class (see
/// <see cref="LuaState.DeclareClass"/>). Functions are collected raw and wrapped in the trampoline
/// on the Lua side in one call at <see cref="End"/>, which costs a fraction of a call per function.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed unsafe class LuaClassBuilder
{
    private const int Cls = 1, SGet = 2, SSet = 3, Methods = 4, Get = 5, Set = 6, Meta = 7, Wraps = 8;
    // Per function to wrap: its table, name, native function, arity, direct pointer (or false), shape (or false).
    private const int WrapFields = 6;
    private readonly LuaState _state;
    private readonly IntPtr _L;
    private readonly string _name;
    private readonly Type _type;
    private readonly int _base;
    private int _numIndex, _numNewIndex, _len, _wraps;

    internal LuaClassBuilder(LuaState state, string name, Type type)
    {
        _state = state;
        _name = name;
        _type = type;
        IntPtr L = _L = state.BuildThread;
        _base = lua_gettop(L);
        if (lua_checkstack(L, 24) == 0) throw new InvalidOperationException("Lua stack overflow while defining class " + name);
        for (int i = 0; i < 8; i++) lua_createtable(L, 0, 8);
    }

    public static LuaClassBuilder Begin(LuaState state, string name, Type type) => new(state, name, type);

    private void Add(int table, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int arity)
    {
        IntPtr L = _L;
        int w = _base + Wraps;
        lua_pushinteger(L, table);
        lua_rawseti(L, w, ++_wraps);
        PushString(L, name);
        lua_rawseti(L, w, ++_wraps);
        lua_pushcclosure(L, (IntPtr)fn, 0);
        lua_rawseti(L, w, ++_wraps);
        lua_pushinteger(L, arity);
        lua_rawseti(L, w, ++_wraps);
        lua_pushboolean(L, 0);
        lua_rawseti(L, w, ++_wraps);
        lua_pushboolean(L, 0);
        lua_rawseti(L, w, ++_wraps);
    }

    private void AddRaw(int table, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        IntPtr L = _L;
        PushString(L, name);
        lua_pushcclosure(L, (IntPtr)fn, 0);
        lua_rawset(L, _base + table);
    }

    private void AddDirect(int table, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int arity, IntPtr direct, string shape)
    {
        Add(table, name, fn, arity);
        IntPtr L = _L;
        lua_pushlightuserdata(L, direct);
        lua_rawseti(L, _base + Wraps, _wraps - 1);
        PushString(L, shape);
        lua_rawseti(L, _base + Wraps, _wraps);
    }

    /// <summary>A static function with a direct (FFI) form; see <see cref="LuaExportAttribute.FastCalls"/>.</summary>
    public LuaClassBuilder Static(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int arity, IntPtr direct, string shape) { AddDirect(Cls, name, fn, arity, direct, shape); return this; }

    public LuaClassBuilder Method(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int arity, IntPtr direct, string shape) { AddDirect(Methods, name, fn, arity, direct, shape); return this; }

    /// <summary>
    /// Arity 1 is the object alone; the setter's 2 adds the value, and the static forms have one
    /// fewer each.
    /// </summary>
    public LuaClassBuilder Getter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, IntPtr direct, string shape) { AddDirect(Get, name, fn, 1, direct, shape); return this; }

    public LuaClassBuilder Setter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, IntPtr direct, string shape) { AddDirect(Set, name, fn, 2, direct, shape); return this; }

    public LuaClassBuilder StaticGetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, IntPtr direct, string shape) { AddDirect(SGet, name, fn, 0, direct, shape); return this; }

    public LuaClassBuilder StaticSetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, IntPtr direct, string shape) { AddDirect(SSet, name, fn, 1, direct, shape); return this; }

    /// <summary>A static function, reached as Class.Name(...). Arity -1: any number of arguments and results.</summary>
    public LuaClassBuilder Static(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int arity) { Add(Cls, name, fn, arity); return this; }

    /// <summary>
    /// Shares the class table with static functions, so a static named "New" would occupy the same
    /// entry.
    /// </summary>
    public LuaClassBuilder Constructor(delegate* unmanaged[Cdecl]<IntPtr, int> fn, int arity) => Static("New", fn, arity);

    /// <summary>An instance method, called as obj:Name(...); the arity counts the object.</summary>
    public LuaClassBuilder Method(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int arity) { Add(Methods, name, fn, arity); return this; }

    // Property accessors are stored raw: the class metamethods raise their failures.
    public LuaClassBuilder Getter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) { AddRaw(Get, name, fn); return this; }

    public LuaClassBuilder Setter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) { AddRaw(Set, name, fn); return this; }

    public LuaClassBuilder StaticGetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) { AddRaw(SGet, name, fn); return this; }

    public LuaClassBuilder StaticSetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) { AddRaw(SSet, name, fn); return this; }

    /// <summary>obj[number] reads and writes and #obj (used by the byte array class).</summary>
    internal LuaClassBuilder Indexed(delegate* unmanaged[Cdecl]<IntPtr, int> get, delegate* unmanaged[Cdecl]<IntPtr, int> set,
        delegate* unmanaged[Cdecl]<IntPtr, int> len)
    {
        IntPtr L = _L;
        _state.PushWrapped(L, get, 2);
        _numIndex = lua_gettop(L);
        _state.PushWrapped(L, set, 3);
        _numNewIndex = lua_gettop(L);
        _state.PushWrapped(L, len, 2);
        _len = lua_gettop(L);
        return this;
    }

    /// <summary>Publishes the class table as a global and records the metatable for the type.</summary>
    public void End()
    {
        IntPtr L = _L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _state.DefineClassRef);
        PushString(L, _name);
        for (int i = 1; i <= 7; i++) lua_pushvalue(L, _base + i);
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Callbacks.CollectObject, 0);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _state.ObjectToStringRef);
        PushOptional(_numIndex);
        PushOptional(_numNewIndex);
        PushOptional(_len);
        lua_pushvalue(L, _base + Wraps);
        _state.CheckedPCall(L, 14, 0, "defining class " + _name);
        lua_pushvalue(L, _base + Meta);
        _state.SetClassMeta(_type, luaL_ref(L, LUA_REGISTRYINDEX));
        lua_settop(L, _base);
    }

    private void PushOptional(int idx)
    {
        if (idx == 0) lua_pushnil(_L);
        else lua_pushvalue(_L, idx);
    }

    /// <summary>Publishes an enum as a read-only global table of numbers.</summary>
    public static void Enum(LuaState state, string name, string[] names, double[] values)
    {
        IntPtr L = state.Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.DefineEnumRef);
        PushString(L, name);
        lua_createtable(L, 0, names.Length);
        // Pairs names and values by index, so values needs at least as many elements as names.
        for (int i = 0; i < names.Length; i++)
        {
            PushString(L, names[i]);
            lua_pushnumber(L, values[i]);
            // With key and value on top, the table is at -3; rawset pops both, leaving it on top
            // as the call's second argument.
            lua_rawset(L, -3);
        }
        state.CheckedPCall(2, 0, "defining enum " + name);
    }
}
