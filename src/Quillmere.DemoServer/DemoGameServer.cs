using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Quillmere.DemoServer;

/// <summary>
/// The sample game's server: accepts several clients on a TCP port, answers logins, echoes blobs and
/// broadcasts chat lines, moves, arrivals and departures to every logged-in player. It runs on the
/// thread pool, so a client can host it in-process; the console program hosts it on its own.
/// No client can hold up the others: one that breaks the message layout is logged and dropped, one
/// that does not log in within <see cref="LoginTimeout"/> is dropped, and every client has a send
/// queue of its own, bounded by <see cref="SendQueueLimit"/>: a client that stops reading is dropped
/// when its queue is full, while the others go on.
/// </summary>
public sealed class DemoGameServer : IDisposable, IAsyncDisposable
{
    public const int DefaultMaxClients = 1024;
    public const int DefaultSendQueueLimit = 256;
    public static readonly TimeSpan DefaultLoginTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Connections served at once, logged in or not; further ones are refused.</summary>
    public int MaxClients { get; init; } = DefaultMaxClients;

    /// <summary>How long a connection may stay without a successful login.</summary>
    public TimeSpan LoginTimeout { get; init; } = DefaultLoginTimeout;

    private const int SocketSendBufferBytes = 64 * 1024;

    /// <summary>Messages waiting to be sent to one client; one more drops that client.</summary>
    public int SendQueueLimit { get; init; } = DefaultSendQueueLimit;

    private readonly Action<string> _log;
    private readonly ConcurrentDictionary<int, ClientSession> _sessions = new();
    private readonly CancellationTokenSource _stopping = new();
    private TcpListener? _listener;
    private Task? _acceptLoop;
    private readonly Lock _names = new();
    private int _nextSessionId;
    private int _nextPlayerId;

    public DemoGameServer(Action<string>? log = null) => _log = log ?? (_ => { });

    /// <summary>The bound end point once started.</summary>
    public IPEndPoint? EndPoint { get; private set; }

    public int Port => EndPoint?.Port ?? 0;

    /// <summary>Connected clients, logged in or not.</summary>
    public int ClientCount => _sessions.Count;

    public int PlayerCount => _sessions.Values.Count(s => s.PlayerId != 0);

    /// <summary>Starts on 127.0.0.1; port 0 picks a free port. Returns the port.</summary>
    public int Start(int port = 0) => Start(IPAddress.Loopback, port);

    public int Start(IPAddress address, int port)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (_listener is not null)
            throw new InvalidOperationException("The demo server is already running on " + EndPoint + ".");
        ObjectDisposedException.ThrowIf(_stopping.IsCancellationRequested, this);

