/*
 * Drives NetworkInterface with its PacketSender and PacketReceiver over loopback TCP: connecting,
 * sending, receiving, closing, and the ways each can fail. Sockets are served by background tasks,
 * but connect outcomes and disconnects are reported on the test thread while Pump runs, and
 * received bytes reach the script reader when a test calls process. ScriptSide records the script
 * calls with their arguments and threads, and PluginLog records the log lines; tests compare these
 * with what the server saw. Servers made here go into _cleanup and are disposed with the test. The
 * counts of running loops and tasks are static, shared by all connections.
 */
using System.Net;
using System.Net.Sockets;
using Norvane;

namespace Quillmere.Shell.Tests.Network;

/// <summary>The connection against real TCP servers on 127.0.0.1, with the test thread as the main thread.</summary>
[Collection(NetworkCollection.Name)]
public sealed class ConnectionTests : IDisposable
{
    /// <summary>
    /// Recorded script calls are looked up by these exact names, so they must match the strings the
    /// plugin calls with.
    /// </summary>
    private const string StateFunction = "NorvaneLua.NetworkInterface_onConnectionState";
    private const string DisconnectFunction = "NorvaneLua.NetworkInterface_onDisconnected";
    private const string ReaderFunction = "NorvaneLua.MessageReader.process";

    private readonly ScriptSide _scripts = new();
    private readonly PluginLog _log = new();
    private readonly List<IDisposable> _cleanup = new();
    /// <summary>
    /// Callbacks and script calls must carry this thread id; any other would mean that a background
    /// task called out directly.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public void Dispose()
    {
        foreach (var d in _cleanup)
            d.Dispose();
        _log.Dispose();
        _scripts.Dispose();
    }

    private RawServer Server(int backlog = 16, int receiveBuffer = 0)
    {
        var server = new RawServer(backlog, receiveBuffer);
        _cleanup.Add(server);
        return server;
    }

    /// <summary>
    /// What the connect callback received, and where it ran. ScriptCallsBefore is the number of
    /// state calls the scripts had had by then, so 1 means that they were told first.
    /// </summary>
    private sealed record Outcome(string Ip, int Port, bool Success, object? UserData, int Thread, int ScriptCallsBefore);

    /// <summary>Connects and pumps until the callback ran; returns the interface, its outcome and the accepted socket.</summary>
    private (NetworkInterface Ni, Outcome Outcome, Socket? Peer) Connect(RawServer server, Action<NetworkInterface>? configure = null)
    {
        var ni = new NetworkInterface();
        // Buffer sizes have to be set before connecting, because the connection creates its
        // receiver with them.
        configure?.Invoke(ni);
        var outcome = ConnectOnce(ni, server.Port);
        // A failed attempt leaves nothing to accept, so the peer is null then.
        var peer = outcome.Success ? server.Accept() : null;
        return (ni, outcome, peer);
    }

    private Outcome ConnectOnce(NetworkInterface ni, int port, object? userData = null)
    {
        Outcome? outcome = null;
        ni.connectTo("127.0.0.1", port, (ip, p, success, data) =>
            outcome = new Outcome(ip, p, success, data, Environment.CurrentManagedThreadId, _scripts.CallsOf(StateFunction).Length), userData);
        // The callback runs inside this pump on the same thread, so outcome needs no lock.
        Pump.Until(() => outcome is not null, what: "the connect callback");
        return outcome!;
    }

