using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Quillmere.Benchmarks.Network;
using Quillmere.Shell.DevTools;

namespace Quillmere.Benchmarks.DevTools;

/// <summary>
/// Loopback throughput of the shell's connection (send, rings, an echoing peer, process and a
/// script reader, as in the loopback benchmark) with the wire recorder off (the baseline) and on,
/// writing both directions to a file (target: at least 90% of the throughput). Messages carry the
/// sample game's header, so the recorder cuts them as it does in a game. One operation moves
/// 20,000 messages each way.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class WireRecorderBenchmarks
{
    public const int Messages = 20_000;

    private EchoedScriptConnection? _shell;
    private Norvane.MemoryStream _message = new();
    private string _file = "";

    [Params(64, 4096)]
    public int MessageSize { get; set; }

    [Params(false, true)]
    public bool Recording { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _shell = new EchoedScriptConnection(65536);
        var bytes = new byte[MessageSize];
        Random.Shared.NextBytes(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, 2);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(2), MessageSize - WireMessage.HeaderSize);
        _message = new Norvane.MemoryStream();
        _message.append(bytes, 0, bytes.Length);
        if (Recording)
        {
            _file = Path.Combine(Path.GetTempPath(), $"qm-bench-{Environment.ProcessId}.qmwire");
            WireRecorder.Start(_file);
        }
    }

    [Benchmark]
    public long ShellConnection() => _shell!.Pump(_message, Messages);

    [GlobalCleanup]
    public void Cleanup()
    {
        WireRecorder.Current?.Dispose();
        if (_file.Length > 0) File.Delete(_file);
        _shell?.Dispose();
    }
}
