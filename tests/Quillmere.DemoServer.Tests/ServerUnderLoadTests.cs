/*
 * Puts the server under hostile and heavy traffic and checks that offenders are dropped while
 * well-behaved players stay connected. Each test starts a server with tight limits, connects Peer
 * clients from chosen loopback addresses, and judges by the server's log, its queue figures and
 * what the peers counted. A canary that reads and behaves is the usual yardstick: its echoes must
 * keep coming. A peer finds out that it was closed only while its read loop runs, so peers that
 * are meant to stay deaf start reading only when a test asks whether they are closed.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quillmere.DemoServer.Tests;

/// <summary>Clients that would lock others out: idle connections, players that never read, flooders, crowds from one address, a crowd with garbage.</summary>
public sealed class ServerUnderLoadTests
{
    private readonly List<string> _log = new();

    /// <summary>
    /// Starts a server with the default limits except for those a test names. The limits are set
    /// before Start, and the caller disposes the server.
    /// </summary>
    private DemoGameServer StartServer(int maxClients = DemoGameServer.DefaultMaxClients, double loginSeconds = 10, int queue = DemoGameServer.DefaultSendQueueLimit,
        double idleSeconds = 60, double messageSeconds = 10, int perAddress = DemoGameServer.DefaultMaxClientsPerAddress,
        int queueBytes = DemoGameServer.DefaultSendQueueBytes, long totalBytes = DemoGameServer.DefaultTotalSendQueueBytes)
    {
        var server = new DemoGameServer(line => { lock (_log) _log.Add(line); })
        {
            MaxClients = maxClients,
            LoginTimeout = TimeSpan.FromSeconds(loginSeconds),
            IdleTimeout = TimeSpan.FromSeconds(idleSeconds),
            MessageTimeout = TimeSpan.FromSeconds(messageSeconds),
            MaxClientsPerAddress = perAddress,
            SendQueueLimit = queue,
            SendQueueBytes = queueBytes,
            TotalSendQueueBytes = totalBytes,
        };
        server.Start();
        return server;
    }

    /// <summary>A loopback source address of its own (all of 127/8 reaches the server), so each crowd counts as one address.</summary>
    private static IPAddress Loopback(int n) => new([127, 0, (byte)(n >> 8), (byte)n]);

    /// <summary>
    /// True if any line logged since the test began holds the text. It looks once and does not
    /// wait.
    /// </summary>
    private bool Logged(string text)
    {
        lock (_log) return _log.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>An asynchronous test client: it reads everything that arrives on a task of its own unless told not to.</summary>
    private sealed class Peer : IDisposable
    {
        private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        /// <summary>
        /// Holds received bytes that do not yet make a whole message. A message is taken only once
        /// it is complete, so the buffer has to be larger than the largest one, and the 60,000-byte
        /// echoes fit.
        /// </summary>
        private readonly byte[] _pending = new byte[1 << 17];
        /// <summary>
        /// How many bytes at the front of the buffer are in use.
        /// </summary>
        private int _filled;
        /// <summary>
        /// Null until reading starts, which is how ClosedWithinAsync knows whether it still has to
        /// start it.
        /// </summary>
        private Task? _reading;

        /// <summary>
        /// The fields from here on are written by the read loop and watched by the test while it
        /// runs, so tests poll them instead of reading them once.
        /// </summary>
        public int EchoReplies;
        public int LinesHeard;
        public int MovesHeard;
        public int AttacksHeard;
        public string? Bye;
        public long LongestEchoGapMs;
        /// <summary>
        /// Set when the read loop ends, whatever ended it. It stays false for a peer that never
        /// reads, even if the server closed it long ago.
        /// </summary>
        public bool Closed;

        /// <summary>
        /// Connects a peer that is not reading yet. A small receive buffer makes data back up on
        /// the server sooner, and has to be set before connecting to shape the connection from the
        /// start. A source address is bound with port 0, so the system picks a free port.
        /// </summary>
        public static async Task<Peer> ConnectAsync(int port, int receiveBuffer = 0, IPAddress? from = null)
        {
            var peer = new Peer();
            if (receiveBuffer > 0)
                peer._socket.ReceiveBufferSize = receiveBuffer;
            if (from is not null)
                peer._socket.Bind(new IPEndPoint(from, 0));
            await peer._socket.ConnectAsync(IPAddress.Loopback, port);
            return peer;
        }

        public Task<int> SendAsync(byte[] bytes) => _socket.SendAsync(bytes.AsMemory(), SocketFlags.None).AsTask();

        public Task<int> SendAsync(MessageWriter message) => SendAsync(message.ToArray());

        /// <summary>
        /// Sends the login without waiting for the answer, so a test that needs the player to be in
        /// has to check that in another way.
        /// </summary>
        public Task<int> LogInAsync(string name) => SendAsync(new MessageWriter(Protocol.Login).String(name).UInt32(Protocol.ProtocolVersion));

        /// <summary>Reads on its own task until the server closes the connection, counting echo replies.</summary>
        public void StartReading() => _reading = Task.Run(ReadLoopAsync);

        /// <summary>
        /// Collects bytes, takes out every complete message and counts the kinds the tests ask
        /// about. Other messages, the login answer among them, are skipped.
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
                        // The rest of this message has not arrived, so it stays in the buffer for
                        // the next receive.
                        if (_filled - at < Protocol.HeaderLength + length)
                            break;
                        ushort id = BinaryPrimitives.ReadUInt16LittleEndian(_pending.AsSpan(at));
                        if (id == Protocol.Said)
                            Interlocked.Increment(ref LinesHeard);
                        if (id == Protocol.Moved)
                            Interlocked.Increment(ref MovesHeard);
                        if (id == Protocol.Attacked)
                            Interlocked.Increment(ref AttacksHeard);
                        if (id == Protocol.Bye)
                            Bye = new MessageReader(_pending.AsSpan(at + Protocol.HeaderLength, length)).String(Protocol.MaxBodyLength);
                        if (id == Protocol.EchoReply)
                        {
                            long now = watch.ElapsedMilliseconds;
                            // A gap needs two replies, so the first one only sets the starting
                            // point. Replies at 100, 130 and 400 ms give gaps of 30 and 270, and
                            // 270 is kept.
                            if (EchoReplies > 0)
                                LongestEchoGapMs = Math.Max(LongestEchoGapMs, now - lastEcho);
                            lastEcho = now;
                            Interlocked.Increment(ref EchoReplies);
                        }
                        at += Protocol.HeaderLength + length;
                    }
                    // Moves the unfinished rest to the front, so the next receive adds to it
                    // there. BlockCopy copes with the overlap.
                    Buffer.BlockCopy(_pending, at, _pending, 0, _filled - at);
                    _filled -= at;
                }
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
            Closed = true;
        }

        /// <summary>
        /// Waits at most the given time for the read loop to end. On a peer that was deaf so far
        /// this starts the reading, so it also picks up a Bye that was waiting in the socket.
        /// </summary>
        public async Task<bool> ClosedWithinAsync(TimeSpan time)
        {
            if (_reading is null)
                StartReading();
            await Task.WhenAny(_reading!, Task.Delay(time));
            return Closed;
        }

        public void Dispose() => _socket.Dispose();
    }

    /// <summary>
    /// Eight silent connections fill the server. The ninth must be turned away while they hold
    /// their places, and a newcomer must get in once the login time-out has cleared them.
    /// </summary>
    [Fact]
    public async Task Connections_that_never_log_in_are_dropped_after_the_login_timeout_and_let_others_in()
    {
        using var server = StartServer(maxClients: 8, loginSeconds: 0.5);
        var idle = new List<Peer>();
        for (int i = 0; i < 8; i++)
            idle.Add(await Peer.ConnectAsync(server.Port));
        // Sending something is not enough to keep the place; only a finished login is.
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
        // Longer than the 0.5 s login time-out, so a timer still running after the login would
        // show by now.
        await Task.Delay(700);
        Assert.False(late.Closed, "a logged-in player was timed out");
        foreach (var peer in idle)
            peer.Dispose();
    }

    /// <summary>
    /// Polls the condition every 10 ms and reports false once the time is up. The first check comes
    /// before any wait, so a condition that already holds returns at once.
    /// </summary>
    private static async Task<bool> EventuallyAsync(Func<bool> condition, double seconds = 5)
    {
        var deadline = Environment.TickCount64 + (long)(seconds * 1000);
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
                return false;
            await Task.Delay(10);
        }
        return true;
    }

    [Fact]
    public async Task An_attack_flooder_is_dropped_and_the_players_it_floods_stay()
    {
        using var server = StartServer();
        // The small receive buffer makes the canary an easy victim: if the server relayed the
        // whole flood, the canary's send queue would be the one to overflow.
        using var canary = await Peer.ConnectAsync(server.Port, receiveBuffer: 4096);
        await canary.LogInAsync("canary");
        canary.StartReading();
        using var flooder = await Peer.ConnectAsync(server.Port);
        await flooder.LogInAsync("flooder");
        flooder.StartReading();

        // 20,000 strikes in one go: far more than the 256 messages a queue holds.
        var attack = new MessageWriter(Protocol.Attack).ToArray();
        await flooder.SendAsync([.. Enumerable.Range(0, 20_000).SelectMany(_ => attack)]);

        Assert.True(await flooder.ClosedWithinAsync(TimeSpan.FromSeconds(5)), "the flooder stayed");
        Assert.Equal("too many messages", flooder.Bye);
        Assert.True(Logged("'flooder': more than 80 messages at once"));
        await canary.SendAsync(new MessageWriter(Protocol.Echo).Blob([7]));
        Assert.True(await EventuallyAsync(() => canary.EchoReplies == 1), "the canary's echo did not come back");
        Assert.False(canary.Closed, "the canary was dropped");
        // The flood was stopped at the flooder's own limit, before it could fill the queue of
        // anyone who listens.
        Assert.False(Logged("send queue full"));
        // Some strikes get through before the limit bites, at most one more than the burst
        // allowance, out of the 20,000 sent.
        Assert.InRange(canary.AttacksHeard, 1, (int)DemoGameServer.DefaultRelayBurst + 1);

        // Strikes at an honest pace all arrive.
        using var striker = await Peer.ConnectAsync(server.Port);
        await striker.LogInAsync("striker");
        striker.StartReading();
        // The count is steady at this point: the flooder is closed and the canary's echo, sent
        // after that, has come back. The exact comparison below depends on it.
        int before = canary.AttacksHeard;
        for (int i = 0; i < 30; i++)
        {
            await striker.SendAsync(attack);
            // Thirty strikes spread over about 0.9 s stay well below the 80 that were too many at
            // once.
            await Task.Delay(30);
        }
        Assert.True(await EventuallyAsync(() => canary.AttacksHeard == before + 30), $"{canary.AttacksHeard - before} of 30 strikes arrived");
        Assert.False(striker.Closed);
    }

    /// <summary>
    /// Four ways to hold a place are tried side by side, each from its own address: silence, a
    /// half-sent header, a crowd past the per-address limit of 4, and honest keepalives. Only the
    /// last may succeed.
    /// </summary>
    [Fact]
    public async Task Quiet_players_half_sent_messages_and_crowds_from_one_address_are_dropped_while_keepalives_keep_a_player()
    {
        using var server = StartServer(idleSeconds: 0.6, messageSeconds: 0.6, perAddress: 4);
        var crowd = new List<Peer>();
        try
        {
            for (int i = 0; i < 4; i++)
            {
                var peer = await Peer.ConnectAsync(server.Port, from: Loopback(9));
                crowd.Add(peer);
                await peer.LogInAsync("crowd" + i);
            }
            // The logins do not wait for answers, so this makes sure that all four places are
            // taken before the fifth connection tries.
            Assert.True(await EventuallyAsync(() => server.PlayerCount == 4));
            using var fifth = await Peer.ConnectAsync(server.Port, from: Loopback(9));
            Assert.True(await fifth.ClosedWithinAsync(TimeSpan.FromSeconds(3)), "a fifth connection from one address was let in");
            Assert.True(Logged("4 clients connected from 127.0.0.9"));

            using var elsewhere = await Peer.ConnectAsync(server.Port, from: Loopback(10));
            await elsewhere.LogInAsync("elsewhere");
            using var halfway = await Peer.ConnectAsync(server.Port, from: Loopback(11));
            await halfway.LogInAsync("halfway");
            // Keeps the login and the half header apart, so the pause that follows falls inside a
            // new message and not inside the login.
            await Task.Delay(100);
            await halfway.SendAsync([(byte)Protocol.Echo, 0, 9]); // half a header, then nothing

            // The keepalive holds the player well past the idle time-out; the quiet ones go.
            var keepAlive = new MessageWriter(Protocol.KeepAlive).ToArray();
            // Ten rounds of 150 ms make about 1.5 s, past both 0.6 s limits, while each single
            // pause stays well below them.
            for (int i = 0; i < 10; i++)
            {
                await elsewhere.SendAsync(keepAlive);
                await Task.Delay(150);
            }
            foreach (var peer in crowd)
                Assert.True(await peer.ClosedWithinAsync(TimeSpan.FromSeconds(3)), "a quiet player stayed");
            // These peers have not read until now, so the reason was waiting in their sockets.
            Assert.Equal("idle too long", crowd[0].Bye);
            Assert.True(await halfway.ClosedWithinAsync(TimeSpan.FromSeconds(3)), "a half-sent header held its connection");
            // Both limits are 0.6 s here, so the reason is what tells an unfinished message from
            // plain silence.
            Assert.Equal("message not finished in time", halfway.Bye);
            Assert.True(Logged("nothing heard for 0.6 s") && Logged("a message unfinished after 0.6 s"));

            elsewhere.StartReading();
            await elsewhere.SendAsync(new MessageWriter(Protocol.Echo).Blob([1]));
            Assert.True(await EventuallyAsync(() => elsewhere.EchoReplies == 1));
            Assert.False(elsewhere.Closed, "a player sending keepalives was dropped");

            // The places of the dropped crowd are free again.
            using var back = await Peer.ConnectAsync(server.Port, from: Loopback(9));
            await back.LogInAsync("back");
            back.StartReading();
            await back.SendAsync(new MessageWriter(Protocol.Echo).Blob([2]));
            Assert.True(await EventuallyAsync(() => back.EchoReplies == 1), "the address stayed full");
        }
        finally
        {
            foreach (var peer in crowd)
                peer.Dispose();
        }
    }

    /// <summary>Deaf clients that each send large echoes and never read a byte.</summary>
    private static async Task<List<Peer>> DeafClientsAsync(DemoGameServer server, int count, int echoes)
    {
        var deaf = new List<Peer>();
        var echo = new MessageWriter(Protocol.Echo).Blob(new byte[60_000]).ToArray();
        for (int i = 0; i < count; i++)
        {
            var peer = await Peer.ConnectAsync(server.Port, receiveBuffer: 1024, from: Loopback(20 + i));
            deaf.Add(peer);
            await peer.LogInAsync("deaf" + i);
            // Not awaited, because the sends stall once nobody reads the replies. An error means
            // the server closed the connection, which is what the callers want to see.
            _ = Task.Run(async () =>
            {
                try
                {
                    for (int n = 0; n < echoes; n++)
                        await peer.SendAsync(echo);
                }
                catch (SocketException) { }
                catch (ObjectDisposedException) { }
            });
        }
        return deaf;
    }

    /// <summary>
    /// Each case makes one limit bite and puts the other out of reach. The first allows 256 KiB a
    /// queue and 64 MiB in all; the second allows 64 MiB a queue but only 1 MiB in all, so the
    /// client with the longest queue has to go.
    /// </summary>
    [Theory]
    [InlineData(256 * 1024, 64L << 20, "bytes, at most 262144")]       // its own queue's bytes
    [InlineData(64 << 20, 1L << 20, "its own is the longest")]         // all queues together
    public async Task Deaf_clients_sending_large_echoes_are_dropped_by_the_bytes_queued_and_the_queues_stay_within_their_bound(int queueBytes, long totalBytes, string logged)
    {
        using var server = StartServer(queueBytes: queueBytes, totalBytes: totalBytes);
        using var canary = await Peer.ConnectAsync(server.Port);
        await canary.LogInAsync("canary");
        canary.StartReading();

        // Forty echoes of 60,000 bytes are 2.4 MB a client, far over 256 KiB for one queue and,
        // for six clients, over 1 MiB in all.
        var deaf = await DeafClientsAsync(server, count: 6, echoes: 40);
        try
        {
            foreach (var peer in deaf)
                Assert.True(await peer.ClosedWithinAsync(TimeSpan.FromSeconds(10)), "a deaf client stayed");
            Assert.True(Logged(logged), "no client was dropped: " + logged);
            // The peak may not pass the tighter of the two bounds: six queues of 256 KiB make 1.5
            // MiB in the first case, and the 1 MiB total applies in the second. The lower end of 1
            // shows that bytes were counted at all.
            Assert.InRange(server.PeakQueuedBytes, 1, Math.Min(totalBytes, 6L * queueBytes));
            // Bytes queued for a dropped client have to be given back, or the total would fill up
            // with data for nobody.
            Assert.True(await EventuallyAsync(() => server.QueuedBytes == 0), $"{server.QueuedBytes} bytes stay queued for closed clients");

            await canary.SendAsync(new MessageWriter(Protocol.Echo).Blob([3]));
            Assert.True(await EventuallyAsync(() => canary.EchoReplies == 1));
            Assert.False(canary.Closed, "the canary was dropped");
        }
        finally
        {
            foreach (var peer in deaf)
                peer.Dispose();
        }
    }

    /// <summary>
    /// Runs every kind of offender at once beside 248 honest players. The groups connect one after
    /// another, then chat and moves are broadcast at a controlled pace, and the checks wait until
    /// the offenders are gone. It must end with the canary and the honest players still connected,
    /// all 500 lines heard and the queues within 8 MiB.
    /// </summary>
    [Fact]
    public async Task Five_hundred_clients_with_garbage_flooders_idlers_and_deaf_players_keep_the_canary_echo_coming_within_the_memory_bound()
    {
        const long queueBound = 8L * 1024 * 1024;
        using var server = StartServer(loginSeconds: 3, idleSeconds: 4, queueBytes: 512 * 1024, totalBytes: queueBound);
        // Runs from the start of the test, so connecting the clients uses up part of the 60 s that
        // the waiting loop checks against.
        var deadline = Stopwatch.StartNew();
        var peers = new List<Peer>();
        // A baseline for the figures printed at the end; no check depends on it.
        long heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        try
        {
            var canary = await Peer.ConnectAsync(server.Port);
            peers.Add(canary);
            await canary.LogInAsync("canary");
            canary.StartReading();

            var stuck = await Peer.ConnectAsync(server.Port, receiveBuffer: 1024, from: Loopback(2));
            peers.Add(stuck);
            await stuck.LogInAsync("stuck"); // and never reads a byte

            // Thirty clients a source address, below the per-address cap.
            var random = new Random(11);
            var garbage = new List<Peer>();
            for (int i = 0; i < 250; i++)
            {
                var peer = await Peer.ConnectAsync(server.Port, from: Loopback(0x100 + i / 30));
                peers.Add(peer);
                garbage.Add(peer);
                // Between 1 and 64 bytes, so some clients do not even send a whole header and can
                // be dropped only by a time-out.
                var bytes = new byte[1 + random.Next(64)];
                random.NextBytes(bytes);
                await peer.SendAsync(bytes);
            }

            var players = new List<Peer>();
            for (int i = 0; i < 248; i++)
            {
                var peer = await Peer.ConnectAsync(server.Port, from: Loopback(0x200 + i / 30));
                peers.Add(peer);
                players.Add(peer);
                await peer.LogInAsync("p" + i);
                peer.StartReading();
            }
            // The canary, the stuck player, 250 garbage senders and 248 players. The idlers, the
            // flooder and the deaf clients come on top.
            Assert.Equal(500, peers.Count);

            // Every reading player sends a keepalive every second from now on, as the sample client
            // does when it has nothing else to say; the idle time-out drops only the quiet ones.
            using var stop = new CancellationTokenSource();
            var keepAlives = Task.Run(async () =>
            {
                var keepAlive = new MessageWriter(Protocol.KeepAlive).ToArray();
                while (!stop.IsCancellationRequested)
                {
                    foreach (var player in players.Append(canary))
                    {
                        // A player the server dropped fails the checks below, with its reason.
                        try { await player.SendAsync(keepAlive); }
                        catch (SocketException) { }
                    }
                    // One second between rounds leaves a wide margin to the 4 s idle time-out,
                    // even when a round is slow.
                    await Task.Delay(1000);
                }
            });

            // Forty players from one address that log in and then say nothing: the cap lets 32 in,
            // the idle time-out drops those.
            var idlers = new List<Peer>();
            for (int i = 0; i < 40; i++)
            {
                var peer = await Peer.ConnectAsync(server.Port, from: Loopback(0x300));
                peers.Add(peer);
                idlers.Add(peer);
                try { await peer.LogInAsync("idle" + i); }
                catch (SocketException) { } // refused at once
            }

            // A striker far over the relay budget, and deaf players sending large echoes.
            var flooder = await Peer.ConnectAsync(server.Port, from: Loopback(0x400));
            peers.Add(flooder);
            await flooder.LogInAsync("flooder");
            flooder.StartReading();
            var attack = new MessageWriter(Protocol.Attack).ToArray();
            try { await flooder.SendAsync([.. Enumerable.Range(0, 20_000).SelectMany(_ => attack)]); }
            catch (SocketException) { } // the server closed the flooder mid-send
            // The strikes it got through reach everyone before the chat flood starts: readers that
            // share this process with the server need not take both bursts at once.
            Assert.True(await flooder.ClosedWithinAsync(TimeSpan.FromSeconds(10)), "the attack flooder stayed");
            // Thirty echoes of 60,000 bytes are 1.8 MB a client, more than the 512 KiB one queue
            // may hold.
            var deaf = await DeafClientsAsync(server, count: 24, echoes: 30);

            // The canary's echo every 10 ms while ten players flood everyone with long lines, each
            // within its relay budget.
            var echoes = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    await canary.SendAsync(new MessageWriter(Protocol.Echo).Blob(new byte[8]));
                    await Task.Delay(10);
                }
            });
            // Bursts of ten, each sent once the canary has heard all but sixteen of the messages before:
            // fast enough to fill a queue nobody reads, never so far ahead of the readers that share
            // this process (and its thread pool) with the server that a busy machine's slower readers
            // fill their queues, or all of them together the bound on all queues. A fixed pause between bursts would be too short
            // on a loaded machine. A send to a player the server dropped fails the checks below,
            // with the server's reason, not here.
            async Task SendPacedAsync(Peer from, byte[] message, int sent, Func<int> canaryHeard)
            {
                try { await from.SendAsync(message); }
                catch (SocketException) { }
                if (sent % 10 == 0)
                    await EventuallyAsync(() => canaryHeard() >= sent - 16, seconds: 10);
            }
            var line = new MessageWriter(Protocol.Say).Utf8(new string('w', Protocol.MaxTextLength)).ToArray();
            // The first ten players take turns, so each sends 50 lines and a burst of ten holds
            // one from each. The 500 lines are also more messages than the 256 that fit in the
            // queue of the player who never reads.
            for (int i = 0; i < 500; i++)
                await SendPacedAsync(players[i % 10], line, i + 1, () => canary.LinesHeard);
            var move = new MessageWriter(Protocol.Move).Float(1).Float(0).Float(2).ToArray();
            // The other 238 players move once each; i - 9 makes the running number start at 1
            // again, to match the separate count of moves.
            for (int i = 10; i < players.Count; i++)
                await SendPacedAsync(players[i], move, i - 9, () => canary.MovesHeard);
            // Waits until all the expected drops and deliveries have happened. If the time runs
            // out the loop just ends, and the checks below say which of them is missing.
            while ((!Logged("send queue full") || canary.LinesHeard < 500 || idlers.Any(p => !p.Closed) || deaf.Any(p => !p.Closed))
                && deadline.Elapsed < TimeSpan.FromSeconds(60))
            {
                foreach (var peer in idlers.Concat(deaf).Where(p => !p.Closed))
                    _ = peer.ClosedWithinAsync(TimeSpan.Zero);
                await Task.Delay(20);
            }
            await Task.Delay(500);
            long heapLoaded = GC.GetTotalMemory(forceFullCollection: false);
            // Both background loops end after their current round, and awaiting them keeps them
            // from sending while the final checks run.
            stop.Cancel();
            await echoes;
            await keepAlives;

            Assert.True(Logged("'stuck'") && Logged("send queue full"), "the player that never reads was not dropped");
            foreach (var peer in garbage)
                Assert.True(await peer.ClosedWithinAsync(TimeSpan.FromSeconds(5)), "a garbage sender stayed connected");
            Assert.True(await flooder.ClosedWithinAsync(TimeSpan.FromSeconds(5)), "the attack flooder stayed");
            Assert.All(idlers, p => Assert.True(p.Closed, "an idle player stayed"));
            // Forty idlers tried and 32 places are allowed for one address, so exactly 8 were
            // refused.
            lock (_log) Assert.Equal(8, _log.Count(l => l.Contains("32 clients connected from 127.0.3.0", StringComparison.Ordinal)));
            Assert.All(deaf, p => Assert.True(p.Closed, "a deaf player stayed"));
            Assert.True(canary.EchoReplies > 20, $"{canary.EchoReplies} echo replies");
            Assert.Equal(500, canary.LinesHeard); // the broadcast went on past the players that stopped reading
            Assert.True(canary.LongestEchoGapMs < 2000, $"the canary waited {canary.LongestEchoGapMs} ms for an echo");
            string drops;
            // The last five log lines about players or the canary go into the failure messages, so
            // a wrong drop shows the server's reason.
            lock (_log) drops = string.Join("\n", _log.Where(l => l.Contains("'p", StringComparison.Ordinal) || l.Contains("'canary'", StringComparison.Ordinal)).TakeLast(5));
            Assert.False(canary.Closed, drops);
            Assert.False(players.Any(p => p.Closed), "a reading player was dropped: " + drops);
            // The bound covers all queues together, so it has to hold for the deaf clients and the
            // crowd at the same time.
            Assert.InRange(server.PeakQueuedBytes, 1, queueBound);
            Console.WriteLine($"load test: {deadline.Elapsed.TotalSeconds:0.0} s, send queues peaked at {server.PeakQueuedBytes / 1024} KiB (bound {queueBound / 1024} KiB), "
                + $"managed heap {heapBefore / (1 << 20)} -> {heapLoaded / (1 << 20)} MiB, peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / (1 << 20)} MiB");
        }
        finally
        {
            foreach (var peer in peers)
                peer.Dispose();
        }
    }
}