    private static int ClosedPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 makes the system choose a free port, which is read before the probe closes.
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port; // nobody listens once it is closed
    }

    [Fact]
    public void A_fresh_interface_is_idle_and_closing_it_tells_nobody()
    {
        var ni = new NetworkInterface();
        Assert.Equal(81920, NetworkInterface.TCP_PACKET_MAX);
        Assert.Equal((81920, 8192, false, false), (ni.RECV_BUFFER_MAX, ni.SEND_BUFFER_MAX, ni.connected, ni.valid()));
        Assert.Null(ni.sock());
        Assert.Null(ni.packetReceiver());

        // With no socket there is nothing to close, so the scripts are not told.
        ni.close();
        ni.process();
        Assert.Empty(_scripts.Calls);
        // Sending without a connection throws; a result of false is kept for a full ring.
        var e = Assert.Throws<ArgumentException>(() => ni.send(TestBytes.Stream([1])));
        Assert.StartsWith("invalid socket!", e.Message);
    }

    [Fact]
    public void A_successful_connect_is_reported_at_the_next_pump_on_the_main_thread_scripts_first()
    {
        var server = Server();
        var ni = new NetworkInterface();
        Outcome? outcome = null;
        var userData = new object();

        ni.connectTo("127.0.0.1", server.Port, (ip, p, success, data) =>
            outcome = new Outcome(ip, p, success, data, Environment.CurrentManagedThreadId, _scripts.CallsOf(StateFunction).Length), userData);

        // The socket settings are in place before connecting; nothing is reported inside connectTo.
        var socket = ni.sock()!;
        Assert.True(socket.NoDelay);
        // Lower bounds, 163,840 and 16,384 bytes, since a system may report larger buffers than
        // were asked for.
        Assert.True((int)socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReceiveBuffer)! >= 2 * 81920);
        Assert.True((int)socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.SendBuffer)! >= 2 * 8192);
        Assert.Null(outcome);
        Assert.Empty(_scripts.Calls);

        // Deliberately lets time pass: the connect finishes on its pool thread, but its outcome waits
        // for the main thread's pump, so nothing may be reported meanwhile.
        Thread.Sleep(200);
        Assert.Null(outcome);
        Assert.False(ni.connected);

        Pump.Until(() => outcome is not null);
        Assert.Equal(("127.0.0.1", server.Port, true), (outcome!.Ip, outcome.Port, outcome.Success));
        Assert.Same(userData, outcome.UserData);
        Assert.Equal(_mainThread, outcome.Thread);
        Assert.Equal(1, outcome.ScriptCallsBefore); // the scripts heard first
        var state = Assert.Single(_scripts.CallsOf(StateFunction));
        Assert.Equal([true], state.Args);
        Assert.Equal(_mainThread, state.ThreadId);
        Assert.True(ni.connected && ni.valid());
        Assert.NotNull(ni.packetReceiver());
        Assert.True(_log.Has(DEBUGLEVEL.DEBUG, "connect to 127.0.0.1:" + server.Port + " ..."));
        Assert.True(_log.Has(DEBUGLEVEL.DEBUG, "is success!"));

        // A connected interface refuses a second connectTo, and the check below shows that its
        // socket is kept.
        var again = Assert.Throws<InvalidOperationException>(() => ni.connectTo("127.0.0.1", server.Port, null, null));
        Assert.Equal("Have already connected!", again.Message);
        Assert.Same(socket, ni.sock());
        ni.close();
    }

    [Fact]
    public void A_refused_connect_reports_false_once_each_and_leaves_the_interface_ready_to_connect_again()
    {
        var ni = new NetworkInterface();
        var port = ClosedPort();

        var outcome = ConnectOnce(ni, port, userData: "mine");
        // Pumps on after the outcome, so that a second report of the same failure would be caught
        // by the Single check.
        Pump.For(100);

        Assert.False(outcome.Success);
        Assert.Equal("mine", outcome.UserData);
        Assert.Equal([false], Assert.Single(_scripts.CallsOf(StateFunction)).Args);
        // The failed attempt also clears its socket, which is what lets the same interface connect
        // again below.
        Assert.Equal((false, false, null), (ni.connected, ni.valid(), ni.sock()));
        Assert.True(_log.Has(DEBUGLEVEL.ERROR, $"NetWorkInterface::_asyncConnect(), connect to '127.0.0.1:{port}' fault! error = '"));
        Assert.True(_log.Has(DEBUGLEVEL.ERROR, $"NetworkInterface::_onConnectionState(), connect error! ip: 127.0.0.1:{port}, err: System.Net.Sockets.SocketException"));

        var server = Server();
        var second = ConnectOnce(ni, server.Port);
        Assert.True(second.Success);
        Assert.True(ni.valid());
        ni.close();
    }

    [Fact]
    public void Messages_leave_in_order_and_received_bytes_reach_the_reader_on_the_main_thread()
    {
        var (ni, outcome, peer) = Connect(Server());
        Assert.True(outcome.Success);

        var first = TestBytes.Pattern(100, 1);
        var second = TestBytes.Pattern(3000, 2);
        var partlyRead = TestBytes.Stream(TestBytes.Pattern(50, 3));
        partlyRead.readSkip(20);
        Assert.True(ni.send(TestBytes.Stream(first)));
        Assert.True(ni.send(TestBytes.Stream(second)));   // same frame, back to back
        Assert.True(ni.send(partlyRead));                 // only the unread part travels
        Assert.True(ni.send(new Norvane.MemoryStream())); // nothing to send is fine
        // Sending copies the unread bytes without moving the stream's positions, so the caller
        // still sees 20 read of 50.
        Assert.Equal((20, 50), (partlyRead.rpos, partlyRead.wpos));

        // TCP keeps no message borders, so the three messages are read as one run of 100 + 3000 +
        // 30 bytes and compared in sending order.
        var arrived = RawServer.ReadExactly(peer!, 100 + 3000 + 30);
        Assert.Equal(first.Concat(second).Concat(TestBytes.Pattern(50, 3).Skip(20)), arrived);

        var reply = TestBytes.Pattern(5000, 4);
        peer!.Send(reply);
        // The reply may arrive in several pieces, so process is called on each pass until all 5000
        // bytes have been handed over.
        Pump.Until(() =>
        {
            ni.process();
            return _scripts.ReceivedCount == reply.Length;
        });
        Assert.Equal(reply, _scripts.Received);
        Assert.All(_scripts.CallsOf(ReaderFunction), c => Assert.Equal(_mainThread, c.ThreadId));
        // The reader gets the receiver's own ring, not a copy, and so must take its bytes out
        // during the call.
        Assert.All(_scripts.CallsOf(ReaderFunction), c => Assert.Same(ni.packetReceiver()!.Buffer, c.Args[0]));

        var calls = _scripts.CallsOf(ReaderFunction).Length;
        ni.process(); // nothing new: the reader is not called
        Assert.Equal(calls, _scripts.CallsOf(ReaderFunction).Length);
        ni.close();
    }

    [Fact]
    public void Bytes_that_wrap_the_receive_ring_end_are_handed_over_in_two_calls_of_one_process()
    {
        var (ni, _, peer) = Connect(Server(), n => n.RECV_BUFFER_MAX = 64);
        var receiver = ni.packetReceiver()!;

        var a = TestBytes.Pattern(40, 1);
        peer!.Send(a);
        // Waits until the background loop has stored all 40 bytes, so that process hands them over
        // as one range, written as (offset, length).
        Pump.Until(() => receiver.WritePosition == 40);
        ni.process();
        Assert.Equal([(0u, 40u)], _scripts.ProcessRanges);

        var b = TestBytes.Pattern(40, 2);
        peer.Send(b);
        Pump.Until(() => receiver.WritePosition == 16, what: "the writer to wrap"); // 24 to the end, 16 from 0
        ni.process();

        Assert.Equal([(0u, 40u), (40u, 24u), (0u, 16u)], _scripts.ProcessRanges);
        Assert.Equal(a.Concat(b), _scripts.Received);
        // The read position follows the writer around the end: 40 + 24 reaches 64, then 16 more
        // from 0.
        Assert.Equal(16, receiver.ReadPosition);
        ni.close();
    }

    [Fact]
    public void From_read_position_zero_the_writer_fills_the_whole_ring_and_wraps_once_it_was_processed()
    {
        var (ni, _, peer) = Connect(Server(), n => n.RECV_BUFFER_MAX = 64);
        var receiver = ni.packetReceiver()!;

        peer!.Send(TestBytes.Pattern(64, 1));
        // With the reader still at 0 the writer stops at 64 and does not wrap, since a write
        // position of 0 would look like an empty ring.
        Pump.Until(() => receiver.WritePosition == 64);
        peer.Send(TestBytes.Pattern(10, 2));
        // The next 10 bytes find no room, so the receive loop warns and retries; the write
        // position must stay where it is until process has run.
        Pump.Until(() => _log.Has(DEBUGLEVEL.WARNING,
            "PacketReceiver::_asyncReceive(): waiting for space, Please adjust 'RECV_BUFFER_MAX'! retries=1"));
        Assert.Equal(64, receiver.WritePosition);

        ni.process();
        Pump.Until(() => receiver.WritePosition == 10, what: "the writer to continue from 0");
        ni.process();

        Assert.Equal([(0u, 64u), (0u, 10u)], _scripts.ProcessRanges);
        Assert.Equal(TestBytes.Pattern(64, 1).Concat(TestBytes.Pattern(10, 2)), _scripts.Received);
        ni.close();
    }

    [Fact]
    public void A_reader_that_stops_processing_under_a_flood_ends_in_no_space_and_a_clean_close()
    {
        var (ni, _, peer) = Connect(Server(), n => n.RECV_BUFFER_MAX = 1024);
        // Send blocks once the socket buffers are full, so the flood needs its own thread. It ends
        // when the closed connection makes Send throw.
        var flood = new Thread(() =>
        {
            var chunk = TestBytes.Pattern(4096);
            try
            {
                while (true)
                    peer!.Send(chunk);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        })
        { IsBackground = true };
        flood.Start();

        // Nothing calls process here, so the 1024-byte ring stays full and the receive loop gives
        // up after its retries. These take time, hence the long time-out.
        Pump.Until(() => _scripts.CallsOf(DisconnectFunction).Length == 1, timeoutMs: 30_000, what: "the close after no space");

        Assert.Equal(1000, _log.Count(DEBUGLEVEL.WARNING, "waiting for space, Please adjust 'RECV_BUFFER_MAX'! retries="));
        Assert.True(_log.Has(DEBUGLEVEL.WARNING, "retries=1000"));
        Assert.Equal(1, _log.Count(DEBUGLEVEL.ERROR, "PacketReceiver::_asyncReceive(): no space!"));
        Assert.Equal(1, _scripts.CloseRequests);
        Assert.False(ni.connected || ni.valid());
        // The flood thread can end only when its socket fails, so joining it shows that the
        // connection was really closed.
        Assert.True(flood.Join(10_000));
        Pump.Until(() => PacketReceiver.RunningLoops == 0);
        // Bytes still in the ring at the close are not handed to the scripts.
        Assert.Empty(_scripts.CallsOf(ReaderFunction));
    }

    [Fact]
    public void The_send_ring_takes_at_most_one_byte_less_than_its_size()
    {
        var (ni, _, peer) = Connect(Server());
        var tooBig = TestBytes.Stream(TestBytes.Pattern(8192, 1));

        Assert.False(ni.send(tooBig));
        Assert.True(_log.Has(DEBUGLEVEL.ERROR,
            "PacketSender::send(): no space, Please adjust 'SEND_BUFFER_MAX'! data(8192) > space(8191), wpos=0, spos=0"));
        // A refused message is left as it was, so the caller can offer it again later.
        Assert.Equal((0, 8192), (tooBig.rpos, tooBig.wpos));
        Assert.Equal(TestBytes.Pattern(8192, 1), tooBig.getbuffer());
        Assert.False(ni.packetSender()!.IsSending); // nothing queued, no task started

        // One byte of the ring stays free, so 8192 - 1 = 8191 is the largest message that an empty
        // ring takes.
        var fits = TestBytes.Pattern(8191, 2);
        Assert.True(ni.send(TestBytes.Stream(fits)));
        Assert.Equal(fits, RawServer.ReadExactly(peer!, 8191));
        ni.close();
    }

    [Fact]
    public void A_full_send_ring_refuses_whole_messages_sends_them_later_unchanged_and_wraps_messages_around_its_end()
    {
        // A small receive buffer at the server and a ring of 64 bytes make the sending side fill
        // up after fewer messages.
        var server = Server(receiveBuffer: 4096);
        var (ni, _, peer) = Connect(server, n => n.SEND_BUFFER_MAX = 64);

        // The server reads nothing: once the socket buffers are full the send task blocks and the ring fills.
        var sent = new List<byte>();
        var next = 0;
        // Each message has its own pattern, so a lost or swapped one shows. As 7 does not divide
        // 64, the starting points shift and some messages cross the end of the ring.
        Norvane.MemoryStream Message() => TestBytes.Stream(TestBytes.Pattern(7, next++));
        Norvane.MemoryStream? refused = null;
        // The limit ends the loop if the ring never fills; the check after it then fails instead
        // of the test hanging.
        for (var i = 0; i < 1_000_000 && refused is null; i++)
        {
            var m = Message();
            if (ni.send(m))
                sent.AddRange(m.getbuffer());
            else
                refused = m;
        }
        Assert.NotNull(refused);
        Assert.True(_log.Has(DEBUGLEVEL.ERROR, "PacketSender::send(): no space, Please adjust 'SEND_BUFFER_MAX'! data(7) > space("));
        var refusedBytes = refused!.getbuffer();

        var arrived = new List<byte>();
        var reader = new Thread(() =>
        {
            var buffer = new byte[100];
            try
            {
                int n;
                while ((n = peer!.Receive(buffer)) > 0)
                {
                    // The list is filled on this thread and read by the test thread, so both sides
                    // take the lock.
                    lock (arrived)
                        arrived.AddRange(buffer.AsSpan(0, n).ToArray());
                    Thread.Sleep(0); // yields, so the sender fills the socket between reads
                }
            }
            catch (SocketException)
            {
            }
        })
        { IsBackground = true };
        reader.Start();

        var sender = ni.packetSender()!;
        var crossings = 0;
        // Offers the same message until the ring has room, and counts the messages that are
        // written across its end.
        void SendUntilAccepted(Norvane.MemoryStream m)
        {
            while (true)
            {
                // Read before send, which moves the write counter. With w % 64 = 60, a message of
                // 7 reaches 67, so 4 bytes go to the end and 3 to the start.
                var (w, s) = sender.Counters;
                var busy = sender.IsSending || w != s;
                if (ni.send(m))
                {
                    if (busy && w % 64 + m.length() > 64)
                        crossings++;
                    sent.AddRange(m.getbuffer());
                    return;
                }
                Thread.Yield();
            }
        }

        SendUntilAccepted(refused);
        Assert.Equal(refusedBytes, refused.getbuffer()); // the stream itself was never touched
        for (var i = 0; i < 3000; i++)
            SendUntilAccepted(Message());

        Pump.Until(() => { lock (arrived) return arrived.Count >= sent.Count; }, timeoutMs: 30_000, what: "every byte at the server");
        lock (arrived)
            Assert.Equal(sent, arrived);
        // Guards the test itself: without a crossing, matching bytes would say nothing about
        // wrapping.
        Assert.True(crossings > 0, "no message was written across the end of the ring");
        ni.close();
    }

    [Fact]
    public void The_server_closing_leads_to_one_disconnect_and_the_interface_connects_again()
    {
        var server = Server();
        var (ni, _, peer) = Connect(server);
        // An orderly shutdown makes the client's receive return 0 bytes, which the receive loop
        // treats as the end of the connection.
        peer!.Shutdown(SocketShutdown.Both);
        peer.Close();

        Pump.Until(() => _scripts.CallsOf(DisconnectFunction).Length == 1, what: "the disconnect");
        // Leaves time for a second disconnect report, which the Single check would then catch.
        Pump.For(50);
        Assert.Single(_scripts.CallsOf(DisconnectFunction));
        Assert.True(_log.Has(DEBUGLEVEL.WARNING, "PacketReceiver::_asyncReceive(): receive 0 bytes, disconnect from '127.0.0.1:" + server.Port + "'!"));
        Assert.False(ni.connected || ni.valid());
        Assert.NotNull(ni.packetReceiver()); // close keeps the receiver attached

        var again = ConnectOnce(ni, server.Port);
        Assert.True(again.Success);
        var peer2 = server.Accept();
        Assert.True(ni.send(TestBytes.Stream([1, 2, 3])));
        Assert.Equal(new byte[] { 1, 2, 3 }, RawServer.ReadExactly(peer2, 3));
        ni.close();
    }

    [Fact]
    public void A_server_that_resets_right_after_accepting_ends_in_exactly_one_disconnect_or_a_failed_connect()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(16);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        // Accepts and resets connections until the listener is closed, which makes Accept throw
        // and ends the thread.
        var resetter = new Thread(() =>
        {
            try
            {
                while (true)
                {
                    var s = listener.Accept();
                    s.LingerState = new LingerOption(true, 0); // close sends a reset
                    s.Close();
                }
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        })
        { IsBackground = true };
        resetter.Start();

        // The reset races with the connect, so either outcome is valid in a round; several rounds
        // give both a chance to occur.
        for (var round = 0; round < 5; round++)
        {
            var ni = new NetworkInterface();
            // As the sample scripts do: log in as soon as the connection stands.
            _scripts.OnCall = name =>
            {
                if (name != StateFunction || !ni.valid())
                    return;
                try { ni.send(TestBytes.Stream([1, 2, 3, 4])); }
                catch (ArgumentException) { } // the reset came between the check and the send
            };
            // The recorder keeps its calls over the rounds, so each round is judged by the
            // difference.
            var disconnectsBefore = _scripts.CallsOf(DisconnectFunction).Length;
            var outcome = ConnectOnce(ni, port);
            if (outcome.Success)
                Pump.Until(() => _scripts.CallsOf(DisconnectFunction).Length > disconnectsBefore, what: $"the disconnect in round {round}");
            Pump.For(100);
            // A connection that was reported as made must be reported as lost exactly once; one
            // that was never made must not be reported as lost.
            Assert.Equal(outcome.Success ? 1 : 0, _scripts.CallsOf(DisconnectFunction).Length - disconnectsBefore);
            Assert.False(ni.connected || ni.valid());
        }
        _scripts.OnCall = null;
        listener.Close();
        resetter.Join(TimeSpan.FromSeconds(5));
    }

    [Theory]
    [InlineData("", 7100, "the host is empty")]
    [InlineData("  ", 7100, "the host is empty")]
    [InlineData("127.0.0.1", 0, "port 0 is outside 1 to 65535")]
    [InlineData("127.0.0.1", 65536, "port 65536 is outside 1 to 65535")]
    [InlineData("127.0.0.1", -1, "port -1 is outside 1 to 65535")]
    public void An_empty_host_or_a_port_outside_1_to_65535_fails_the_attempt_without_a_socket(string host, int port, string why)
    {
        var ni = new NetworkInterface();
        Outcome? outcome = null;
        ni.connectTo(host, port, (ip, p, success, data) =>
            outcome = new Outcome(ip, p, success, data, Environment.CurrentManagedThreadId, _scripts.CallsOf(StateFunction).Length), null);
        Assert.Null(ni.sock());
        Pump.Until(() => outcome is not null, what: "the connect callback");
        Assert.False(outcome!.Success);
        // The callback gets host and port back just as they were passed in, invalid or not.
        Assert.Equal((host, port), (outcome.Ip, outcome.Port));
        Assert.Equal(new object?[] { false }, Assert.Single(_scripts.CallsOf(StateFunction)).Args);
        Assert.True(_log.Has(DEBUGLEVEL.ERROR, $"cannot connect to '{host}:{port}': {why}"));
        // With this line missing from the log, the attempt ended at the argument check and never
        // reached the connecting task.
        Assert.False(_log.Has(DEBUGLEVEL.DEBUG, "_asyncConnect"));
        Assert.False(ni.connected || ni.valid());
    }

    [Fact]
    public void close_tells_the_scripts_once_and_reset_tells_nobody()
    {
        var server = Server();
        var (ni, _, _) = Connect(server);
        ni.close();
        // The first close has already let go of the socket, so the second finds none and stays
        // silent.
        ni.close();
        Pump.For(50);
        Assert.Single(_scripts.CallsOf(DisconnectFunction));
        Assert.Equal(_mainThread, _scripts.CallsOf(DisconnectFunction)[0].ThreadId);

        var (other, _, peer) = Connect(server);
        // The sender comes into being with the first send, so a message is needed before reset has
        // one to clear.
        other.send(TestBytes.Stream([9]));
        Assert.NotNull(other.packetSender());
        other.reset();
        Pump.For(50);
        // Still the one call from the close above: reset ends the connection without telling the
        // scripts.
        Assert.Single(_scripts.CallsOf(DisconnectFunction));
        // Unlike close, reset also detaches the receiver and the sender.
        Assert.Equal((false, null, null, null), (other.connected, other.sock(), other.packetReceiver(), other.packetSender()));
        Assert.True(SeesClose(peer!), "reset did not close the socket");
    }

    /// <summary>True when the peer's side ends (orderly or reset) before the receive time-out.</summary>
    private static bool SeesClose(Socket peer)
    {
        var buffer = new byte[64];
        try
        {
            // Data that was sent before the end, such as the single byte 9, is read and thrown
            // away first; 0 means an orderly end.
            while (peer.Receive(buffer) > 0)
            {
            }
            return true;
        }
        catch (SocketException e)
        {
            // A reset also counts as closed, whereas a time-out means that the connection is still
            // open.
            return e.SocketErrorCode != SocketError.TimedOut;
        }
    }

    [Fact]
    public void A_sender_stuck_on_a_closed_connection_is_not_inherited_by_the_next_connection()
    {
        var server = Server(receiveBuffer: 4096);
        var (ni, _, _) = Connect(server, n => n.SEND_BUFFER_MAX = 4096);
        FillUntilTheSendTaskBlocks(ni);
        var stuck = ni.packetSender()!;
        Assert.True(stuck.IsSending); // blocked in the socket: the server reads nothing

        ni.close();
        // Closing the socket makes the blocked send fail, which ends the task.
        Pump.Until(() => PacketSender.RunningTasks == 0, what: "the blocked send to end");
        Assert.True(stuck.IsSending);           // the failed task leaves its flag set
        Assert.Same(stuck, ni.packetSender());  // and close keeps it attached
        Assert.Equal(0, _log.Count(DEBUGLEVEL.ERROR, "send data error")); // a local close is no send failure

        Assert.True(ConnectOnce(ni, server.Port).Success);
        var peer2 = server.Accept();
        // A new connection starts without a sender and gets one at its first send. Had it kept the
        // old one, the flag still set there would say that a task was already running, and no new
        // task would send the bytes.
        Assert.Null(ni.packetSender());
        Assert.True(ni.send(TestBytes.Stream([4, 5, 6])));
        Assert.NotSame(stuck, ni.packetSender());
        Assert.Equal(new byte[] { 4, 5, 6 }, RawServer.ReadExactly(peer2, 3));
        ni.close();
    }

    /// <summary>Sends until the ring stays full: the task is then blocked in the socket, whose buffers are full too.</summary>
    private static void FillUntilTheSendTaskBlocks(NetworkInterface ni)
    {
        var deadline = Environment.TickCount64 + 20_000;
        while (Environment.TickCount64 < deadline)
        {
            // Fills the ring until a message is refused. If the task still moves bytes into the
            // socket afterwards, the outer loop fills it again.
            while (ni.send(TestBytes.Stream(TestBytes.Pattern(1000))))
            {
            }
            var before = ni.packetSender()!.Counters;
            Thread.Sleep(200); // deliberately: the task counts as blocked once its counters stay still this long
            if (ni.packetSender()!.Counters == before && ni.packetSender()!.IsSending)
                return;
        }
        throw new TimeoutException("the send task never blocked");
    }

    /// <summary>A listener whose accept queue is full and never accepted: connects to it get no answer.</summary>
    private RawServer Blackhole()
    {
        var server = Server(backlog: 1);
        for (var i = 0; i < 16; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            _cleanup.Add(filler);
            // Non-blocking, so Connect returns at once and the missing answer can be detected with
            // Poll.
            filler.Blocking = false;
            try
            {
                filler.Connect(IPAddress.Loopback, server.Port);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
            {
            }
            // Poll takes microseconds, so this waits 0.3 s. A socket that does not become writable
            // in that time has not been connected.
            if (!filler.Poll(300_000, SelectMode.SelectWrite))
                return server; // this one got no answer: the queue is full
        }
        // Sixteen connects are far more than a backlog of 1 should take; if all are answered, the
        // tests cannot have their silent server.
        throw new InvalidOperationException("the accept queue never filled");
    }

    [Fact]
    public void A_connect_without_answer_blocks_no_frame_and_close_ends_it_with_one_failure_report()
    {
        var silent = Blackhole();
        var ni = new NetworkInterface();
        Outcome? outcome = null;
        ni.connectTo("127.0.0.1", silent.Port, (ip, p, success, data) =>
            outcome = new Outcome(ip, p, success, data, Environment.CurrentManagedThreadId, 0), null);

        Pump.For(500); // frames go on; the attempt is still running
        Assert.Null(outcome);
        Assert.False(ni.valid());
        Assert.NotNull(ni.sock());

        ni.close(); // a socket exists, so the scripts hear of the close; the attempt then fails
        Pump.Until(() => outcome is not null, what: "the aborted attempt's report");
        Pump.For(50);
        Assert.False(outcome!.Success);
        // The aborted attempt gives one failure report and the close one disconnect; neither may
        // come twice.
        Assert.Equal([false], Assert.Single(_scripts.CallsOf(StateFunction)).Args);
        Assert.Single(_scripts.CallsOf(DisconnectFunction));
        Assert.Equal((false, null), (ni.valid(), ni.sock()));

        var server = Server();
        Assert.True(ConnectOnce(ni, server.Port).Success);
        ni.close();
    }

    [Fact]
    public void A_new_connectTo_during_an_attempt_replaces_it()
    {
        var silent = Blackhole();
        var server = Server();
        var ni = new NetworkInterface();
        var reports = new List<(string Which, bool Success)>();
        ni.connectTo("127.0.0.1", silent.Port, (_, _, success, _) => reports.Add(("first", success)), null);
        // Lets the first attempt get under way, so that the second really replaces a running one.
        Pump.For(100);

        ni.connectTo("127.0.0.1", server.Port, (_, _, success, _) => reports.Add(("second", success)), null);
        Pump.Until(() => reports.Count == 2, what: "both attempts to end");

        // The replaced attempt still answers its own callback, with false. Contains is used
        // because the order of the two reports is not fixed.
        Assert.Contains(("first", false), reports);
        Assert.Contains(("second", true), reports);
        Assert.Equal([true], Assert.Single(_scripts.CallsOf(StateFunction)).Args); // only the live attempt tells the scripts
        Assert.True(ni.connected && ni.valid());
        ni.close();
    }

    [Fact]
    public async Task A_thousand_connect_and_close_cycles_leave_no_loops_tasks_threads_or_sockets_behind()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(64);
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource();
        // Serves one connection at a time: it reads until the client closes and only then accepts
        // the next. Cancelling the token ends the waiting accept.
        var serverTask = Task.Run(async () =>
        {
            var buffer = new byte[256];
            while (!stop.IsCancellationRequested)
            {
                Socket peer;
                try
                {
                    peer = await listener.AcceptSocketAsync(stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                using (peer)
                {
                    try
                    {
                        while (await peer.ReceiveAsync(buffer) > 0)
                        {
                        }
                    }
                    catch (SocketException)
                    {
                    }
                }
            }
        });

        // Warm up once so that lazily created runtime resources are not counted as leaks.
        var ni = new NetworkInterface();
        Cycle(ni, port);
        Pump.Until(() => PacketReceiver.RunningLoops == 0 && PacketSender.RunningTasks == 0);
        // Deliberately lets the warm-up's sockets finish closing in the runtime before the baseline is taken.
        Thread.Sleep(200);
        var socketsBefore = OpenSockets();
        var threadsBefore = System.Diagnostics.Process.GetCurrentProcess().Threads.Count;

        // Alternates between one reused interface and fresh ones, so that leaks tied to either way
        // of working would add up.
        for (var i = 0; i < 1000; i++)
            Cycle(i % 2 == 0 ? ni : new NetworkInterface(), port);

        Pump.Until(() => PacketReceiver.RunningLoops == 0 && PacketSender.RunningTasks == 0, what: "every loop and task to end");
        // The runtime may release sockets a little after close, so the count is polled until it is
        // back at the baseline.
        Pump.Until(() => OpenSockets() <= socketsBefore, what: "the sockets to be released");
        // The thread pool may grow by a few threads on its own; the margin of 8 allows for that,
        // while one leaked thread per cycle would go far beyond it.
        Assert.InRange(System.Diagnostics.Process.GetCurrentProcess().Threads.Count, 0, threadsBefore + 8);
        // The 1000 cycles and the warm-up each close once: 1000 + 1 = 1001.
        Assert.Equal(1001, _scripts.CallsOf(DisconnectFunction).Length);
        Assert.All(_scripts.CallsOf(StateFunction), c => Assert.Equal([true], c.Args));

        stop.Cancel();
        listener.Stop();
        await serverTask.WaitAsync(TimeSpan.FromSeconds(5));
    }

    /// <summary>
    /// One full connection. The interface must not be connected when it comes in, and it is closed
    /// again on return. A failed connect leaves connected false, so the pump runs into its
    /// time-out.
    /// </summary>
    private void Cycle(NetworkInterface ni, int port)
    {
        var connected = false;
        ni.connectTo("127.0.0.1", port, (_, _, success, _) => connected = success, null);
        Pump.Until(() => connected, what: "a cycle's connect");
        Assert.True(ni.send(TestBytes.Stream([1, 2, 3, 4])));
        ni.process();
        ni.close();
    }

    /// <summary>
    /// Linux only: open descriptors are links in this folder, and those of sockets point to
    /// "socket:" and a number. A descriptor closed during the listing has no link target and is not
    /// counted.
    /// </summary>
    private static int OpenSockets() =>
        Directory.GetFiles("/proc/self/fd").Count(fd => new FileInfo(fd).LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true);
}
