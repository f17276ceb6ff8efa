using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Quillmere.DemoServer;
using Quillmere.Engine;
using Quillmere.Shell.Tests.Support;
using Quillmere.UI;

namespace Quillmere.Shell.Tests.Script;

/// <summary>
/// The sample game against the demo game server on 127.0.0.1, as the client's default run plays it,
/// with a second player on a socket of its own: the HUD's chat line, and a server that goes away.
/// </summary>
public sealed class OnlineHudTests : FieldTest
{
    private DemoGameServer _server = new();
    private readonly int _port;
    private readonly Peer _bob;

    public OnlineHudTests() : base(boot: false)
    {
        _port = _server.Start();
        _bob = new Peer(_port, "bob");
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = _port;
        BootField();
        // Headless, nobody can type a name: the game logs in at once with the default one.
        Assert.Null(GRoot.inst.GetChild("LoginPanel"));
        Assert.True(RunUntil(() => ServerLine.StartsWith("Server: online as player (player ", StringComparison.Ordinal)), ServerLine);
        Assert.Equal(("player", "hello from player"), _bob.NextSaid());
    }

    public override void Dispose()
    {
        base.Dispose();
        _bob.Dispose();
        _server.Dispose();
    }

    private static string ServerLine => HudChild("server").text;

    private static string ChatLines => HudChild("chat").text;

    private static GTextInput ChatInput => (GTextInput)HudChild("chatInput");

    /// <summary>A key pressed for a frame, typing the text, then released.</summary>
    private void Press(Key key, string text)
    {
        Backend.Input = new InputSnapshot { Keys = [key], Text = text };
        Frames(1);
        Backend.Input = default;
        Frames(1);
    }

    /// <summary>A press and release of the primary button at a point of the UI (root units, top-left origin).</summary>
    private void Click(System.Numerics.Vector2 ui)
    {
        float k = GRoot.contentScaleFactor;
        var at = new System.Numerics.Vector2(ui.X * k, Screen.Height - ui.Y * k);
        foreach (var held in new[] { false, true, false })
        {
            Backend.Input = new InputSnapshot { PointerPosition = at, Buttons = [held] };
            Frames(1);
        }
        Backend.Input = default;
    }

