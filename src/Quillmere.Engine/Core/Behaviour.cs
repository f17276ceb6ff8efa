using Quillmere.Engine.Rendering;

namespace Quillmere.Engine;

/// <summary>
/// A component with lifecycle hooks. The engine calls them in the frame order: created when
/// the component first becomes part of an active object, enabled/disabled as it becomes live or
/// not, first frame once before its first per-frame hook, then per frame, after all per-frame
/// hooks (late), at each fixed step, and destroyed at teardown.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    // Lifecycle bookkeeping, owned by the world.
    internal bool Created;
    internal bool Live;
    internal bool Started;
    internal bool StartQueued;
    internal bool PendingDisableHook;
    internal int FrameSlot = -1;
    internal int LateSlot = -1;
    internal int FixedSlot = -1;
    internal int OverlaySlot = -1;
    internal List<FrameTask>? Tasks;

    /// <summary>Whether the behaviour wants its hooks; it runs only while its object is active too.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.RefreshLive(this);
        }
    }

    /// <summary>Sets the flag without running hooks; for building dormant objects from data.</summary>
    internal void SetEnabledSilently(bool enabled) => _enabled = enabled;

    /// <summary>Enabled, attached to an active object in the world, and not destroyed.</summary>
    public bool IsLive => Live;

    private protected override void ResetEngineState()
    {
        Created = Live = Started = StartQueued = PendingDisableHook = false;
        FrameSlot = LateSlot = FixedSlot = OverlaySlot = -1;
        Tasks = null;
    }

    /// <summary>Once, when the behaviour first belongs to an active object in the world.</summary>
    protected virtual void OnCreated() { }

    /// <summary>Each time the behaviour becomes live.</summary>
    protected virtual void OnEnabled() { }

    /// <summary>Once, before the first per-frame hook.</summary>
    protected virtual void OnFirstFrame() { }

    /// <summary>Every frame while live.</summary>
    protected virtual void OnFrame() { }

    /// <summary>Every frame, after every behaviour's per-frame hook, the frame's tasks and the animators (this frame's poses).</summary>
    protected virtual void OnLateFrame() { }

    /// <summary>At every fixed step of <see cref="GameTime.FixedDeltaTime"/> seconds.</summary>
    protected virtual void OnFixedStep() { }

    /// <summary>
    /// At a fixed step, when a trigger collider and another collider began to overlap: called on the
    /// behaviours of both objects (the trigger's first), each given the other side's collider.
    /// </summary>
    protected virtual void OnTriggerEntered(Physics.Collider other) { }

    /// <summary>At a fixed step, when a trigger contact ended; not called when either side was destroyed.</summary>
    protected virtual void OnTriggerExited(Physics.Collider other) { }

    /// <summary>Each time the behaviour stops being live.</summary>
    protected virtual void OnDisabled() { }

    /// <summary>Once, when the behaviour (or its object) is torn down, if it was ever created.</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>After all cameras have drawn: 2D drawing on top of the picture.</summary>
    protected virtual void OnOverlay(IOverlayPainter painter) { }

    /// <summary>On behaviours of a camera's object: before that camera gathers and draws the scene.</summary>
    protected virtual void OnBeforeCameraDraw() { }

    /// <summary>
    /// On behaviours of a camera's object, in component order after the camera drew: read the
    /// picture from <paramref name="source"/> and write the result to <paramref name="destination"/>
    /// (null: the window). Overriding this puts the behaviour into the camera's post-processing chain.
    /// </summary>
    protected virtual void OnPostProcess(RenderTexture source, RenderTexture? destination) { }

    /// <summary>On behaviours of a camera's object: after that camera finished its picture.</summary>
    protected virtual void OnAfterCameraDraw() { }

    /// <summary>
    /// Starts a frame-stepped task owned by this behaviour. Its first step runs before this
    /// call returns; it stops by itself when the behaviour is destroyed.
    /// </summary>
    public FrameTask StartTask(IEnumerator<TaskWait?> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(this, routine);
        (Tasks ??= new List<FrameTask>()).Add(task);
        EngineHost.Current.Tasks.Start(task);
        return task;
    }

    /// <summary>Stops one task of this behaviour; it never resumes.</summary>
    public void StopTask(FrameTask? task)
    {
        if (task is null || task.Owner != this) return;
        task.Stop();
    }

    /// <summary>Stops every task this behaviour started.</summary>
    public void StopAllTasks()
    {
        if (Tasks is null) return;
        foreach (var t in Tasks.ToArray()) t.Stop();
        Tasks.Clear();
    }

    internal void ForgetTask(FrameTask task) => Tasks?.Remove(task);

    // Entry points for the frame loop (the hooks themselves are protected).
    internal void CallCreated() => OnCreated();
    internal void CallEnabled() => OnEnabled();
    internal void CallFirstFrame() => OnFirstFrame();
    internal void CallFrame() => OnFrame();
    internal void CallLateFrame() => OnLateFrame();
    internal void CallFixedStep() => OnFixedStep();
    internal void CallDisabled() => OnDisabled();
    internal void CallTriggerEntered(Physics.Collider other) => OnTriggerEntered(other);
    internal void CallTriggerExited(Physics.Collider other) => OnTriggerExited(other);
    internal void CallDestroyed() => OnDestroyed();
    internal void CallOverlay(IOverlayPainter painter) => OnOverlay(painter);
    internal void CallBeforeCameraDraw() => OnBeforeCameraDraw();
    internal void CallPostProcess(RenderTexture source, RenderTexture? destination) => OnPostProcess(source, destination);
    internal void CallAfterCameraDraw() => OnAfterCameraDraw();
}
