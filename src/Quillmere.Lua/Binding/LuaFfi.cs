using System.ComponentModel;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Quillmere.Lua.Native.LuaApi;

namespace Quillmere.Lua.Binding;

/// <summary>
/// Support for members called directly through LuaJIT's FFI. Such a call gets no state pointer and
/// cannot return a failure marker, so a failure sets a shared flag that the Lua-side caller checks
/// right after the call, and the message waits here until that caller takes it.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static unsafe class LuaFfi
{
    internal static readonly int* ErrorFlag = (int*)NativeMemory.AllocZeroed(sizeof(int));
    private static string? s_message;

    /// <summary>
    /// Set while a direct call runs. The virtual machine must not be entered then, so every way
    /// into a script checks it and refuses with an exception instead of corrupting the VM.
    /// </summary>
    public static bool InDirectCall;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void ThrowIfInDirectCall()
    {
        if (InDirectCall) ThrowReentry();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowReentry() =>
        throw new InvalidOperationException("A script cannot run inside a fast call; export this class without FastCalls.");

    public static void Fail(string member, Exception e)
    {
        s_message = e is LuaArgumentException ? e.Message : member + ": " + LuaCall.MessageOf(e);
        *ErrorFlag = 1;
    }

    /// <summary>The object behind an object userdata's payload (FFI passes userdata as a pointer to it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Self<T>(IntPtr payload, string member) where T : class
    {
        if (payload != IntPtr.Zero)
        {
            byte* p = (byte*)payload;
            LuaState? s = LuaState.FromId(*(int*)(p + 4));
            if (s is not null && *(long*)(p + 8) == s.Magic && s.Objects.Get(*(int*)p) is T o) return o;
        }
        throw new LuaArgumentException($"bad self to '{member}' ({typeof(T).Name} expected; call methods with ':')");
    }

    /// <summary>Hands the pending message to the Lua-side caller and clears the flag. Never fails.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int TakeError(IntPtr L)
    {
        string message = s_message ?? "unknown error";
        s_message = null;
        *ErrorFlag = 0;
        try { PushString(L, message); }
        catch { lua_pushnil(L); }
        return 1;
    }
}
