using System.Diagnostics;

namespace Quillmere.Shell;

/// <summary>
/// The time the bundle manager may spend per frame answering requests. Once a frame's share is
/// spent, the rest waits for the next frame; the first request of a frame is always answered, so
/// every frame makes progress.
/// </summary>
internal sealed class ServingBudget
{
    private int _frame = -1;
    private long _spentTicks;
    private long _budgetTicks = ToTicks(DefaultMilliseconds);

    /// <summary>Half of a 60 Hz frame: room for drawing and the scripts' own work in the same frame.</summary>
    public const double DefaultMilliseconds = 8;

    public double Milliseconds
    {
        get => _budgetTicks * 1000.0 / Stopwatch.Frequency;
        set => _budgetTicks = value <= 0 ? long.MaxValue : ToTicks(value);
    }

    /// <summary>Whether another request may be answered in this frame.</summary>
    public bool MayServe(int frame)
    {
        if (frame == _frame) return _spentTicks < _budgetTicks;
        _frame = frame;
        _spentTicks = 0;
        return true;
    }

    /// <summary>Counts the time since <paramref name="startedTimestamp"/> against this frame.</summary>
    public void Spent(long startedTimestamp) => _spentTicks += Stopwatch.GetTimestamp() - startedTimestamp;

    private static long ToTicks(double milliseconds) => (long)(milliseconds * Stopwatch.Frequency / 1000.0);
}
