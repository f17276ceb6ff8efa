using System.Globalization;

namespace Quillmere.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>
/// Receives every message of the engine log. A replacement handler usually keeps the one it
/// replaced (<see cref="EngineLog.Handler"/> before the swap) and passes messages on to it.
/// Handlers may be called from any thread.
/// </summary>
public interface ILogHandler
{
    /// <summary>A message given as a composite format and its arguments (no arguments: the format is the text).</summary>
    void Log(LogLevel level, string format, object?[] args);

    /// <summary>An exception, with the object that was running when it escaped, if any.</summary>
    void LogException(Exception exception, object? context);
}

/// <summary>The engine log: info, warning, error and exception levels, safe to call from any thread.</summary>
public static class EngineLog
{
    private static readonly object HandlerLock = new();
    private static ILogHandler _handler = new StandardLogHandler();
    private static readonly StandardLogHandler Standard = (StandardLogHandler)_handler;

    /// <summary>The installed handler. Setting null restores the standard console/file handler.</summary>
    public static ILogHandler Handler
    {
        get { lock (HandlerLock) return _handler; }
        set { lock (HandlerLock) _handler = value ?? Standard; }
    }

    /// <summary>The console/file writer at the end of every handler chain.</summary>
    public static StandardLogHandler StandardHandler => Standard;

    public static void Info(string message) => Handler.Log(LogLevel.Info, message, Array.Empty<object?>());

    public static void Info(string format, params object?[] args) => Handler.Log(LogLevel.Info, format, args);

    public static void Warning(string message) => Handler.Log(LogLevel.Warning, message, Array.Empty<object?>());

    public static void Warning(string format, params object?[] args) => Handler.Log(LogLevel.Warning, format, args);

    public static void Error(string message) => Handler.Log(LogLevel.Error, message, Array.Empty<object?>());

    public static void Error(string format, params object?[] args) => Handler.Log(LogLevel.Error, format, args);

    public static void Exception(Exception exception, object? context = null) => Handler.LogException(exception, context);

    /// <summary>The text of a message: the format itself when there are no arguments, else the formatted text.</summary>
    public static string Format(string format, object?[] args)
    {
        if (args.Length == 0) return format;
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format + " " + string.Join(" ", args); }
    }
}

/// <summary>Writes messages to the console and, when a file is set, one line per message to that file.</summary>
public sealed class StandardLogHandler : ILogHandler, IDisposable
{
    private readonly object _lock = new();
    private StreamWriter? _file;

    /// <summary>Console output can be turned off (tests, benchmarks); the file still receives everything.</summary>
    public bool ConsoleEnabled { get; set; } = true;

    /// <summary>Lowest level written to the console.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Closes the log file.</summary>
    public void Dispose() => SetFile(null);

    /// <summary>Starts (or replaces) the log file; null stops writing to a file.</summary>
    public void SetFile(string? path)
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
            if (path is null) return;
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public void Log(LogLevel level, string format, object?[] args) => Write(level, EngineLog.Format(format, args));

    public void LogException(Exception exception, object? context)
    {
        var where = context is null ? string.Empty : $" (in {context})";
        Write(LogLevel.Exception, $"{exception.GetType().Name}: {exception.Message}{where}\n{exception.StackTrace}");
    }

    private void Write(LogLevel level, string text)
    {
        lock (_lock)
        {
            if (ConsoleEnabled && level >= ConsoleLevel)
            {
#pragma warning disable RS0030 // this is where the engine log reaches the console
                var w = level >= LogLevel.Error ? Console.Error : Console.Out;
#pragma warning restore RS0030
                w.WriteLine($"[{level}] {text}");
            }
            if (_file is not null)
            {
                // One line per message: line breaks inside a message are written as "\n".
                var oneLine = text.Replace("\r\n", "\n").Replace("\n", "\\n");
#pragma warning disable RS0030 // a log line carries the local wall-clock time a reader compares with their own
                _file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{level}] {oneLine}");
#pragma warning restore RS0030
            }
        }
    }
}
