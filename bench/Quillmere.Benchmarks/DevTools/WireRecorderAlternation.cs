using System.Diagnostics;
using Quillmere.Benchmarks.Network;
using Quillmere.Shell.DevTools;

namespace Quillmere.Benchmarks.DevTools;

/// <summary>
/// The wire recorder's cost measured in one process: rounds of two operations with the recorder off
/// and two with it on, alternating, compared by their medians. <see cref="WireRecorderBenchmarks"/>
/// runs the off and on cases in processes of their own, one after the other, and the connection
/// alone varies more from one process to the next than the recorder costs; alternating in one
/// process lets both sides see the same machine. An operation is the benchmark's: the messages
/// each way, and with the recorder on, until all of it is written. Run with
/// <c>--wire-recorder-alternation [message size] [send ring] [rounds] [messages]</c>; the file goes
/// to the temporary folder (TMPDIR).
/// </summary>
public static class WireRecorderAlternation
{
    public const string Command = "--wire-recorder-alternation";

    public static void Run(string[] args)
    {
        int size = args.Length > 0 ? int.Parse(args[0]) : 4096;
        int ring = args.Length > 1 ? int.Parse(args[1]) : 8192;
        int rounds = args.Length > 2 ? int.Parse(args[2]) : 20;
        int messages = args.Length > 3 ? int.Parse(args[3]) : WireRecorderBenchmarks.Messages;

        using var shell = new EchoedScriptConnection(ring);
        var message = WireRecorderBenchmarks.Message(size);
        string file = Path.Combine(Path.GetTempPath(), $"qm-alternation-{Environment.ProcessId}.qmwire");
        var off = new List<double>();
        var on = new List<double>();
        try
        {
            for (int i = 0; i < 3; i++) Operation(shell, message, messages, null); // warm-up
            for (int round = 0; round < rounds; round++)
            {
                off.Add(Operation(shell, message, messages, null));
                off.Add(Operation(shell, message, messages, null));
                // A new file each round keeps the recording small and each round alike.
                using var recorder = WireRecorder.Start(file) ?? throw new IOException($"cannot record to '{file}'");
                on.Add(Operation(shell, message, messages, recorder));
                on.Add(Operation(shell, message, messages, recorder));
                if (recorder.Failed) throw new InvalidOperationException("the recording stopped: the disk did not keep up");
                Console.Error.Write($"\rround {round + 1} of {rounds}");
            }
        }
        finally
        {
            File.Delete(file);
        }
        Console.Error.WriteLine();
        double offMedian = Median(off), onMedian = Median(on);
        Console.WriteLine($"{size} B messages, send ring {ring}, {messages} messages an operation, {rounds} rounds: " +
            $"off {offMedian:F2} ms, on {onMedian:F2} ms (medians), throughput kept {100 * offMedian / onMedian:F0} %");
    }

    private static double Operation(EchoedScriptConnection shell, Norvane.MemoryStream message, int messages, WireRecorder? recorder)
    {
        long start = Stopwatch.GetTimestamp();
        shell.Pump(message, messages);
        recorder?.Flush();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
