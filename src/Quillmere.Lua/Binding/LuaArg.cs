using System.ComponentModel;
using System.Numerics;
using System.Runtime.CompilerServices;
using static Quillmere.Lua.Native.LuaApi;

namespace Quillmere.Lua.Binding;

/// <summary>
/// Argument readers and type tests for generated wrappers. Readers throw
/// <see cref="LuaArgumentException"/> with "bad argument #n to 'Member' (x expected, got y)";
/// the wrapper turns it into a Lua error. <c>arg</c> is the Lua-visible argument number.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static unsafe class LuaArg
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static LuaArgumentException Bad(IntPtr L, int idx, int arg, string member, string expected) =>
        new($"bad argument #{arg} to '{member}' ({expected} expected, got {Describe(L, idx)})");

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static LuaArgumentException BadSelf(IntPtr L, string member, string expected) =>
        new($"bad self to '{member}' ({expected} expected, got {Describe(L, 1)}; call methods with ':')");

    private static string Describe(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TUSERDATA && lua_gettop(L) > 0)
        {
            try
            {
                object? o = LuaValues.ObjectAt(LuaState.Of(L), L, idx);
                if (o is not null) return o.GetType().Name;
            }
            catch (InvalidOperationException) { }
        }
        return TypeName(t);
    }

    // --- type tests used to choose between overloads ---

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(IntPtr L, int idx) => lua_type(L, idx) == LUA_TNUMBER;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsBoolean(IntPtr L, int idx) => lua_type(L, idx) == LUA_TBOOLEAN;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsString(IntPtr L, int idx) { int t = lua_type(L, idx); return t == LUA_TSTRING || t == LUA_TNIL; }
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsTable(IntPtr L, int idx) => lua_type(L, idx) == LUA_TTABLE;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsTableOrNil(IntPtr L, int idx) { int t = lua_type(L, idx); return t == LUA_TTABLE || t == LUA_TNIL; }
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsFunction(IntPtr L, int idx) { int t = lua_type(L, idx); return t == LUA_TFUNCTION || t == LUA_TNIL; }
    public static bool IsBytes(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        return t == LUA_TSTRING || t == LUA_TNIL || (t == LUA_TUSERDATA && LuaValues.ObjectAt(LuaState.Of(L), L, idx) is byte[]);
    }
    public static bool IsObject<T>(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL) return !typeof(T).IsValueType;
        return t == LUA_TUSERDATA && LuaValues.ObjectAt(LuaState.Of(L), L, idx) is T;
    }
    public static bool IsAny(IntPtr L, int idx) => true;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNil(IntPtr L, int idx) => lua_type(L, idx) <= LUA_TNIL;

    /// <summary>True when every argument from <paramref name="first"/> to the top passes the test (params arrays).</summary>
    public static bool RestAre(IntPtr L, int first, Func<IntPtr, int, bool> test)
    {
        int top = lua_gettop(L);
        for (int i = first; i <= top; i++) if (!test(L, i)) return false;
        return true;
    }

    // --- readers ---

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Number(IntPtr L, int idx, int arg, string member)
    {
        // Numbers only, as on the direct path and in overload choice: "12" is a string here.
        if (lua_type(L, idx) != LUA_TNUMBER) throw Bad(L, idx, arg, member, "number");
        return lua_tonumber(L, idx);
    }

    // --- integer parameters of 32 bits or fewer: the number is truncated towards zero, as a cast
    // does, and must then fit the type; anything else (300 for a byte, NaN, 1e10 for an int) is a
    // bad argument rather than a silently different value. The double forms serve the direct path.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static sbyte SByte(IntPtr L, int idx, int arg, string member) => SByte(Number(L, idx, arg, member), arg, member);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static sbyte SByte(double d, int arg, string member) =>
        d > -129.0 && d < 128.0 ? (sbyte)d : throw OutOfRange(d, arg, member, "-128 to 127");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte Byte(IntPtr L, int idx, int arg, string member) => Byte(Number(L, idx, arg, member), arg, member);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte Byte(double d, int arg, string member) =>
        d > -1.0 && d < 256.0 ? (byte)d : throw OutOfRange(d, arg, member, "0 to 255");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static short Int16(IntPtr L, int idx, int arg, string member) => Int16(Number(L, idx, arg, member), arg, member);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static short Int16(double d, int arg, string member) =>
        d > -32769.0 && d < 32768.0 ? (short)d : throw OutOfRange(d, arg, member, "-32768 to 32767");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ushort UInt16(IntPtr L, int idx, int arg, string member) => UInt16(Number(L, idx, arg, member), arg, member);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ushort UInt16(double d, int arg, string member) =>
        d > -1.0 && d < 65536.0 ? (ushort)d : throw OutOfRange(d, arg, member, "0 to 65535");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Int32(IntPtr L, int idx, int arg, string member) => Int32(Number(L, idx, arg, member), arg, member);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Int32(double d, int arg, string member) =>
        d > -2147483649.0 && d < 2147483648.0 ? (int)d : throw OutOfRange(d, arg, member, "-2147483648 to 2147483647");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint UInt32(IntPtr L, int idx, int arg, string member) => UInt32(Number(L, idx, arg, member), arg, member);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint UInt32(double d, int arg, string member) =>
        d > -1.0 && d < 4294967296.0 ? (uint)d : throw OutOfRange(d, arg, member, "0 to 4294967295");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong UInt64(IntPtr L, int idx, int arg, string member) => UInt64(Number(L, idx, arg, member), arg, member);

    /// <summary>A negative number becomes its two's complement (-1 is all ones), as a C cast through a signed 64-bit value does.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong UInt64(double d, int arg, string member) => d < 0 ? unchecked((ulong)(long)d) : (ulong)d;

    /// <summary>A character: a one-character string, or its code as a number.</summary>
    public static char Char(IntPtr L, int idx, int arg, string member)
    {
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            string? text = ReadString(L, idx);
            if (text is { Length: 1 }) return text[0];
            throw Bad(L, idx, arg, member, "one-character string or character code");
        }
        if (lua_type(L, idx) != LUA_TNUMBER) throw Bad(L, idx, arg, member, "one-character string or character code");
        double d = lua_tonumber(L, idx);
        return d > -1.0 && d < 65536.0 ? (char)d : throw OutOfRange(d, arg, member, "0 to 65535");
    }

    /// <summary>A number, or a string of one character (overload choice for character parameters).</summary>
    public static bool IsChar(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNUMBER) return true;
        return t == LUA_TSTRING && ReadString(L, idx) is { Length: 1 };
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaArgumentException OutOfRange(double d, int arg, string member, string range) =>
        new($"bad argument #{arg} to '{member}' (number from {range} expected, got {d.ToString("R", System.Globalization.CultureInfo.InvariantCulture)})");

    public static bool Boolean(IntPtr L, int idx, int arg, string member)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TBOOLEAN) throw Bad(L, idx, arg, member, "boolean");
        return lua_toboolean(L, idx) != 0;
    }

    public static string? String(IntPtr L, int idx, int arg, string member)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING: return ReadString(L, idx);
            case LUA_TNUMBER: return lua_tonumber(L, idx).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
            case LUA_TNIL: return null;
            default: throw Bad(L, idx, arg, member, "string");
        }
    }

    /// <summary>A byte array: a Lua string (copied) or a byte array userdata (the same array).</summary>
    public static byte[]? Bytes(IntPtr L, int idx, int arg, string member)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING: return StringSpan(L, idx).ToArray();
            case LUA_TNIL: return null;
            case LUA_TUSERDATA:
                if (LuaValues.ObjectAt(LuaState.Of(L), L, idx) is byte[] b) return b;
                break;
        }
        throw Bad(L, idx, arg, member, "string or Bytes");
    }

    public static T? Object<T>(IntPtr L, int idx, int arg, string member) where T : class
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        if (t == LUA_TUSERDATA && LuaValues.ObjectAt(LuaState.Of(L), L, idx) is T o) return o;
        throw Bad(L, idx, arg, member, typeof(T).Name);
    }

    /// <summary>A boxed struct of a type without its own Lua form.</summary>
    public static T Struct<T>(IntPtr L, int idx, int arg, string member) where T : struct
    {
        if (lua_type(L, idx) == LUA_TUSERDATA && LuaValues.ObjectAt(LuaState.Of(L), L, idx) is T o) return o;
        throw Bad(L, idx, arg, member, typeof(T).Name);
    }

    /// <summary>The instance of a method or property call (argument 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Self<T>(IntPtr L, string member) where T : class
    {
        if (LuaValues.ObjectAt(LuaState.Of(L), L, 1) is T o) return o;
        throw BadSelf(L, member, typeof(T).Name);
    }

    public static T SelfStruct<T>(IntPtr L, string member) where T : struct
    {
        if (LuaValues.ObjectAt(LuaState.Of(L), L, 1) is T o) return o;
        throw BadSelf(L, member, typeof(T).Name);
    }

    public static object? Any(IntPtr L, int idx) => LuaValues.ToObject(LuaState.Of(L), L, idx);

    public static LuaFunction? Function(IntPtr L, int idx, int arg, string member)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        if (t != LUA_TFUNCTION) throw Bad(L, idx, arg, member, "function");
        lua_pushvalue(L, idx);
        return new LuaFunction(LuaState.Of(L), luaL_ref(L, LUA_REGISTRYINDEX));
    }

    public static LuaTable? Table(IntPtr L, int idx, int arg, string member)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        if (t != LUA_TTABLE) throw Bad(L, idx, arg, member, "table");
        lua_pushvalue(L, idx);
        return new LuaTable(LuaState.Of(L), luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>A delegate for a Lua function (the same function gives the same delegate while it lives).</summary>
    public static T? Delegate<T>(IntPtr L, int idx, int arg, string member) where T : System.Delegate
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        LuaState s = LuaState.Of(L);
        if (t == LUA_TFUNCTION) return s.Delegates.Get<T>(L, idx);
        if (t == LUA_TUSERDATA && LuaValues.ObjectAt(s, L, idx) is T d) return d;
        throw Bad(L, idx, arg, member, "function");
    }

    public static Vector2 Vector2(IntPtr L, int idx, int arg, string member)
    {
        if (lua_type(L, idx) != LUA_TTABLE) throw Bad(L, idx, arg, member, "Vector2");
        return LuaMath.ReadVector2(LuaState.Of(L), L, idx);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Vector3(IntPtr L, int idx, int arg, string member)
    {
        if (lua_type(L, idx) != LUA_TTABLE) throw Bad(L, idx, arg, member, "Vector3");
        return LuaMath.ReadVector3(LuaState.Of(L), L, idx);
    }

    public static Vector4 Vector4(IntPtr L, int idx, int arg, string member)
    {
        if (lua_type(L, idx) != LUA_TTABLE) throw Bad(L, idx, arg, member, "Vector4");
        return LuaMath.ReadVector4(LuaState.Of(L), L, idx);
    }

    public static Quaternion Quaternion(IntPtr L, int idx, int arg, string member)
    {
        if (lua_type(L, idx) != LUA_TTABLE) throw Bad(L, idx, arg, member, "Quaternion");
        return LuaMath.ReadQuaternion(LuaState.Of(L), L, idx);
    }

    public static Quillmere.Engine.Color Color(IntPtr L, int idx, int arg, string member)
    {
        if (lua_type(L, idx) != LUA_TTABLE) throw Bad(L, idx, arg, member, "Color");
        return Quillmere.Engine.Color.FromVector4(LuaMath.ReadColor(LuaState.Of(L), L, idx));
    }

    /// <summary>A Lua sequence as a new array (nil gives null).</summary>
    public static T[]? Array<T>(IntPtr L, int idx, int arg, string member, Func<IntPtr, int, int, string, T> read)
    {
        int n = ArrayLength(L, idx, arg, member);
        if (n < 0) return null;
        idx = AbsIndex(L, idx);
        var items = new T[n];
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            try { items[i] = read(L, -1, arg, member); }
            finally { lua_settop(L, -2); }
        }
        return items;
    }

    /// <summary>A Lua table as a new dictionary (nil gives null); every key and value is read with its type's reader.</summary>
    public static Dictionary<TKey, TValue>? Map<TKey, TValue>(IntPtr L, int idx, int arg, string member,
        Func<IntPtr, int, int, string, TKey> readKey, Func<IntPtr, int, int, string, TValue> readValue) where TKey : notnull
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        if (t != LUA_TTABLE) throw Bad(L, idx, arg, member, "table");
        idx = AbsIndex(L, idx);
        int top = lua_gettop(L);
        var map = new Dictionary<TKey, TValue>();
        lua_pushnil(L);
        try
        {
            while (lua_next(L, idx) != 0)
            {
                int value = lua_gettop(L), key = value - 1;
                map[readKey(L, key, arg, member)] = readValue(L, value, arg, member);
                lua_settop(L, key);
            }
        }
        finally { lua_settop(L, top); }
        return map;
    }

    /// <summary>A Lua sequence as a new list (nil gives null); serves every list and sequence interface.</summary>
    public static List<T>? List<T>(IntPtr L, int idx, int arg, string member, Func<IntPtr, int, int, string, T> read)
    {
        T[]? items = Array(L, idx, arg, member, read);
        return items is null ? null : new List<T>(items);
    }

    /// <summary>The trailing arguments from <paramref name="first"/> as a params array.</summary>
    public static T[] Rest<T>(IntPtr L, int first, int arg, string member, Func<IntPtr, int, int, string, T> read)
    {
        int top = lua_gettop(L);
        int n = Math.Max(0, top - first + 1);
        if (n == 0) return System.Array.Empty<T>();
        var items = new T[n];
        for (int i = 0; i < n; i++) items[i] = read(L, first + i, arg + i, member);
        return items;
    }

    /// <summary>Length of a table argument (for arrays); nil gives -1. See <see cref="LuaPush.SequenceLength"/>.</summary>
    public static int ArrayLength(IntPtr L, int idx, int arg, string member)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return -1;
        if (t != LUA_TTABLE) throw Bad(L, idx, arg, member, "table");
        return LuaPush.SequenceLength(L, idx);
    }
}

