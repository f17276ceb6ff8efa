using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Quillmere.Benchmarks.Network;
using Quillmere.Shell.DevTools;

namespace Quillmere.Benchmarks.DevTools;

/// <summary>
/// Loopback throughput of the shell's connection (send, rings, an echoing peer, process and a
/// script reader, as in the loopback benchmark, with its message count and send rings) with the
/// wire recorder off (the baseline) and on, writing both directions to a file in the temporary
/// folder (target: at least 90% of the throughput; set TMPDIR to measure another file system,
/// such as a memory one). Messages carry the sample game's header. When recording, an operation
/// ends once the recorder has written everything to the file, so a writer slower than the network
/// shows in the figure. The recorder runs across operations; after an iteration that took the
/// file past 2 GiB, a new file is started outside the measurement (the old one deleted) so a run
/// does not fill the disk. A recording that stopped (the disk did not keep up) fails the benchmark
/// rather than giving a figure for a recorder that no longer records.
/// </summary>
[SimpleJob(launchCount: 2, warmupCount: 3, iterationCount: 15)]
[MemoryDiagnoser]
public class WireRecorderBenchmarks
{
    public const int Messages = LoopbackThroughputBenchmarks.Messages;
    private const long FileBytes = 2L << 30;

    private EchoedScriptConnection? _shell;
    private Norvane.MemoryStream _message = new();
    private string _file = "";
    private WireRecorder? _recorder;

    [Params(64, 4096)]
    public int MessageSize { get; set; }

    /// <summary>Send ring size: the client's default, and the larger ring of the loopback benchmark.</summary>
    [Params(8192, 65536)]
    public int SendBuffer { get; set; }

    [Params(false, true)]
    public bool Recording { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _shell = new EchoedScriptConnection(SendBuffer);
        _message = Message(MessageSize);
        if (Recording)
        {
            _file = Path.Combine(Path.GetTempPath(), $"qm-bench-{Environment.ProcessId}.qmwire");
            _recorder = WireRecorder.Start(_file);
        }
    }

    [Benchmark]
    public long ShellConnection()
    {
        long read = _shell!.Pump(_message, Messages);
        if (_recorder is null) return read;
        _recorder.Flush();
        if (_recorder.Failed) throw new InvalidOperationException("the recording stopped: the disk did not keep up with the benchmark");
        return read;
    }

    [IterationCleanup]
    public void NextFileWhenLarge()
    {
        if (_recorder is null || _recorder.BytesWritten <= FileBytes) return;
        _recorder.Dispose();
        File.Delete(_file);
        _recorder = WireRecorder.Start(_file);
    }

    /// <summary>A message of <paramref name="size"/> bytes in the sample game's layout (id 2, random body).</summary>
    internal static Norvane.MemoryStream Message(int size)
    {
        var bytes = new byte[size];
        Random.Shared.NextBytes(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, 2);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(2), size - WireMessage.HeaderSize);
        var message = new Norvane.MemoryStream();
        message.append(bytes, 0, bytes.Length);
        return message;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _recorder?.Dispose();
        if (_file.Length > 0) File.Delete(_file);
        _shell?.Dispose();
    }
}
