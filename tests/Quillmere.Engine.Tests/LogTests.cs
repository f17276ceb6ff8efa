/*
 * Exercises the engine log at three points: the replaceable process-wide handler behind EngineLog,
 * the standard handler that writes a file, and the escaping of text before it is written. A
 * message travels as format and arguments to a handler, which formats it, escapes it to one line
 * and folds it into the previous line if the two are equal. File tests share one order of calls:
 * SetFile with a path, log, SetFile(null) to close, then read and delete.
 */
namespace Quillmere.Engine.Tests;

/// <summary>
/// The tests replace EngineLog.Handler and redirect EngineLog.StandardHandler, both static. xUnit
/// runs the classes of one collection one after another, so others in this collection cannot log
/// into them meanwhile.
/// </summary>
[Collection(ProcessWide.Name)]
public class LogTests : EngineTest
{
    /// <summary>
    /// Records the formatted text but hands the raw format and arguments on, so the next handler
    /// formats for itself and can be compared with Seen.
    /// </summary>
    private sealed class Chained : ILogHandler
    {
        private readonly ILogHandler _next;
        public readonly List<string> Seen = new();

        public Chained(ILogHandler next) => _next = next;

        public void Log(LogLevel level, string format, object?[] args)
        {
            Seen.Add($"{level}:{EngineLog.Format(format, args)}");
            _next.Log(level, format, args);
        }

        public void LogException(Exception exception, object? context)
        {
            Seen.Add($"Exception:{exception.Message}");
            _next.LogException(exception, context);
        }
    }

    [Fact]
    public void A_replacement_handler_sees_every_level_and_passes_messages_on()
    {
        // The process's handler, for messages of a host without one of its own.
        Loop.LogHandler = null;
        var chained = new Chained(Log);
        EngineLog.Handler = chained;
        // Handler is static, so the finally clears it even when an assertion throws; otherwise
        // later tests would go on logging into this Chained.
        try
        {
            EngineLog.Info("a {0}", 1);
            EngineLog.Warning("b");
            EngineLog.Error("c {0} {1}", "x", 2.5);
            EngineLog.Exception(new InvalidOperationException("d"));
            Assert.Equal(new[] { "Info:a 1", "Warning:b", "Error:c x 2.5", "Exception:d" }, chained.Seen);
            Assert.Equal(4, Log.Messages.Count);
            // A format with braces and no arguments is taken as plain text.
            EngineLog.Info("{not a format}");
            // string.Format would throw a FormatException on this text, because the brace is not
            // followed by an index.
            Assert.Equal("{not a format}", Log.Messages[^1].Text);
        }
        finally { EngineLog.Handler = null!; }
    }

    [Fact]
    public void The_log_file_gets_one_line_per_message_from_many_threads()
    {
        var path = Path.Combine(Path.GetTempPath(), $"qm-log-{Guid.NewGuid():N}.log");
        var std = EngineLog.StandardHandler;
        std.SetFile(path);
        try
        {
            // Eight bodies of 200 messages give 1600 entries. Every message differs in t or i, so
            // none is folded into a repeat count, and t stays one digit as the pattern below
            // expects.
            Parallel.For(0, 8, t =>
            {
                for (int i = 0; i < 200; i++) std.Log(LogLevel.Warning, "thread {0} line {1}\nsecond line", new object?[] { t, i });
            });
            // Closing the file puts all entries on disk before the read. The finally repeats the
            // call for the case where the loop throws, so the file is released before it is
            // deleted.
            std.SetFile(null);
            var lines = File.ReadAllLines(path);
            Assert.Equal(1600, lines.Length);
            // In this verbatim pattern \\n matches a backslash and the letter n: the line break
            // inside the message has to arrive escaped, or the file would hold 3200 lines.
            Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[Warning\] thread \d line \d+\\nsecond line$", l));
        }
        finally
        {
            std.SetFile(null);
            File.Delete(path);
        }
    }
}

/// <summary>Log entries whose text could fake lines or drive a terminal.</summary>
public class LogEscapingTests
{
    /// <summary>
    /// The path case already contains sequences such as \x41 and \n as plain characters, so it
    /// reads back correctly only if its own backslashes can be told from those the escaping adds.
    /// </summary>
    public static TheoryData<string> HostileTexts => new()
    {
        "Evil\nserver: player 1 'x' left",
        "clear \u001b[2J\u001b[H screen",
        "bell \a, nul \0, del \u007f, c1 \u0085 and \u009b",
        "line\r\nother\rreturn",
        @"a path C:\new\x41 and \\ doubled, \n literal",
        "tab\tstays",
        "stack traceback:\n\t[C]: in function 'error'\n\tgame/online.lua:12: in main chunk",
    };

