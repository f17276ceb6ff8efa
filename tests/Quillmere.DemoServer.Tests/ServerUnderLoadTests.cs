/*
 * Runs a DemoGameServer in the test process and attacks it over loopback TCP, to show that
 * misbehaving clients lose their own connection while well-behaved ones keep being served. Each
 * test starts a server, connects Peer clients to its port and judges the outcome by two things:
 * what the peers saw on their sockets and what the server wrote to its log. A Peer sends from the
 * test's flow and reads on a separate task, which updates counters that the test polls. The
 * assertions therefore wait with time limits instead of expecting a result at once.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quillmere.DemoServer.Tests;

/// <summary>Clients that would lock others out: idle connections, a player that never reads, a crowd with garbage.</summary>
public sealed class ServerUnderLoadTests
{
    private readonly List<string> _log = new();

    /// <summary>
    /// The short timeouts and small limits a test needs have to be set before Start, so they go in
    /// through the initializer. The caller owns the returned server and disposes it.
    /// </summary>
    private DemoGameServer StartServer(int maxClients = DemoGameServer.DefaultMaxClients, double loginSeconds = 10, int queue = DemoGameServer.DefaultSendQueueLimit)
    {
        // The server may log from other threads while a test searches the list, and a List that
        // changes during enumeration throws, so both sides take the same lock.
        var server = new DemoGameServer(line => { lock (_log) _log.Add(line); })
        {
            MaxClients = maxClients,
            LoginTimeout = TimeSpan.FromSeconds(loginSeconds),
            SendQueueLimit = queue,
        };
        server.Start();
        return server;
    }

    private bool Logged(string text)
    {
        lock (_log) return _log.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>An asynchronous test client: it reads everything that arrives on a task of its own unless told not to.</summary>
    private sealed class Peer : IDisposable
    {
        private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        /// <summary>
        /// Holds received bytes until they form whole messages, so one message has to fit in here
        /// completely.
        /// </summary>
        private readonly byte[] _pending = new byte[1 << 20];
        private int _filled;
        private Task? _reading;

        /// <summary>
        /// Written by the reading task and polled by the test while that task still runs. The echo
        /// gap stays 0 until a second reply has arrived.
        /// </summary>
        public int EchoReplies;
        public int LinesHeard;
        public long LongestEchoGapMs;
        public bool Closed;

        public static async Task<Peer> ConnectAsync(int port, int receiveBuffer = 0)
        {
            var peer = new Peer();
            // Set before connecting because the TCP window is negotiated in the handshake. Zero
            // keeps the system's default size.
            if (receiveBuffer > 0)
                peer._socket.ReceiveBufferSize = receiveBuffer;
            await peer._socket.ConnectAsync(IPAddress.Loopback, port);
            return peer;
        }

        public Task<int> SendAsync(byte[] bytes) => _socket.SendAsync(bytes.AsMemory(), SocketFlags.None).AsTask();

        public Task<int> SendAsync(MessageWriter message) => SendAsync(message.ToArray());

        /// <summary>
        /// Only sends the login and waits for no answer. A test that needs proof of acceptance has
        /// to look for a later reply, such as an echo.
        /// </summary>
        public Task<int> LogInAsync(string name) => SendAsync(new MessageWriter(Protocol.Login).String(name).UInt32(Protocol.ProtocolVersion));

        /// <summary>Reads on its own task until the server closes the connection, counting echo replies.</summary>
        public void StartReading() => _reading = Task.Run(ReadLoopAsync);

        /// <summary>
        /// TCP keeps no message borders, so one receive may bring half a message or several. Each
        /// message starts with a 16-bit id, followed at offset 2 by a 32-bit payload length that
        /// leaves out the header, both little-endian. The inner loop consumes whole messages and
        /// stops at the first incomplete one.
        /// </summary>
        private async Task ReadLoopAsync()
        {
            var watch = Stopwatch.StartNew();
            long lastEcho = 0;
            try
            {
                while (true)
                {
                    int n = await _socket.ReceiveAsync(_pending.AsMemory(_filled));
                    if (n == 0)
                        break;
                    _filled += n;
                    int at = 0;
                    while (_filled - at >= Protocol.HeaderLength)
                    {
                        int length = BinaryPrimitives.ReadInt32LittleEndian(_pending.AsSpan(at + 2));
                        if (_filled - at < Protocol.HeaderLength + length)
                            break;
                        ushort id = BinaryPrimitives.ReadUInt16LittleEndian(_pending.AsSpan(at));
                        if (id == Protocol.Said)
                            Interlocked.Increment(ref LinesHeard);
                        if (id == Protocol.EchoReply)
                        {
                            long now = watch.ElapsedMilliseconds;
                            // The first reply has no predecessor, so it only sets the starting
                            // point. Replies at 40, 55 and 120 ms give gaps of 15 and 65, and 65
                            // is kept.
                            if (EchoReplies > 0)
                                LongestEchoGapMs = Math.Max(LongestEchoGapMs, now - lastEcho);
                            lastEcho = now;
                            Interlocked.Increment(ref EchoReplies);
                        }
                        at += Protocol.HeaderLength + length;
                    }
                    // Moves the unfinished tail to the front so that the next receive appends to
                    // it. With 1000 bytes filled and 990 consumed, the last 10 move to index 0 and
                    // _filled becomes 10.
                    Buffer.BlockCopy(_pending, at, _pending, 0, _filled - at);
                    _filled -= at;
                }
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
            // Reached on an orderly close, on a socket error and also after this side's own
            // Dispose, so the flag speaks for the server only while the peer is undisposed.
            Closed = true;
        }

        public async Task<bool> ClosedWithinAsync(TimeSpan time)
        {
            // Starts the loop only if none is running, since two loops would both write to
            // _pending and _filled. Calling this again on the same peer just waits longer.
            if (_reading is null)
                StartReading();
            await Task.WhenAny(_reading!, Task.Delay(time));
            return Closed;
        }

        public void Dispose() => _socket.Dispose();
    }

    /// <summary>
    /// Eight idle peers take every slot, so the ninth must be turned away. Once the timeout has
    /// removed the eight, a newcomer must get in, which shows that dropped connections give their
    /// slots back.
    /// </summary>
    [Fact]
    public async Task Connections_that_never_log_in_are_dropped_after_the_login_timeout_and_let_others_in()
    {
        using var server = StartServer(maxClients: 8, loginSeconds: 0.5);
        var idle = new List<Peer>();
        for (int i = 0; i < 8; i++)
            idle.Add(await Peer.ConnectAsync(server.Port));
        // Three bytes are fewer than the id and length need, so the server is left waiting for the
        // rest. Having sent something must not spare this peer from the login timeout.
        await idle[0].SendAsync([1, 0, 9]); // part of a header, then nothing
        using var locked = await Peer.ConnectAsync(server.Port);
        Assert.True(await locked.ClosedWithinAsync(TimeSpan.FromSeconds(5)), "the ninth connection was not refused");

        foreach (var peer in idle)
            Assert.True(await peer.ClosedWithinAsync(TimeSpan.FromSeconds(5)), "an idle connection stayed");
        Assert.True(Logged("no login within 0.5 s, dropping it"));

        using var late = await Peer.ConnectAsync(server.Port);
        await late.LogInAsync("late");
        late.StartReading();
        await late.SendAsync(new MessageWriter(Protocol.Echo).Blob([1]));
        var deadline = Environment.TickCount64 + 5000;
        while (late.EchoReplies == 0 && Environment.TickCount64 < deadline)
            await Task.Delay(10);
        Assert.Equal(1, late.EchoReplies);
        // Longer than the 0.5 s login timeout, so a timer still running after login would close
        // the connection here.
        await Task.Delay(700);
        Assert.False(late.Closed, "a logged-in player was timed out");
        foreach (var peer in idle)
            peer.Dispose();
    }

    /// <summary>
    /// The crowd is one canary, one stuck player, 250 garbage senders and 248 players, 500 in all.
    /// The canary measures what an ordinary client experiences while the others cause trouble.
    /// </summary>
    [Fact]
    public async Task Five_hundred_clients_with_garbage_and_a_player_that_never_reads_keep_the_canary_echo_coming()
    {
        using var server = StartServer(loginSeconds: 3);
        // One clock bounds both the 30 s wait for the flood to arrive and the 45 s allowed for the
        // whole scenario.
        var deadline = Stopwatch.StartNew();
        var peers = new List<Peer>();
        try
        {
            var canary = await Peer.ConnectAsync(server.Port);
            peers.Add(canary);
            await canary.LogInAsync("canary");
            canary.StartReading();

            // With so small a receive buffer the stuck client's side soon accepts no more data,
            // and the backlog has to build up in the server's send queue.
            var stuck = await Peer.ConnectAsync(server.Port, receiveBuffer: 1024);
            peers.Add(stuck);
            await stuck.LogInAsync("stuck"); // and never reads a byte

            // The fixed seed repeats the same garbage on every run, so a failure can be
            // reproduced. Each sender gets 1 to 64 bytes.
            var random = new Random(11);
            var garbage = new List<Peer>();
            for (int i = 0; i < 250; i++)
            {
                var peer = await Peer.ConnectAsync(server.Port);
                peers.Add(peer);
                garbage.Add(peer);
                var bytes = new byte[1 + random.Next(64)];
                random.NextBytes(bytes);
                await peer.SendAsync(bytes);
            }

            var players = new List<Peer>();
            for (int i = 0; i < 248; i++)
            {
                var peer = await Peer.ConnectAsync(server.Port);
                peers.Add(peer);
                players.Add(peer);
                await peer.LogInAsync("p" + i);
                peer.StartReading();
            }
            Assert.Equal(500, peers.Count);

            // The canary's echo every 10 ms while one player floods everyone with long lines.
            using var stop = new CancellationTokenSource();
            var echoes = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    await canary.SendAsync(new MessageWriter(Protocol.Echo).Blob(new byte[8]));
                    await Task.Delay(10);
                }
            });
            var line = new string('w', Protocol.MaxTextLength);
            for (int i = 0; i < 500; i++)
            {
                await players[0].SendAsync(new MessageWriter(Protocol.Say).String(line));
                // Bursts of ten: fast enough to fill a queue nobody reads, slow enough for
                // readers that share this process (and its thread pool) with the server.
                if (i % 10 == 9)
                    await Task.Delay(5);
            }
            foreach (var player in players.Skip(1))
                await player.SendAsync(new MessageWriter(Protocol.Move).Float(1).Float(0).Float(2));

            // Needs both the drop and all 500 lines at the canary. If the time runs out, the loop
            // simply ends and the assertions below report what is missing.
            while ((!Logged("send queue full") || canary.LinesHeard < 500) && deadline.Elapsed < TimeSpan.FromSeconds(30))
                await Task.Delay(20);
            // Leaves time for surplus lines to arrive, which the exact count of 500 would then
            // expose.
            await Task.Delay(500);
            stop.Cancel();
            // Awaiting the sender surfaces any exception from its sends and makes sure it is
            // finished before the canary's socket is disposed.
            await echoes;

            Assert.True(Logged("'stuck'") && Logged("send queue full"), "the player that never reads was not dropped");
            // The 5 s allowance exceeds the 3 s login timeout, so garbage that merely looks like
            // an unfinished message is covered too.
            foreach (var peer in garbage)
                Assert.True(await peer.ClosedWithinAsync(TimeSpan.FromSeconds(5)), "a garbage sender stayed connected");
            Assert.True(canary.EchoReplies > 20, $"{canary.EchoReplies} echo replies");
            Assert.Equal(500, canary.LinesHeard); // the broadcast went on past the player that stopped reading
            Assert.True(canary.LongestEchoGapMs < 2000, $"the canary waited {canary.LongestEchoGapMs} ms for an echo");
            Assert.False(canary.Closed);
            // This includes the flooding player: sending many valid lines is no reason to be
            // dropped.
            Assert.DoesNotContain(players, p => p.Closed);
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(45), $"took {deadline.Elapsed}");
        }
        finally
        {
            foreach (var peer in peers)
                peer.Dispose();
        }
    }
}
