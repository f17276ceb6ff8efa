/*
 * Keeps one pending entry per waiting Lua coroutine and resumes the coroutine from an engine task.
 * Wait receives the thread, a kind number and an optional argument, records the entry and starts
 * Run on the registered Host. When the engine wait ends, Run takes the entry out and hands the
 * thread to the state's ResumeThread function. Cancel and CancelAll remove entries early and stop
 * their tasks. A Host must be registered before a script waits.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillmere.Engine;
using Quillmere.Lua.Binding;
using static Quillmere.Lua.Native.LuaApi;

namespace Quillmere.Lua;

/// <summary>
/// Script threads waiting on the engine: ScriptThread.WaitSeconds / WaitFrame / WaitFixedStep /
/// WaitEndOfFrame / WaitOperation yield the coroutine, and a frame-stepped task of the host
/// component resumes it when the wait is over. ScriptThread.Stop cancels a pending wait.
/// </summary>
public sealed class LuaScriptWaits
{
    private readonly LuaState _state;
    /// <summary>
    /// Keyed by the coroutine's address. The LuaRef keeps the coroutine from being collected, so
    /// its address cannot be reused while the entry exists.
    /// </summary>
    private readonly Dictionary<IntPtr, (FrameTask? Task, LuaRef Thread)> _pending = new();

    internal LuaScriptWaits(LuaState state) => _state = state;

    /// <summary>The behaviour whose tasks run the waits; none until registered.</summary>
    public Behaviour? Host { get; private set; }

    /// <summary>Threads currently waiting.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Makes <paramref name="host"/> the component that runs the state's script waits.</summary>
    public static void Register(LuaState state, Behaviour host)
    {
        ArgumentNullException.ThrowIfNull(host);
        state.Waits.Host = host;
    }

    /// <summary>
    /// LuaState.Dispose calls this before lua_close, while disposing the references can still free
    /// their registry slots.
    /// </summary>
    internal void CancelAll()
    {
        foreach (var (task, thread) in _pending.Values)
        {
            task?.Owner.StopTask(task);
            thread.Dispose();
        }
        _pending.Clear();
    }

    private IEnumerator<TaskWait?> Run(IntPtr key, TaskWait? wait)
    {
        yield return wait;
        // The entry goes before the resume: a script that waits again at once would otherwise find
        // it and stop the task that is running it.
        if (!_pending.Remove(key, out var entry)) yield break;
        using LuaRef thread = entry.Thread;
        if (_state.IsDisposed || _state.ResumeThread is null) yield break;
        _state.ResumeThread.TryCall(thread);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Wait(IntPtr L)
    {
        try
        {
            LuaState s = LuaState.Of(L);
            LuaScriptWaits waits = s.Waits;
            if (waits.Host is null || waits.Host.IsDestroyed)
                return LuaCall.Fail(L, "script waits have no live host component");
            int kind = (int)lua_tonumber(L, 2);
            TaskWait? wait = kind switch
            {
                0 => TaskWait.NextFrame,
                1 => TaskWait.Seconds((float)lua_tonumber(L, 3)),
                2 => TaskWait.FixedStep,
                3 => TaskWait.EndOfFrame,
                5 => LuaValues.ObjectAt(s, L, 3) is IEngineOperation op
                    ? TaskWait.For(op)
                    : throw new LuaArgumentException("bad argument #1 to 'ScriptThread.WaitOperation' (engine operation expected)"),
                _ => throw new LuaArgumentException("unknown wait"),
            };
            // Reached only with a valid kind and argument, so a bad call leaves an earlier wait of
            // the thread in place.
            IntPtr key = lua_topointer(L, 1);
            if (waits._pending.Remove(key, out var old))
            {
                old.Task?.Owner.StopTask(old.Task);
                old.Thread.Dispose();
            }
            lua_pushvalue(L, 1);
            var thread = new LuaRef(s, luaL_ref(L, LUA_REGISTRYINDEX));
            // Stored before StartTask so that Run finds its entry even if it gets that far inside
            // that call.
            waits._pending[key] = (null, thread);
            FrameTask task = waits.Host.StartTask(waits.Run(key, wait));
            // A missing key means the wait is already over, and adding it again would leave a
            // stale entry.
            if (waits._pending.ContainsKey(key)) waits._pending[key] = (task, thread);
            return 0;
        }
        catch (Exception e) { return LuaCall.Fail(L, "ScriptThread.Wait", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Cancel(IntPtr L)
    {
        try
        {
            LuaScriptWaits waits = LuaState.Of(L).Waits;
            // A non-thread argument or a thread with no pending wait is ignored.
            if (lua_type(L, 1) == LUA_TTHREAD && waits._pending.Remove(lua_topointer(L, 1), out var entry))
            {
                entry.Task?.Owner.StopTask(entry.Task);
                entry.Thread.Dispose();
            }
            return 0;
        }
        catch (Exception e) { return LuaCall.Fail(L, "ScriptThread.Stop", e); }
    }
}
