using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Quillmere.Benchmarks.Network;
using Quillmere.Shell.DevTools;

namespace Quillmere.Benchmarks.DevTools;

/// <summary>
/// Loopback throughput of the shell's connection (send, rings, an echoing peer, process and a
/// script reader, as in the loopback benchmark) with the wire recorder off (the baseline) and on,
/// writing both directions to a file in the temporary folder (target: at least 90% of the
/// throughput; set TMPDIR to measure another file system, such as a memory one). Messages carry
/// the sample game's header. One operation moves 20,000 messages each way and, when recording,
/// ends once the recorder has written all of them to the file, so a writer slower than the network
/// shows in the figure. The recorder runs across operations; once about 2 GiB are written, the
/// operation that passed it starts a new file (the old one is deleted on the side) so a run does
/// not fill the disk. A recording that stopped (the disk did not keep up) fails the benchmark
/// rather than giving a figure for a recorder that no longer records.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class WireRecorderBenchmarks
{
    public const int Messages = 20_000;
    private const long FileBytes = 2L << 30;

    private EchoedScriptConnection? _shell;
    private Norvane.MemoryStream _message = new();
    private string _file = "";
    private WireRecorder? _recorder;
    private int _files;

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
        if (_recorder.BytesWritten > FileBytes) NextFile();
        return read;
    }

    private void NextFile()
    {
        _recorder!.Dispose();
        string old = $"{_file}.{++_files}";
        File.Move(_file, old);
        new Thread(() => File.Delete(old)) { IsBackground = true }.Start();
        _recorder = WireRecorder.Start(_file);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _recorder?.Dispose();
        if (_file.Length > 0) File.Delete(_file);
        _shell?.Dispose();
    }
}
