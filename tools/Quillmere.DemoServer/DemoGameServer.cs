/*
 * Hosts the game over TCP with one accept loop and one task per client. Start binds the listener
 * and launches AcceptLoopAsync, which wraps each socket in a ClientSession, files it in _sessions
 * and runs RunSessionAsync for it. That task reads a header and a body at a time and passes them
 * to HandleAsync, which answers through SendAsync or reaches all players through BroadcastAsync.
 * The session tasks share _sessions and the id counters, and _stopping ends the loops. An instance
 * serves one run: Start, then Stop or Dispose.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Quillmere.DemoServer;

/// <summary>
/// The sample game's server: accepts several clients on a TCP port, answers logins, echoes blobs and
/// broadcasts chat lines, moves, arrivals and departures to every logged-in player. It runs on the
/// thread pool, so a client can host it in-process; the console program hosts it on its own.
/// A client that breaks the message layout is logged and dropped; the others go on.
/// </summary>
public sealed class DemoGameServer : IDisposable, IAsyncDisposable
{
    /// <summary>
    /// Counts every open session, logged in or not. Only the accept loop adds sessions, so the
    /// count cannot grow between its check and its insert.
    /// </summary>
    public const int MaxClients = 256;

    /// <summary>
    /// Called from the accept loop and from session tasks, possibly at the same moment, so the
    /// callback has to cope with concurrent calls.
    /// </summary>
    private readonly Action<string> _log;
    private readonly ConcurrentDictionary<int, ClientSession> _sessions = new();
    private readonly CancellationTokenSource _stopping = new();
    private TcpListener? _listener;
    private Task? _acceptLoop;
    private int _nextSessionId;
    /// <summary>
    /// Incremented before use, so the first player gets 1 and 0 stays free to mean "not logged in".
    /// </summary>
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

    /// <summary>
    /// Succeeds once per instance: nothing clears _listener, so a later call throws, even after
    /// Stop.
    /// </summary>
    public int Start(IPAddress address, int port)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (_listener is not null)
            throw new InvalidOperationException("The demo server is already running on " + EndPoint + ".");
        ObjectDisposedException.ThrowIf(_stopping.IsCancellationRequested, this);

        var listener = new TcpListener(address, port);
        listener.Start(backlog: 64);
        // Stored only after the bind worked. If listener.Start throws, _listener is still null and
        // the caller may try again with another port.
        _listener = listener;
        // Read back from the socket because with port 0 the system picks the number; EndPoint then
        // holds the real one.
        EndPoint = (IPEndPoint)listener.LocalEndpoint;
        _acceptLoop = Task.Run(() => AcceptLoopAsync(listener));
        _log($"demo server listening on {EndPoint}");
        return EndPoint.Port;
    }

    /// <summary>
    /// Cancels first, so the loops see the stop when their pending accept or read fails, then
    /// closes the listener and the sessions. A second call returns at once. Only the accept loop is
    /// waited for, for up to five seconds; session tasks may still be running their cleanup, and
    /// logging, when this returns.
    /// </summary>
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
            _acceptLoop?.Wait(TimeSpan.FromSeconds(5));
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
                // Cancellation and a stopped listener both surface here as exceptions, and both
                // end the loop quietly.
                socket = await listener.AcceptSocketAsync(_stopping.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            // The connection has to be accepted before it can be turned away: with 256 sessions
            // open, the next client connects and is closed at once without a message.
            if (_sessions.Count >= MaxClients)
            {
                _log($"refusing {socket.RemoteEndPoint}: {MaxClients} clients connected");
                socket.Dispose();
                continue;
            }

            // Turns off Nagle's algorithm, so small messages leave without waiting to be merged
            // with later ones.
            socket.NoDelay = true;
            var session = new ClientSession(this, Interlocked.Increment(ref _nextSessionId), socket);
            // Filed before the task starts, so the removal in RunSessionAsync cannot run ahead of
            // the insert and leave a dead entry behind.
            _sessions[session.Id] = session;
            _ = Task.Run(() => RunSessionAsync(session));
        }
    }

    /// <summary>
    /// Owns a session from its first byte to its removal. Messages are handled strictly one after
    /// another, which lets header and body buffers be reused: HandleAsync is awaited and has
    /// finished with the body before the next read overwrites it.
    /// </summary>
    private async Task RunSessionAsync(ClientSession session)
    {
        var header = new byte[Protocol.HeaderLength];
        var body = new byte[1024];
        try
        {
            while (!_stopping.IsCancellationRequested)
            {
                if (!await session.ReadExactlyAsync(header, _stopping.Token).ConfigureAwait(false))
                    break;

                // The header holds the id in bytes 0 and 1 and the body length in bytes 2 to 5,
                // both little-endian: 01 00 05 00 00 00 is message 1 with five body bytes.
                var id = BinaryPrimitives.ReadUInt16LittleEndian(header);
                var length = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(2));
                // Checked before the buffer grows, so the declared length cannot cause an
                // allocation beyond what the limit permits.
                if (length < 0 || length > Protocol.MaxBodyLength)
                    throw new ProtocolException($"message {Protocol.NameOf(id)} declares a body of {length} bytes (0 to {Protocol.MaxBodyLength} allowed)");
                // Grows to at least double: a body of 1500 bytes gives a buffer of 2048, one of
                // 5000 gives exactly 5000. It does not shrink during the session.
                if (length > body.Length)
                    body = new byte[Math.Max(length, body.Length * 2)];

                var bodySpan = body.AsMemory(0, length);
                // End of stream between messages is a normal goodbye, but here a header has
                // already promised a body, so it counts as a broken message.
                if (!await session.ReadExactlyAsync(bodySpan, _stopping.Token).ConfigureAwait(false))
                    throw new ProtocolException($"connection closed inside message {Protocol.NameOf(id)}");

                if (!await HandleAsync(session, id, bodySpan).ConfigureAwait(false))
                    break;
            }
        }
        catch (ProtocolException e)
        {
            _log($"client {session.Id} ({session.Remote}): broken message, dropping it: {e.Message}");
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        finally
        {
            // Removed before the broadcast, so the leaver is not among the receivers of its own
            // PlayerLeft. Clients that never logged in were never announced and go without notice.
            _sessions.TryRemove(session.Id, out _);
            session.Close();
            if (session.PlayerId != 0)
            {
                _log($"player {session.PlayerId} '{session.Name}' left");
                await BroadcastAsync(new MessageWriter(Protocol.PlayerLeft).UInt32(session.PlayerId).ToArray(), except: null).ConfigureAwait(false);
            }
        }
    }

    /// <summary>Handles one message; false ends the session.</summary>
    private async Task<bool> HandleAsync(ClientSession session, ushort id, ReadOnlyMemory<byte> body)
    {
        // Until login any other id, even an unknown one, gets a Bye and ends the session, so the
        // cases below Login can rely on a valid PlayerId and Name.
        if (session.PlayerId == 0 && id != Protocol.Login)
        {
            await session.SendAsync(new MessageWriter(Protocol.Bye).String("log in first").ToArray()).ConfigureAwait(false);
            return false;
        }

        switch (id)
        {
            case Protocol.Login:
            {
                string name;
                uint version;
                {
                    // The inner block keeps the reader, built over a span, ahead of the first
                    // await, because a span cannot live across one. The other cases do the same.
                    var reader = new MessageReader(body.Span);
                    name = reader.String(Protocol.MaxNameLength);
                    version = reader.UInt32();
                }
                // The body is read first, so a malformed repeat login still drops the client; a
                // well-formed one is refused with the current id and the session goes on.
                if (session.PlayerId != 0)
                {
                    await session.SendAsync(LoginResult(false, session.PlayerId, "already logged in")).ConfigureAwait(false);
                    return true;
                }
                // Returns true after the refusal, so the client may try again on the same
                // connection. If both name and version are wrong, the name is reported.
                if (name.Length == 0 || version != Protocol.ProtocolVersion)
                {
                    var why = name.Length == 0 ? "empty name" : $"protocol version {version} not supported (server speaks {Protocol.ProtocolVersion})";
                    await session.SendAsync(LoginResult(false, 0, why)).ConfigureAwait(false);
                    return true;
                }

                session.Name = name;
                // From this assignment on BroadcastAsync includes the session, so messages from
                // other players can start to reach it.
                session.PlayerId = (uint)Interlocked.Increment(ref _nextPlayerId);
                _log($"player {session.PlayerId} '{name}' logged in from {session.Remote}");
                await session.SendAsync(LoginResult(true, session.PlayerId, "welcome, " + name)).ConfigureAwait(false);
                // The newcomer is left out because LoginResult has already told it its id.
                await BroadcastAsync(new MessageWriter(Protocol.PlayerJoined).UInt32(session.PlayerId).String(name).ToArray(), except: session).ConfigureAwait(false);
                return true;
            }
            case Protocol.Echo:
            {
                byte[] reply;
                {
                    var reader = new MessageReader(body.Span);
                    reply = new MessageWriter(Protocol.EchoReply).Blob(reader.Blob()).ToArray();
                }
                await session.SendAsync(reply).ConfigureAwait(false);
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
                // The speaker gets its own line back as well, as does a mover its Moved message.
                await BroadcastAsync(said, except: null).ConfigureAwait(false);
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
                // The position is only relayed, not stored. It arrives as three floats x, y, z and
                // leaves packed, with x and z together ahead of y.
                var moved = new MessageWriter(Protocol.Moved).UInt32(session.PlayerId).PackXZ(x, z).PackY(y).ToArray();
                await BroadcastAsync(moved, except: null).ConfigureAwait(false);
                return true;
            }
            case Protocol.Logout:
                await session.SendAsync(new MessageWriter(Protocol.Bye).String("goodbye").ToArray()).ConfigureAwait(false);
                // False makes RunSessionAsync leave its loop, and its cleanup tells the others
                // about the departure.
                return false;
            default:
                throw new ProtocolException($"unknown message {id}");
        }
    }

    private static byte[] LoginResult(bool ok, uint playerId, string message) =>
        new MessageWriter(Protocol.LoginResult).UInt8(ok ? (byte)1 : (byte)0).UInt32(playerId).String(message).ToArray();

    /// <summary>
    /// Sends to one session after another and is awaited by the caller, so one client's broadcasts
    /// go out in the order it sent them. Values is a snapshot; a session closed in the meantime is
    /// skipped by the check in SendAsync.
    /// </summary>
    private async Task BroadcastAsync(byte[] message, ClientSession? except)
    {
        foreach (var session in _sessions.Values)
        {
            if (session.PlayerId == 0 || ReferenceEquals(session, except))
                continue;
            await session.SendAsync(message).ConfigureAwait(false);
        }
    }

#pragma warning disable CA1001 // Close ends the session; the lock may still be awaited by a send that is finishing
    private sealed class ClientSession(DemoGameServer server, int id, Socket socket)
#pragma warning restore CA1001
    {
        /// <summary>
        /// Several session tasks may write to the same client during broadcasts; the lock keeps the
        /// bytes of two messages from mixing.
        /// </summary>
        private readonly SemaphoreSlim _sendLock = new(1, 1);
        private readonly NetworkStream _stream = new(socket, ownsSocket: true);
        /// <summary>
        /// The stream owns the socket, so disposing it in Close ends the connection too.
        /// </summary>
        private int _closed;

        public int Id { get; } = id;
        /// <summary>
        /// Taken at construction because the end point can no longer be read once the socket is
        /// closed, and log lines need it then.
        /// </summary>
        public string Remote { get; } = socket.RemoteEndPoint?.ToString() ?? "?";
        public uint PlayerId { get; set; }
        public string Name { get; set; } = string.Empty;

        /// <summary>False when the peer closed the connection before the first byte.</summary>
        public async Task<bool> ReadExactlyAsync(Memory<byte> buffer, CancellationToken token)
        {
            var read = await _stream.ReadAtLeastAsync(buffer, buffer.Length, throwOnEndOfStream: false, token).ConfigureAwait(false);
            // Tested before the zero case so that an empty buffer, for a message without a body,
            // counts as read: 0 of 0 bytes is true. With 4 of 6 bytes the exception below reports
            // 2 missing.
            if (read == buffer.Length)
                return true;
            if (read == 0)
                return false;
            throw new ProtocolException($"connection closed {buffer.Length - read} byte(s) short of a message");
        }

        /// <summary>Sends one whole message; a failed send closes this session and leaves the others alone.</summary>
        public async Task SendAsync(byte[] message)
        {
            // A quick way out only. If the session closes while this call waits for the lock, the
            // write throws ObjectDisposedException and the catch below handles it.
            if (Volatile.Read(ref _closed) != 0)
                return;
            await _sendLock.WaitAsync().ConfigureAwait(false);
            try
            {
                await _stream.WriteAsync(message).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                server._log($"client {Id} ({Remote}): send failed, closing: {e.Message}");
                // Close takes no lock, so calling it while holding _sendLock cannot deadlock. It
                // also makes the session's own pending read fail, which leads its task into
                // cleanup.
                Close();
            }
            finally
            {
                _sendLock.Release();
            }
        }

        /// <summary>
        /// Reached from Stop, from a failed send and from the session's cleanup; the exchange lets
        /// the first caller alone dispose the stream.
        /// </summary>
        public void Close()
        {
            if (Interlocked.Exchange(ref _closed, 1) != 0)
                return;
            _stream.Dispose();
        }
    }
}
