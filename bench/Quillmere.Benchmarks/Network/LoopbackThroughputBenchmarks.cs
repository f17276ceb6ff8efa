using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Norvane;

namespace Quillmere.Benchmarks.Network;

/// <summary>
/// Messages through the whole connection — send, send ring, send task, socket, an echoing peer,
/// receive loop, receive ring, process and a reader on the main thread — against a plain socket
/// write/read loop moving the same bytes through the same kind of echoing peer (target: at least
/// 70%). One operation moves 100,000 messages; the allocation column is over those messages.
/// The reader is a script function, "process" of "NorvaneLua.MessageReader", reached through the
/// script host's own call hook as in the client; it counts the bytes handed over.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class LoopbackThroughputBenchmarks
{
    public const int Messages = 100_000;

    private EchoedScriptConnection? _shell;
    private Socket? _plain;
    private Norvane.MemoryStream _message = new();
    private byte[] _plainMessage = [];
    private readonly byte[] _plainReceive = new byte[256 * 1024];

    [Params(64, 4096)]
    public int MessageSize { get; set; }

    /// <summary>Send ring size; the default is 8192, which holds only one 4 KiB message at a time.</summary>
    [Params(8192, 65536)]
    public int SendBuffer { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _shell = new EchoedScriptConnection(SendBuffer);
        _plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
        {
            NoDelay = true,
            ReceiveBufferSize = 2 * NetworkInterface.TCP_PACKET_MAX,
            SendBufferSize = 2 * SendBuffer,
        };
        _plain.Connect(IPAddress.Loopback, _shell.Port);
        _shell.AcceptEcho();

        var bytes = new byte[MessageSize];
        Random.Shared.NextBytes(bytes);
        _message = new Norvane.MemoryStream();
        _message.append(bytes, 0, bytes.Length);
        _plainMessage = bytes;
    }

    [Benchmark(Baseline = true)]
    public long PlainSocketLoop()
    {
        var socket = _plain!;
        var total = (long)Messages * MessageSize;
        var writer = new Thread(() =>
        {
            for (var i = 0; i < Messages; i++)
                socket.Send(_plainMessage);
        });
        writer.Start();
        long received = 0;
        while (received < total)
            received += socket.Receive(_plainReceive);
        writer.Join();
        return received;
    }

    [Benchmark]
    public long ShellConnection() => _shell!.Pump(_message, Messages);

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain?.Dispose();
        _shell?.Dispose();
    }
}
