namespace Quillmere.Engine;

/// <summary>Holds a host's waiting frame tasks by what they wait for and resumes them at their frame phase.</summary>
internal sealed class TaskScheduler(GameClock clock)
{
    private List<FrameTask> _frameWaiters = new();
    private List<FrameTask> _fixedWaiters = new();
    private List<FrameTask> _endWaiters = new();
    private List<FrameTask> _spare = new();

    public int WaitingCount => _frameWaiters.Count + _fixedWaiters.Count + _endWaiters.Count;

    public void Start(FrameTask task)
    {
        if (task.Step()) Schedule(task);
    }

    private void Schedule(FrameTask task)
    {
        var wait = task.CurrentWait ?? TaskWait.NextFrame;
        task.Wait = wait;
        task.WaitFrame = clock.FrameCount;
        task.WaitUntil = clock.Time + wait.DurationSeconds;
        switch (wait.Kind)
        {
            case TaskWaitKind.FixedStep: _fixedWaiters.Add(task); break;
            case TaskWaitKind.EndOfFrame: _endWaiters.Add(task); break;
            default: _frameWaiters.Add(task); break;
        }
    }

    private bool Ready(FrameTask t)
    {
        var w = t.Wait!;
        int frame = clock.FrameCount;
        return w.Kind switch
        {
            TaskWaitKind.NextFrame => frame > t.WaitFrame,
            // A task rescheduled during a run lands in the next list, so this is the next run.
            TaskWaitKind.NextTaskRun => true,
            TaskWaitKind.Seconds => frame > t.WaitFrame && clock.Time >= t.WaitUntil,
            TaskWaitKind.Task => w.Task!.IsDone && frame > w.Task.EndFrame,
            TaskWaitKind.Operation => frame > t.WaitFrame && w.Operation!.IsDone,
            _ => true,
        };
    }

    /// <summary>After the per-frame hooks: tasks waiting for a frame, a time, a task or an operation.</summary>
    public void RunFrameTasks() => Run(ref _frameWaiters, checkReady: true);

    /// <summary>After each fixed step's hooks.</summary>
    public void RunFixedTasks() => Run(ref _fixedWaiters, checkReady: false);

    /// <summary>After drawing.</summary>
    public void RunEndOfFrameTasks() => Run(ref _endWaiters, checkReady: false);

    private void Run(ref List<FrameTask> waiters, bool checkReady)
    {
        if (waiters.Count == 0) return;
        // Swap in an empty list: tasks rescheduled while we run land there for a later phase.
        var current = waiters;
        waiters = _spare;
        _spare = current;
        foreach (var task in current)
        {
            if (task.IsDone) continue;
            if (task.Owner.IsDestroyed)
            {
                task.Step(); // ends it as stopped
                continue;
            }
            if (checkReady && !Ready(task))
            {
                waiters.Add(task);
                continue;
            }
            if (task.Step()) Schedule(task);
        }
        current.Clear();
    }
}
