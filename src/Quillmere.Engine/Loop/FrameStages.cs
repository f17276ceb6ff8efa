namespace Quillmere.Engine;

/// <summary>The stages of a frame, in the order <see cref="EngineHost.RunFrame"/> runs them.</summary>
public enum FrameStage
{
    /// <summary>The devices (or a replayed recording) into the input state, the screen size, posted main-thread work; then the stage's hooks (the connection's events).</summary>
    Input,

    /// <summary>Only hooks: the UI's pointer and keyboard handling, so a click reaches its handler before the game's frame.</summary>
    UiInput,

    /// <summary>Zero or more steps of <see cref="GameTime.FixedDeltaTime"/>: fixed hooks, fixed-step tasks, physics and triggers, then the stage's hooks, each step.</summary>
    FixedSteps,

    /// <summary>First-frame hooks of behaviours that became live.</summary>
    Start,

    /// <summary>Every live behaviour's frame hook.</summary>
    FrameHooks,

    /// <summary>Only hooks: the scripts' beat (the frame driver fires the scripts' frame event here).</summary>
    ScriptBeat,

    /// <summary>Tasks waiting for the next frame or a time.</summary>
    Tasks,

    /// <summary>Every live animator steps.</summary>
    Animation,

    /// <summary>Late hooks (the camera follows this frame's pose).</summary>
    Late,

    /// <summary>The sources publish to the mixer.</summary>
    Audio,

    /// <summary>The cameras by depth, then the overlay.</summary>
    Draw,

    /// <summary>End-of-frame tasks, deferred destruction, a requested scene load, settings written when due.</summary>
    End,
}

/// <summary>
/// Work the layers above the engine run in a named stage of the host's frame, after the engine's
/// own part of that stage, in the order it was added. The engine knows nothing of who adds it:
/// the UI adds its input handling, the scripts' frame driver its beat, the connection its event
/// pump. A hook that throws is logged and the frame goes on; a hook may add or remove hooks (the
/// change counts from the next time the stage runs).
/// </summary>
public sealed class FrameStageHooks
{
    private static readonly int StageCount = Enum.GetValues<FrameStage>().Length;

    private readonly Action[][] _hooks;

    internal FrameStageHooks()
    {
        _hooks = new Action[StageCount][];
        for (int i = 0; i < StageCount; i++) _hooks[i] = [];
    }

    /// <summary>Runs <paramref name="hook"/> every time <paramref name="stage"/> runs (at every fixed step for <see cref="FrameStage.FixedSteps"/>).</summary>
    public void Add(FrameStage stage, Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        ref var hooks = ref _hooks[(int)stage];
        hooks = [.. hooks, hook];
    }

    /// <summary>Stops running <paramref name="hook"/> in <paramref name="stage"/>; false when it was not there.</summary>
    public bool Remove(FrameStage stage, Action hook)
    {
        ref var hooks = ref _hooks[(int)stage];
        int at = Array.IndexOf(hooks, hook);
        if (at < 0) return false;
        hooks = [.. hooks.AsSpan(0, at), .. hooks.AsSpan(at + 1)];
        return true;
    }

    /// <summary>How many hooks <paramref name="stage"/> runs.</summary>
    public int Count(FrameStage stage) => _hooks[(int)stage].Length;

    internal void Run(FrameStage stage)
    {
        // A copy-on-write array: what a hook adds or removes leaves this run's array alone.
        var hooks = _hooks[(int)stage];
        for (int i = 0; i < hooks.Length; i++)
        {
            try { hooks[i](); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
