/*
 * Drives a real DemoGameServer over loopback TCP and checks the messages it answers, relays and
 * logs. The constructor starts a server on a port of its own for each test, and the nested Client
 * sends and receives whole messages with blocking calls. Messages to one client are asserted in
 * the order they arrive, so a test has to receive each expected message, even an uninteresting
 * one, before it can check the next. That order also serves as proof that something was not sent:
 * the next message read is a different one. Log lines land in a shared list that is read only
 * under its lock.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Quillmere.DemoServer;

namespace Quillmere.DemoServer.Tests;

/// <summary>
/// xUnit builds a new instance for each test case and disposes it afterwards, so log, server and
/// port are not shared between tests.
/// </summary>
public sealed class DemoGameServerTests : IDisposable
{
    private readonly List<string> _log = new();
    private readonly DemoGameServer _server;
    private readonly int _port;

    public DemoGameServerTests()
    {
        // The same lock guards the tests' reads, because the server may log while a test is
        // looking through the list.
        _server = new DemoGameServer(line => { lock (_log) _log.Add(line); });
        _port = _server.Start();
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// A blocking test client. Nothing is read in the background, so messages wait in the socket
    /// until a test asks for them.
    /// </summary>
    private sealed class Client : IDisposable
    {
        public readonly Socket Socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

        public Client(int port)
        {
            // A message that never comes fails the test after 10 s instead of hanging it.
            Socket.ReceiveTimeout = 10_000;
            Socket.Connect(IPAddress.Loopback, port);
        }

        public void Send(MessageWriter message) => Socket.Send(message.ToArray());

        /// <summary>
        /// Reads one message: the header gives the id in its first two bytes and the body length in
        /// the four after them, both little-endian, and exactly that many body bytes follow.
        /// </summary>
        public (ushort Id, byte[] Body) Receive()
        {
            var header = ReadExactly(Protocol.HeaderLength)!;
            var length = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(2));
            return (BinaryPrimitives.ReadUInt16LittleEndian(header), ReadExactly(length)!);
        }

        /// <summary>
        /// Logs in and expects to keep the name asked for, so it fails when the server has to add a
        /// number; LogInAs is for those cases. The answer holds a success byte of 1, the player id,
        /// a welcome text and the name, and has to be read in that order.
        /// </summary>
        public uint LogIn(string name)
        {
            Send(new MessageWriter(Protocol.Login).String(name).UInt32(Protocol.ProtocolVersion));
            var (id, body) = Receive();
            Assert.Equal(Protocol.LoginResult, id);
            var reader = new MessageReader(body);
            Assert.Equal(1, reader.UInt8());
            var player = reader.UInt32();
            Assert.Equal("welcome, " + name, reader.String(100));
            Assert.Equal(name, reader.Utf8(Protocol.MaxNameLength));
            return player;
        }

        /// <summary>Logs in and returns the name the server gives (the others see that one).</summary>
        public string LogInAs(string name)
        {
            Send(new MessageWriter(Protocol.Login).String(name).UInt32(Protocol.ProtocolVersion));
            var (id, body) = Receive();
            var reader = new MessageReader(body);
            Assert.Equal((Protocol.LoginResult, 1), (id, reader.UInt8()));
            // The player id and the welcome text are read only to get past them to the name.
            reader.UInt32();
            reader.String(100);
            return reader.Utf8(Protocol.MaxNameLength);
        }

        /// <summary>True when the server closed the connection (after any bytes still on the way).</summary>
        public bool ClosedByServer()
        {
            var buffer = new byte[256];
            try
            {
                // Messages still on the way are read and thrown away until the stream ends, so
                // nothing can be received from this client afterwards.
                while (Socket.Receive(buffer) > 0)
                {
                }
                return true;
            }
            catch (SocketException e)
            {
                // A reset counts as closed too. Other errors do not, and among them is the 10 s
                // receive time-out, which means that the server kept the connection open.
                return e.SocketErrorCode == SocketError.ConnectionReset;
            }
        }

        /// <summary>
        /// TCP may deliver a message in several pieces, so this keeps reading until the count is
        /// reached. A count of 0, for a message without a body, returns an empty array without
        /// touching the socket.
        /// </summary>
        private byte[]? ReadExactly(int count)
        {
            var bytes = new byte[count];
            var read = 0;
            while (read < count)
            {
                var n = Socket.Receive(bytes, read, count - read, SocketFlags.None);
                if (n == 0)
                    throw new IOException("server closed the connection");
                read += n;
            }
            return bytes;
        }

        public void Dispose() => Socket.Dispose();
    }

    [Fact]
    public void Players_log_in_get_their_echo_and_see_each_others_lines_moves_and_departures()
    {
        using var ann = new Client(_port);
        using var bob = new Client(_port);
        var annId = ann.LogIn("ann");
        var bobId = bob.LogIn("bob");
        Assert.NotEqual(annId, bobId);
        var (standing, standingBody) = bob.Receive(); // bob hears of ann, who was there first
        Assert.Equal((Protocol.PlayerJoined, annId), (standing, BinaryPrimitives.ReadUInt32LittleEndian(standingBody)));

        var (joined, joinedBody) = ann.Receive();
        Assert.Equal(Protocol.PlayerJoined, joined);
        var j = new MessageReader(joinedBody);
        Assert.Equal((bobId, "bob"), (j.UInt32(), j.Utf8(32)));

        // The cast wraps at 256, so the bytes repeat 0 to 255 and a lost or shifted piece of the
        // 3000 would show.
        var payload = Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray();
        ann.Send(new MessageWriter(Protocol.Echo).Blob(payload));
        var (echo, echoBody) = ann.Receive();
        Assert.Equal(Protocol.EchoReply, echo);
        Assert.Equal(payload, new MessageReader(echoBody).Blob().ToArray());

        bob.Send(new MessageWriter(Protocol.Say).Utf8("hello"));
        // The speaker gets the line back as well, so both clients have to read it before the next
        // check.
        foreach (var client in new[] { ann, bob })
        {
            var (said, body) = client.Receive();
            Assert.Equal(Protocol.Said, said);
            var r = new MessageReader(body);
            Assert.Equal((bobId, "bob", "hello"), (r.UInt32(), r.Utf8(32), r.Utf8(512)));
        }

        ann.Send(new MessageWriter(Protocol.Move).Float(1.0f).Float(-1.0f).Float(0.5f));
        var (moved, movedBody) = bob.Receive();
        Assert.Equal(Protocol.Moved, moved);
        Assert.Equal(annId, BinaryPrimitives.ReadUInt32LittleEndian(movedBody));
        // After the four id bytes come x and z packed into three bytes, then y in two. Here x = 1
        // gives 080, z = 0.5 gives 040, and y = -1 is 0x8400, which arrives low byte first as 00
        // 84.
        Assert.Equal("080040" + "0084", Convert.ToHexStringLower(movedBody.AsSpan(4)));
        // Left unread, this message would be taken for bob's departure further down.
        ann.Receive(); // ann gets her own move too

        bob.Send(new MessageWriter(Protocol.Logout));
        var (bye, byeBody) = bob.Receive();
        Assert.Equal((Protocol.Bye, "goodbye"), (bye, new MessageReader(byeBody).String(100)));
        Assert.True(bob.ClosedByServer());
        var (left, leftBody) = ann.Receive();
        Assert.Equal((Protocol.PlayerLeft, bobId), (left, BinaryPrimitives.ReadUInt32LittleEndian(leftBody)));
    }

    [Fact]
    public void A_newcomer_hears_of_the_standing_players_where_they_last_were_and_strikes_reach_the_others()
    {
        using var ann = new Client(_port);
        var annId = ann.LogIn("ann");
        ann.Send(new MessageWriter(Protocol.Move).Float(1.0f).Float(-1.0f).Float(0.5f));
        // Getting the move back shows that the server has handled it, so cid, who connects next,
        // must be told of the position.
        Assert.Equal(Protocol.Moved, ann.Receive().Id);

        using var cid = new Client(_port);
        var cidId = cid.LogIn("cid");
        var (joined, joinedBody) = cid.Receive();
        var j = new MessageReader(joinedBody);
        Assert.Equal((Protocol.PlayerJoined, annId, "ann"), (joined, j.UInt32(), j.Utf8(32)));
        var (moved, movedBody) = cid.Receive();
        Assert.Equal((Protocol.Moved, annId), (moved, BinaryPrimitives.ReadUInt32LittleEndian(movedBody)));
        Assert.Equal("080040" + "0084", Convert.ToHexStringLower(movedBody.AsSpan(4)));
        // The news of cid's arrival came before the strike, so it has to be read first.
        Assert.Equal(Protocol.PlayerJoined, ann.Receive().Id);

        cid.Send(new MessageWriter(Protocol.Attack));
        var (attacked, attackedBody) = ann.Receive();
        Assert.Equal((Protocol.Attacked, cidId), (attacked, BinaryPrimitives.ReadUInt32LittleEndian(attackedBody)));
    }

    [Fact]
    public void Looks_are_kept_for_newcomers_relayed_when_they_change_and_bad_ones_ignored()
    {
        // Checks that the message is a look and takes it apart into player id and model name.
        static (uint Player, string Model) LookOf((ushort Id, byte[] Body) message)
        {
            Assert.Equal(Protocol.PlayerLook, message.Id);
            var r = new MessageReader(message.Body);
            return (r.UInt32(), r.String(Protocol.MaxLookLength));
        }

        using var ann = new Client(_port);
        var annId = ann.LogIn("ann");
        ann.Send(new MessageWriter(Protocol.Move).Float(1.0f).Float(-1.0f).Float(0.5f));
        ann.Send(new MessageWriter(Protocol.Look).String("hero2"));
        // The server answers one client's messages in order here, so the echo reply marks the
        // point where the look before it has been dealt with.
        ann.Send(new MessageWriter(Protocol.Echo).Blob([1])); // answered once the look is stored
        Assert.Equal(Protocol.Moved, ann.Receive().Id); // the look is not sent back to its player
        Assert.Equal(Protocol.EchoReply, ann.Receive().Id);

        // A newcomer hears the standing player, where it is and how it looks.
        using var bob = new Client(_port);
        bob.LogIn("bob");
        Assert.Equal(Protocol.PlayerJoined, bob.Receive().Id);
        Assert.Equal(Protocol.Moved, bob.Receive().Id);
        Assert.Equal((annId, "hero2"), LookOf(bob.Receive()));
        Assert.Equal(Protocol.PlayerJoined, ann.Receive().Id);

        // Names that are not short plain model names are dropped by the server, not relayed, and
        // the sender stays; a real change reaches the others.
        foreach (var bad in new[] { "", "../hero", "hero 2", "hero\u00e9", new string('h', Protocol.MaxLookLength + 1), new string('h', 600) })
            ann.Send(new MessageWriter(Protocol.Look).String(bad));
        ann.Send(new MessageWriter(Protocol.Look).String("hero2")); // the same look again: nothing to tell
        ann.Send(new MessageWriter(Protocol.Look).String("Hero"));
        // The first look bob hears is "Hero", which proves that neither the six bad names nor the
        // repeated "hero2" were passed on.
        Assert.Equal((annId, "Hero"), LookOf(bob.Receive()));

        // Safe to count now: "Hero" was sent after the bad names and has already reached bob, so
        // all six have been handled.
        lock (_log) Assert.Equal(6, _log.Count(l => l.Contains("ignoring look", StringComparison.Ordinal)));

        // The look is stored as changed: a later newcomer hears the new one, and none for bob,
        // who never reported one (ann: joined, moved, look; bob: joined).
        using var cid = new Client(_port);
        cid.LogIn("cid");
        var heard = new List<(uint, string)>();
        // Exactly four messages are due, and a fifth Receive would block until the time-out. A
        // look reported for bob would come among them and break the comparison below.
        for (int i = 0; i < 4; i++)
        {
            var message = cid.Receive();
            if (message.Id == Protocol.PlayerLook) heard.Add(LookOf(message));
        }
        Assert.Equal([(annId, "Hero")], heard);
    }

    [Fact]
    public void A_fall_reaches_the_others_once_and_a_newcomer_hears_who_is_down()
    {
        // Checks that the message is a fall report and takes it apart into player id and state,
        // where 1 is down and 0 is up again.
        static (uint Player, bool Down) DownOf((ushort Id, byte[] Body) message)
        {
            Assert.Equal(Protocol.PlayerDown, message.Id);
            var r = new MessageReader(message.Body);
            return (r.UInt32(), r.UInt8() == 1);
        }

        using var ann = new Client(_port);
        var annId = ann.LogIn("ann");
        using var bob = new Client(_port);
        bob.LogIn("bob");
        Assert.Equal(Protocol.PlayerJoined, bob.Receive().Id);
        Assert.Equal(Protocol.PlayerJoined, ann.Receive().Id);

        // A fall said twice is news once, and not to the one who fell.
        ann.Send(new MessageWriter(Protocol.Down).UInt8(1));
        ann.Send(new MessageWriter(Protocol.Down).UInt8(1));
        ann.Send(new MessageWriter(Protocol.Echo).Blob([1]));
        Assert.Equal((annId, true), DownOf(bob.Receive()));
        // The echo reply is the next thing ann hears, so her own fall was not sent to her.
        Assert.Equal(Protocol.EchoReply, ann.Receive().Id);

        // A newcomer hears that ann is down, and of bob only that he is there.
        using var cid = new Client(_port);
        cid.LogIn("cid");
        var heard = new List<(uint, bool)>();
        // Three messages are due: ann joined, ann is down, bob joined. There is no Moved among
        // them because neither player has moved.
        for (int i = 0; i < 3; i++)
        {
            var message = cid.Receive();
            if (message.Id == Protocol.PlayerDown) heard.Add(DownOf(message));
        }
        Assert.Equal([(annId, true)], heard);

        ann.Send(new MessageWriter(Protocol.Down).UInt8(0));
        // Had the repeated fall been relayed, it would arrive here, ahead of the news of cid.
        Assert.Equal(Protocol.PlayerJoined, bob.Receive().Id); // cid
        Assert.Equal((annId, false), DownOf(bob.Receive()));
        Assert.Equal((annId, false), DownOf(cid.Receive()));
    }

    [Fact]
    public void Logins_that_cannot_be_served_are_answered_with_the_reason()
    {
        using var client = new Client(_port);
        // Each entry is a name, a protocol version and the start of the reason expected back. They
        // all go over one connection, since a refused login leaves it open for another try.
        var refused = new[]
        {
            ("", Protocol.ProtocolVersion, "empty name"),
            ("x", 99u, "protocol version 99 not supported"),
            ("Evil\nserver: player 1 'x' left", Protocol.ProtocolVersion, "the name holds control characters"),
            ("\u001b[2J\u001b[Hroot", Protocol.ProtocolVersion, "the name holds control characters"),
            ("tab\tbed", Protocol.ProtocolVersion, "the name holds control characters"),
        };
        foreach (var (name, version, reason) in refused)
        {
            client.Send(new MessageWriter(Protocol.Login).String(name).UInt32(version));
            var (id, body) = client.Receive();
            var r = new MessageReader(body);
            Assert.Equal(Protocol.LoginResult, id);
            // A refusal has the same layout as a success, with 0 as its first byte and 0 as the
            // player id, and the reason where the welcome text would be.
            Assert.Equal((0, 0u), (r.UInt8(), r.UInt32()));
            Assert.StartsWith(reason, r.String(200));
        }

        // The refused names reach the console escaped: no forged line, no terminal sequence.
        lock (_log)
        {
            Assert.DoesNotContain(_log, l => l.Any(char.IsControl));
            Assert.Contains(_log, l => l.Contains(@"'Evil\nserver: player 1 'x' left' refused", StringComparison.Ordinal));
            Assert.Contains(_log, l => l.Contains(@"'\e[2J\e[Hroot' refused", StringComparison.Ordinal));
        }

        // Speaking before logging in is treated more strictly than a refused login: the server
        // says why and then closes the connection.
        client.Send(new MessageWriter(Protocol.Say).Utf8("too early"));
        var (bye, byeBody) = client.Receive();
        Assert.Equal((Protocol.Bye, "log in first"), (bye, new MessageReader(byeBody).String(100)));
        Assert.True(client.ClosedByServer());
    }

    [Fact]
    public void A_name_already_standing_is_given_the_first_free_number_and_is_free_again_once_its_player_left()
    {
        var longName = new string('n', Protocol.MaxNameLength);
        using var ann = new Client(_port);
        Assert.Equal("ann", ann.LogInAs("ann"));
        using var second = new Client(_port);
        Assert.Equal("ann#2", second.LogInAs("ann"));
        var (joined, joinedBody) = ann.Receive(); // the others hear of the name it plays under
        Assert.Equal((Protocol.PlayerJoined, "ann#2"), (joined, new MessageReader(joinedBody.AsSpan(4)).Utf8(32)));
        using var third = new Client(_port);
        Assert.Equal("ANN#3", third.LogInAs("ANN")); // letter case does not make a name another
        using var full = new Client(_port);
        Assert.Equal(longName, full.LogInAs(longName));
        using var fullAgain = new Client(_port);
        // The number has to fit within the name limit, so the 32 letters are cut to 30 and "#2"
        // takes the last two places.
        Assert.Equal(longName[..30] + "#2", fullAgain.LogInAs(longName));

        second.Send(new MessageWriter(Protocol.Say).Utf8("hi"));
        var (said, saidBody) = ann.Receive();
        while (said == Protocol.PlayerJoined) (said, saidBody) = ann.Receive(); // the three after ann#2
        // AsSpan(4) steps over the player id to the name, which must be the numbered one here too.
        Assert.Equal((Protocol.Said, "ann#2"), (said, new MessageReader(saidBody.AsSpan(4)).Utf8(32)));

        ann.Send(new MessageWriter(Protocol.Logout));
        Assert.True(ann.ClosedByServer());
        // Five players were in and ann has left. The connection can close before the server has
        // taken her off its list, so this waits for the count to drop before the name is asked for
        // again.
        Assert.True(Until.Holds(() => _server.PlayerCount == 4, () => { }, deadline: TimeSpan.FromSeconds(5)));
        using var back = new Client(_port);
        Assert.Equal("ann", back.LogInAs("ann"));
    }

    /// <summary>Logs in under a UTF-8 name (the ASCII one beside it as a client of the first layout would read it); returns the name given.</summary>
    private static string LogInUtf8(Client client, string name)
    {
        // Each character outside ASCII becomes one question mark, counted in whole characters and
        // not UTF-16 halves, so "小明" is sent as "??" here. The real name follows the version, and
        // the server is expected to use that one.
        var ascii = string.Concat(name.EnumerateRunes().Select(r => r.IsAscii ? r.ToString() : "?"));
        client.Send(new MessageWriter(Protocol.Login).String(ascii).UInt32(Protocol.ProtocolVersion).Utf8(name));
        var (id, body) = client.Receive();
        var r = new MessageReader(body);
        Assert.Equal((Protocol.LoginResult, 1), (id, r.UInt8()));
        r.UInt32();
        r.String(200);
        return r.Utf8(Protocol.MaxNameLength);
    }

    [Fact]
    public void Names_and_lines_travel_as_utf8_with_their_limits_counted_in_characters()
    {
        using var ann = new Client(_port);
        Assert.Equal("小明", LogInUtf8(ann, "小明"));
        using var bob = new Client(_port);
        bob.LogIn("bob");
        var (joined, joinedBody) = bob.Receive();
        Assert.Equal((Protocol.PlayerJoined, "小明"), (joined, new MessageReader(joinedBody.AsSpan(4)).Utf8(Protocol.MaxNameLength)));
        Assert.Equal(Protocol.PlayerJoined, ann.Receive().Id);

        // 512 characters are a line, whatever their bytes: three each, or four (a pair of UTF-16 halves).
        foreach (var line in new[] { new string('字', Protocol.MaxTextLength), string.Concat(Enumerable.Repeat("𝄞", Protocol.MaxTextLength)), "你好，世界 hello" })
        {
            ann.Send(new MessageWriter(Protocol.Say).Utf8(line));
            var (said, saidBody) = bob.Receive();
            var r = new MessageReader(saidBody.AsSpan(4));
            Assert.Equal((Protocol.Said, "小明", line), (said, r.Utf8(Protocol.MaxNameLength), r.Utf8(Protocol.MaxTextLength)));
            // Ann gets her own line back as well; reading it keeps unread messages from piling up.
            ann.Receive();
        }

        // A name taken already is shortened on a character boundary to make room for its number.
        var clef = string.Concat(Enumerable.Repeat("𝄞", Protocol.MaxNameLength));
        using var first = new Client(_port);
        Assert.Equal(clef, LogInUtf8(first, clef));
        using var second = new Client(_port);
        // Two whole clefs give way to "#2". A cut by UTF-16 units could leave half of a pair at
        // the end.
        Assert.Equal(string.Concat(Enumerable.Repeat("𝄞", Protocol.MaxNameLength - 2)) + "#2", LogInUtf8(second, clef));

        // One character over is a broken message.
        ann.Send(new MessageWriter(Protocol.Say).Utf8(new string('字', Protocol.MaxTextLength + 1)));
        Assert.True(ann.ClosedByServer());
        lock (_log)
            Assert.Contains(_log, l => l.Contains("text of 513 characters, at most 512 allowed", StringComparison.Ordinal));
    }

    [Fact]
    public void Logins_under_one_name_at_the_same_moment_all_get_names_of_their_own()
    {
        var clients = Enumerable.Range(0, 12).Select(_ => new Client(_port)).ToList();
        try
        {
            // Logs in from several threads, so name checks overlap on the server. If checking a
            // name and taking it were separate steps there, two clients could end up with the same
            // one.
            var names = clients.AsParallel().Select(c => c.LogInAs("twin")).ToList();
            Assert.Equal(12, names.Distinct().Count());
            Assert.Contains("twin", names);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    /// <summary>
    /// Each case holds a label, the raw bytes to send and a part of the log line expected for them.
    /// The faults lie in the declared body length, the message id, or a length inside the body.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenStreams => new()
    {
        { "negative length", Header(Protocol.Say, -1), "declares a body of -1 bytes" },
        { "huge length", Header(Protocol.Echo, int.MaxValue), "declares a body of 2147483647 bytes" },
        { "unknown message", Header(999, 0), "unknown message 999" },
        { "string without end", [.. Header(Protocol.Look, 3), 0x61, 0x62, 0x63], "string without its closing zero byte" },
        { "text longer than the message", [.. Header(Protocol.Say, 5), 0x10, 0, 0, 0, 0x61], "text of 16 bytes, only 1 left" },
        { "blob longer than the message", [.. Header(Protocol.Echo, 4), 0xFF, 0, 0, 0], "blob of 255 bytes" },
        { "random bytes", [0x13, 0x37, 0xC0, 0xFF, 0xEE, 0x42, 0x99, 0x01], "declares a body of" },
    };

    /// <summary>
    /// Builds a header by hand, so a test can declare a length that does not match what it sends,
    /// even a negative one.
    /// </summary>
    private static byte[] Header(ushort id, int length)
    {
        var header = new byte[Protocol.HeaderLength];
        BinaryPrimitives.WriteUInt16LittleEndian(header, id);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(2), length);
        return header;
    }

    [Theory]
    [MemberData(nameof(BrokenStreams))]
    public void A_client_that_breaks_the_layout_is_logged_and_dropped_while_others_go_on(string what, byte[] bytes, string logged)
    {
        using var other = new Client(_port);
        other.LogIn("steady");

        using var broken = new Client(_port);
        // Logging in first makes the sender a player, so the others must be told when it is
        // dropped.
        broken.LogIn("breaker");
        other.Receive(); // breaker joined
        broken.Socket.Send(bytes);

        Assert.True(broken.ClosedByServer(), what);
        // Checked without waiting, so the server has to write the line before it closes the
        // connection.
        lock (_log)
            Assert.Contains(_log, l => l.Contains("broken message") && l.Contains(logged));
        Assert.Equal(Protocol.PlayerLeft, other.Receive().Id);

        other.Send(new MessageWriter(Protocol.Echo).Blob([1, 2, 3]));
        Assert.Equal(Protocol.EchoReply, other.Receive().Id);
    }

    [Fact]
    public void A_client_closing_inside_a_message_is_dropped()
    {
        using var client = new Client(_port);
        client.LogIn("quitter");
        client.Socket.Send([.. Header(Protocol.Echo, 100), 1, 2, 3]);
        // Ends only the sending side: the server sees the stream stop 97 bytes short of the
        // declared 100, while this client can still receive and notice the close.
        client.Socket.Shutdown(SocketShutdown.Send);
        Assert.True(client.ClosedByServer());
        Assert.True(Until.Holds(() => _server.ClientCount == 0, () => { }, deadline: TimeSpan.FromSeconds(5)), "the server still counts the client");
        lock (_log)
            Assert.Contains(_log, l => l.Contains("connection closed") && l.Contains("short of a message"));
    }

    [Fact]
    public void The_server_listens_on_a_free_loopback_port_and_stop_closes_its_clients()
    {
        Assert.NotEqual(0, _port);
        Assert.Equal(IPAddress.Loopback, _server.EndPoint!.Address);
        // A server that is already running refuses a second Start.
        Assert.Throws<InvalidOperationException>(() => _server.Start());

        using var client = new Client(_port);
        client.LogIn("last");
        _server.Stop();
        Assert.True(client.ClosedByServer());
        // A fresh socket, because the check is that nothing accepts connections on the port any
        // more.
        using var refused = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        Assert.Throws<SocketException>(() => refused.Connect(IPAddress.Loopback, _port));
    }

    /// <summary>
    /// Two 12-bit values side by side, x first, three hex digits each. The top bit is the sign: 1
    /// is 080 and -1 is 880. The last case is far out of range and gives 7ff and fff, the largest
    /// magnitude with either sign.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "000000")]
    [InlineData(1f, 0.5f, "080040")]
    [InlineData(-1f, -0.5f, "880840")]
    [InlineData(2f, 6f, "100200")]
    [InlineData(1e9f, -1e9f, "7fffff")]   // clamped to the largest magnitude, signs kept
    public void Packed_xz_values_have_the_wire_bit_layout(float x, float z, string hex)
    {
        var bytes = new byte[3];
        PackedFloat.PackXZ(x, z, bytes);
        Assert.Equal(hex, Convert.ToHexStringLower(bytes));
    }

    /// <summary>
    /// Y has 16 bits to itself with the sign on top, so 1 is 0x0400 and -1 is 0x8400. Negative zero
    /// keeps its sign bit, and an oversized value stops at 0x7FFF.
    /// </summary>
    [Theory]
    [InlineData(0f, 0x0000)]
    [InlineData(-0f, 0x8000)]
    [InlineData(1f, 0x0400)]
    [InlineData(-1f, 0x8400)]
    [InlineData(6f, 0x1000)]
    [InlineData(1e9f, 0x7FFF)]
    public void Packed_y_values_have_the_wire_bit_layout(float y, int packed) => Assert.Equal((ushort)packed, PackedFloat.PackY(y));
}
