using Quillmere.Engine;
using static Quillmere.Lua.Native.LuaApi;

namespace Quillmere.Lua;

/// <summary>
/// Fires the script events every frame (UpdateBeat with delta and unscaled delta time, in the
/// host's script-beat stage, after every behaviour's frame hook), after every frame (LateUpdateBeat,
/// a late hook) and at every fixed step (FixedUpdateBeat with the fixed delta, a fixed hook). Added
/// to a scene object and given the started state with <see cref="Attach"/>; disabling it pauses the
/// events, destroying it stops them.
/// </summary>
public sealed class LuaFrameDriver : Behaviour
{
    private LuaState? _state;
    private LuaTable? _update, _late, _fixed;
    private LuaFunction? _fire;
    private EngineHost? _beatHost;
    private bool _started;

    public LuaState? State => _state;

    public void Attach(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        Release();
        if (!state.IsStarted) state.Start();
        _state = state;
        _update = state.GetTable("UpdateBeat");
        _late = state.GetTable("LateUpdateBeat");
        _fixed = state.GetTable("FixedUpdateBeat");
        _fire = state.GetFunction("ScriptEvent.Fire");
    }

    // The beat starts with the driver's first frame, as a frame hook would.
    protected override void OnFirstFrame()
    {
        _started = true;
        JoinBeat();
    }

    protected override void OnEnabled()
    {
        if (_started) JoinBeat();
    }

    protected override void OnDisabled() => LeaveBeat();

    // Hooks are told apart by their target, so a cloned copy (which starts with this one's fields) joins on its own.
    private void JoinBeat()
    {
        LeaveBeat();
        _beatHost = EngineHost.Current;
        _beatHost.Stages.Add(FrameStage.ScriptBeat, FireBeat);
    }

    private void LeaveBeat()
    {
        _beatHost?.Stages.Remove(FrameStage.ScriptBeat, FireBeat);
        _beatHost = null;
    }

    // A driver destroyed during the frame counts as gone at once, though it leaves at the frame's end.
    private void FireBeat()
    {
        if (!IsMissing(this)) Fire(_update, GameTime.DeltaTime, GameTime.UnscaledDeltaTime);
    }

    protected override void OnLateFrame() => Fire(_late, 0, 0);

    protected override void OnFixedStep() => Fire(_fixed, GameTime.FixedDeltaTime, 0);

    private void Fire(LuaTable? ev, double a, double b)
    {
        if (_state is null || _state.IsDisposed || _fire is null || ev is null || !ev.IsAlive) return;
        IntPtr L = _state.Handle;
        int top = _fire.Begin();
        ev.Push();
        lua_pushnumber(L, a);
        lua_pushnumber(L, b);
        if (_fire.FinishReported(top, 3, 0)) lua_settop(L, top);
    }

    protected override void OnDestroyed()
    {
        LeaveBeat();
        Release();
    }

    private void Release()
    {
        _update?.Dispose();
        _late?.Dispose();
        _fixed?.Dispose();
        _fire?.Dispose();
        _update = _late = _fixed = null;
        _fire = null;
        _state = null;
    }
}
