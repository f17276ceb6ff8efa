using System.ComponentModel;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Quillmere.Lua.Native.LuaApi;

namespace Quillmere.Lua.Binding;

/// <summary>
/// Support for members called directly through LuaJIT's FFI. Such a call gets no state pointer and
/// cannot return a failure marker; it is handed its state's flag words instead (the Lua side passes
/// them first): it marks [1] while it runs, and a failure sets [0], which the Lua-side caller checks
/// right after the call, the message waiting on the state until that caller takes it. Plain memory,
/// no thread-local lookup: a direct call costs what an empty native call does. Several states may
/// run at once, each on its own thread.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static unsafe class LuaFfi
{
    /// <summary>The word of a state's flags that is set while one of its direct calls runs.</summary>
    public const int InCall = 1;

    // The state this thread last entered: a direct call that fails reports to it.
    [ThreadStatic] private static LuaState? t_entered;

    /// <summary>The state the calling thread last entered, if any.</summary>
    internal static LuaState? EnteredState => t_entered;

    /// <summary>
    /// Every way into a script of <paramref name="state"/> passes here first. Its virtual machine must
    /// not be entered while one of its direct calls runs, so that is refused with an exception
    /// instead of corrupting the VM.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Entering(LuaState state)
    {
        int* flags = state.FfiErrorFlag;
        if (flags != null && flags[InCall] != 0) ThrowReentry();
        // Written only when it changes: a thread mostly enters the one state it runs, and a read
        // costs less than the write of a reference (which the collector must be told of).
        if (!ReferenceEquals(t_entered, state)) t_entered = state;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowReentry() =>
        throw new InvalidOperationException("A script cannot run inside a fast call; export this class without FastCalls.");

    /// <summary>A direct call of the state owning <paramref name="flags"/> failed: the message waits for its caller.</summary>
    public static void Fail(int* flags, string member, Exception e)
    {
        var state = t_entered;
        if (state is not null && !state.IsDisposed && state.FfiErrorFlag == flags)
            state.FfiMessage = e is LuaArgumentException ? e.Message : member + ": " + LuaCall.MessageOf(e);
        flags[0] = 1;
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