    [Theory]
    [MemberData(nameof(HostileTexts))]
    public void A_file_entry_is_one_line_without_control_characters_that_reads_back_exactly(string text)
    {
        var line = LogEscaping.ForFile(text);
        // Tab is the one control character let through. char.IsControl also covers U+007F to
        // U+009F, so the c1 cases count too.
        Assert.DoesNotContain(line, c => char.IsControl(c) && c != '\t');
        Assert.Equal(text, LogEscaping.FromFileLine(line));
    }

    [Fact]
    public void The_log_file_and_the_terminal_get_no_raw_escape_byte()
    {
        var path = Path.Combine(Path.GetTempPath(), $"qm-esc-{Guid.NewGuid():N}.log");
        var log = new StandardLogHandler { ConsoleEnabled = false };
        log.SetFile(path);
        // The control characters come in through an argument, so escaping the format alone would
        // not be enough; the break in the name would start a second, forged line.
        log.Log(LogLevel.Info, "player {0} joined", ["Evil\u001b[31m\nserver: player 1 'x' left"]);
        log.SetFile(null);
        var lines = File.ReadAllLines(path);
        File.Delete(path);
        Assert.Single(lines);
        Assert.EndsWith(@"[Info] player Evil\x1B[31m\nserver: player 1 'x' left joined", lines[0]);
        // The terminal form keeps line breaks and tabs, drops the carriage return before a line
        // feed, and turns the escape character into the four visible characters \x1B.
        Assert.Equal("a\nb \\x1B[2J\tc", LogEscaping.ForTerminal("a\r\nb \u001b[2J\tc"));
    }
}

/// <summary>
/// xUnit builds a new instance for each test, so every test starts with its own handler and file
/// and no run left open by another.
/// </summary>
public class LogFoldingTests : IDisposable
{
    private readonly string _path = Path.Combine(Path.GetTempPath(), $"qm-fold-{Guid.NewGuid():N}.log");
    private readonly StandardLogHandler _log = new() { ConsoleEnabled = false };

    public LogFoldingTests() => _log.SetFile(_path);

    /// <summary>
    /// Ends the log: closing the file writes the count of a run still open, so call this last. The
    /// slice drops the 24 characters of the timestamp and its trailing space, as in "2000-01-01
    /// 00:00:00.000 ".
    /// </summary>
    private string[] Lines()
    {
        _log.SetFile(null);
        return File.ReadAllLines(_path).Select(l => l[24..]).ToArray();
    }

    [Fact]
    public void Identical_consecutive_lines_are_written_once_and_counted_when_a_different_line_follows()
    {
        // The first of the 1000 calls writes the line and the other 999 are only counted; the
        // count is written when "reconnecting" arrives.
        for (int i = 0; i < 1000; i++) _log.Log(LogLevel.Error, "socket closed {0}", new object?[] { 7 });
        _log.Log(LogLevel.Info, "reconnecting", []);
        _log.Log(LogLevel.Info, "reconnecting", []);
        _log.Log(LogLevel.Warning, "reconnecting", []);   // same text, other kind: a new line
        _log.Log(LogLevel.Info, "done", []);
        for (int i = 0; i < 1403; i++) _log.Log(LogLevel.Info, "tick", []);

        Assert.Equal(new[]
        {
            "[Error] socket closed 7",
            "[Error] \u2026 repeated 999 times",
            "[Info] reconnecting",
            "[Info] \u2026 repeated 1 time",
            "[Warning] reconnecting",
            "[Info] done",
            "[Info] tick",
            "[Info] \u2026 repeated 1,402 times",   // the run still open is counted when the file closes
        }, Lines());
    }

    [Fact]
    public void Flush_closes_an_open_run_so_the_count_is_on_disk_before_the_next_line()
    {
        _log.Log(LogLevel.Info, "a", []);
        _log.Log(LogLevel.Info, "a", []);
        // Ends the run at one repeat, so the third "a" is written in full. Without the flush the
        // file would hold "a" and "repeated 2 times".
        _log.Flush();
        _log.Log(LogLevel.Info, "a", []);
        Assert.Equal(new[] { "[Info] a", "[Info] \u2026 repeated 1 time", "[Info] a" }, Lines());
    }

    /// <summary>
    /// xUnit calls this after each test, passed or failed. The file is closed first, since an open
    /// file may refuse deletion.
    /// </summary>
    public void Dispose()
    {
        _log.SetFile(null);
        File.Delete(_path);
        GC.SuppressFinalize(this);
    }
}
