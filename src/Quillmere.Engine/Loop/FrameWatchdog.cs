using System.Diagnostics;

namespace Quillmere.Engine;

/// <summary>
/// Watches the main thread from a thread of its own. The main thread marks the start and the end
/// of each piece of work (the start-up, then every frame); when one runs long, the watchdog logs
/// a warning naming how long, at half the stall limit and again each time that time doubles. In a
/// run with a frame or time limit nobody is there to close a hung window, so there a piece of work
/// that passes the stall limit (or runs past the time limit by that much) ends the run through
/// <c>onStuck</c>. Compiled script code cannot be interrupted safely, so the watchdog never tries
/// to: it reports and lets the host exit.
/// </summary>
public sealed class FrameWatchdog : IDisposable
{
    /// <summary>The stall limit when none is given.</summary>
    public const double DefaultStallSeconds = 10;

    /// <summary>The exit code of a run the watchdog ended.</summary>
    public const int StuckExitCode = 3;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double _stallSeconds;
    private readonly double _runSeconds;
    private readonly bool _endsRun;
    private readonly Action<string> _onStuck;
    private readonly ManualResetEventSlim _stop = new();
    private readonly Thread _thread;
    private long _workStartTicks = -1;
    private long _frame;

    /// <param name="stallSeconds">How long one piece of work may run before it counts as stuck.</param>
    /// <param name="endsRun">True in runs with a frame or time limit: a stuck run is ended, not only reported.</param>
    /// <param name="runSeconds">The run's time limit (0: none); the run also counts as stuck this long plus the stall limit after the start.</param>
    /// <param name="onStuck">Called once, on the watchdog thread, with the error line, after it has been logged.</param>
    public FrameWatchdog(double stallSeconds, bool endsRun, double runSeconds, Action<string> onStuck)
    {
        if (!(stallSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(stallSeconds), stallSeconds, "The stall limit must be above 0 seconds.");
        _stallSeconds = stallSeconds;
        _endsRun = endsRun;
        _runSeconds = runSeconds;
        _onStuck = onStuck;
        _thread = new Thread(Watch) { IsBackground = true, Name = "frame watchdog" };
        _thread.Start();
    }

    public double StallSeconds => _stallSeconds;

    /// <summary>Main thread: work on <paramref name="frame"/> begins (0 for the start-up, -1 for the shutdown).</summary>
    public void Enter(long frame)
    {
        Volatile.Write(ref _frame, frame);
        Volatile.Write(ref _workStartTicks, _clock.ElapsedTicks);
    }

    /// <summary>Main thread: the work begun by <see cref="Enter"/> is over (the loop waits or quits).</summary>
    public void Leave() => Volatile.Write(ref _workStartTicks, -1);

    private static string Describe(long frame) => frame switch
    {
        0 => "the start-up",
        < 0 => "the shutdown",
        _ => "frame " + frame,
    };

    private void Watch()
    {
        long watchedStart = -1;
        double nextWarning = 0;
        var poll = TimeSpan.FromSeconds(Math.Clamp(_stallSeconds / 20, 0.01, 0.25));
        while (!_stop.Wait(poll))
        {
            long start = Volatile.Read(ref _workStartTicks);
            if (start < 0) continue;
            if (start != watchedStart)
            {
                watchedStart = start;
                nextWarning = _stallSeconds / 2;
            }
            double now = _clock.Elapsed.TotalSeconds;
            double running = now - (double)start / Stopwatch.Frequency;
            string what = Describe(Volatile.Read(ref _frame));
            if (_endsRun && (running >= _stallSeconds || (_runSeconds > 0 && now >= _runSeconds + _stallSeconds)))
            {
                var line = $"Watchdog: {what} has been running for {running:F1} s without ending, past the run's limit "
                    + $"(stall limit {_stallSeconds:G} s); ending the run. A script caught in an endless loop?";
                EngineLog.Error(line);
                _onStuck(line);
                return;
            }
            if (running >= nextWarning)
            {
                EngineLog.Warning("Watchdog: {0} has been running for {1:F1} s.", what, running);
                nextWarning *= 2;
            }
        }
    }

    public void Dispose()
    {
        _stop.Set();
        if (Thread.CurrentThread != _thread) _thread.Join();
        _stop.Dispose();
    }
}
