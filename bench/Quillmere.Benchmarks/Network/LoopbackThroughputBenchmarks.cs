using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Norvane;
using Quillmere.Engine;
using Quillmere.Lua;
using Quillmere.Shell;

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

    private readonly List<Socket> _sockets = new();
    private readonly List<Thread> _echoes = new();
    private TcpListener? _listener;
    private NetworkInterface? _connection;
    private Socket? _plain;
    private Norvane.MemoryStream _message = new();
    private byte[] _plainMessage = [];
    private byte[] _plainReceive = new byte[256 * 1024];
    private LuaState? _lua;
    private LuaFunction? _received;

    [Params(64, 4096)]
    public int MessageSize { get; set; }

    /// <summary>Send ring size; the default is 8192, which holds only one 4 KiB message at a time.</summary>
    [Params(8192, 65536)]
    public int SendBuffer { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.StandardHandler.ConsoleEnabled = false;
        Dbg.debugLevel = DEBUGLEVEL.WARNING;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        var port = ((IPEndPoint)_listener.LocalEndpoint).Port;

        _lua = new LuaState();
        _lua.BindAll();
        _lua.Start();
        _lua.DoString("""
            NorvaneLua = { MessageReader = { received = 0 } }
            local reader = NorvaneLua.MessageReader
            function reader.process(buffer, offset, count) reader.received = reader.received + count end
            function received(reset)
                local n = reader.received
                if reset ~= 0 then reader.received = 0 end
                return n
            end
            """);
        _received = _lua.GetFunction("received");
        var state = _lua;
        NorvLuaUtil.InstallHostCalls(new ScriptFunctionCalls(() => state));
        _connection = new NetworkInterface { SEND_BUFFER_MAX = SendBuffer };
        var connected = false;
        _connection.connectTo("127.0.0.1", port, (_, _, success, _) => connected = success, null);
        StartEcho();
        while (!connected)
        {
            Event.processInEvents();
            Thread.Sleep(1);
        }

        _plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
        {
            NoDelay = true,
            ReceiveBufferSize = 2 * NetworkInterface.TCP_PACKET_MAX,
            SendBufferSize = 2 * SendBuffer,
        };
        _plain.Connect(IPAddress.Loopback, port);
        StartEcho();

        var bytes = new byte[MessageSize];
        Random.Shared.NextBytes(bytes);
        _message = new Norvane.MemoryStream();
        _message.append(bytes, 0, bytes.Length);
        _plainMessage = bytes;
    }

    private void StartEcho()
    {
        var peer = _listener!.AcceptSocket();
        peer.NoDelay = true;
        _sockets.Add(peer);
        var echo = new Thread(() =>
        {
            var buffer = new byte[256 * 1024];
            try
            {
                int n;
                while ((n = peer.Receive(buffer)) > 0)
                    peer.Send(buffer, 0, n, SocketFlags.None);
            }
            catch (SocketException)
            {
            }
            catch (ObjectDisposedException)
            {
            }
        })
        { IsBackground = true, Name = "echo" };
        echo.Start();
        _echoes.Add(echo);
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
    public long ShellConnection()
    {
        var ni = _connection!;
        var message = _message;
        var total = (long)Messages * MessageSize;
        var received = _received!;
        received.Call<int, double>(1);
        var size = message.length();
        PacketSender? sender = null;
        for (var i = 0; i < Messages; i++)
        {
            // A full ring refuses the message (and logs it): wait for room, consuming meanwhile.
            while (sender is not null && sender.FreeSpace < size)
            {
                ni.process();
                Thread.SpinWait(20); // leave the ring's lock to the send task for a moment
            }
            ni.send(message);
            sender ??= ni.packetSender();
        }
        double count;
        while ((count = received.Call<int, double>(0)) < total)
            ni.process();
        return (long)count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _connection?.close();
        _plain?.Dispose();
        foreach (var s in _sockets)
            s.Dispose();
        _listener?.Stop();
        NorvLuaUtil.ClearCallLuaFunction();
        _received?.Dispose();
        _lua?.Dispose();
    }
}
