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
/// that does not log in within <see cref="LoginTimeout"/>, goes quiet for <see cref="IdleTimeout"/>
/// or leaves a message half sent for <see cref="MessageTimeout"/> is dropped, one address holds at
/// most <see cref="MaxClientsPerAddress"/> places, a client relaying faster than
/// <see cref="RelayRate"/> is dropped, and every client has a send queue of its own, bounded in
/// messages and bytes (and all queues together in bytes): a client that stops reading is dropped
/// when its queue is full, while the others go on.
/// </summary>
public sealed class DemoGameServer : IDisposable, IAsyncDisposable
{
    public const int DefaultMaxClients = 1024;
    public const int DefaultMaxClientsPerAddress = 32;
    public const int DefaultSendQueueLimit = 256;
    public const int DefaultSendQueueBytes = 512 * 1024;
    public const long DefaultTotalSendQueueBytes = 64L * 1024 * 1024;
    public const double DefaultRelayRate = 40;
    public const double DefaultRelayBurst = 80;
    public static readonly TimeSpan DefaultLoginTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromSeconds(60);
    public static readonly TimeSpan DefaultMessageTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Connections served at once, logged in or not; further ones are refused.</summary>
    public int MaxClients { get; init; } = DefaultMaxClients;

    /// <summary>Connections served at once from one address; further ones from it are refused.</summary>
    public int MaxClientsPerAddress { get; init; } = DefaultMaxClientsPerAddress;

    /// <summary>How long a connection may stay without a successful login.</summary>
    public TimeSpan LoginTimeout { get; init; } = DefaultLoginTimeout;

    /// <summary>How long a logged-in player may send nothing (the sample client sends a KeepAlive well within it).</summary>
    public TimeSpan IdleTimeout { get; init; } = DefaultIdleTimeout;

    /// <summary>How long a message may take from its first header byte to its last body byte.</summary>
    public TimeSpan MessageTimeout { get; init; } = DefaultMessageTimeout;

    private const int SocketSendBufferBytes = 64 * 1024;

    /// <summary>Messages waiting to be sent to one client; one more drops that client.</summary>
    public int SendQueueLimit { get; init; } = DefaultSendQueueLimit;

    /// <summary>Bytes waiting to be sent to one client; a message beyond it drops that client.</summary>
    public int SendQueueBytes { get; init; } = DefaultSendQueueBytes;

    /// <summary>
    /// Bytes waiting in all send queues together. A message beyond it drops the client with the
    /// longest queue (the one that reads least), and the message's own client if that is not enough.
    /// </summary>
    public long TotalSendQueueBytes { get; init; } = DefaultTotalSendQueueBytes;

    /// <summary>Messages a second one player may have relayed to the others (Say, Move, Attack, Look), on average.</summary>
    public double RelayRate { get; init; } = DefaultRelayRate;

    /// <summary>Relayed messages one player may send at once above <see cref="RelayRate"/>; one more drops it.</summary>
    public double RelayBurst { get; init; } = DefaultRelayBurst;

    /// <summary>Bytes in all send queues now.</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    /// <summary>The most bytes the send queues held together since the start.</summary>
    public long PeakQueuedBytes => Interlocked.Read(ref _peakQueuedBytes);

    private readonly Action<string> _log;
    private readonly ConcurrentDictionary<int, ClientSession> _sessions = new();
    private readonly CancellationTokenSource _stopping = new();
    private TcpListener? _listener;
    private Task? _acceptLoop;
    private readonly Lock _names = new();
    private int _nextSessionId;
    private int _nextPlayerId;
    private long _queuedBytes;
    private long _peakQueuedBytes;
    private readonly Dictionary<IPAddress, int> _perAddress = new();
    private readonly Lock _shedding = new();

