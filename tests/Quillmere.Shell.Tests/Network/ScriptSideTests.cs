/*
 * Runs the sample game's Lua network scripts in a real script host and checks what they do with
 * good, broken and missing servers. The constructor copies the scripts into test folders and
 * prepares the shell; a test may then replace main.lua before Boot steps frames until the game has
 * started. From there tests run Lua chunks, step frames until the scripts' session shows the
 * expected state, and read the log. DemoGameServer plays the well-behaved server, while RawServer
 * and raw sockets let a test choose the bytes. Nothing on the client moves unless frames are
 * stepped.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Quillmere.DemoServer;
using Quillmere.Engine;
using Quillmere.Shell.Tests.Support;

namespace Quillmere.Shell.Tests.Network;

/// <summary>
/// The plug-in scripts of the sample game ("NorvaneLua") in the real script host on the headless
/// engine, against the demo server and against raw test servers that misbehave.
/// </summary>
[Collection(NetworkCollection.Name)]
public sealed class ScriptSideTests : IDisposable
{
    private static readonly string PluginScripts = Repository.NetworkPluginScripts;

    /// <summary>
    /// Created first and disposed last, so it captures the shell's start and its shutdown.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly TestFolders _folders = new();
    private readonly ShellBoot _boot;

    /// <summary>
    /// Puts the plug-in's scripts and a smallest main.lua in place before the shell is created. The
    /// scripts are read during Boot, so a test can still write its own main.lua over this one.
    /// </summary>
    public ScriptSideTests()
    {
        foreach (var file in Directory.GetFiles(PluginScripts, "*.lua", SearchOption.AllDirectories))
        {
            // Paths below the script folder are kept, with forward slashes, so require finds the
            // same module names on each platform.
            var relative = Path.GetRelativePath(PluginScripts, file).Replace(Path.DirectorySeparatorChar, '/');
            _folders.Write("data/Brenlow/norvlink_lua_plugins/Lua/" + relative, File.ReadAllText(file));
        }
        _folders.Write("data/Brenlow/Lua/main.lua", """
            require "NorvaneLua"
            function Main() end
            function OnLevelWasLoaded() end
            """);
        _boot = new ShellBoot(withNetworkPlugin: true);
    }

    public void Dispose()
    {
        _boot.Dispose();
        _folders.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Asks for the state on each call, since a restart of the scripts replaces it.
    /// </summary>
    private object?[] Lua(string chunk) => _boot.Lua.State!.DoString(chunk);

    /// <summary>
    /// The cast unboxes and does not convert. Lua numbers arrive as double, so Lua&lt;int&gt; would
    /// throw.
    /// </summary>
    private T Lua<T>(string expression) => (T)Lua("return " + expression)[0]!;

    /// <summary>Boots until the plug-in started (InitEngine ran), with the game server given.</summary>
    private void Boot(int port)
    {
        (AppConst.SocketAddress, AppConst.SocketPort) = ("127.0.0.1", port);
        // The address has to be set before these frames, as the scripts connect while the game
        // starts. Port 0 stands for no server and keeps the game offline.
        Until.Reached(() => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)?.Stage == BootStage.Complete,
            () => _boot.Frames(1), "the boot", deadline: TimeSpan.FromSeconds(10));
    }

    /// <summary>Frames (the scripts process what arrived on their per-frame event) until the condition holds.</summary>
    private void FramesUntil(Func<bool> condition, string what, int timeoutMs = 10_000)
    {
        // A timeout carries the last 15 log lines, since the condition alone does not tell what
        // went wrong.
        if (!Until.Holds(condition, () => _boot.Frames(1), deadline: TimeSpan.FromMilliseconds(timeoutMs)))
            throw new TimeoutException("timed out waiting for " + what + "; log:\n" + string.Join("\n", _log.Lines.TakeLast(15)));
    }

    /// <summary>
    /// Counts with pairs because these tables are keyed by player id, where the # operator gives no
    /// reliable count.
    /// </summary>
    private double Count(string table) => (double)Lua($"local n = 0; for _ in pairs({table}) do n = n + 1 end; return n")[0]!;

    private bool LoggedIn => Lua<bool>("NorvaneLua.session.loggedIn");

    private bool Connected => Lua<bool>("NorvaneLua.session.connected");

    [Fact]
    public void The_sample_game_connects_logs_in_and_exchanges_messages_with_the_demo_server()
    {
        using var server = new DemoGameServer();
        Boot(server.Start());
        Assert.Contains(_log.Lines, l => l.Text == "NorvaneLua.InitEngine");

        FramesUntil(() => LoggedIn, "the login");
        // The test sends nothing here: the scripts send a ping and a greeting by themselves once
        // logged in.
        FramesUntil(() => Lua<double>("NorvaneLua.session.echoes") == 1 && Lua<double>("#NorvaneLua.session.chat") == 1, "echo and chat");
        Assert.Equal("ping", Lua<string>("NorvaneLua.session.lastEcho:ToString()"));
        Assert.Equal("player: hello from player", Lua<string>("NorvaneLua.session.chat[1]"));

        // Packed floats of a move travel through the server and back.
        Assert.True(Lua<bool>("NorvaneLua.move(1.0, 2.0, -0.5)"));
        // Moves are kept by player id, and the server sends our own move back to us.
        FramesUntil(() => Lua<bool>("NorvaneLua.session.moves[NorvaneLua.session.playerId] ~= nil"), "the move");
        // Compared exactly, so these three values must survive the packing without rounding.
        Assert.Equal([1.0, 2.0, -0.5], Lua("local m = NorvaneLua.session.moves[NorvaneLua.session.playerId]; return m.x, m.y, m.z"));

        // A 4 KiB echo comes back split across receives and is reassembled.
        Lua("NorvaneLua.echo(string.rep('abcdefgh', 512))");
        // The start-up ping was the first echo. This one is 8 letters 512 times over, 4096 bytes.
        FramesUntil(() => Lua<double>("NorvaneLua.session.echoes") == 2, "the big echo");
        Assert.Equal(4096.0, Lua<double>("#NorvaneLua.session.lastEcho"));
        // (The empty test folders have no bundles; those errors are not the connection's.)
        Assert.DoesNotContain(_log.Errors, e => e.Contains("Norvane") || e.Contains("Packet") || e.Contains("NetWork") || e.Contains("Network"));
    }

    [Fact]
    public void A_held_connection_waits_for_the_login_screen_so_the_login_time_out_starts_only_then()
    {
        // The login screen holds the connection while the player types; the server would drop a
        // connection that stayed silent longer than its login time-out.
        _folders.Write("data/Brenlow/Lua/main.lua", """
            require "NorvaneLua"
            function Main() NorvaneLua.holdConnect = true end
            function OnLevelWasLoaded() end
            """);
        // The server writes its log from its own threads, so adding and reading both take the
        // lock.
        var serverLog = new List<string>();
        using var server = new DemoGameServer(line => { lock (serverLog) serverLog.Add(line); }) { LoginTimeout = TimeSpan.FromMilliseconds(200) };
        Boot(server.Start());
        // Let real time pass well beyond the server's login time-out while frames run: a connection
        // opened behind the screen's back would be dropped in this window.
        var idleUntil = Environment.TickCount64 + 600;
        // 600 ms is three times the login time-out. Frames have to run meanwhile, or a connection
        // made too early would not show.
        while (Environment.TickCount64 < idleUntil) { _boot.Frames(1); Thread.Sleep(5); }
        Assert.Equal(0, server.ClientCount);
        Assert.False(Connected);

        // Takes no address: it uses the one that Boot configured.
        Assert.True(Lua<bool>("NorvaneLua.connectConfigured()"));
        FramesUntil(() => LoggedIn, "the login after the screen let the connection go");
        Assert.Equal(1, server.PlayerCount);
        lock (serverLog) Assert.DoesNotContain(serverLog, l => l.Contains("no login within"));
    }

    /// <summary>A value of each field form, as the server's table takes it.</summary>
    private static object Sample(FieldForm form) => form switch
    {
        FieldForm.UInt8 => (byte)7,
        FieldForm.Bool => true,
        FieldForm.UInt32 => 123456u,
        FieldForm.Float => 1.5f,
        FieldForm.Text => "ann",
        FieldForm.Utf8 => "小明 𝄞 ann",
        FieldForm.Blob => new byte[] { 1, 2, 0xfe },
        FieldForm.PackedXZ => (1f, -0.5f),
        FieldForm.PackedY => 6f,
        _ => throw new ArgumentOutOfRangeException(nameof(form)),
    };

    /// <summary>One message's fields as "name=value" in name order, the way the Lua side below prints them.</summary>
    private static string Canonical(MessageLayout layout, Func<MessageField, object> valueOf)
    {
        // Ordinal order by name matches table.sort on the Lua side. Without a common order, equal
        // messages would give different texts.
        var parts = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var field in layout.Fields)
        {
            switch (valueOf(field))
            {
                // One field in the table but two in the script's message: (1, -0.5) becomes
                // x=1.000;z=-0.500.
                case ValueTuple<float, float> xz:
                    parts["x"] = xz.Item1.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
                    parts["z"] = xz.Item2.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case float f: parts[field.Name] = f.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture); break;
                // Lua has one number type and prints it with three decimals, so a byte 7 must read
                // 7.000 here as well.
                case byte or uint: parts[field.Name] = Convert.ToDouble(valueOf(field), System.Globalization.CultureInfo.InvariantCulture).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture); break;
                case bool b: parts[field.Name] = b ? "true" : "false"; break;
                // Matches the lower-case hex the Lua side makes of a buffer: 1, 2, 0xfe gives
                // 0102fe.
                case byte[] bytes: parts[field.Name] = Convert.ToHexStringLower(bytes); break;
                case var other: parts[field.Name] = other.ToString()!; break;
            }
        }
        return string.Join(";", parts.Select(p => p.Key + "=" + p.Value));
    }

    [Fact]
    public void The_scripts_read_and_write_every_message_of_the_servers_table_alike()
    {
        // No server is needed, just the loaded scripts.
        Boot(0);
        // Defines the Lua half of the comparison. canonical prints a message as the C# Canonical
        // does. readMessage takes the bytes as hex, so they need no quoting inside a chunk, reads
        // the two-byte id and the four-byte length, and gives the reader the position where the
        // body ends.
        Lua("""
            function canonical(m)
                local keys = {}
                for k in pairs(m) do keys[#keys + 1] = k end
                table.sort(keys)
                local parts = {}
                for _, k in ipairs(keys) do
                    local v = m[k]
                    if type(v) == "number" then v = string.format("%.3f", v)
                    elseif type(v) == "userdata" then v = v:ToString():gsub(".", function(c) return string.format("%02x", c:byte()) end)
                    else v = tostring(v) end
                    parts[#parts + 1] = k .. "=" .. v
                end
                return table.concat(parts, ";")
            end
            function readMessage(hex)
                local bytes = hex:gsub("..", function(h) return string.char(tonumber(h, 16)) end)
                local s = MemoryStream.New()
                s:append(bytes, 0, #bytes)
                local id, length = s:readUint16(), s:readInt32()
                return canonical(NorvaneLua.Protocol.readers[id](s, s.rpos + length))
            end
            """);
        // The table's own copy for the scripts is the one checked in.
        Assert.Equal(MessageTable.ToLua(), File.ReadAllText(Path.Combine(PluginScripts, "norvanelua", "messages.lua")).ReplaceLineEndings("\n"));

        foreach (var layout in MessageTable.Messages)
        {
            // One value per field in the table's order, because both writers take them by
            // position.
            var values = layout.Fields.Select(f => Sample(f.Form)).ToArray();
            Assert.Equal(layout.Id, Lua<double>("NorvaneLua.Protocol." + layout.Name));
            if (layout.From == Sender.Server)
            {
                // Messages from the server are written by the C# table and read by the Lua reader;
                // the other branch goes the opposite way.
                var bytes = MessageTable.Write(layout.Id, values);
                Assert.Equal(Canonical(layout, f => Sample(f.Form)), Lua<string>($"readMessage('{Convert.ToHexStringLower(bytes)}')"));
            }
            else
            {
                // Turns the values into Lua literals. A blob becomes decimal escapes, so 1, 2,
                // 0xfe reads \1\2\254, and numbers use the invariant culture because a decimal
                // comma would split an argument in two.
                var lua = string.Join(", ", values.Select(v => v switch
                {
                    string text => "'" + text + "'",
                    bool flag => flag ? "true" : "false",
                    byte[] blob => "'" + string.Concat(blob.Select(b => "\\" + b.ToString(System.Globalization.CultureInfo.InvariantCulture))) + "'",
                    IFormattable number => number.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
                    _ => v.ToString(),
                }));
                // A message without fields gets no trailing comma. The bytes are taken before
                // reclaimObject, since the stream goes back to a pool there and may be used again.
                var built = (byte[])Lua($"local s = NorvaneLua.Protocol.build({layout.Id}{(lua.Length > 0 ? ", " + lua : "")}); local b = s:getbuffer(); s:reclaimObject(); return b")[0]!;
                Assert.Equal(layout.Id, BinaryPrimitives.ReadUInt16LittleEndian(built));
                // The length in the header counts the body alone: a message of 10 bytes with a
                // 6-byte header declares 4.
                Assert.Equal(built.Length - Protocol.HeaderLength, BinaryPrimitives.ReadInt32LittleEndian(built.AsSpan(2)));
                var read = MessageTable.Read(layout.Id, built.AsSpan(Protocol.HeaderLength));
                // Reads values back by name, so a field written in the wrong place shows as a
                // wrong value.
                Assert.Equal(Canonical(layout, f => Sample(f.Form)), Canonical(layout, f => read.Value(f.Name)));
            }
        }
        // A message the client does not send cannot be built by mistake.
        Assert.Contains("not a message the client sends", Assert.Throws<Quillmere.Lua.LuaScriptException>(() => Lua("NorvaneLua.Protocol.build(NorvaneLua.Protocol.Bye, 'x')")).Message);
    }

    [Fact]
    public void Chinese_names_and_chat_lines_go_through_the_demo_server_whole_and_cut_to_512_characters()
    {
        _folders.Write("data/Brenlow/Lua/main.lua", """
            require "NorvaneLua"
            function Main() NorvaneLua.playerName = "小明" end
            function OnLevelWasLoaded() end
            """);
        using var server = new DemoGameServer();
        var port = server.Start();
        Boot(port);
        // Waiting for our own greeting fixes the places of the later lines: ann's is the second,
        // the long ones the third and fourth.
        FramesUntil(() => LoggedIn && Lua<double>("NorvaneLua.session.chatCount") == 1, "the login and our hello");
        Assert.Equal("小明", Lua<string>("NorvaneLua.session.name"));
        Assert.Equal("小明: hello from 小明", Lua<string>("NorvaneLua.session.chat[1]"));

        using var ann = RawPlayer(port, "ann");
        ann.Send(new MessageWriter(Protocol.Say).Utf8("你好，小明！🌏").ToArray());
        FramesUntil(() => Lua<double>("NorvaneLua.session.chatCount") == 2, "ann's line");
        Assert.Equal("ann: 你好，小明！🌏", Lua<string>("NorvaneLua.session.chat[2]"));

        // 600 characters of three bytes and of four are cut to 512 characters, each whole.
        Assert.True(Lua<bool>("NorvaneLua.say(string.rep('字', 600))"));
        // The leading "a" shifts the four-byte characters by one byte, so a cut at a fixed byte
        // count would split one of them.
        Assert.True(Lua<bool>("NorvaneLua.say('a' .. string.rep('🌏', 600))"));
        FramesUntil(() => Lua<double>("NorvaneLua.session.chatCount") == 4, "the long lines");
        // 512 characters of three bytes each, 1536 bytes of text, must arrive whole.
        Assert.Equal("小明: " + new string('字', Protocol.MaxTextLength), Lua<string>("NorvaneLua.session.chat[3]"));
        // "a" takes one of the 512 places and leaves 511. The globe is two chars in C#, so the
        // text is built by repeating a string and not from a char.
        Assert.Equal("小明: a" + string.Concat(Enumerable.Repeat("🌏", Protocol.MaxTextLength - 1)), Lua<string>("NorvaneLua.session.chat[4]"));
        // The limit counts characters and not bytes: 'aé字' cut to 2 keeps "aé", which is three
        // bytes.
        Assert.Equal(("字", "aé"), (Lua<string>("NorvaneLua.cutText('字字字', 1)"), Lua<string>("NorvaneLua.cutText('aé字', 2)")));
        Assert.True(LoggedIn, "the server dropped us for a line it should take");
    }

    [Fact]
    public void Another_player_is_down_in_the_session_from_its_fall_until_it_stands_up()
    {
        _folders.Write("data/Brenlow/Lua/main.lua", """
            require "NorvaneLua"
            function Main() end
            function OnLevelWasLoaded() end
            """);
        using var server = new DemoGameServer();
        var port = server.Start();
        using var ann = RawPlayer(port, "ann");
        // The step does nothing because the server works on its own threads. Ann has to be
        // standing before the client logs in, so that she is announced to it.
        Until.Reached(() => server.PlayerCount == 1, () => { }, "ann standing", deadline: TimeSpan.FromSeconds(5));
        Boot(port);
        FramesUntil(() => LoggedIn && Count("NorvaneLua.session.players") == 1, "ann announced");
        // 1 reports the fall and 0 the standing up.
        ann.Send(new MessageWriter(Protocol.Down).UInt8(1).ToArray());
        FramesUntil(() => Count("NorvaneLua.session.downs") == 1, "ann's fall");
        ann.Send(new MessageWriter(Protocol.Down).UInt8(0).ToArray());
        // The count is of keys, so the entry must be removed; one set to false would still be
        // counted.
        FramesUntil(() => Count("NorvaneLua.session.downs") == 0, "ann standing up");
    }

    /// <summary>A player of the test's own on a raw socket: logs in and sends what it is told, reading nothing back.</summary>
    private static Socket RawPlayer(int port, string name)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect("127.0.0.1", port);
        // Name and protocol version, the login the server expects. The answer is not waited for,
        // so tests watch the server's player count. The caller owns the socket and disposes it.
        socket.Send(new MessageWriter(Protocol.Login).String(name).UInt32(Protocol.ProtocolVersion).ToArray());
        return socket;
    }

    /// <summary>
    /// Goes through one session in order: roster, chat, strikes, a logout, then a quiet time. Later
    /// counts rest on the earlier steps.
    /// </summary>
    [Fact]
    public void The_session_keeps_the_latest_chat_lines_forgets_players_that_leave_or_were_never_announced_and_keeps_itself_alive()
    {
        var serverLog = new List<string>();
        // A roster of two at most (a sixteenth of the queue), so the third player standing is never announced.
        // The session keeps ten lines here, so fifteen show the trimming without filling that queue.
        using var server = new DemoGameServer(line => { lock (serverLog) serverLog.Add(line); })
        {
            SendQueueLimit = 32,
            RelayBurst = 1000,
            IdleTimeout = TimeSpan.FromMilliseconds(700),
        };
        var port = server.Start();
        using var ann = RawPlayer(port, "ann");
        using var bob = RawPlayer(port, "bob");
        using var cid = RawPlayer(port, "cid");
        Until.Reached(() => server.PlayerCount == 3, () => { }, "three players standing", deadline: TimeSpan.FromSeconds(5));
        Boot(port);
        // Set after Boot because the NorvaneLua table exists once the scripts are loaded. A
        // keepalive every 0.2 s fits several times into the 700 ms idle time-out.
        Lua("NorvaneLua.KEEPALIVE_SECONDS = 0.2; NorvaneLua.CHAT_KEPT = 10");
        FramesUntil(() => LoggedIn && Lua<double>("NorvaneLua.session.chatCount") == 1, "the login and our hello");
        // Three players stand, but the roster announces two of them.
        Assert.Equal(2.0, Count("NorvaneLua.session.players"));

        for (int i = 1; i <= 15; i++)
            ann.Send(new MessageWriter(Protocol.Say).Utf8("line " + i).ToArray());
        foreach (var who in new[] { ann, bob, cid })
            who.Send(new MessageWriter(Protocol.Attack).ToArray());
        // Our greeting and ann's 15 lines make 16; chatCount goes on counting after old lines are
        // dropped.
        FramesUntil(() => Lua<double>("NorvaneLua.session.chatCount") == 16, "16 lines");
        Assert.Equal(10.0, Lua<double>("#NorvaneLua.session.chat"));
        Assert.Equal("ann: line 6", Lua<string>("NorvaneLua.session.chat[1]"));
        Assert.Equal("ann: line 15", Lua<string>("NorvaneLua.session.chat[10]"));
        // Three players strike and two are counted: a strike from an id that was not announced
        // leaves no entry.
        FramesUntil(() => Count("NorvaneLua.session.attacks") == 2, "the announced players' strikes");
        // Looks up the strikes by the ids of the known players. pairs gives them in no fixed
        // order, which does not matter as both counts are 1.
        Assert.Equal([1.0, 1.0], Lua("local a = NorvaneLua.session.attacks; local p = NorvaneLua.session.players; local ids = {}; for id in pairs(p) do ids[#ids + 1] = a[id] end; return unpack(ids)"));

        ann.Send(new MessageWriter(Protocol.Logout).ToArray());
        FramesUntil(() => Count("NorvaneLua.session.attacks") == 1, "ann's strikes forgotten");

        // Our keepalives hold us past the idle time-out that drops the raw players who went quiet.
        var until = Environment.TickCount64 + 1500;
        while (Environment.TickCount64 < until) { _boot.Frames(1); Thread.Sleep(5); }
        Assert.True(LoggedIn, "the client was dropped for being idle");
        lock (serverLog)
        {
            // Bob and cid. Ann logged out before, so she is not dropped for being idle.
            Assert.Equal(2, serverLog.Count(l => l.Contains("nothing heard for", StringComparison.Ordinal)));
            // 'player' is the name our client logs in with.
            Assert.DoesNotContain(serverLog, l => l.Contains("'player'", StringComparison.Ordinal) && l.Contains("nothing heard", StringComparison.Ordinal));
        }
    }

    /// <summary>A server the test drives: it answers the login, then sends what the case gives.</summary>
    private static byte[] LoginResult() =>
        new MessageWriter(Protocol.LoginResult).UInt8(1).UInt32(7).String("welcome").ToArray();

    /// <summary>
    /// Writes the id and then the length, both little-endian. The length is whatever the caller
    /// gives, so a header can declare a body that does not match the bytes after it.
    /// </summary>
    private static byte[] Header(ushort id, int length)
    {
        var header = new byte[Protocol.HeaderLength];
        BinaryPrimitives.WriteUInt16LittleEndian(header, id);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(2), length);
        return header;
    }

    /// <summary>
    /// Each case gives a name, the bytes sent after the login and a part of the error to be logged.
    /// Little-endian reading explains the numbers: 0x39, 0x30 is 0x3039 or 12345, and 0x11, 0x22,
    /// 0x33, 0x44 is 0x44332211 or 1144201745. In the last case 0x41 lies behind the 8 declared
    /// bytes and a whole message follows, so there are bytes to read and just the body's end can
    /// stop the reader.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenStreams => new()
    {
        { "negative length", Header(Protocol.Said, -5), "declares a body of -5 bytes" },
        { "huge length", Header(Protocol.EchoReply, 0x7FFFFFFF), "declares a body of 2147483647 bytes" },
        { "random bytes", [0x39, 0x30, 0x11, 0x22, 0x33, 0x44, 0x55, 0x66], "message #12345 declares a body of 1144201745 bytes" },
        { "unknown message", [0x39, 0x30, 0x02, 0x00, 0x00, 0x00, 0xAA, 0xBB], "unknown message id 12345" },
        { "body that does not read", [.. Header(Protocol.EchoReply, 4), 0xFF, 0xFF, 0, 0], "does not read" },
        { "text past the body", [.. Header(Protocol.PlayerJoined, 8), 1, 0, 0, 0, 1, 0, 0, 0, 0x41, .. Header(Protocol.PlayerLeft, 4), 1, 0, 0, 0], "reads past its 8-byte body" },
    };

    [Theory]
    [MemberData(nameof(BrokenStreams))]
    public void A_broken_message_is_logged_the_connection_closed_and_a_new_connection_works(string what, byte[] bytes, string logged)
    {
        using var server = new RawServer();
        Boot(server.Port);
        var peer = server.Accept();
        // Six bytes are a message header, enough to know that the scripts have sent their login.
        // The bytes are left unread.
        FramesUntil(() => peer.Available >= 6, "the login request");
        peer.Send(LoginResult());
        FramesUntil(() => LoggedIn, "the login");

        // Sent after the login has been taken, so the close can be put down to these bytes.
        peer.Send(bytes);
        FramesUntil(() => !Connected, "the close after the " + what);
        Assert.Contains(_log.Errors, e => e.Contains("NorvaneLua.MessageReader: broken message") && e.Contains(logged));

        // Same server, new connection: nothing left over from the broken stream may be put in
        // front of the new login answer.
        Lua($"NorvaneLua.connect('127.0.0.1', {server.Port})");
        // Accept blocks and steps no frames; the listening socket completes the connection in the
        // meantime.
        var again = server.Accept();
        FramesUntil(() => again.Available >= 6, "the second login request");
        again.Send(LoginResult());
        FramesUntil(() => LoggedIn, "the second login");
    }

    [Fact]
    public void A_message_split_across_receives_is_reassembled_and_a_server_closing_mid_message_is_reported()
    {
        using var server = new RawServer();
        Boot(server.Port);
        var peer = server.Accept();
        var login = LoginResult();
        foreach (var b in login)
        {
            peer.Send([b]); // one byte per receive
            Thread.Sleep(2); // deliberately: gives each byte time to arrive on its own, not to wait for an outcome
            _boot.Frames(1);
        }
        FramesUntil(() => LoggedIn, "the login delivered byte by byte");

        var said = new MessageWriter(Protocol.Said).UInt32(3).Utf8("ann").Utf8("hi").ToArray();
        // Nine bytes: the six of the header and three of the body.
        peer.Send(said.AsSpan(0, 9));
        // The bytes must have reached the reader before the socket closes, or there would be no
        // half message to report.
        FramesUntil(() => Lua<double>("NorvaneLua.MessageReader.pendingBytes()") == 9, "half a message");
        peer.Shutdown(SocketShutdown.Both);
        peer.Close();

        FramesUntil(() => !Connected, "the disconnect");
        Assert.Contains(_log.Errors, e => e.Contains("connection closed inside a message, 9 byte(s) dropped"));
        // The dropped part must not show up as a chat line.
        Assert.Equal(0.0, Lua<double>("#NorvaneLua.session.chat"));
    }

    [Fact]
    public void Without_a_server_configured_the_game_stays_offline_and_destroy_resets_the_connection()
    {
        Boot(0);
        // Assert.True is used so that a failure prints the whole log.
        Assert.True(_log.Lines.Any(l => l.Text.Contains("no game server configured")), string.Join("\n", _log.Lines));
        // Sending while offline returns false and does not raise a script error.
        Assert.False(Lua<bool>("NorvaneLua.send(NorvaneLua.Protocol.Say, 'x')"));
        // Shut down here because the test looks for the line written on the way out; Dispose then
        // disposes the same boot.
        _boot.Shutdown();
        Assert.Contains(_log.Lines, l => l.Text == "NorvaneLua.Destroy");
    }

    [Fact]
    public void A_stream_given_back_twice_from_a_script_is_refused_and_two_takes_get_two_streams()
    {
        Boot(0);
        // The second reclaimObject must be refused. If the pool held the stream twice, a and b
        // would be one object, and after the four-byte write b:length() would be 4 and not 0.
        var distinct = Lua("""
            local s = MemoryStream.createObject()
            s:reclaimObject()
            s:reclaimObject()
            local a, b = MemoryStream.createObject(), MemoryStream.createObject()
            a:writeUint32(7)
            return b:length() == 0 and a:length() == 4
            """)[0];
        Assert.Equal(true, distinct);
        // Single, so the first and proper return must not log this error as well.
        Assert.Single(_log.Errors, e => e.Contains("Internal error. Trying to destroy object that is already released to pool."));
    }

    [Theory]
    [InlineData("", 7100, "the host is empty")]
    [InlineData("127.0.0.1", 0, "port 0 is outside 1 to 65535")]
    public void A_script_connecting_to_an_empty_host_or_port_0_hears_a_failed_attempt(string host, int port, string why)
    {
        Boot(0);
        // Passed as Lua globals, so the values need no quoting inside the chunk.
        _boot.Lua.State!["host"] = host;
        _boot.Lua.State!["port"] = port;
        Lua("""
            outcome = nil
            NorvaneLua.networkInterface:connectTo(host, port, function(ip, p, success) outcome = success end, nil)
            """);
        // Waits for "not nil" because the expected outcome is false, which a plain truth test
        // could not tell from no answer yet.
        FramesUntil(() => Lua("return outcome ~= nil")[0] is true, "the connect callback");
        Assert.Equal(false, Lua("return outcome")[0]);
        Assert.False(Connected);
        Assert.Contains(_log.Lines, l => l.Text.Contains($"cannot connect to '{host}:{port}': {why}", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_interfaces_connecting_in_one_frame_each_hear_their_own_outcome_once()
    {
        using var game = new RawServer();
        using var chat = new RawServer();
        Boot(0);
        // Two listeners have two ports, so a connection that goes to the wrong server can be
        // noticed.
        _boot.Lua.State!["gamePort"] = game.Port;
        _boot.Lua.State!["chatPort"] = chat.Port;
        Lua("""
            heard = { game = {}, chat = {} }
            gameNi, chatNi = NetworkInterface.New(), NetworkInterface.New()
            gameNi:connectTo("127.0.0.1", gamePort, function(ip, port, ok, who) table.insert(heard[who], ok) end, "game")
            chatNi:connectTo("127.0.0.1", chatPort, function(ip, port, ok, who) table.insert(heard[who], ok) end, "chat")
            """);
        // The last argument of connectTo comes back to the callback as who and picks the list, so
        // swapped outcomes would land in the wrong one.
        FramesUntil(() => Lua<double>("#heard.game") >= 1 && Lua<double>("#heard.chat") >= 1, "both outcomes");
        // A second, stray report would come within the next fixed steps.
        for (var i = 0; i < 10; i++) _boot.Frames(1);

        // One entry in each list after the extra frames means that neither callback ran twice.
        Assert.Equal([1.0, true, 1.0, true], Lua("return #heard.game, heard.game[1], #heard.chat, heard.chat[1]"));
        Assert.Equal([true, true], Lua("return gameNi:valid() and gameNi.connected, chatNi:valid() and chatNi.connected"));
        // Both servers must hold a real connection, not just a reported success.
        Assert.NotNull(game.Accept());
        Assert.NotNull(chat.Accept());
        Lua("gameNi:close() chatNi:close()");
    }

    /// <summary>The peer's side of a connection the client closed: an orderly end or a reset both count.</summary>
    private static bool SeesClosed(Socket accepted)
    {
        // If the client kept the connection open, Receive would time out. That error is not caught
        // below, so the test fails with it.
        accepted.ReceiveTimeout = 5_000;
        try
        {
            // Receive returns 0 when the other side has ended the connection in order; received
            // data gives false.
            return accepted.Receive(new byte[64]) == 0;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
    }

    /// <summary>
    /// Leaves one open and one opening connection, restarts the scripts, and checks that both are
    /// closed and that the new Lua state hears nothing of them.
    /// </summary>
    [Fact]
    public void Restarting_the_scripts_closes_the_connections_they_left_open_and_the_old_ones_never_call_the_new_state()
    {
        using var server = new RawServer();
        Boot(0);
        // Kept so the wait below can tell the new state from the old one.
        var first = _boot.Lua.State!;
        first["port"] = server.Port;
        Lua("""
            left = NetworkInterface.New()
            left:connectTo("127.0.0.1", port, function(ip, p, ok) leftOk = ok end, nil)
            """);
        FramesUntil(() => Lua("return leftOk")[0] is true, "the connection");
        // The server's end of the first connection, used later to see that the restart closed it.
        var accepted = server.Accept();

        // A second connection is still opening when the restart comes: its outcome is delivered no more.
        Lua("""
            opening = NetworkInterface.New()
            opening:connectTo("127.0.0.1", port, function() NorvLuaUtil.Log("the old callback ran") end, nil)
            """);
        Assert.True(_boot.Game.RestartScripts());
        // Marks the place in the log, so lines from before the restart are not searched.
        var restartedAt = _log.Lines.Count;
        // The stage alone would not do, as it may still be Complete from the first start; the
        // state must also be another object.
        FramesUntil(() => _boot.Lua.State is { } s && s != first && _boot.Game.Stage == BootStage.Complete, "the new start");

        Assert.True(SeesClosed(accepted), "the server saw the connection the scripts left open end");
        // Two connections: the open one and the one still opening.
        Assert.Contains(_log.Lines, l => l.Text.Contains("and 2 connection(s) they left open were closed", StringComparison.Ordinal));

        // The server ends its side too; nothing of the old connections reaches the new scripts.
        Lua("""
            heard = 0
            for _, name in ipairs({ "NetworkInterface_onConnectionState", "NetworkInterface_onDisconnected" }) do
                local original = NorvaneLua[name]
                NorvaneLua[name] = function(...) heard = heard + 1 return original(...) end
            end
            local process = NorvaneLua.MessageReader.process
            NorvaneLua.MessageReader.process = function(...) heard = heard + 1 return process(...) end
            """);
        // The counters are in place in the new scripts before the server ends its side, so a late
        // disconnect would be counted.
        accepted.Dispose();
        var until = Environment.TickCount64 + 300;
        // Frames keep running for 300 ms so that a late event has the chance to be delivered.
        while (Environment.TickCount64 < until)
        {
            _boot.Frames(1);
            Thread.Sleep(2);
        }

        Assert.Equal(0.0, Lua<double>("heard"));
        var afterRestart = _log.Lines.Skip(restartedAt).Select(l => l.Text).ToArray();
        // Looks for three traces: the old callback's own line, a connection line from the scripts,
        // and the plug-in's report of a connection outcome.
        Assert.DoesNotContain(afterRestart, t => t.Contains("the old callback ran", StringComparison.Ordinal)
            || t.Contains("NorvaneLua: connection", StringComparison.Ordinal) || t.Contains("NetworkInterface::_onConnectionState", StringComparison.Ordinal));
    }
}
