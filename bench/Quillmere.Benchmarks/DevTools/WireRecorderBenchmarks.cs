using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Norvane;
using Quillmere.Engine;
using Quillmere.Lua;
using Quillmere.Shell;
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

    private readonly List<Socket> _sockets = new();
    private TcpListener? _listener;
    private NetworkInterface? _connection;
    private Norvane.MemoryStream _message = new();
    private LuaState? _lua;
    private LuaFunction? _received;
    private string _file = "";

    [Params(64, 4096)]
    public int MessageSize { get; set; }

    [Params(false, true)]
    public bool Recording { get; set; }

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
        _connection = new NetworkInterface { SEND_BUFFER_MAX = 65536 };
        var connected = false;
        _connection.connectTo("127.0.0.1", port, (_, _, success, _) => connected = success, null);
        var peer = _listener.AcceptSocket();
        peer.NoDelay = true;
        _sockets.Add(peer);
        new Thread(() =>
        {
            var buffer = new byte[256 * 1024];
            try
            {
                int n;
                while ((n = peer.Receive(buffer)) > 0) peer.Send(buffer, 0, n, SocketFlags.None);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        })
        { IsBackground = true, Name = "echo" }.Start();
        while (!connected)
        {
            Event.processInEvents();
            Thread.Sleep(1);
        }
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
            while (sender is not null && sender.FreeSpace < size)
            {
                ni.process();
                Thread.SpinWait(20);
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
        WireRecorder.Current?.Dispose();
        if (_file.Length > 0) File.Delete(_file);
        _connection?.close();
        foreach (var s in _sockets) s.Dispose();
        _listener?.Stop();
        NorvLuaUtil.ClearCallLuaFunction();
        _received?.Dispose();
        _lua?.Dispose();
    }
}
