namespace Quillmere.Engine;

/// <summary>Something that can be waited for: <see cref="IsDone"/> turns true once and stays true.</summary>
public interface IEngineOperation
{
    bool IsDone { get; }

    /// <summary>0 to 1.</summary>
    float Progress { get; }
}

/// <summary>An operation completed by its producer; usable as the result handle of native work.</summary>
public class EngineOperation : IEngineOperation
{
    private volatile bool _isDone;
    private float _progress;

    public bool IsDone => _isDone;

    public float Progress
    {
        get => Volatile.Read(ref _progress);
        set => Volatile.Write(ref _progress, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Raised on the thread that completes the operation.</summary>
    public event Action<EngineOperation>? Completed;

    public void Complete()
    {
        if (_isDone) return;
        Progress = 1f;
        _isDone = true;
        Completed?.Invoke(this);
    }
}

public enum TaskWaitKind
{
    NextFrame,
    NextTaskRun,
    Seconds,
    FixedStep,
    EndOfFrame,
    Task,
    Operation,
}

/// <summary>
/// What a frame-stepped task waits for before its next step. Yielding null is the same as
/// <see cref="NextFrame"/>.
/// </summary>
public sealed class TaskWait
{
    private TaskWait(TaskWaitKind kind, float seconds = 0f, FrameTask? task = null, IEngineOperation? operation = null)
    {
        Kind = kind;
        DurationSeconds = seconds;
        Task = task;
        Operation = operation;
    }

    public TaskWaitKind Kind { get; }
    public float DurationSeconds { get; }
    public FrameTask? Task { get; }
    public IEngineOperation? Operation { get; }

    /// <summary>Resume in the next frame, after the per-frame hooks.</summary>
    public static readonly TaskWait NextFrame = new(TaskWaitKind.NextFrame);

    /// <summary>
    /// Resume at the next run of the frame's tasks: later in this frame when the tasks have not
    /// run yet (a wait begun in a frame hook), else in the next frame. Never within the step that
    /// yields it.
    /// </summary>
    public static readonly TaskWait NextTaskRun = new(TaskWaitKind.NextTaskRun);

    /// <summary>Resume right after the next fixed step's hooks.</summary>
    public static readonly TaskWait FixedStep = new(TaskWaitKind.FixedStep);

    /// <summary>Resume at the end of this frame, after drawing.</summary>
    public static readonly TaskWait EndOfFrame = new(TaskWaitKind.EndOfFrame);

    /// <summary>Resume once this many seconds of scaled game time have passed.</summary>
    public static TaskWait Seconds(float seconds) => new(TaskWaitKind.Seconds, seconds);

    /// <summary>Resume in the first frame after the other task has finished.</summary>
    public static TaskWait For(FrameTask task) => new(TaskWaitKind.Task, task: task ?? throw new ArgumentNullException(nameof(task)));

    /// <summary>Resume in the first frame in which the operation is done.</summary>
    public static TaskWait For(IEngineOperation operation) => new(TaskWaitKind.Operation, operation: operation ?? throw new ArgumentNullException(nameof(operation)));
}
