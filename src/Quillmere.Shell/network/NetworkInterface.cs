using System.Net;
using System.Net.Sockets;
using Quillmere.Lua;
using Quillmere.Shell;

namespace Norvane;

/// <summary>
/// One TCP connection to the game server. The scripts create it, connect, send message streams and
/// ask it to process what arrived; the connect, the receive loop and the send task run on pool
/// threads and report back only through the plug-in's in-events, so every script call happens on
/// the main thread at a fixed step.
/// </summary>
[LuaExport]
public class NetworkInterface
{
    public const int TCP_PACKET_MAX = 81920;

    /// <summary>Receive ring size; the socket's receive buffer is twice this. Read at the next connect.</summary>
    public int RECV_BUFFER_MAX = TCP_PACKET_MAX;

    /// <summary>Send ring size; the socket's send buffer is twice this. Read when the next sender is made.</summary>
    public int SEND_BUFFER_MAX = 8192;

    /// <summary>True from a successful connection until <see cref="close"/> or <see cref="reset"/>.</summary>
    public bool connected;

    // Read by the pool threads to tell whether their socket is still this interface's connection.
    private volatile Socket? _socket;
    private PacketReceiver? _packetReceiver;
    private PacketSender? _packetSender;

    // Attempts whose outcome has not been delivered yet (main thread): the subscription stays until
    // the last one, so an attempt replaced by a newer one is still reported to its own callback.
    private int _pendingAttempts;

    public delegate void AsyncConnectMethod(ConnectState state);

    public delegate void ConnectCallback(string ip, int port, bool success, object? userData);

    /// <summary>One connection attempt, handed from the connecting pool thread back to the main thread.</summary>
    public class ConnectState
    {
        public string connectIP = string.Empty;
        public int connectPort;
        public ConnectCallback? connectCB;
        public AsyncConnectMethod? caller;
        public object? userData;
        public Socket? socket;
        public NetworkInterface? networkInterface;

        /// <summary>Empty on success, else the full text of the exception that ended the attempt.</summary>
        public string error = string.Empty;
    }

    /// <summary>Bytes and messages each way, for the inspector and the wire recorder.</summary>
    [LuaHidden]
    public WireTraffic Traffic { get; }

    /// <summary>The client this connection belongs to: its outcomes go to that client's event queue, its bytes to its wire tap.</summary>
    [LuaHidden]
    internal Quillmere.Shell.ShellHost Shell { get; }

    public NetworkInterface()
    {
        Shell = Quillmere.Shell.ShellHost.Current;
        Traffic = new WireTraffic(this);
        RECV_BUFFER_MAX = TCP_PACKET_MAX;
        SEND_BUFFER_MAX = 8192;
        reset();
    }

    ~NetworkInterface()
    {
        Dbg.DEBUG_MSG("NetworkInterface::~NetworkInterface(), destructed!!!");
        reset();
    }

    public virtual Socket? sock() => _socket;

    public virtual PacketReceiver? packetReceiver() => _packetReceiver;

    /// <summary>A socket exists and reports itself connected.</summary>
    public virtual bool valid()
    {
        var socket = _socket;
        return socket is not null && socket.Connected;
    }

    [LuaHidden]
    internal PacketSender? packetSender() => _packetSender;

