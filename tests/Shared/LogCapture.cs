/*
 * Replaces the engine's log handler from construction to Dispose and stores each message as
 * formatted text under a lock, so that tests can query them by level.
 */
using Quillmere.Engine;

namespace Quillmere.Tests.Shared;

/// <summary>Collects engine log messages while installed; restores the previous handler on dispose.</summary>
public sealed class LogCapture : ILogHandler, IDisposable
{
    private readonly ILogHandler _previous;
    private readonly List<(LogLevel Level, string Text)> _lines = [];

    public LogCapture()
    {
        _previous = EngineLog.Handler;
        EngineLog.Handler = this;
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        // Returns a copy, so a caller can enumerate it while other threads go on logging.
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public IEnumerable<string> Errors => At(LogLevel.Error);

    public void Log(LogLevel level, string format, object?[] args)
    {
        lock (_lines) _lines.Add((level, EngineLog.Format(format, args)));
    }

    public void LogException(Exception exception, object? context)
    {
        lock (_lines) _lines.Add((LogLevel.Exception, exception.ToString()));
    }

    /// <summary>
    /// Nested captures must be disposed innermost first, or a finished one is reinstalled.
    /// </summary>
    public void Dispose() => EngineLog.Handler = _previous;
}