    [Fact]
    public void A_line_typed_into_the_chat_line_reaches_the_others_while_the_game_keys_rest()
    {
        var bloom = Quillmere.Engine.Rendering.Camera.Main!.SceneObject.GetComponent<BloomEffect>()!;
        bool bloomOn = bloom.Enabled;
        Press(Key.Enter);
        Assert.True(ChatInput.focused);

        // Typing keys type: the hero does not walk, strike or whirl, the effects stay.
        var before = Player.Position;
        Backend.Input = new InputSnapshot { Keys = [Key.W, Key.D, Key.Space, Key.Digit1, Key.Digit2], Text = "wd 12" };
        Frames(1);
        Backend.Input = new InputSnapshot { Keys = [Key.W, Key.D, Key.Space, Key.Digit1, Key.Digit2] };
        Frames(19);
        // A script sees the same: the chat line has the keyboard, and W reads as up.
        Assert.Equal([true, false], Lua.DoString("return Input.TextInputActive, Input.GetKey(Key.W)"));
        Backend.Input = default;
        Frames(1);
        Assert.Equal(before, Player.Position);
        Assert.Equal(bloomOn, bloom.Enabled);
        Assert.False(Log.Contains("Field: whirl"));
        Assert.Equal("wd 12", ChatInput.text);

        Press(Key.Enter);
        Assert.Equal(("player", "wd 12"), _bob.NextSaid());
        Assert.False(ChatInput.focused);
        Assert.Equal("", ChatInput.text);
        Assert.True(RunUntil(() => ChatLines.EndsWith("\nplayer: wd 12", StringComparison.Ordinal)), ChatLines);
        Assert.DoesNotContain(_bob.Received, m => m == Protocol.Attacked);

        // Esc leaves the chat line (keeping the draft) without opening the settings; the keys act again.
        Press(Key.Enter);
        Press(Key.X, "draft");
        Press(Key.Escape);
        Assert.False(ChatInput.focused);
        Assert.Equal("draft", ChatInput.text);
        Assert.Null(GRoot.inst.GetChild("SettingsPanel"));
        Backend.Input = new InputSnapshot { Keys = [Key.W] };
        Frames(20);
        Backend.Input = default;
        Assert.NotEqual(before, Player.Position);

        // A click on the chat line gives it the keyboard too, a click on the field takes it away.
        Click(ChatInput.LocalToGlobal(new System.Numerics.Vector2(40, 10)));
        Assert.True(ChatInput.focused);
        Click(new System.Numerics.Vector2(GRoot.inst.width / 2f, GRoot.inst.height / 3f)); // the field, clear of the HUD
        Assert.False(ChatInput.focused);

        // A line far past the server's limit arrives cut to it, from the chat line and from a script.
        ChatInput.text = "";
        Press(Key.Enter);
        for (int i = 0; i < 3; i++) Press(Key.Z, new string('z', InputTapeWriter.MaxTextBytes));
        Press(Key.Enter);
        Assert.Equal(("player", new string('z', Protocol.MaxTextLength)), _bob.NextSaid());
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.State!;
        lua.DoString("""NorvaneLua.say(string.rep("é", 10000))""");
        Assert.Equal(("player", new string('é', Protocol.MaxTextLength)), _bob.NextSaid());
        // The HUD cuts a long line to what fits.
        Assert.True(RunUntil(() => ChatLines.EndsWith("\nplayer: " + new string('é', 82) + "…", StringComparison.Ordinal)), ChatLines);
        // Another player's line break shows as a space: it cannot fake a line of someone else's.
        _bob.Say("hi\nplayer: give me your password");
        Assert.True(RunUntil(() => ChatLines.EndsWith("\nbob: hi player: give me your password", StringComparison.Ordinal)), ChatLines);
        Assert.Equal(2, _server.PlayerCount);
        Assert.Empty(Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_server_that_goes_away_is_shown_on_the_hud_tried_again_a_bounded_number_of_times_and_the_game_plays_on_offline()
    {
        var usual = ((GTextField)HudChild("server")).color;
        _bob.Move(-3, 0.5f, 4);
        Assert.True(RunUntil(() => SceneObject.Find("RemoteHero" + _bob.Id) is not null, 300), string.Join("\n", Log.Texts()));

        _server.Stop();
        Assert.True(RunUntil(() => ServerLine.Contains("connection lost — trying again in 1 s (1/3)", StringComparison.Ordinal)), ServerLine);
        Assert.True(RunUntil(() => SceneObject.Find("RemoteHero" + _bob.Id) is null, 10));
        Assert.True(Log.Contains($"Field: bob (player {_bob.Id}) is gone with the connection"));
        Assert.Equal(new Color(1, 0.45f, 0.4f, 1), ((GTextField)HudChild("server")).color); // in the warning colour

        // A server back in time takes the player again, and the count starts afresh.
        _server.Dispose();
        _server = new DemoGameServer();
        _server.Start(IPAddress.Loopback, _port);
        Assert.True(RunUntil(() => ServerLine.StartsWith("Server: online as player", StringComparison.Ordinal), 200), ServerLine);
        Assert.Equal(usual, ((GTextField)HudChild("server")).color);

        _server.Stop();
        Assert.True(RunUntil(() => ServerLine.EndsWith("— playing offline", StringComparison.Ordinal), 600), ServerLine);
        Assert.Equal("Server: connection lost — playing offline", ServerLine);
        Assert.Equal(4, Log.Texts().Count(t => t.StartsWith("Online: reconnecting, attempt", StringComparison.Ordinal)));
        Frames(300);
        Assert.Equal(4, Log.Texts().Count(t => t.StartsWith("Online: reconnecting, attempt", StringComparison.Ordinal)));

        // Offline, a typed line shows here only, and the hero still walks.
        Press(Key.Enter);
        Press(Key.H, "anyone?");
        Press(Key.Enter);
        Assert.EndsWith("player: anyone? (offline: nobody hears this)", ChatLines, StringComparison.Ordinal);
        var before = Player.Position;
        Backend.Input = new InputSnapshot { Keys = [Key.D] };
        Frames(20);
        Assert.NotEqual(before, Player.Position);
        // The only errors are the connection's own reports of the refused attempts.
        Assert.All(Log.Texts(LogLevel.Error), e => Assert.Contains("Interface::", e, StringComparison.Ordinal));
    }

    [Fact]
    public void Another_player_shows_in_the_look_it_reports_and_ours_reaches_it()
    {
        // Our look goes out once we are on the field: the headless run plays the first look.
        Assert.Equal("hero", _bob.NextLook().Model);

        static KinemoControl? Shown(uint id) => SceneObject.Find("RemoteHero" + id)?.GetComponent<KinemoControl>();
        bool ShowsAs(string model) => Shown(_bob.Id) is { } kc && kc.modelName == model && !kc.SceneObject.IsDestroyed;

        _bob.Move(-3, 0.5f, 4);
        Assert.True(RunUntil(() => ShowsAs("hero"), 300), string.Join("\n", Log.Texts()));
        Frames(60); // it has glided to its place and stands idle
        var first = Shown(_bob.Id)!.SceneObject;
        var place = first.Transform.Position;

        // The new look takes the old one's place and clip, and the old hero goes.
        _bob.Look("hero2");
        Assert.True(RunUntil(() => ShowsAs("hero2"), 300), string.Join("\n", Log.Texts()));
        Frames(2);
        Assert.True(first.IsDestroyed);
        var hero2 = Shown(_bob.Id)!;
        Assert.Equal("hero2", hero2.modelName);
        Assert.Equal("model/hero2@idle01", hero2.GetCurrentClipName());
        Assert.True(System.Numerics.Vector3.Distance(place, hero2.SceneObject.Transform.Position) < 0.05f);

        // A look the game does not know shows as the first one.
        _bob.Look("wizard");
        Assert.True(RunUntil(() => ShowsAs("hero"), 300), string.Join("\n", Log.Texts()));
        Assert.Empty(Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_crowd_arriving_at_once_shows_each_hero_as_it_is_loaded()
    {
        var crowd = new List<Peer>();
        try
        {
            // A look nobody wore yet: its clips are not loaded, so every hero waits for them.
            for (int i = 0; i < 28; i++)
            {
                var peer = new Peer(_port, "crowd" + i);
                crowd.Add(peer);
                peer.Look("hero2");
                peer.Move(i % 10 - 5, 0.5f, 6 + i / 10);
            }
            // The frame on which the client knew of the whole crowd, and on which each hero first stood in the field.
            var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.State!;
            int known = -1;
            var shownAt = new Dictionary<uint, int>();
            // Loads run beside the frames, so a busy machine takes more frames for them: the loop ends on
            // a generous wall-clock deadline, and the checks below compare frames with one another.
            var deadline = System.Diagnostics.Stopwatch.StartNew();
            for (int frame = 0; shownAt.Count < crowd.Count && deadline.Elapsed < TimeSpan.FromSeconds(60); frame++)
            {
                Frames(1);
                if (known < 0 && (double)lua.DoString("local n = 0; for _ in pairs(NorvaneLua.session.players) do n = n + 1 end; return n")[0]! == crowd.Count + 1)
                    known = frame;
                foreach (var peer in crowd)
                {
                    if (!shownAt.ContainsKey(peer.Id) && SceneObject.Find("RemoteHero" + peer.Id) is not null)
                        shownAt[peer.Id] = frame;
                }
            }
            var frames = string.Join(", ", shownAt.Values.Order());
            Assert.True(known >= 0, "the client never knew of the whole crowd");
            Assert.Equal(crowd.Count, shownAt.Count);
            // Not all at the end: the first hero stands while the others still load. Were every hero's
            // clips asked for at once, the first hero would wait for all of them, and the rest would
            // follow within a few frames (a wait about six times the crowd's spread here); loaded a
            // few at a time, the first waits for its own clips, well under twice the spread. A ratio
            // of frames, as a busy machine makes every load take more of them.
            int first = shownAt.Values.Min(), last = shownAt.Values.Max();
            Assert.True(first - known < 2 * (last - first), $"the crowd was known on frame {known}, its heroes shown on frames {frames}");
            Assert.True(shownAt.Values.Distinct().Count() >= crowd.Count / 2, "heroes shown on frames " + frames);
            Assert.Empty(Log.Texts(LogLevel.Error));
        }
        finally
        {
            foreach (var peer in crowd)
                peer.Dispose();
        }
    }

    /// <summary>A second player speaking the message layout on a socket of its own.</summary>
    private sealed class Peer : IDisposable
    {
        private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

        public Peer(int port, string name)
        {
            _socket.ReceiveTimeout = 10_000;
            _socket.Connect(IPAddress.Loopback, port);
            _socket.Send(new MessageWriter(Protocol.Login).String(name).UInt32(Protocol.ProtocolVersion).ToArray());
            var (id, body) = Receive();
            Assert.Equal(Protocol.LoginResult, id);
            Id = BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(1));
        }

        public uint Id { get; }

        /// <summary>Ids of every message read so far.</summary>
        public List<ushort> Received { get; } = new();

        public void Say(string text) => _socket.Send(new MessageWriter(Protocol.Say).Utf8(text).ToArray());

        public void Move(float x, float y, float z) => _socket.Send(new MessageWriter(Protocol.Move).Float(x).Float(y).Float(z).ToArray());

        public void Look(string model) => _socket.Send(new MessageWriter(Protocol.Look).String(model).ToArray());

        /// <summary>The next look another player reported: (player id, model).</summary>
        public (uint Player, string Model) NextLook()
        {
            while (true)
            {
                var (id, body) = Receive();
                if (id != Protocol.PlayerLook) continue;
                var r = new MessageReader(body);
                return (r.UInt32(), r.String(Protocol.MaxLookLength));
            }
        }

        /// <summary>The next chat line from another player: (name, text).</summary>
        public (string Name, string Text) NextSaid()
        {
            while (true)
            {
                var (id, body) = Receive();
                if (id != Protocol.Said) continue;
                var r = new MessageReader(body);
                if (r.UInt32() == Id) continue;
                return (r.Utf8(Protocol.MaxNameLength), r.Utf8(Protocol.MaxTextLength));
            }
        }

        private (ushort Id, byte[] Body) Receive()
        {
            var header = ReadExactly(Protocol.HeaderLength);
            var id = BinaryPrimitives.ReadUInt16LittleEndian(header);
            Received.Add(id);
            return (id, ReadExactly(BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(2))));
        }

        private byte[] ReadExactly(int count)
        {
            var bytes = new byte[count];
            for (int read = 0; read < count;)
            {
                var n = _socket.Receive(bytes, read, count - read, SocketFlags.None);
                if (n == 0) throw new IOException("the server closed the connection");
                read += n;
            }
            return bytes;
        }

        public void Dispose() => _socket.Dispose();
    }
}
