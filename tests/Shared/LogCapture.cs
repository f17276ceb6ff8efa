/*
 * Swaps itself in as the log handler on construction and stores what arrives as text for tests to
 * query. The list is locked, so threads may log while a test reads. Nested captures must be
 * disposed in reverse order, as each puts back the handler it found.
 */
using Quillmere.Engine;

namespace Quillmere.Tests.Shared;

/// <summary>
/// Collects engine log messages while installed (the messages of one host when given one, else the
/// process's); restores the previous handler on dispose.
/// </summary>
public sealed class LogCapture : ILogHandler, IDisposable
{
    private readonly EngineHost? _host;
    private readonly ILogHandler? _previous;
    private readonly List<(LogLevel Level, string Text)> _lines = [];

    public LogCapture(EngineHost? host = null)
    {
        _host = host;
        if (host is null)
        {
            _previous = EngineLog.Handler;
            EngineLog.Handler = this;
        }
        else
        {
            _previous = host.LogHandler;
            host.LogHandler = this;
        }
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        // Returns a copy, so a caller can enumerate it while logging goes on.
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
        // Exceptions get their own level, so Errors does not include them.
        lock (_lines) _lines.Add((LogLevel.Exception, exception.ToString()));
    }

    public void Dispose()
    {
        if (_host is null) EngineLog.Handler = _previous!;
        else _host.LogHandler = _previous;
    }
}
