using System.ComponentModel;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Quillmere.Lua.Native.LuaApi;

namespace Quillmere.Lua.Binding;

/// <summary>
/// Support for members called directly through LuaJIT's FFI. Such a call gets no state pointer and
/// cannot return a failure marker, so a failure sets its state's flag, which the Lua-side caller
/// checks right after the call, and the message waits on the state until that caller takes it.
/// Several states may run at once, each on its own thread: what a call knows of "now" is the
/// calling thread's.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static unsafe class LuaFfi
{
    /// <summary>
    /// Set while a direct call runs on this thread. The virtual machine must not be entered then,
    /// so every way into a script checks it and refuses with an exception instead of corrupting the VM.
    /// </summary>
    [ThreadStatic] public static bool InDirectCall;

    // The state this thread last entered: a direct call that fails reports to it.
    [ThreadStatic] private static LuaState? t_entered;

    /// <summary>The state the calling thread last entered, if any.</summary>
    internal static LuaState? EnteredState => t_entered;

    /// <summary>Every way into a script of <paramref name="state"/> passes here first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Entering(LuaState state)
    {
        if (InDirectCall) ThrowReentry();
        t_entered = state;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowReentry() =>
        throw new InvalidOperationException("A script cannot run inside a fast call; export this class without FastCalls.");

    public static void Fail(string member, Exception e)
    {
        var state = t_entered;
        if (state is null || state.IsDisposed) return; // no script runs on this thread: nobody to tell
        state.FfiMessage = e is LuaArgumentException ? e.Message : member + ": " + LuaCall.MessageOf(e);
        *state.FfiErrorFlag = 1;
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
        var state = LuaState.Of(L);
        string message = state.FfiMessage ?? "unknown error";
        state.FfiMessage = null;
        *state.FfiErrorFlag = 0;
        try { PushString(L, message); }
        catch { lua_pushnil(L); }
        return 1;
    }
}
