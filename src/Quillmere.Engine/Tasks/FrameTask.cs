namespace Quillmere.Engine;

public enum FrameTaskState
{
    Running,
    Finished,
    Stopped,
    Failed,
}

/// <summary>A routine stepped by the frame loop, one step per resume, owned by a behaviour.</summary>
public sealed class FrameTask : IEngineOperation
{
    private readonly IEnumerator<TaskWait?> _routine;

    internal FrameTask(Behaviour owner, IEnumerator<TaskWait?> routine)
    {
        Owner = owner;
        _routine = routine;
    }

    public Behaviour Owner { get; }

    public FrameTaskState State { get; private set; } = FrameTaskState.Running;

    /// <summary>Finished, stopped or failed: it will not run again.</summary>
    public bool IsDone => State != FrameTaskState.Running;

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The frame in which the task ended, for waiters that resume in the frame after.</summary>
    internal int EndFrame = -1;

    // Scheduling state: what the task waits for now.
    internal TaskWait? Wait;
    internal int WaitFrame;
    internal float WaitUntil;

    internal void Stop()
    {
        if (IsDone) return;
        End(FrameTaskState.Stopped);
    }

    /// <summary>Runs one step; returns false when the routine has ended.</summary>
    internal bool Step()
    {
        if (IsDone) return false;
        if (Owner.IsDestroyed)
        {
            End(FrameTaskState.Stopped);
            return false;
        }
        try
        {
            if (!_routine.MoveNext())
            {
                End(FrameTaskState.Finished);
                return false;
            }
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, Owner);
            End(FrameTaskState.Failed);
            return false;
        }
    }

    internal TaskWait? CurrentWait => _routine.Current;

    private void End(FrameTaskState state)
    {
        State = state;
        EndFrame = GameTime.FrameCount;
        Owner.ForgetTask(this);
        (_routine as IDisposable)?.Dispose();
    }
}
