/*
 * Drives the remote console through TCP clients on the loopback address and checks both the
 * replies and the game's own state. Start boots a client whose script sets score to 41 and hands
 * the console to the developer tools. A connection must send the token as its first line;
 * Connected does this and waits for "ok", while the refusal test uses Client directly. Replies are
 * gathered on a reader task while RunUntil runs the game's frames, so the tests wait for a line to
 * appear and do not block on the socket.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quillmere.Engine;
using Quillmere.Shell.DevTools;
using Quillmere.Shell.Tests.Script;

namespace Quillmere.Shell.Tests.DevTools;

/// <summary>The remote console over a real loopback socket, running chunks in the booted client's state.</summary>
public sealed class RemoteConsoleTests : ScriptHostTest
{
    private RemoteConsole _console = null!;

    private void Start()
    {
        Write("data/Brenlow/Lua/main.lua", "score = 41\nfunction Main() end\nfunction OnLevelWasLoaded() end");
        Boot();
        // Port 0 lets the system pick a free port, which the clients then read from _console.Port.
        _console = RemoteConsole.Start(0, printToken: false)!;
        DeveloperTools.Install(new DeveloperToolOptions()).Console = _console;
    }

    public override void Dispose()
    {
        // The field is still null if a test fails before Start has set it, hence the null check.
        // The console is closed before the base class tears down the client it runs chunks in.
        _console?.Dispose();
        base.Dispose();
    }

    /// <summary>A client whose received lines are collected by a reader task.</summary>
    private sealed class Client : IDisposable
    {
        private readonly TcpClient _tcp = new();
        public readonly ConcurrentQueue<string> Lines = new();
        public volatile bool Closed;

        public Client(int port)
        {
            _tcp.Connect(IPAddress.Loopback, port);
            var reader = new StreamReader(_tcp.GetStream(), Encoding.UTF8);
            // ReadLine blocks, so it runs on its own task. Closed is set after the loop has ended,
            // by end of stream or by an error, so a test that has seen Closed finds the received
            // lines already in the queue.
            _ = Task.Run(() =>
            {
                try { while (reader.ReadLine() is { } line) Lines.Enqueue(line); }
                catch (IOException) { }
                Closed = true;
            });
        }

        /// <summary>
        /// Adds the newline that ends a line; the byte overload sends exactly what it is given.
        /// </summary>
        public void Send(string text) => Send(Encoding.UTF8.GetBytes(text + "\n"));

        public void Send(byte[] bytes)
        {
            // The console may already have closed the connection, as after a wrong token. The
            // tests judge that by Lines and Closed, so a failed write is ignored here.
            try { _tcp.GetStream().Write(bytes); } catch (IOException) { }
        }

        public bool Has(string prefix) => Lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));

        public void Dispose() => _tcp.Dispose();
    }

    private Client Connected()
    {
        var c = new Client(_console.Port);
        c.Send(_console.Token);
        Assert.True(RunUntil(() => c.Has("ok")), "the token was accepted");
        return c;
    }

    [Fact]
    public void Chunks_run_in_the_game_state_with_their_results_and_errors_reported_and_the_log_is_streamed()
    {
        Start();
        using var c = Connected();
        Assert.Equal(IPAddress.Loopback, _console.Endpoint.Address);

        // An expression list without `return` is accepted too: its values come back on one line,
        // separated by a tab, and 41 + 1 gives 42.
        c.Send("score + 1, 'two'");
        Assert.True(RunUntil(() => c.Has("= 42\ttwo")));
        c.Send("score = 7");
        c.Send("return score");
        Assert.True(RunUntil(() => c.Has("= 7")));
        c.Send("error('bad move')");
        Assert.True(RunUntil(() => c.Has("! console:1: bad move")));
        c.Send("Util.Log('from the console')");
        Assert.True(RunUntil(() => c.Lines.Any(l => l.StartsWith("log Info", StringComparison.Ordinal) && l.Contains("from the console", StringComparison.Ordinal))));
    }

    [Fact]
    public void A_chunk_that_never_ends_is_stopped_and_the_game_goes_on()
    {
        Start();
        // ChunkSeconds is static and so shared with other tests. It is shortened to keep this one
        // quick, and set back to 2 in the finally block even when an assertion fails.
        RemoteConsole.ChunkSeconds = 0.2;
        try
        {
            using var c = Connected();
            c.Send("local n = 0 while true do n = n + 1 end");
            Assert.True(RunUntil(() => c.Has("! ")));
            Assert.Contains(c.Lines, l => l.Contains("ran longer than 0.2 s", StringComparison.Ordinal));
            // Read after the endless chunk was stopped, so a higher count later shows that frames
            // still run, and "= 2" shows that the same connection still answers.
            int frame = GameTime.FrameCount;
            c.Send("1 + 1");
            Assert.True(RunUntil(() => c.Has("= 2")));
            Assert.True(GameTime.FrameCount > frame);
        }
        finally { RemoteConsole.ChunkSeconds = 2; }
    }

    [Theory]
    [InlineData("not-the-token")]
    [InlineData("")]
    [InlineData("\u0001\u00ff garbage \u0000")]
    public void A_wrong_token_is_refused_and_nothing_it_sends_runs(string token)
    {
        Start();
        using var c = new Client(_console.Port);
        // The empty case sends a bare newline, so an empty line is tested as a token as well.
        c.Send(token);
        c.Send("score = 1000");
        Assert.True(RunUntil(() => c.Closed));
        // Gives a chunk that had been queued by mistake a few frames to run before the score is
        // checked.
        Frames(3);
        // Compares the whole list, so neither "ok" nor a log line may have reached this client.
        Assert.Equal(["error: wrong token"], c.Lines);
        Assert.Equal(41.0, Host.State!["score"]);
    }

    [Fact]
    public void A_huge_line_closes_that_client_and_a_client_leaving_mid_chunk_harms_nothing()
    {
        Start();
        using (var leaving = Connected())
        {
            // The client is disposed straight after sending, without waiting for a reply, yet its
            // chunk is expected to take the score from 41 to 42.
            leaving.Send("score = score + 1");
        }
        using var c = Connected();
        // No newline is sent, so the limit has to act while the line is still incoming.
        c.Send(Encoding.UTF8.GetBytes(new string('x', RemoteConsole.MaxLineBytes + 10)));
        Assert.True(RunUntil(() => c.Closed));
        Assert.Contains(c.Lines, l => l.StartsWith("error: line longer", StringComparison.Ordinal));
        using var after = Connected();
        // The 42 shows that the departed client's chunk ran once and that the oversized line did
        // not stop the console from taking new clients.
        after.Send("score");
        Assert.True(RunUntil(() => after.Has("= 42")));
    }
}
