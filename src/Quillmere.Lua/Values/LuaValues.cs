using System.Numerics;
using System.Runtime.CompilerServices;
using Quillmere.Engine;
using static Quillmere.Lua.Native.LuaApi;

namespace Quillmere.Lua;

/// <summary>Conversion of .NET values to Lua values and back, outside generated wrappers.</summary>
public static unsafe class LuaValues
{
    private const int UserdataSize = 16;

    /// <summary>True for null and for a destroyed engine object: how scripts test for "no object".</summary>
    public static bool IsMissing(object? value) => value is null || (value is EngineObject e && e.IsDestroyed);

    // ---------------------------------------------------------------------------------------
    // Objects as userdata
    // ---------------------------------------------------------------------------------------

    /// <summary>Pushes an object as userdata; the same live object always gives the same userdata.</summary>
    public static void PushObject(LuaState s, IntPtr L, object? o)
    {
        if (o is null) { lua_pushnil(L); return; }
        bool identity = !o.GetType().IsValueType;
        if (identity && s.Objects.TryGetHandle(o, out int h))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.ObjectCacheRef);
            lua_rawgeti(L, -1, h);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_settop(L, -3);
        }
        // Allocate first: the collector step inside may finalize an older userdata of this object.
        byte* p = (byte*)lua_newuserdata(L, UserdataSize);
        if (!identity || !s.Objects.TryGetHandle(o, out h)) h = s.Objects.Add(o);
        *(int*)p = h;
        *(int*)(p + 4) = s.Id;
        *(long*)(p + 8) = s.Magic;
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.MetaFor(L, o.GetType()));
        _ = lua_setmetatable(L, -2);
        if (identity)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.ObjectCacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, h);
            lua_settop(L, -2);
        }
    }

    /// <summary>The handle of one of this state's object userdata at idx, or 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int HandleAt(LuaState s, IntPtr L, int idx)
    {
        // lua_touserdata also answers light userdata, whose length reads as 0.
        byte* p = (byte*)lua_touserdata(L, idx);
        if (p == null || lua_objlen(L, idx) != UserdataSize || *(long*)(p + 8) != s.Magic) return 0;
        return *(int*)p;
    }

    /// <summary>The object behind a userdata of this layer, or null for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? ObjectAt(LuaState s, IntPtr L, int idx)
    {
        int h = HandleAt(s, L, idx);
        return h == 0 ? null : s.Objects.Get(h);
    }

    // ---------------------------------------------------------------------------------------
    // Any value
    // ---------------------------------------------------------------------------------------

    /// <summary>
    /// A Lua value as a .NET value: nil → null, boolean → bool, number → double, string → string,
    /// userdata → its object, math value table → Vector/Quaternion, other tables → <see cref="LuaTable"/>,
    /// functions → <see cref="LuaFunction"/> (new references the caller owns).
    /// </summary>
    public static object? ToObject(LuaState s, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNONE:
            case LUA_TNIL: return null;
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER: return lua_tonumber(L, idx);
            case LUA_TSTRING: return ReadString(L, idx);
            case LUA_TUSERDATA: return ObjectAt(s, L, idx);
            case LUA_TTABLE:
                switch (LuaMath.KindOf(s, L, idx))
                {
                    case LuaValueKind.Vector2: return LuaMath.ReadVector2(s, L, idx);
                    case LuaValueKind.Vector3: return LuaMath.ReadVector3(s, L, idx);
                    case LuaValueKind.Vector4: return LuaMath.ReadVector4(s, L, idx);
                    case LuaValueKind.Quaternion: return LuaMath.ReadQuaternion(s, L, idx);
                    case LuaValueKind.Color: return Color.FromVector4(LuaMath.ReadColor(s, L, idx));
                }
                lua_pushvalue(L, idx);
                return new LuaTable(s, luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TFUNCTION:
                lua_pushvalue(L, idx);
                return new LuaFunction(s, luaL_ref(L, LUA_REGISTRYINDEX));
            default: return null;
        }
    }

    /// <summary>Pushes any .NET value by its runtime type (see <see cref="ToObject"/> for the mapping).</summary>
    public static void Push(LuaState s, IntPtr L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case int i: lua_pushnumber(L, i); return;
            case long l: lua_pushnumber(L, l); return;
            case uint u: lua_pushnumber(L, u); return;
            case short sh: lua_pushnumber(L, sh); return;
            case ushort us: lua_pushnumber(L, us); return;
            case byte by: lua_pushnumber(L, by); return;
            case sbyte sb: lua_pushnumber(L, sb); return;
            case ulong ul: lua_pushnumber(L, ul); return;
            case string str: PushString(L, str); return;
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case Vector2 v2: LuaMath.Push(s, L, v2); return;
            case Vector3 v3: LuaMath.Push(s, L, v3); return;
            case Vector4 v4: LuaMath.Push(s, L, v4); return;
            case Quaternion q: LuaMath.Push(s, L, q); return;
            case Color c: LuaMath.PushColor(s, L, c.ToVector4()); return;
            case LuaRef r when ReferenceEquals(r.State, s): r.Push(); return;
            case Array { Rank: 1 } array when array is not byte[]: PushArray(s, L, array); return;
        }
        PushObject(s, L, value);
    }

    /// <summary>An array as a Lua sequence with its length, the form generated wrappers give arrays too.</summary>
    private static void PushArray(LuaState s, IntPtr L, Array array)
    {
        int n = array.Length;
        lua_createtable(L, n, 0);
        for (int i = 0; i < n; i++)
        {
            Push(s, L, array.GetValue(i));
            lua_rawseti(L, -2, i + 1);
        }
        Binding.LuaPush.SetLength(s, L, n);
    }

    /// <summary>Pushes a value of a static type; numbers, booleans and math values do not box.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaState s, IntPtr L, T value)
    {
        if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushnumber(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(uint)) lua_pushnumber(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(Vector3)) LuaMath.Push(s, L, Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Vector2)) LuaMath.Push(s, L, Unsafe.As<T, Vector2>(ref value));
        else if (typeof(T) == typeof(Vector4)) LuaMath.Push(s, L, Unsafe.As<T, Vector4>(ref value));
        else if (typeof(T) == typeof(Quaternion)) LuaMath.Push(s, L, Unsafe.As<T, Quaternion>(ref value));
        else Push(s, L, (object?)value);
    }

    /// <summary>Reads a value of a static type; wrong kinds give the type's default (numbers, math values) or a conversion.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(LuaState s, IntPtr L, int idx)
    {
        if (typeof(T) == typeof(double)) { double d = lua_tonumber(L, idx); return Unsafe.As<double, T>(ref d); }
        if (typeof(T) == typeof(float)) { float f = (float)lua_tonumber(L, idx); return Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(int)) { int i = (int)lua_tonumber(L, idx); return Unsafe.As<int, T>(ref i); }
        if (typeof(T) == typeof(long)) { long l = (long)lua_tonumber(L, idx); return Unsafe.As<long, T>(ref l); }
        if (typeof(T) == typeof(bool)) { bool b = lua_toboolean(L, idx) != 0; return Unsafe.As<bool, T>(ref b); }
        if (typeof(T) == typeof(Vector3))
        {
            Vector3 v = lua_type(L, idx) == LUA_TTABLE ? LuaMath.ReadVector3(s, L, idx) : default;
            return Unsafe.As<Vector3, T>(ref v);
        }
        object? o = ToObject(s, L, idx);
        if (o is T t) return t;
        if (o is null) return default!;
        if (o is double num && typeof(T).IsPrimitive) return (T)Convert.ChangeType(num, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidCastException($"Lua value of type {o.GetType().Name} cannot become {typeof(T).Name}");
    }
}
