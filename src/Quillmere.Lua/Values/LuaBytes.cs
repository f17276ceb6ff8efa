/*
 * Exposes .NET byte arrays to Lua scripts as the class Bytes, with construction, length, string
 * conversion and indexed access. Register hands the builder native function pointers to the
 * callbacks below. Each callback reads its arguments from the Lua stack, pushes its result and
 * returns the number of results. Exceptions are caught in each one and passed to LuaCall.Fail,
 * because a managed exception must not leave an UnmanagedCallersOnly method. Script indices are
 * 1-based and are shifted by one for the array.
 */
using System.Runtime.InteropServices;
using Quillmere.Lua.Binding;
using static Quillmere.Lua.Native.LuaApi;

namespace Quillmere.Lua;

/// <summary>
/// The script form of byte arrays handed out by the shell: a Bytes userdata over the very array.
/// Scripts read <c>#b</c>, <c>b[i]</c> (1-based, a number 0..255), write <c>b[i] = n</c>, copy it
/// into a Lua string with <c>b:ToString()</c> (or a range with <c>b:Sub(i, j)</c>), and pass it back
/// to any member taking a byte array without a copy. Lua strings are accepted there too.
/// </summary>
internal static unsafe class LuaBytes
{
    public static void Register(LuaState state)
    {
        LuaClassBuilder.Begin(state, "Bytes", typeof(byte[]))
            .Constructor(&New, 1)
            .Static("FromString", &FromString, 1)
            .Getter("Length", &Length)
            .Method("ToString", &ToLuaString, 1)
            .Method("Sub", &Sub, 3)
            .Indexed(&GetAt, &SetAt, &Length)
            .End();
    }

    private static byte[] Self(IntPtr L, string member) => LuaArg.Self<byte[]>(L, member);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int New(IntPtr L)
    {
        try
        {
            double n = LuaArg.Number(L, 1, 1, "Bytes.New");
            // Checked before the cast, since int cannot hold larger sizes. A fraction is dropped
            // afterwards: 2.7 gives 2 bytes, all zero.
            if (n < 0 || n > int.MaxValue) return LuaCall.Fail(L, $"bad argument #1 to 'Bytes.New' (size {n} out of range)");
            LuaPush.Bytes(L, new byte[(int)n]);
            return 1;
        }
        catch (Exception e) { return LuaCall.Fail(L, "Bytes.New", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int FromString(IntPtr L)
    {
        try
        {
            LuaPush.Bytes(L, LuaArg.Bytes(L, 1, 1, "Bytes.FromString"));
            return 1;
        }
        catch (Exception e) { return LuaCall.Fail(L, "Bytes.FromString", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int Length(IntPtr L)
    {
        try
        {
            lua_pushnumber(L, Self(L, "Bytes.Length").Length);
            return 1;
        }
        catch (Exception e) { return LuaCall.Fail(L, "Bytes.Length", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int ToLuaString(IntPtr L)
    {
        try
        {
            // Lua copies the bytes, so later writes to the array do not change the string.
            PushBytes(L, Self(L, "Bytes.ToString"));
            return 1;
        }
        catch (Exception e) { return LuaCall.Fail(L, "Bytes.ToString", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int Sub(IntPtr L)
    {
        try
        {
            byte[] b = Self(L, "Bytes.Sub");
            int i = (int)LuaArg.Number(L, 2, 1, "Bytes.Sub");
            // An omitted or nil end means the last byte.
            int j = lua_type(L, 3) <= LUA_TNIL ? b.Length : (int)LuaArg.Number(L, 3, 2, "Bytes.Sub");
            // Negative positions count from the end, then both ends are clamped. With 5 bytes,
            // Sub(-3) gives i = 5 - 3 + 1 = 3 and j = 5, so the slice starts at offset 2 and has 3
            // bytes. Sub(4, 2) gives the empty string.
            if (i < 0) i = b.Length + i + 1;
            if (j < 0) j = b.Length + j + 1;
            i = Math.Max(i, 1);
            j = Math.Min(j, b.Length);
            PushBytes(L, i > j ? ReadOnlySpan<byte>.Empty : b.AsSpan(i - 1, j - i + 1));
            return 1;
        }
        catch (Exception e) { return LuaCall.Fail(L, "Bytes.Sub", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int GetAt(IntPtr L)
    {
        try
        {
            byte[] b = Self(L, "Bytes[]");
            // A key that is not numeric reads as 0, which is outside the range and so yields nil
            // rather than an error.
            double i = lua_tonumber(L, 2);
            if (i >= 1 && i <= b.Length) lua_pushnumber(L, b[(int)i - 1]);
            else lua_pushnil(L);
            return 1;
        }
        catch (Exception e) { return LuaCall.Fail(L, "Bytes[]", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int SetAt(IntPtr L)
    {
        try
        {
            byte[] b = Self(L, "Bytes[]");
            double i = lua_tonumber(L, 2);
            // Writing is stricter than reading: a position outside the array or with a fraction is
            // an error. The Math.Floor comparison also rejects NaN, which passes the two range
            // tests.
            if (i < 1 || i > b.Length || i != Math.Floor(i))
                return LuaCall.Fail(L, $"Bytes index {i} out of range 1..{b.Length}");
            double v = LuaArg.Number(L, 3, 2, "Bytes[]");
            if (v < 0 || v > 255 || v != Math.Floor(v)) return LuaCall.Fail(L, $"Bytes value {v} is not a byte (0..255)");
            // The checks above leave only whole numbers from 0 to 255, so the cast loses nothing.
            b[(int)i - 1] = (byte)v;
            return 0;
        }
        catch (Exception e) { return LuaCall.Fail(L, "Bytes[]", e); }
    }
}
