using BenchmarkDotNet.Attributes;
using Quillmere.Engine;
using Quillmere.Shell;

namespace Quillmere.Benchmarks.Engine;

/// <summary>
/// What the SDK manager's log interceptor adds to an engine log call that is not an error: the
/// standard handler alone (console off, no file) against the interceptor in front of it, and the
/// same pair over a handler that does nothing, where the interceptor's own share is largest.
/// </summary>
[MemoryDiagnoser]
public class LogInterceptorBenchmarks
{
    private sealed class Sink : ILogHandler
    {
        public void Log(LogLevel level, string format, object?[] args) { }
        public void LogException(Exception exception, object? context) { }
    }

    private long _reports;

    private static void Quiet()
    {
        EngineLog.StandardHandler.ConsoleEnabled = false;
        EngineLog.StandardHandler.SetFile(null);
        EngineLog.Handler = null!;
    }

    [GlobalSetup(Target = nameof(Info_standard_handler_alone))]
    public void StandardAlone() => Quiet();

    [GlobalSetup(Target = nameof(Info_through_the_interceptor_to_the_standard_handler))]
    public void InterceptedStandard()
    {
        Quiet();
        _ = new TLogHandler((_, _) => _reports++);
    }

    [GlobalSetup(Target = nameof(Info_no_op_handler_alone))]
    public void SinkAlone()
    {
        Quiet();
        EngineLog.Handler = new Sink();
    }

    [GlobalSetup(Target = nameof(Info_through_the_interceptor_to_a_no_op_handler))]
    public void InterceptedSink()
    {
        Quiet();
        EngineLog.Handler = new Sink();
        _ = new TLogHandler((_, _) => _reports++);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLog.Handler = null!;

    [Benchmark(Baseline = true)]
    public void Info_standard_handler_alone() => EngineLog.Info("player moved");

    [Benchmark]
    public void Info_through_the_interceptor_to_the_standard_handler() => EngineLog.Info("player moved");

    [Benchmark]
    public void Info_no_op_handler_alone() => EngineLog.Info("player moved");

    [Benchmark]
    public void Info_through_the_interceptor_to_a_no_op_handler() => EngineLog.Info("player moved");
}