        var listener = new TcpListener(address, port);
        listener.Start(backlog: 64);
        _listener = listener;
        EndPoint = (IPEndPoint)listener.LocalEndpoint;
        _acceptLoop = Task.Run(() => AcceptLoopAsync(listener));
        _log($"demo server listening on {EndPoint}");
        return EndPoint.Port;
    }

    public void Stop()
    {
        if (_stopping.IsCancellationRequested)
            return;
        _stopping.Cancel();
        _listener?.Stop();
        foreach (var session in _sessions.Values)
            session.Close();
        try
        {
#pragma warning disable RS0030 // stopping the server waits for its accept loop; the client does it once, at the end of the run
            _acceptLoop?.Wait(TimeSpan.FromSeconds(5));
#pragma warning restore RS0030
        }
        catch (AggregateException)
        {
        }
        _log("demo server stopped");
    }

    public void Dispose()
    {
        Stop();
        _stopping.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }

    private async Task AcceptLoopAsync(TcpListener listener)
    {
        while (!_stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(_stopping.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            if (_sessions.Count >= MaxClients)
            {
                _log($"refusing {socket.RemoteEndPoint}: {MaxClients} clients connected");
                socket.Dispose();
                continue;
            }

            socket.NoDelay = true;
            // A fixed kernel send buffer: a client that stops reading fills it, and then its own
            // queue, within a bounded amount of traffic instead of megabytes of automatic growth.
            socket.SendBufferSize = SocketSendBufferBytes;
            var session = new ClientSession(this, Interlocked.Increment(ref _nextSessionId), socket, SendQueueLimit);
            _sessions[session.Id] = session;
            _ = Task.Run(() => RunSessionAsync(session));
        }
    }

    private async Task RunSessionAsync(ClientSession session)
    {
        var header = new byte[Protocol.HeaderLength];
        var body = new byte[1024];
        // Until the login succeeds, every read also counts against the login deadline.
        using var loginDeadline = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
        loginDeadline.CancelAfter(LoginTimeout);
        try
        {
            while (!_stopping.IsCancellationRequested)
            {
                var token = session.PlayerId == 0 ? loginDeadline.Token : _stopping.Token;
                if (!await session.ReadExactlyAsync(header, token).ConfigureAwait(false))
                    break;

                var id = BinaryPrimitives.ReadUInt16LittleEndian(header);
                var length = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(2));
                if (length < 0 || length > Protocol.MaxBodyLength)
                    throw new ProtocolException($"message {Protocol.NameOf(id)} declares a body of {length} bytes (0 to {Protocol.MaxBodyLength} allowed)");
                if (length > body.Length)
                    body = new byte[Math.Max(length, body.Length * 2)];

                var bodySpan = body.AsMemory(0, length);
                if (!await session.ReadExactlyAsync(bodySpan, token).ConfigureAwait(false))
                    throw new ProtocolException($"connection closed inside message {Protocol.NameOf(id)}");

                if (!Handle(session, id, bodySpan))
                    break;
            }
        }
        catch (ProtocolException e)
        {
            _log($"client {session.Id} ({session.Remote}): broken message, dropping it: {e.Message}");
        }
        catch (OperationCanceledException) when (session.PlayerId == 0 && !_stopping.IsCancellationRequested)
        {
            _log($"client {session.Id} ({session.Remote}): no login within {LoginTimeout.TotalSeconds:G} s, dropping it");
            session.Send(new MessageWriter(Protocol.Bye).String("no login in time").ToArray());
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        finally
        {
            _sessions.TryRemove(session.Id, out _);
            await session.FinishAsync().ConfigureAwait(false);
            if (session.PlayerId != 0)
            {
                _log($"player {session.PlayerId} '{session.Name}' left");
                Broadcast(new MessageWriter(Protocol.PlayerLeft).UInt32(session.PlayerId).ToArray(), except: null);
            }
        }
    }

    /// <summary>Handles one message; false ends the session.</summary>
    private bool Handle(ClientSession session, ushort id, ReadOnlyMemory<byte> body)
    {
        if (session.PlayerId == 0 && id != Protocol.Login)
        {
            session.Send(new MessageWriter(Protocol.Bye).String("log in first").ToArray());
            return false;
        }

        switch (id)
        {
            case Protocol.Login:
            {
                string name;
                uint version;
                {
                    var reader = new MessageReader(body.Span);
                    name = reader.String(Protocol.MaxNameLength);
                    version = reader.UInt32();
                }
                if (session.PlayerId != 0)
                {
                    session.Send(LoginResult(false, session.PlayerId, "already logged in"));
                    return true;
                }
                if (name.Length == 0 || version != Protocol.ProtocolVersion)
                {
                    var why = name.Length == 0 ? "empty name" : $"protocol version {version} not supported (server speaks {Protocol.ProtocolVersion})";
                    session.Send(LoginResult(false, 0, why));
                    return true;
                }

                // Names are unique among the standing players: a second "ann" plays as "ann#2".
                string asked = name;
                lock (_names)
                {
                    name = DistinctName(asked);
                    session.Name = name;
                    session.PlayerId = (uint)Interlocked.Increment(ref _nextPlayerId);
                }
                _log($"player {session.PlayerId} '{name}' logged in from {session.Remote}" + (name == asked ? "" : $" (asked for '{asked}', which is taken)"));
                session.Send(new MessageWriter(Protocol.LoginResult).UInt8(1).UInt32(session.PlayerId).String("welcome, " + name).String(name).ToArray());
                // The server keeps the standing players, where they last were and the look they play
                // as: a newcomer hears of them (up to three messages each), as many as fill a quarter
                // of its send queue: the roster arrives in one burst, and a newcomer must not be
                // dropped for a full queue.
                int told = 0;
                foreach (var other in _sessions.Values)
                {
                    if (other.PlayerId == 0 || ReferenceEquals(other, session)) continue;
                    if (++told > SendQueueLimit / 12) break;
                    session.Send(new MessageWriter(Protocol.PlayerJoined).UInt32(other.PlayerId).String(other.Name).ToArray());
                    if (other.Position is { } at)
                        session.Send(new MessageWriter(Protocol.Moved).UInt32(other.PlayerId).PackXZ(at.X, at.Z).PackY(at.Y).ToArray());
                    if (other.Look is { } look)
                        session.Send(PlayerLook(other.PlayerId, look));
                }
                Broadcast(new MessageWriter(Protocol.PlayerJoined).UInt32(session.PlayerId).String(name).ToArray(), except: session);
                return true;
            }
            case Protocol.Echo:
            {
                byte[] reply;
                {
                    var reader = new MessageReader(body.Span);
                    reply = new MessageWriter(Protocol.EchoReply).Blob(reader.Blob()).ToArray();
                }
                session.Send(reply);
                return true;
            }
            case Protocol.Say:
            {
                string text;
                {
                    var reader = new MessageReader(body.Span);
                    text = reader.String(Protocol.MaxTextLength);
                }
                var said = new MessageWriter(Protocol.Said).UInt32(session.PlayerId).String(session.Name).String(text).ToArray();
                Broadcast(said, except: null);
                return true;
            }
            case Protocol.Move:
            {
                float x, y, z;
                {
                    var reader = new MessageReader(body.Span);
                    x = reader.Float();
                    y = reader.Float();
                    z = reader.Float();
                }
                session.Position = new System.Numerics.Vector3(x, y, z);
                var moved = new MessageWriter(Protocol.Moved).UInt32(session.PlayerId).PackXZ(x, z).PackY(y).ToArray();
                Broadcast(moved, except: null);
                return true;
            }
            case Protocol.Attack:
                Broadcast(new MessageWriter(Protocol.Attacked).UInt32(session.PlayerId).ToArray(), except: session);
                return true;
            case Protocol.Look:
            {
                string model;
                {
                    var reader = new MessageReader(body.Span);
                    model = reader.String(Protocol.MaxBodyLength);
                }
                // A look that is not a plain short model name is ignored: the others keep the one
                // they know, and the player plays on.
                if (!Protocol.IsValidLook(model))
                {
                    _log($"player {session.PlayerId} '{session.Name}': ignoring look of {model.Length} characters that is not a short name of letters and digits");
                    return true;
                }
                if (model == session.Look)
                    return true;
                session.Look = model;
                Broadcast(PlayerLook(session.PlayerId, model), except: session);
                return true;
            }
            case Protocol.Logout:
                session.Send(new MessageWriter(Protocol.Bye).String("goodbye").ToArray());
                return false;
            default:
                throw new ProtocolException($"unknown message {id}");
        }
    }

    /// <summary>
    /// The name itself when no standing player has it (letter case aside), else the name with the
    /// first free "#2", "#3", … (the name shortened to keep within the name limit). Called under the
    /// names lock, so two logins under one name at once end up with different names.
    /// </summary>
    private string DistinctName(string name)
    {
        var taken = _sessions.Values.Where(s => s.PlayerId != 0).Select(s => s.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        if (!taken.Contains(name)) return name;
        for (int n = 2; ; n++)
        {
            var suffix = "#" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var candidate = name[..Math.Min(name.Length, Protocol.MaxNameLength - suffix.Length)] + suffix;
            if (!taken.Contains(candidate)) return candidate;
        }
    }

    private static byte[] PlayerLook(uint playerId, string model) =>
        new MessageWriter(Protocol.PlayerLook).UInt32(playerId).String(model).ToArray();

    private static byte[] LoginResult(bool ok, uint playerId, string message) =>
        new MessageWriter(Protocol.LoginResult).UInt8(ok ? (byte)1 : (byte)0).UInt32(playerId).String(message).ToArray();

    /// <summary>Queues a message for every logged-in player; a player whose queue is full is dropped, the rest still get it.</summary>
    private void Broadcast(byte[] message, ClientSession? except)
    {
        foreach (var session in _sessions.Values)
        {
            if (session.PlayerId == 0 || ReferenceEquals(session, except))
                continue;
            session.Send(message);
        }
    }

#pragma warning disable CA1001 // Close ends the session; the lock may still be awaited by a send that is finishing
    private sealed class ClientSession
#pragma warning restore CA1001
    {
        private readonly DemoGameServer _server;
        private readonly NetworkStream _stream;
        private readonly Channel<byte[]> _queue;
        private readonly int _queueLimit;
        private readonly Task _writer;
        private int _closed;

        public ClientSession(DemoGameServer server, int id, Socket socket, int queueLimit)
        {
            _server = server;
            Id = id;
            Remote = socket.RemoteEndPoint?.ToString() ?? "?";
            _stream = new NetworkStream(socket, ownsSocket: true);
            _queueLimit = queueLimit;
            _queue = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(queueLimit) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
            _writer = Task.Run(WriteLoopAsync);
        }

        public int Id { get; }
        public string Remote { get; }
        public uint PlayerId { get; set; }
        public string Name { get; set; } = string.Empty;

        /// <summary>Where the player last said it was; null before its first move.</summary>
        public System.Numerics.Vector3? Position { get; set; }

        /// <summary>The look (model name) the player last reported; null before it reports one.</summary>
        public string? Look { get; set; }

        /// <summary>False when the peer closed the connection before the first byte.</summary>
        public async Task<bool> ReadExactlyAsync(Memory<byte> buffer, CancellationToken token)
        {
            var read = await _stream.ReadAtLeastAsync(buffer, buffer.Length, throwOnEndOfStream: false, token).ConfigureAwait(false);
            if (read == buffer.Length)
                return true;
            if (read == 0)
                return false;
            throw new ProtocolException($"connection closed {buffer.Length - read} byte(s) short of a message");
        }

        /// <summary>
        /// Queues one whole message and returns at once. A client whose queue is full has stopped
        /// reading: it is closed, so it holds up nobody else.
        /// </summary>
        public void Send(byte[] message)
        {
            if (Volatile.Read(ref _closed) != 0)
                return;
            if (_queue.Writer.TryWrite(message))
                return;
            _server._log($"client {Id} ({Remote}): send queue full ({_queueLimit} messages), dropping it");
            Close();
        }

        private async Task WriteLoopAsync()
        {
            try
            {
                await foreach (var message in _queue.Reader.ReadAllAsync().ConfigureAwait(false))
                    await _stream.WriteAsync(message).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                if (Volatile.Read(ref _closed) == 0)
                    _server._log($"client {Id} ({Remote}): send failed, closing: {e.Message}");
                Close();
            }
        }

        /// <summary>Ends the session: what is queued (a parting Bye) gets a moment to leave, then the connection closes.</summary>
        public async Task FinishAsync()
        {
            _queue.Writer.TryComplete();
            await Task.WhenAny(_writer, Task.Delay(TimeSpan.FromSeconds(1))).ConfigureAwait(false);
            Close();
        }

        public void Close()
        {
            if (Interlocked.Exchange(ref _closed, 1) != 0)
                return;
            _queue.Writer.TryComplete();
            _stream.Dispose();
        }
    }
}