/// <summary>Result writers for generated wrappers.</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static unsafe class LuaPush
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Number(IntPtr L, double value) => lua_pushnumber(L, value);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Boolean(IntPtr L, bool value) => lua_pushboolean(L, value ? 1 : 0);
    public static void String(IntPtr L, string? value) => PushString(L, value);
    public static void Object(IntPtr L, object? value) => LuaValues.PushObject(LuaState.Of(L), L, value);
    public static void Any(IntPtr L, object? value) => LuaValues.Push(LuaState.Of(L), L, value);
    public static void Vector2(IntPtr L, Vector2 v) => LuaMath.Push(LuaState.Of(L), L, v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Vector3(IntPtr L, Vector3 v) => LuaMath.Push(LuaState.Of(L), L, v);
    public static void Vector4(IntPtr L, Vector4 v) => LuaMath.Push(LuaState.Of(L), L, v);
    public static void Quaternion(IntPtr L, Quaternion q) => LuaMath.Push(LuaState.Of(L), L, q);
    public static void Color(IntPtr L, Quillmere.Engine.Color c) => LuaMath.PushColor(LuaState.Of(L), L, c.ToVector4());

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Nil(IntPtr L) => lua_pushnil(L);

    public static void Ref(IntPtr L, LuaRef? r)
    {
        if (r is null || !r.IsAlive) lua_pushnil(L);
        else r.Push();
    }

    /// <summary>Byte arrays go to scripts as Bytes userdata over the same array (no copy).</summary>
    public static void Bytes(IntPtr L, byte[]? value) => LuaValues.PushObject(LuaState.Of(L), L, value);

    /// <summary>
    /// Arrays other than byte arrays become new Lua sequences (1-based) that know their .NET length:
    /// <c>t.n</c> reads it (see <see cref="SetLength"/>), so a null slot, which is a nil in Lua, does
    /// not shorten the array.
    /// </summary>
    public static void Array<T>(IntPtr L, T[]? items)
    {
        if (items is null) { lua_pushnil(L); return; }
        LuaState s = LuaState.Of(L);
        lua_createtable(L, items.Length, 0);
        for (int i = 0; i < items.Length; i++)
        {
            LuaValues.Push(s, L, items[i]);
            lua_rawseti(L, -2, i + 1);
        }
        SetLength(s, L, items.Length);
    }

    /// <summary>Lists and other sequences also become new Lua sequences with their length.</summary>
    public static void Sequence<T>(IntPtr L, IEnumerable<T>? items)
    {
        if (items is null) { lua_pushnil(L); return; }
        LuaState s = LuaState.Of(L);
        lua_createtable(L, items is IReadOnlyCollection<T> c ? c.Count : 0, 0);
        int i = 0;
        foreach (T item in items)
        {
            LuaValues.Push(s, L, item);
            lua_rawseti(L, -2, ++i);
        }
        SetLength(s, L, i);
    }

    /// <summary>Dictionaries become new Lua tables of their entries.</summary>
    public static void Map<TKey, TValue>(IntPtr L, IEnumerable<KeyValuePair<TKey, TValue>>? map)
    {
        if (map is null) { lua_pushnil(L); return; }
        LuaState s = LuaState.Of(L);
        lua_createtable(L, 0, map is IReadOnlyCollection<KeyValuePair<TKey, TValue>> c ? c.Count : 0);
        foreach (var (key, value) in map)
        {
            LuaValues.Push(s, L, key);
            LuaValues.Push(s, L, value);
            lua_rawset(L, -3);
        }
    }

    /// <summary>Dictionaries of lists become new Lua tables whose values are sequences with their length.</summary>
    public static void MapOfSequences<TKey, TList, TItem>(IntPtr L, IEnumerable<KeyValuePair<TKey, TList>>? map)
        where TList : IEnumerable<TItem>
    {
        if (map is null) { lua_pushnil(L); return; }
        LuaState s = LuaState.Of(L);
        lua_createtable(L, 0, map is IReadOnlyCollection<KeyValuePair<TKey, TList>> c ? c.Count : 0);
        foreach (var (key, value) in map)
        {
            LuaValues.Push(s, L, key);
            Sequence<TItem>(L, value);
            lua_rawset(L, -3);
        }
    }

    /// <summary>
    /// Gives the sequence on top of the stack its length as field <c>n</c>, read through a shared
    /// metatable per length: <c>t.n</c> answers, while <c>pairs</c>, <c>#</c> and the JSON encoder see
    /// only the elements. (LuaJIT ignores <c>__len</c> on tables, so <c>#t</c> cannot be made to answer.)
    /// </summary>
    internal static void SetLength(LuaState s, IntPtr L, int length)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.LengthMetaRef);
        lua_rawgeti(L, -1, length);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, -2);
            lua_createtable(L, 0, 1);
            PushString(L, "__index");
            lua_createtable(L, 0, 1);
            PushString(L, "n");
            lua_pushnumber(L, length);
            lua_rawset(L, -3);
            lua_rawset(L, -3);
            lua_pushvalue(L, -1);
            lua_rawseti(L, -3, length);
        }
        _ = lua_setmetatable(L, -3);
        lua_settop(L, -2);
    }

    /// <summary>
    /// The length of a sequence handed to .NET: its <c>n</c> (a field of its own, or the one its
    /// metatable's __index table carries, as on sequences from .NET) when that is a number, else <c>#t</c>.
    /// Read raw, so no script metamethod runs.
    /// </summary>
    internal static int SequenceLength(IntPtr L, int idx)
    {
        idx = AbsIndex(L, idx);
        int top = lua_gettop(L);
        try
        {
            PushString(L, "n");
            lua_rawget(L, idx);
            if (IsLength(L, -1, out int own)) return own;
            if (lua_getmetatable(L, idx) != 0)
            {
                PushString(L, "__index");
                lua_rawget(L, -2);
                if (lua_type(L, -1) == LUA_TTABLE)
                {
                    PushString(L, "n");
                    lua_rawget(L, -2);
                    if (IsLength(L, -1, out int shared)) return shared;
                }
            }
            return checked((int)lua_objlen(L, idx));
        }
        finally { lua_settop(L, top); }
    }

    private static bool IsLength(IntPtr L, int idx, out int length)
    {
        length = 0;
        if (lua_type(L, idx) != LUA_TNUMBER) return false;
        double n = lua_tonumber(L, idx);
        if (n < 0 || n > int.MaxValue || n != Math.Floor(n)) return false;
        length = (int)n;
        return true;
    }

    public static void EnsureStack(IntPtr L, int n)
    {
        if (lua_checkstack(L, n) == 0) throw new InvalidOperationException("Lua stack overflow");
    }
}
