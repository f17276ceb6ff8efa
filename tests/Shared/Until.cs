using System.Diagnostics;

namespace Quillmere.Tests.Shared;

/// <summary>
/// Steps something (an engine frame, the event queue) until a condition holds. It gives up once the
/// real-time deadline has passed and, when a number of steps is given, that many steps have been
/// taken too: on a busy machine the frames run out long before a load on another thread arrives,
/// so the steps never cut the deadline short, while a fast machine still gets all of them. Between
/// steps the thread pauses briefly so pool threads (downloads, sockets, extraction) get the
/// processor: tests wait through this one helper instead of loops of their own.
/// </summary>
public static class Until
{
    public static readonly TimeSpan DefaultDeadline = TimeSpan.FromSeconds(30);

    /// <summary>True when the condition held before both the steps and the deadline ran out.</summary>
    public static bool Holds(Func<bool> condition, Action step, int maxSteps = int.MaxValue, TimeSpan? deadline = null)
    {
        long end = Stopwatch.GetTimestamp() + (long)((deadline ?? DefaultDeadline).TotalSeconds * Stopwatch.Frequency);
        for (int i = 0; ; i++)
        {
            if (condition()) return true;
            if (Stopwatch.GetTimestamp() > end && (maxSteps == int.MaxValue || i >= maxSteps)) return false;
            step();
            if (!condition()) Pause();
        }
    }

    /// <summary>As <see cref="Holds"/>; a timeout fails the test, naming what did not happen.</summary>
    public static void Reached(Func<bool> condition, Action step, string what, int maxSteps = int.MaxValue, TimeSpan? deadline = null)
    {
        if (!Holds(condition, step, maxSteps, deadline))
            throw new TimeoutException($"{what} did not happen within {(maxSteps == int.MaxValue ? "" : maxSteps + " steps or ")}{(deadline ?? DefaultDeadline).TotalSeconds} s");
    }

    private static void Pause() => Thread.Sleep(1);
}