    public void connectTo(string ip, int port, ConnectCallback? callback, object? userData)
    {
        ArgumentNullException.ThrowIfNull(ip);
        if (valid())
            throw new InvalidOperationException("Have already connected!");
        if (RECV_BUFFER_MAX < 2)
            throw new InvalidOperationException($"RECV_BUFFER_MAX must be at least 2 bytes (it is {RECV_BUFFER_MAX}).");
        if (SEND_BUFFER_MAX < 2)
            throw new InvalidOperationException($"SEND_BUFFER_MAX must be at least 2 bytes (it is {SEND_BUFFER_MAX}).");

        // A socket that is still connecting (or dead) belongs to an attempt this one supersedes:
        // closing it ends that attempt's blocking connect at once.
        CloseQuietly(_socket);
        _socket = null;

        // An empty host would resolve to this machine and port 0 is no port: such an attempt
        // fails like a refused one, without a socket.
        var invalid = string.IsNullOrWhiteSpace(ip) ? "the host is empty"
            : port is < 1 or > 65535 ? $"port {port} is outside 1 to 65535"
            : null;
        Socket? socket = null;
        if (invalid is null)
        {
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            _socket = socket;
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReceiveBuffer, RECV_BUFFER_MAX * 2);
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.SendBuffer, SEND_BUFFER_MAX * 2);
            socket.NoDelay = true;
        }

        var state = new ConnectState
        {
            userData = userData,
            connectIP = ip,
            connectPort = port,
            connectCB = callback,
            socket = socket,
            networkInterface = this,
        };
        state.caller = _asyncConnect;

        Dbg.DEBUG_MSG("connect to " + ip + ":" + port + " ...");
        connected = false;

        // The script host ends what its scripts left open when they restart.
        Shell.Managers.Lua?.Connections.Remember(this);

        Shell.Events.In.Register("_onConnectionState", this, nameof(_onConnectionState));
        _pendingAttempts++;

        if (invalid is not null)
        {
            state.error = "cannot connect to '" + ip + ":" + port + "': " + invalid;
            Shell.Events.In.Fire("_onConnectionState", [state]);
            return;
        }

        ThreadPool.UnsafeQueueUserWorkItem(static s =>
        {
            try
            {
                s.caller!(s);
            }
            finally
            {
                s.networkInterface!._asyncConnectCB(s);
            }
        }, state, preferLocal: false);
    }

    /// <summary>The blocking connect, on a pool thread.</summary>
    [LuaHidden]
    internal void _asyncConnect(ConnectState state)
    {
        Dbg.DEBUG_MSG(string.Format("NetWorkInterface::_asyncConnect(), will connect to '{0}:{1}' ...", state.connectIP, state.connectPort));
        try
        {
            var socket = state.socket!;
            if (IPAddress.TryParse(state.connectIP, out var address))
                socket.Connect(new IPEndPoint(address, state.connectPort));
            else
                socket.Connect(state.connectIP, state.connectPort);
        }
        catch (Exception e)
        {
            Dbg.ERROR_MSG(string.Format("NetWorkInterface::_asyncConnect(), connect to '{0}:{1}' fault! error = '{2}'", state.connectIP, state.connectPort, e));
            state.error = e.ToString();
        }
    }

    /// <summary>Completion of the connect, on the same pool thread: hands the outcome to the main thread.</summary>
    [LuaHidden]
    internal void _asyncConnectCB(ConnectState state)
    {
        Dbg.DEBUG_MSG(string.Format("NetWorkInterface::_asyncConnectCB(), connect to '{0}:{1}' finish. error = '{2}'", state.connectIP, state.connectPort, state.error));
        Shell.Events.In.Fire("_onConnectionState", [state]);
    }

    /// <summary>Handler of the "_onConnectionState" in-event (main thread).</summary>
    public void _onConnectionState(ConnectState state)
    {
        // Every interface that is connecting subscribes to the one event name, so each outcome
        // reaches them all: only the interface that started the attempt may act on it.
        if (!ReferenceEquals(state.networkInterface, this))
            return;

        var attemptSocket = state.socket;
        var current = _socket;
        if (--_pendingAttempts <= 0)
        {
            _pendingAttempts = 0;
            Shell.Events.In.Deregister(this);
        }

        if (current is not null && !ReferenceEquals(attemptSocket, current))
        {
            // A newer connectTo replaced this attempt: only its own callback hears of it.
            CloseQuietly(attemptSocket);
            Dbg.WARNING_MSG(string.Format("NetworkInterface::_onConnectionState(), attempt to {0}:{1} was replaced by a newer one.", state.connectIP, state.connectPort));
            state.connectCB?.Invoke(state.connectIP, state.connectPort, false, state.userData);
            return;
        }

        var success = state.error.Length == 0 && valid();
        if (success)
        {
            Dbg.DEBUG_MSG(string.Format("NetworkInterface::_onConnectionState(), connect to {0} is success!", RemoteEndPointText(current)));
            // Each connection starts with its own sender: one left stuck by a send error, or holding
            // the unsent rest of a message, must never write into the new stream.
            _packetSender = null;
            _packetReceiver = new PacketReceiver(this);
            _packetReceiver.startRecv();
            connected = true;
        }
        else
        {
            reset();
            Dbg.ERROR_MSG(string.Format("NetworkInterface::_onConnectionState(), connect error! ip: {0}:{1}, err: {2}", state.connectIP, state.connectPort, state.error));
        }

        NorvaneScripts.OnConnectionState(success);
        state.connectCB?.Invoke(state.connectIP, state.connectPort, success, state.userData);
    }

    /// <summary>Queues the stream's unread bytes; false when the send ring has no room for them.</summary>
    public bool send(MemoryStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!valid())
            throw new ArgumentException("invalid socket!", nameof(stream));
        _packetSender ??= new PacketSender(this);
        return _packetSender.send(stream);
    }

    /// <summary>Hands everything received since the previous call to the scripts' message reader.</summary>
    public void process()
    {
        if (valid() && _packetReceiver is not null)
            _packetReceiver.process();
    }

    /// <summary>Closes the connection and tells the scripts; the receiver and sender stay attached.</summary>
    public void close()
    {
        var socket = _socket;
        if (socket is not null)
        {
            // Detach first: a pool thread failing on this socket then knows the close was ours.
            _socket = null;
            CloseQuietly(socket);
            NorvaneScripts.OnDisconnected();
        }
        connected = false;
        _socket = null;
    }

    /// <summary>Closes the connection without telling the scripts and drops the receiver and sender.</summary>
    public void reset()
    {
        var socket = _socket;
        if (socket is not null)
        {
            if (valid())
            {
                var remote = RemoteEndPointText(socket);
                if (remote.Length > 0)
                    Dbg.DEBUG_MSG(string.Format("NetworkInterface::reset(), close socket from '{0}'", remote));
            }
            // Also a socket that never connected: its handle would otherwise wait for the finaliser.
            _socket = null;
            CloseQuietly(socket);
        }
        _socket = null;
        _packetReceiver = null;
        _packetSender = null;
        connected = false;
    }

    /// <summary>
    /// Ends this interface for good, when the scripts that made it are gone: resets the connection
    /// and drops the outcomes of attempts still in flight, so nothing calls back into any script.
    /// </summary>
    [LuaHidden]
    internal void Retire()
    {
        Shell.Events.In.Deregister(this);
        _pendingAttempts = 0;
        reset();
    }

    [LuaHidden]
    internal bool IsCurrent(Socket socket) => ReferenceEquals(_socket, socket);

    // The connection a close was last asked for: the receive loop and the send task can both see
    // one failure, and a second request could otherwise close the connection made after it.
    private Socket? _closeRequestedFor;

    /// <summary>
    /// Pool threads: asks the main thread to close this connection and tell the scripts, once per
    /// connection, and only while <paramref name="socket"/> is still the current one.
    /// </summary>
    [LuaHidden]
    internal void RequestClose(Socket socket)
    {
        if (!IsCurrent(socket) || ReferenceEquals(Interlocked.Exchange(ref _closeRequestedFor, socket), socket))
            return;
        Shell.Events.In.Fire("_closeNetwork", [this]);
    }

    [LuaHidden]
    internal static string RemoteEndPointText(Socket? socket)
    {
        try
        {
            return socket?.RemoteEndPoint?.ToString() ?? string.Empty;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return string.Empty;
        }
    }

    private static void CloseQuietly(Socket? socket)
    {
        if (socket is null)
            return;
        try
        {
            socket.Close(0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }
}
