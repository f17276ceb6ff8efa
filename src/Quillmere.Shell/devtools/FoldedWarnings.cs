using Quillmere.Engine;

namespace Quillmere.Shell.DevTools;

/// <summary>
/// Warnings of one kind that may come in floods (a port scan, a script looping on bad input):
/// the first of a kind is logged as it is, the rest are counted and logged as one line per
/// <see cref="WindowSeconds"/>, so a thousand refused clients write two lines, not a thousand.
/// Any thread.
/// </summary>
public sealed class FoldedWarnings(string source)
{
    public const double WindowSeconds = 10;

    private readonly object _lock = new();
    private readonly Dictionary<string, Fold> _folds = new(StringComparer.Ordinal);

    private sealed class Fold(string summary, long windowStart)
    {
        public string Summary { get; } = summary;
        public long WindowStart { get; set; } = windowStart;
        public long Suppressed { get; set; }
    }

    /// <param name="kind">What is being folded; one window per kind.</param>
    /// <param name="summary">The fold's text after a count, as in "12 more {summary}".</param>
    /// <param name="message">This occurrence, logged when it opens a window.</param>
    public void Report(string kind, string summary, string message)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        lock (_lock)
        {
            if (_folds.TryGetValue(kind, out var fold)
                && System.Diagnostics.Stopwatch.GetElapsedTime(fold.WindowStart, now).TotalSeconds < WindowSeconds)
            {
                fold.Suppressed++;
                return;
            }
            if (fold is not null) WriteCount(fold);
            _folds[kind] = new Fold(summary, now);
        }
        EngineLog.Warning(message);
    }

    /// <summary>Logs the counts still open.</summary>
    public void Flush()
    {
        lock (_lock)
            foreach (var fold in _folds.Values) WriteCount(fold);
    }

    private void WriteCount(Fold fold)
    {
        if (fold.Suppressed == 0) return;
        EngineLog.Warning("{0}: {1:N0} more {2} in {3:0.#} s.", source, fold.Suppressed, fold.Summary,
            System.Diagnostics.Stopwatch.GetElapsedTime(fold.WindowStart).TotalSeconds);
        fold.Suppressed = 0;
    }
}
