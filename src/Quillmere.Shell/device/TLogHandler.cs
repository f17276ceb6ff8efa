using Quillmere.Engine;

namespace Quillmere.Shell;

/// <summary>
/// The engine-log interceptor: installed in front of the handler that was there, it passes every
/// message on unchanged and hands errors and exceptions to a callback. Messages that are not errors
/// cost one comparison more than without it; no lock is taken on any path here.
/// </summary>
public sealed class TLogHandler : ILogHandler
{
    /// <summary>Receives the kind ("ERROR" or "EXCEPTION") and the text of a message to report.</summary>
    public delegate void LogCallback(string logType, string msg);

    private readonly ILogHandler m_DefaultLogHandler;
    private readonly LogCallback? mLogCallback;

    /// <summary>
    /// Remembers the log handler of the client it is made in (its engine host's, else the
    /// process's) and installs this one in its place.
    /// </summary>
    public TLogHandler(LogCallback? logCallback)
    {
        if (EngineHost.CurrentOrNull is { } host)
        {
            m_DefaultLogHandler = host.LogHandler ?? EngineLog.Handler;
            host.LogHandler = this;
        }
        else
        {
            m_DefaultLogHandler = EngineLog.Handler;
            EngineLog.Handler = this;
        }
        mLogCallback = logCallback;
    }

    /// <summary>The handler every message is still passed to.</summary>
    public ILogHandler DefaultHandler => m_DefaultLogHandler;

    public void Log(LogLevel level, string format, object?[] args)
    {
        m_DefaultLogHandler.Log(level, format, args);
        if (level == LogLevel.Error && mLogCallback is { } callback)
            callback("ERROR", EngineLog.Format(format, args));
    }

    public void LogException(Exception exception, object? context)
    {
        m_DefaultLogHandler.LogException(exception, context);
        mLogCallback?.Invoke("EXCEPTION", exception.Message);
    }
}
