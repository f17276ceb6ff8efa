/*
 * Converts vectors, quaternions and colours to and from Lua tables on the Lua stack. The read
 * methods fix the table's index and then fetch one number per component, leaving the stack as they
 * found it. The push methods create a table with the shared metatable of its kind, fill it, and
 * leave it on top. KindOf goes the other way and finds the kind from the metatable. All of them
 * depend on the registry references in LuaState, whose order must match the key constants here and
 * LuaValueKind.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using static Quillmere.Lua.Native.LuaApi;

namespace Quillmere.Lua;

/// <summary>
/// Reads and writes math values field by field through raw table access: no metamethods, no
/// managed allocation. Field keys are pre-made strings held in the registry.
/// </summary>
public static class LuaMath
{
    /// <summary>
    /// Indices into KeyRefs, so the order of the keys there must agree with these numbers.
    /// </summary>
    private const int X = 0, Y = 1, Z = 2, W = 3, R = 4, G = 5, B = 6, A = 7;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Field(LuaState s, IntPtr L, int table, int key)
    {
        // The key pushed here shifts negative indices by one, so the table index must already be
        // absolute.
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.KeyRefs[key]);
        lua_rawget(L, table);
        // lua_rawget has replaced the key with the field's value; a missing or non-numeric field
        // reads as 0.
        float v = (float)lua_tonumber(L, -1);
        lua_settop(L, -2);
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SetField(LuaState s, IntPtr L, int key, double value)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.KeyRefs[key]);
        lua_pushnumber(L, value);
        // With key and value pushed, the table that was on top is at -3; lua_rawset pops both, so
        // it is on top again for the next field.
        lua_rawset(L, -3);
    }

    private static void NewValue(LuaState s, IntPtr L, LuaValueKind kind, int fields)
    {
        lua_createtable(L, 0, fields);
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.ValueMetaRefs[(int)kind]);
        _ = lua_setmetatable(L, -2);
    }

    /// <summary>
    /// True for any table, with or without a math metatable; KindOf tells the kinds apart.
    /// </summary>
    public static bool IsValue(IntPtr L, int idx) => lua_type(L, idx) == LUA_TTABLE;

    public static Vector2 ReadVector2(LuaState s, IntPtr L, int idx)
    {
        // For example, -1 on a stack of three becomes 3, which still names the table once Field
        // pushes a key.
        idx = AbsIndex(L, idx);
        return new Vector2(Field(s, L, idx, X), Field(s, L, idx, Y));
    }

    public static Vector3 ReadVector3(LuaState s, IntPtr L, int idx)
    {
        idx = AbsIndex(L, idx);
        return new Vector3(Field(s, L, idx, X), Field(s, L, idx, Y), Field(s, L, idx, Z));
    }

    public static Vector4 ReadVector4(LuaState s, IntPtr L, int idx)
    {
        idx = AbsIndex(L, idx);
        return new Vector4(Field(s, L, idx, X), Field(s, L, idx, Y), Field(s, L, idx, Z), Field(s, L, idx, W));
    }

    public static Quaternion ReadQuaternion(LuaState s, IntPtr L, int idx)
    {
        idx = AbsIndex(L, idx);
        return new Quaternion(Field(s, L, idx, X), Field(s, L, idx, Y), Field(s, L, idx, Z), Field(s, L, idx, W));
    }

    /// <summary>Reads r, g, b, a (the engine's colour converts from these four floats).</summary>
    public static Vector4 ReadColor(LuaState s, IntPtr L, int idx)
    {
        idx = AbsIndex(L, idx);
        return new Vector4(Field(s, L, idx, R), Field(s, L, idx, G), Field(s, L, idx, B), Field(s, L, idx, A));
    }

    public static void Push(LuaState s, IntPtr L, Vector2 v)
    {
        NewValue(s, L, LuaValueKind.Vector2, 2);
        SetField(s, L, X, v.X);
        SetField(s, L, Y, v.Y);
    }

    public static void Push(LuaState s, IntPtr L, Vector3 v)
    {
        NewValue(s, L, LuaValueKind.Vector3, 3);
        SetField(s, L, X, v.X);
        SetField(s, L, Y, v.Y);
        SetField(s, L, Z, v.Z);
    }

    public static void Push(LuaState s, IntPtr L, Vector4 v)
    {
        NewValue(s, L, LuaValueKind.Vector4, 4);
        SetField(s, L, X, v.X);
        SetField(s, L, Y, v.Y);
        SetField(s, L, Z, v.Z);
        SetField(s, L, W, v.W);
    }

    public static void Push(LuaState s, IntPtr L, Quaternion q)
    {
        NewValue(s, L, LuaValueKind.Quaternion, 4);
        SetField(s, L, X, q.X);
        SetField(s, L, Y, q.Y);
        SetField(s, L, Z, q.Z);
        SetField(s, L, W, q.W);
    }

    /// <summary>Pushes a colour given as r, g, b, a.</summary>
    public static void PushColor(LuaState s, IntPtr L, Vector4 rgba)
    {
        // X, Y, Z and W of the vector go under the r, g, b and a keys, matching ReadColor.
        NewValue(s, L, LuaValueKind.Color, 4);
        SetField(s, L, R, rgba.X);
        SetField(s, L, G, rgba.Y);
        SetField(s, L, B, rgba.Z);
        SetField(s, L, A, rgba.W);
    }

    /// <summary>Which math kind a table is, by its metatable; null for any other table.</summary>
    public static LuaValueKind? KindOf(LuaState s, IntPtr L, int idx)
    {
        // lua_getmetatable pushes nothing when it returns 0, so this exit has nothing to pop.
        if (lua_type(L, idx) != LUA_TTABLE || lua_getmetatable(L, idx) == 0) return null;
        for (int k = 0; k < (int)LuaValueKind.Count; k++)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.ValueMetaRefs[k]);
            // Compares by identity: the candidate is at -1, the table's own metatable at -2.
            bool same = lua_rawequal(L, -1, -2) != 0;
            lua_settop(L, -2);
            if (same)
            {
                // The candidate is already popped; this removes the table's metatable, so a match
                // also leaves the stack unchanged.
                lua_settop(L, -2);
                return (LuaValueKind)k;
            }
        }
        lua_settop(L, -2);
        return null;
    }
}
