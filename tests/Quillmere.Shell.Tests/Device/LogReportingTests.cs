/*
 * Checks the two parts of error reporting separately: the log handler that picks out errors, and
 * the queue that holds their texts. The handler puts itself in front of the loop's current handler
 * and forwards to it, so the log still gets each message.
 */
using Quillmere.Engine;

namespace Quillmere.Shell.Tests.Device;

[Collection(Support.EmulatedPhoneCollection.Name)]
public sealed class LogReportingTests : ShellTest
{
    [Fact]
    public void The_interceptor_passes_everything_on_and_hands_only_errors_and_exceptions_to_its_callback()
    {
        var seen = new List<string>();
        var handler = new TLogHandler((kind, msg) => seen.Add(kind + ":" + msg));
        Assert.Same(handler, Loop.LogHandler);
        Assert.Same(Log, handler.DefaultHandler);

        EngineLog.Info("info {0}", 1);
        EngineLog.Warning("warning");
        EngineLog.Assertion("assertion");
        EngineLog.Error("error {0} of {1}", 2, 3);
        EngineLog.Exception(new InvalidOperationException("gone wrong"));

        // Warnings and assertions stay out of the callback, and arguments are already formatted
        // into the text.
        Assert.Equal(["ERROR:error 2 of 3", "EXCEPTION:gone wrong"], seen);
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Assert, LogLevel.Error, LogLevel.Exception], Log.Messages.Select(m => m.Level));
        Assert.Equal(0, (int)LogLevel.Error);
    }

    [Fact]
    public void The_report_queue_folds_repeats_without_losing_one_and_bounds_its_memory()
    {
        var queue = new ErrorReportQueue(capacity: 3);
        for (int i = 0; i < 1000; i++) queue.Enqueue("same");
        queue.Enqueue("b");
        queue.Enqueue("c");
        // The thousand repeats share one entry, so "same", "b" and "c" fill the capacity of 3, and
        // "d" and "e" are dropped.
        queue.Enqueue("d");           // full: three entries are kept
        queue.Enqueue("e");
        // Count includes repeats: 1000 + 1 + 1.
        Assert.Equal(1002, queue.Count);
        Assert.Equal(2, queue.Dropped);

        var taken = new List<string>();
        while (queue.TryDequeue(out var text)) taken.Add(text);

        // The 1002 kept reports plus one closing line that states how many were dropped.
        Assert.Equal(1003, taken.Count);
        Assert.All(taken.Take(1000), t => Assert.Equal("same", t));
        Assert.Equal(["b", "c", ErrorReportQueue.DroppedLine(2)], taken.Skip(1000));
        Assert.Equal(0, queue.Count);
    }
}