    /// <summary>Every line goes to <paramref name="log"/> with its control characters escaped: names and reasons come from clients.</summary>
    public DemoGameServer(Action<string>? log = null)
    {
        var sink = log ?? (_ => { });
        _log = line => sink(LogText.Escape(line));
    }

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
            var address = (socket.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
            if (!TakeAddressPlace(address))
            {
                _log($"refusing {socket.RemoteEndPoint}: {MaxClientsPerAddress} clients connected from {address}");
                socket.Dispose();
                continue;
            }

            socket.NoDelay = true;
            // A fixed kernel send buffer: a client that stops reading fills it, and then its own
            // queue, within a bounded amount of traffic instead of megabytes of automatic growth.
            socket.SendBufferSize = SocketSendBufferBytes;
            var session = new ClientSession(this, Interlocked.Increment(ref _nextSessionId), socket, address);
            _sessions[session.Id] = session;
            _ = Task.Run(() => RunSessionAsync(session));
        }
    }

    private bool TakeAddressPlace(IPAddress address)
    {
        lock (_perAddress)
        {
            _perAddress.TryGetValue(address, out int held);
            if (held >= MaxClientsPerAddress)
                return false;
            _perAddress[address] = held + 1;
            return true;
        }
    }

    private void GiveAddressPlace(IPAddress address)
    {
        lock (_perAddress)
        {
            if (_perAddress.TryGetValue(address, out int held) && held > 1)
                _perAddress[address] = held - 1;
            else
                _perAddress.Remove(address);
        }
    }

    /// <summary>What a session's read is waiting for, so a deadline that passes says which one it was.</summary>
    private enum Waiting { Login, NextMessage, RestOfMessage }

    private async Task RunSessionAsync(ClientSession session)
    {
        var header = new byte[Protocol.HeaderLength];
        var body = new byte[1024];
        // Before the login the login deadline covers every read; after it, the wait for a message's
        // first byte has the idle deadline and the rest of that message the message deadline.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
        deadline.CancelAfter(LoginTimeout);
        var waiting = Waiting.Login;
        try
        {
            while (!_stopping.IsCancellationRequested)
            {
                if (session.PlayerId != 0)
                {
                    waiting = Waiting.NextMessage;
                    deadline.CancelAfter(IdleTimeout);
                }
                if (!await session.ReadExactlyAsync(header.AsMemory(0, 1), deadline.Token).ConfigureAwait(false))
                    break;
                if (session.PlayerId != 0)
                {
                    waiting = Waiting.RestOfMessage;
                    deadline.CancelAfter(MessageTimeout);
                }
                if (!await session.ReadExactlyAsync(header.AsMemory(1), deadline.Token).ConfigureAwait(false))
                    throw new ProtocolException("connection closed inside a message header");

                var id = BinaryPrimitives.ReadUInt16LittleEndian(header);
                var length = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(2));
                if (length < 0 || length > Protocol.MaxBodyLength)
                    throw new ProtocolException($"message {Protocol.NameOf(id)} declares a body of {length} bytes (0 to {Protocol.MaxBodyLength} allowed)");
                if (length > body.Length)
                    body = new byte[Math.Max(length, body.Length * 2)];

                var bodySpan = body.AsMemory(0, length);
                if (!await session.ReadExactlyAsync(bodySpan, deadline.Token).ConfigureAwait(false))
                    throw new ProtocolException($"connection closed inside message {Protocol.NameOf(id)}");

                if (!Handle(session, id, bodySpan))
                    break;
            }
        }
        catch (ProtocolException e)
        {
            _log($"client {session.Id} ({session.Remote}): broken message, dropping it: {e.Message}");
        }
        catch (OperationCanceledException) when (!_stopping.IsCancellationRequested)
        {
            var (why, bye) = waiting switch
            {
                Waiting.Login => ($"no login within {LoginTimeout.TotalSeconds:G} s", "no login in time"),
                Waiting.NextMessage => ($"nothing heard for {IdleTimeout.TotalSeconds:G} s", "idle too long"),
                _ => ($"a message unfinished after {MessageTimeout.TotalSeconds:G} s", "message not finished in time"),
            };
            _log($"client {session.Id} ({session.Remote}): {why}, dropping it");
            session.Send(Bye(bye));
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        finally
        {
            _sessions.TryRemove(session.Id, out _);
            GiveAddressPlace(session.Address);
            await session.FinishAsync().ConfigureAwait(false);
            if (session.PlayerId != 0)
            {
                _log($"player {session.PlayerId} '{session.Name}' left");
                Broadcast(MessageTable.Write(Protocol.PlayerLeft, session.PlayerId), except: null);
            }
        }
    }

    /// <summary>Handles one message; false ends the session.</summary>
    private bool Handle(ClientSession session, ushort id, ReadOnlyMemory<byte> body)
    {
        if (session.PlayerId == 0 && id != Protocol.Login)
        {
            session.Send(Bye("log in first"));
            return false;
        }

        if (Protocol.IsRelayed(id) && !session.Relay.TryTake())
        {
            _log($"player {session.PlayerId} '{session.Name}': more than {RelayBurst:G} messages at once or {RelayRate:G} a second for the others, dropping it");
            session.Send(Bye("too many messages"));
            return false;
        }

        var args = MessageTable.Read(id, body.Span);
        switch (id)
        {
            case Protocol.Login:
            {
                uint version = args.UInt32("version");
                string name = args.Has("name") ? args.Text("name") : args.Text("asciiName");
                if (session.PlayerId != 0)
                {
                    session.Send(LoginResult(false, session.PlayerId, "already logged in"));
                    return true;
                }
                if (name.Length == 0 || name.Any(LogText.IsUnsafe) || version != Protocol.ProtocolVersion)
                {
                    var why = name.Length == 0 ? "empty name"
                        : version != Protocol.ProtocolVersion ? $"protocol version {version} not supported (server speaks {Protocol.ProtocolVersion})"
                        : "the name holds control characters";
                    _log($"client {session.Id} ({session.Remote}): login as '{name}' refused: {why}");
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
                session.Send(MessageTable.Write(Protocol.LoginResult, true, session.PlayerId, "welcome, " + name, name));
                // The server keeps the standing players, where they last were, the look they play
                // as and whether they are down: a newcomer hears of them (up to four messages each),
                // as many as fill a quarter of its send queue: the roster arrives in one burst, and a
                // newcomer must not be dropped for a full queue.
                int told = 0;
                foreach (var other in _sessions.Values)
                {
                    if (other.PlayerId == 0 || ReferenceEquals(other, session)) continue;
                    if (++told > SendQueueLimit / 16) break;
                    session.Send(MessageTable.Write(Protocol.PlayerJoined, other.PlayerId, other.Name));
                    if (other.Position is { } at)
                        session.Send(Moved(other.PlayerId, at));
                    if (other.Look is { } look)
                        session.Send(MessageTable.Write(Protocol.PlayerLook, other.PlayerId, look));
                    if (other.IsDown)
                        session.Send(MessageTable.Write(Protocol.PlayerDown, other.PlayerId, true));
                }
                // Only now do broadcasts reach the newcomer: one queued before its LoginResult would
                // be the first message it reads.
                session.InGame = true;
                Broadcast(MessageTable.Write(Protocol.PlayerJoined, session.PlayerId, name), except: session);
                return true;
            }
            case Protocol.Echo:
                session.Send(MessageTable.Write(Protocol.EchoReply, args.Blob("payload")));
                return true;
            case Protocol.Say:
                Broadcast(MessageTable.Write(Protocol.Said, session.PlayerId, session.Name, args.Text("text")), except: null);
                return true;
            case Protocol.Move:
            {
                var at = new System.Numerics.Vector3(args.Float("x"), args.Float("y"), args.Float("z"));
                session.Position = at;
                Broadcast(Moved(session.PlayerId, at), except: null);
                return true;
            }
            case Protocol.Attack:
                Broadcast(MessageTable.Write(Protocol.Attacked, session.PlayerId), except: session);
                return true;
            case Protocol.Look:
            {
                string model = args.Text("model");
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
                Broadcast(MessageTable.Write(Protocol.PlayerLook, session.PlayerId, model), except: session);
                return true;
            }
            case Protocol.Down:
            {
                // Only a change is news to the others.
                bool down = args.Bool("down");
                if (down == session.IsDown) return true;
                session.IsDown = down;
                Broadcast(MessageTable.Write(Protocol.PlayerDown, session.PlayerId, down), except: session);
                return true;
            }
            case Protocol.KeepAlive:
                return true;
            case Protocol.Logout:
                session.Send(Bye("goodbye"));
                return false;
            default:
                throw new ProtocolException($"message {Protocol.NameOf(id)} is not one a client sends");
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
            var candidate = Protocol.FirstCharacters(name, Protocol.MaxNameLength - suffix.Length) + suffix;
            if (!taken.Contains(candidate)) return candidate;
        }
    }

    private static byte[] Moved(uint playerId, System.Numerics.Vector3 at) =>
        MessageTable.Write(Protocol.Moved, playerId, (at.X, at.Z), at.Y);

    private static byte[] LoginResult(bool ok, uint playerId, string message) =>
        MessageTable.Write(Protocol.LoginResult, ok, playerId, message);

    private static byte[] Bye(string reason) => MessageTable.Write(Protocol.Bye, reason);

    /// <summary>Queues a message for every logged-in player; a player whose queue is full is dropped, the rest still get it.</summary>
    private void Broadcast(byte[] message, ClientSession? except)
    {
        foreach (var session in _sessions.Values)
        {
            if (!session.InGame || ReferenceEquals(session, except))
                continue;
            session.Send(message);
        }
    }

    /// <summary>Takes <paramref name="bytes"/> from the room all send queues share; false when they would not fit.</summary>
    private bool TryReserve(long bytes)
    {
        while (true)
        {
            long held = Interlocked.Read(ref _queuedBytes);
            if (held + bytes > TotalSendQueueBytes)
                return false;
            if (Interlocked.CompareExchange(ref _queuedBytes, held + bytes, held) != held)
                continue;
            long peak = Interlocked.Read(ref _peakQueuedBytes);
            while (held + bytes > peak && Interlocked.CompareExchange(ref _peakQueuedBytes, held + bytes, peak) != peak)
                peak = Interlocked.Read(ref _peakQueuedBytes);
            return true;
        }
    }

    private void Release(long bytes) => Interlocked.Add(ref _queuedBytes, -bytes);

    /// <summary>
    /// Takes room for <paramref name="bytes"/> in the send queues; when all of them together would
    /// hold more than <see cref="TotalSendQueueBytes"/>, the clients with the longest queues (those
    /// that read least) are dropped until it fits. False when it still does not fit, or the client
    /// the bytes are for was the one dropped.
    /// </summary>
    private bool Reserve(long bytes, ClientSession forWhom)
    {
        if (TryReserve(bytes))
            return true;
        lock (_shedding)
        {
            while (!TryReserve(bytes))
            {
                var longest = _sessions.Values.Where(s => !s.IsClosed).MaxBy(s => s.QueuedBytes);
                if (longest is null || longest.QueuedBytes == 0)
                    return false;
                _log($"client {longest.Id} ({longest.Remote}): the send queues hold {QueuedBytes} bytes in all and its own is the longest ({longest.QueuedBytes} bytes), dropping it");
                longest.Close();
                if (ReferenceEquals(longest, forWhom))
                    return false;
            }
            return true;
        }
    }

#pragma warning disable CA1001 // Close ends the session; the lock may still be awaited by a send that is finishing
    private sealed class ClientSession
#pragma warning restore CA1001
    {
        private readonly DemoGameServer _server;
        private readonly NetworkStream _stream;
        private readonly Channel<byte[]> _queue;
        private readonly Task _writer;
        // Guards the closed flag and the byte count together, so a closed session gives its bytes back once.
        private readonly Lock _gate = new();
        private bool _closed;
        private long _queuedBytes;

        public ClientSession(DemoGameServer server, int id, Socket socket, IPAddress address)
        {
            _server = server;
            Id = id;
            Address = address;
            Remote = socket.RemoteEndPoint?.ToString() ?? "?";
            _stream = new NetworkStream(socket, ownsSocket: true);
            Relay = new RelayBudget(server.RelayRate, server.RelayBurst);
            _queue = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(server.SendQueueLimit) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
            _writer = Task.Run(WriteLoopAsync);
        }

        public int Id { get; }
        public IPAddress Address { get; }
        public string Remote { get; }
        public uint PlayerId { get; set; }
        public string Name { get; set; } = string.Empty;
        public RelayBudget Relay { get; }

        /// <summary>Set once the player's LoginResult and roster are queued: broadcasts reach it from then on.</summary>
        public volatile bool InGame;

        public long QueuedBytes
        {
            get { lock (_gate) return _queuedBytes; }
        }

        public bool IsClosed
        {
            get { lock (_gate) return _closed; }
        }

        /// <summary>Where the player last said it was; null before its first move.</summary>
        public System.Numerics.Vector3? Position { get; set; }

        /// <summary>The look (model name) the player last reported; null before it reports one.</summary>
        public string? Look { get; set; }

        /// <summary>Whether the player last said it had fallen (and not yet stood up).</summary>
        public bool IsDown { get; set; }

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
        /// Queues one whole message and returns at once. A client whose queue is full, in messages or
        /// in bytes, has stopped reading: it is closed, so it holds up nobody else.
        /// </summary>
        public void Send(byte[] message)
        {
            if (IsClosed)
                return;
            if (!_server.Reserve(message.Length, this))
            {
                if (!IsClosed)
                    _server._log($"client {Id} ({Remote}): the send queues are full ({_server.TotalSendQueueBytes} bytes in all), dropping it");
                Close();
                return;
            }
            string? full = null;
            lock (_gate)
            {
                if (_closed || _queuedBytes + message.Length > _server.SendQueueBytes || !_queue.Writer.TryWrite(message))
                {
                    _server.Release(message.Length);
                    if (_closed)
                        return;
                    full = _queuedBytes + message.Length > _server.SendQueueBytes
                        ? $"{_queuedBytes} bytes, at most {_server.SendQueueBytes}"
                        : $"{_server.SendQueueLimit} messages";
                }
                else
                    _queuedBytes += message.Length;
            }
            if (full is null)
                return;
            _server._log($"client {Id} ({Remote}): send queue full ({full}), dropping it");
            Close();
        }

        private async Task WriteLoopAsync()
        {
            try
            {
                await foreach (var message in _queue.Reader.ReadAllAsync().ConfigureAwait(false))
                {
                    await _stream.WriteAsync(message).ConfigureAwait(false);
                    lock (_gate)
                    {
                        if (_closed)
                            continue;
                        _queuedBytes -= message.Length;
                        _server.Release(message.Length);
                    }
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                if (!IsClosed)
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

        /// <summary>Closes the connection at once; what is still queued is given up.</summary>
        public void Close()
        {
            lock (_gate)
            {
                if (_closed)
                    return;
                _closed = true;
                _server.Release(_queuedBytes);
                _queuedBytes = 0;
            }
            _queue.Writer.TryComplete();
            _stream.Dispose();
        }
    }
}
