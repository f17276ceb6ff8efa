using System.Globalization;

namespace Quillmere.Engine;

/// <summary>
/// The kinds of engine log messages. Error is the first kind (value 0), as log handlers that
/// report errors to a device expect; use <see cref="LogLevels.Severity"/> to compare kinds.
/// </summary>
public enum LogLevel
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Info = 3,
    Exception = 4,
}

/// <summary>Ordering of log kinds by how serious they are.</summary>
public static class LogLevels
{
    /// <summary>Info 0, Warning 1, Assert 2, Error 3, Exception 4: larger is more serious.</summary>
    public static int Severity(this LogLevel level) => level switch
    {
        LogLevel.Info => 0,
        LogLevel.Warning => 1,
        LogLevel.Assert => 2,
        LogLevel.Error => 3,
        _ => 4,
    };

    /// <summary>True when <paramref name="level"/> is at least as serious as <paramref name="threshold"/>.</summary>
    public static bool IsAtLeast(this LogLevel level, LogLevel threshold) => level.Severity() >= threshold.Severity();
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

/// <summary>The engine log: error, assertion, warning, info and exception messages, safe to call from any thread.</summary>
public static class EngineLog
{
    private static readonly StandardLogHandler Standard = new();
    private static volatile ILogHandler _handler = Standard;

    /// <summary>
    /// The installed handler. Reading it takes no lock: a message costs one volatile read before its
    /// handler runs. Setting null restores the standard console/file handler.
    /// </summary>
    public static ILogHandler Handler
    {
        get => _handler;
        set => _handler = value ?? Standard;
    }

    /// <summary>Where a message goes: the handler of the host it is logged for, if it has one, else the process's.</summary>
    private static ILogHandler Target => EngineHost.CurrentOrNull?.LogHandler ?? _handler;

    /// <summary>The console/file writer at the end of every handler chain.</summary>
    public static StandardLogHandler StandardHandler => Standard;

    public static void Info(string message) => Target.Log(LogLevel.Info, message, Array.Empty<object?>());

    /// <summary>The format of a line a script printed (see <see cref="Printed"/>).</summary>
    public const string PrintedFormat = "print: {0}";

    /// <summary>
    /// A line a script printed. It is on standard output already, so the standard handler keeps it
    /// in the log file without writing it to the terminal a second time; other handlers (the remote
    /// console) get it as an Info message.
    /// </summary>
    public static void Printed(string text) => Target.Log(LogLevel.Info, PrintedFormat, [text]);

    public static void Info(string format, params object?[] args) => Target.Log(LogLevel.Info, format, args);

    public static void Warning(string message) => Target.Log(LogLevel.Warning, message, Array.Empty<object?>());

    public static void Warning(string format, params object?[] args) => Target.Log(LogLevel.Warning, format, args);

    public static void Assertion(string message) => Target.Log(LogLevel.Assert, message, Array.Empty<object?>());

    public static void Error(string message) => Target.Log(LogLevel.Error, message, Array.Empty<object?>());

    public static void Error(string format, params object?[] args) => Target.Log(LogLevel.Error, format, args);

    public static void Exception(Exception exception, object? context = null) => Target.LogException(exception, context);

    /// <summary>The text of a message: the format itself when there are no arguments, else the formatted text.</summary>
    public static string Format(string format, object?[] args)
    {
        if (args.Length == 0) return format;
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format + " " + string.Join(" ", args); }
    }
}

/// <summary>
/// Writes messages to the console and, when a file is set, one line per message to that file. A run
/// of identical consecutive messages is written once, followed by one "… repeated N times" line when
/// the run ends (a different message, a new file, or the end of the process), so a flood of one
/// message can neither fill the disk nor bury the lines around it.
/// </summary>
public sealed class StandardLogHandler : ILogHandler, IDisposable
{
    private readonly object _lock = new();
    private StreamWriter? _file;
    private string? _filePath;
    private LogLevel _lastLevel;
    private string? _lastText;
    private long _repeats;

    public StandardLogHandler() => AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();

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
            WriteRepeatCount();
            _lastText = null;
            CloseFile();
            if (path is null) return;
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            _filePath = path;
        }
    }

    /// <summary>Writes the count of a run of repeats still open, so the output is complete up to now.</summary>
    public void Flush()
    {
        lock (_lock)
        {
            WriteRepeatCount();
            _lastText = null;
        }
    }

    /// <summary>The line closing a run of identical messages: "… repeated 1,402 times".</summary>
    public static string RepeatLine(long repeats) =>
        string.Format(CultureInfo.InvariantCulture, "\u2026 repeated {0:N0} time{1}", repeats, repeats == 1 ? "" : "s");

    public void Log(LogLevel level, string format, object?[] args) =>
        Write(level, EngineLog.Format(format, args), toConsole: !ReferenceEquals(format, EngineLog.PrintedFormat));

    public void LogException(Exception exception, object? context)
    {
        var where = context is null ? string.Empty : $" (in {context})";
        Write(LogLevel.Exception, $"{exception.GetType().Name}: {exception.Message}{where}\n{exception.StackTrace}");
    }

    private void Write(LogLevel level, string text, bool toConsole = true)
    {
        lock (_lock)
        {
            if (_lastText is not null && level == _lastLevel && string.Equals(text, _lastText, StringComparison.Ordinal))
            {
                _repeats++;
                return;
            }
            WriteRepeatCount();
            _lastLevel = level;
            _lastText = text;
            WriteLine(level, text, toConsole);
        }
    }

    private void WriteRepeatCount()
    {
        if (_repeats == 0 || _lastText is null) return;
        long repeats = _repeats;
        _repeats = 0;
        WriteLine(_lastLevel, RepeatLine(repeats));
    }

    private void WriteLine(LogLevel level, string text, bool toConsole = true)
    {
        if (toConsole && ConsoleEnabled && level.IsAtLeast(ConsoleLevel))
        {
#pragma warning disable RS0030 // this is where the engine log reaches the console
            var w = level.IsAtLeast(LogLevel.Error) ? Console.Error : Console.Out;
#pragma warning restore RS0030
            w.WriteLine($"[{level}] {LogEscaping.ForTerminal(text)}");
        }
        if (_file is not null)
        {
            // One line per message, escaped so that it reads back exactly (LogEscaping).
            var oneLine = LogEscaping.ForFile(text);
            try
            {
#pragma warning disable RS0030 // a log line carries the local wall-clock time a reader compares with their own
                _file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{level}] {oneLine}");
#pragma warning restore RS0030
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk ends the file, not the game: one line on the console says so.
                string path = _filePath ?? "?";
                CloseFile();
#pragma warning disable RS0030 // the log file is gone; the console is what is left
                Console.Error.WriteLine($"[{LogLevel.Error}] Writing the log file '{path}' failed ({e.Message}); logging to the file stopped, the game goes on.");
#pragma warning restore RS0030
            }
        }
    }

    private void CloseFile()
    {
        var file = _file;
        _file = null;
        _filePath = null;
        if (file is null) return;
        // What is left in the writer's buffer cannot be written either when the disk is full.
        try { file.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
