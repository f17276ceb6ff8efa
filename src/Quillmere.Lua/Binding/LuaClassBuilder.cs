/*
 * Gathers an exported type's native functions in seven Lua tables that live on the state's Lua
 * stack, then passes them to a define function held in the registry. Begin pushes the tables, the
 * chained calls fill them by absolute stack index, and End makes the define call, records the
 * metatable for the type and pops everything. Between Begin and End the stack above _base belongs
 * to the builder, so code running in between must leave it balanced. Functions are stored wrapped,
 * in direct form, or as raw closures. Enum is separate: one static call that needs no builder.
 */
using System.ComponentModel;
using static Quillmere.Lua.Native.LuaApi;

namespace Quillmere.Lua.Binding;

/// <summary>
/// Builds one exported class in a state: the global class table (statics and New) and the
/// instance metatable. Called by generated bindings; every function is wrapped in the trampoline.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed unsafe class LuaClassBuilder
{
    /// <summary>
    /// Offsets from _base, in the order End passes the tables to the define function. With _base 3,
    /// Cls is at index 4 and Meta at 10.
    /// </summary>
    private const int Cls = 1, SGet = 2, SSet = 3, Methods = 4, Get = 5, Set = 6, Meta = 7;
    private readonly LuaState _state;
    private readonly string _name;
    private readonly Type _type;
    private readonly int _base;
    /// <summary>
    /// Stack indices of the indexing functions. Zero means not supplied, which is unambiguous
    /// because Lua stack indices start at 1.
    /// </summary>
    private int _numIndex, _numNewIndex, _len;

    internal LuaClassBuilder(LuaState state, string name, Type type)
    {
        _state = state;
        _name = name;
        _type = type;
        IntPtr L = state.Handle;
        _base = lua_gettop(L);
        // The count must match the highest offset, Meta = 7.
        for (int i = 0; i < 7; i++) lua_createtable(L, 0, 8);
    }

    public static LuaClassBuilder Begin(LuaState state, string name, Type type) => new(state, name, type);

    private void Add(int table, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int arity)
    {
        IntPtr L = _state.Handle;
        PushString(L, name);
        _state.PushWrapped(fn, arity);
        // Pops the name and function. The table index is absolute, so the two temporaries above it
        // don't shift it; a repeated name replaces the earlier entry.
        lua_rawset(L, _base + table);
    }

    /// <summary>
    /// Stores the function without the trampoline, so a failure comes back to its caller as two
    /// plain results, marker and message.
    /// </summary>
    private void AddRaw(int table, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        IntPtr L = _state.Handle;
        PushString(L, name);
        lua_pushcclosure(L, (IntPtr)fn, 0);
        lua_rawset(L, _base + table);
    }

    private void AddDirect(int table, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int arity, IntPtr direct, string shape)
    {
        IntPtr L = _state.Handle;
        PushString(L, name);
        // The ordinary function goes along with the direct pointer; the last argument is the
        // qualified member name, such as "Body.Mass" for class Body.
        _state.PushDirect(fn, arity, direct, shape, _name + "." + name);
        lua_rawset(L, _base + table);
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
        IntPtr L = _state.Handle;
        _state.PushWrapped(get, 2);
        // The function stays on the stack above the tables until End, so its index remains valid
        // while members are added.
        _numIndex = lua_gettop(L);
        _state.PushWrapped(set, 3);
        _numNewIndex = lua_gettop(L);
        _state.PushWrapped(len, 2);
        _len = lua_gettop(L);
        return this;
    }

    /// <summary>Publishes the class table as a global and records the metatable for the type.</summary>
    public void End()
    {
        IntPtr L = _state.Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _state.DefineClassRef);
        PushString(L, _name);
        // Pushes copies, because the call consumes its arguments and the metatable is needed again
        // afterwards.
        for (int i = 1; i <= 7; i++) lua_pushvalue(L, _base + i);
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Callbacks.CollectObject, 0);
        _state.PushWrapped(&Callbacks.ObjectToString, 1);
        PushOptional(_numIndex);
        PushOptional(_numNewIndex);
        PushOptional(_len);
        // Thirteen arguments: the name, seven tables, the collector, the string function and three
        // optional functions.
        _state.CheckedPCall(13, 0, "defining class " + _name);
        lua_pushvalue(L, _base + Meta);
        // luaL_ref pops the copy and returns a registry reference, which keeps the metatable alive
        // once the stack is cleared.
        _state.SetClassMeta(_type, luaL_ref(L, LUA_REGISTRYINDEX));
        lua_settop(L, _base);
    }

    private void PushOptional(int idx)
    {
        // A missing function still fills its place with nil, keeping the argument count and
        // positions fixed.
        if (idx == 0) lua_pushnil(_state.Handle);
        else lua_pushvalue(_state.Handle, idx);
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
