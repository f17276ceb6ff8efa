using System.Net;
using System.Net.Sockets;
using Norvane;
using Quillmere.Engine;
using Quillmere.Lua;
using Quillmere.Shell;

namespace Quillmere.Benchmarks.Network;

/// <summary>
/// The shell's connection to an echoing peer on loopback, with the client's reader: the script
/// function "process" of "NorvaneLua.MessageReader", reached through the script host's own call
/// hook, counts the bytes handed over. <see cref="Pump"/> sends messages and processes until every
/// echoed byte has been read. Further echoing peers (for a plain-socket baseline) come from
/// <see cref="AcceptEcho"/>.
/// </summary>
public sealed class EchoedScriptConnection : IDisposable
{
    private readonly List<Socket> _sockets = new();
    private readonly TcpListener _listener;
    private readonly NetworkInterface _connection;
    private readonly LuaState _lua;
    private readonly LuaFunction _received;

    public EchoedScriptConnection(int sendBuffer)
    {
        EngineLog.StandardHandler.ConsoleEnabled = false;
        Dbg.debugLevel = DEBUGLEVEL.WARNING;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;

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
        _received = _lua.GetFunction("received")!;
        var state = _lua;
        NorvLuaUtil.InstallHostCalls(new ScriptFunctionCalls(() => state));
        _connection = new NetworkInterface { SEND_BUFFER_MAX = sendBuffer };
        var connected = false;
        _connection.connectTo("127.0.0.1", Port, (_, _, success, _) => connected = success, null);
        AcceptEcho();
        while (!connected)
        {
            Event.processInEvents();
            Thread.Sleep(1);
        }
    }

    /// <summary>The loopback port the echoing peers listen on.</summary>
    public int Port { get; }

    /// <summary>Accepts the next connection to <see cref="Port"/> and echoes everything it sends.</summary>
    public void AcceptEcho()
    {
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
    }

    /// <summary>Sends <paramref name="count"/> copies of the message and processes until all of it came back; the bytes read.</summary>
    public long Pump(Norvane.MemoryStream message, int count)
    {
        var ni = _connection;
        var size = message.length();
        var total = (long)count * size;
        _received.Call<int, double>(1);
        PacketSender? sender = null;
        for (var i = 0; i < count; i++)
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
        double read;
        while ((read = _received.Call<int, double>(0)) < total)
            ni.process();
        return (long)read;
    }

    public void Dispose()
    {
        _connection.close();
        foreach (var s in _sockets) s.Dispose();
        _listener.Stop();
        NorvLuaUtil.ClearCallLuaFunction();
        _received.Dispose();
        _lua.Dispose();
    }
}
