using Quillmere.Engine;
using static Quillmere.Lua.Native.LuaApi;

namespace Quillmere.Lua;

/// <summary>
/// Fires the script events every frame (UpdateBeat with delta and unscaled delta time), after every
/// frame (LateUpdateBeat) and at every fixed step (FixedUpdateBeat with the fixed delta). Added to a
/// scene object and given the started state with <see cref="Attach"/>; destroying it stops the events.
/// </summary>
public sealed class LuaFrameDriver : Behaviour
{
    private LuaState? _state;
    private LuaTable? _update, _late, _fixed;
    private LuaFunction? _fire;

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

    protected override void OnFrame() => Fire(_update, GameTime.DeltaTime, GameTime.UnscaledDeltaTime);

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

    protected override void OnDestroyed() => Release();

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
