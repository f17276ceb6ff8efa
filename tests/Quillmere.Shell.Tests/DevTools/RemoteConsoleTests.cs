/*
 * Exercises the remote console from the outside: Start boots a client with a small main.lua and
 * opens the console, then Client speaks the line protocol over TCP. The first line must be the
 * token; after that each line is a chunk or a completion request, and answers come back with the
 * prefixes "= ", "! " and "? ". Chunks run while the game runs frames, so the tests wait with
 * RunUntil rather than by blocking. Received lines are collected on another thread and stay in the
 * queue for the life of the client.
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
    /// <summary>
    /// Null until Start has run, which is why Dispose checks for it.
    /// </summary>
    private RemoteConsole _console = null!;

    private void Start()
    {
        // Must be written before Boot, which loads it. The score of 41 is the value that later
        // assertions count from.
        Write("data/Brenlow/Lua/main.lua", "score = 41\nfunction Main() end\nfunction OnLevelWasLoaded() end");
        Boot();
        // Port 0 lets the system choose a free port; clients read the chosen one from Port.
        _console = RemoteConsole.Start(0, printToken: false)!;
        DeveloperTools.Install(new DeveloperToolOptions()).Console = _console;
    }

    public override void Dispose()
    {
        _console?.Dispose();
        base.Dispose();
    }

    /// <summary>A client whose received lines are collected by a reader task.</summary>
    private sealed class Client : IDisposable
    {
        private readonly TcpClient _tcp = new();
        /// <summary>
        /// Filled by the reader task and read by the test thread, hence a concurrent queue; Closed
        /// is volatile for the same reason.
        /// </summary>
        public readonly ConcurrentQueue<string> Lines = new();
        public volatile bool Closed;

        public Client(int port)
        {
            _tcp.Connect(IPAddress.Loopback, port);
            var reader = new StreamReader(_tcp.GetStream(), Encoding.UTF8);
            _ = Task.Run(() =>
            {
                // ReadLine gives null when the console closes the connection in order, and throws
                // IOException when it is cut off. Both end the loop and count as closed.
                try { while (reader.ReadLine() is { } line) Lines.Enqueue(line); }
                catch (IOException) { }
                Closed = true;
            });
        }

        public void Send(string text) => Send(Encoding.UTF8.GetBytes(text + "\n"));

        public void Send(byte[] bytes)
        {
            // The console may already have closed the connection, for instance after a wrong
            // token, so a failed write is no test failure.
            try { _tcp.GetStream().Write(bytes); } catch (IOException) { }
        }

        /// <summary>
        /// Searches all lines received so far, so an old answer can satisfy a later wait. Chunks
        /// sent to one client need answers with different prefixes.
        /// </summary>
        public bool Has(string prefix) => Lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));

        public void Dispose() => _tcp.Dispose();
    }

    /// <summary>
    /// Returns only after the "ok", so whatever the caller sends next is read as a chunk and not as
    /// part of the login.
    /// </summary>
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

        // An expression needs no "return", and several values are joined by tabs: 41 + 1 and 'two'
        // give "= 42\ttwo".
        c.Send("score + 1, 'two'");
        Assert.True(RunUntil(() => c.Has("= 42\ttwo")));
        c.Send("score = 7");
        // Reads in a second chunk what the first one assigned, which shows that globals outlive a
        // chunk.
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
        // A static setting, shared with the other tests, so the finally block must put it back
        // even when an assertion fails.
        RemoteConsole.ChunkSeconds = 0.2;
        try
        {
            using var c = Connected();
            c.Send("local n = 0 while true do n = n + 1 end");
            Assert.True(RunUntil(() => c.Has("! ")));
            Assert.Contains(c.Lines, l => l.Contains("ran longer than 0.2 s", StringComparison.Ordinal));
            // Taken after the endless chunk was stopped, so a higher count later shows that frames
            // kept running.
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
        c.Send(token);
        // Sent straight after the bad token, without waiting, so it may already be on its way when
        // the refusal happens.
        c.Send("score = 1000");
        Assert.True(RunUntil(() => c.Closed));
        // Gives a chunk that was queued by mistake some frames to run in before the score is
        // checked.
        Frames(3);
        Assert.Equal(["error: wrong token"], c.Lines);
        Assert.Equal(41.0, Host.State!["score"]);
    }

    [Fact]
    public void A_huge_line_closes_that_client_and_a_client_leaving_mid_chunk_harms_nothing()
    {
        Start();
        using (var leaving = Connected())
        {
            // The client leaves without waiting for an answer. The chunk must still run exactly
            // once, since the last client reads 41 + 1 = 42.
            leaving.Send("score = score + 1");
        }
        using var c = Connected();
        // Ten bytes over the limit and without a line end, so the console has to refuse it before
        // any newline arrives.
        c.Send(Encoding.UTF8.GetBytes(new string('x', RemoteConsole.MaxLineBytes + 10)));
        Assert.True(RunUntil(() => c.Closed));
        Assert.Contains(c.Lines, l => l.StartsWith("error: line longer", StringComparison.Ordinal));
        using var after = Connected();
        after.Send("score");
        Assert.True(RunUntil(() => after.Has("= 42")));
    }

    /// <summary>
    /// Strings are quoted inside tables but plain at the top level. Three levels of braces are
    /// opened and a fourth becomes {…}; a table that contains itself shows &lt;cycle&gt;. Keys need
    /// not keep their written order: 3.5 comes before "two words".
    /// </summary>
    [Theory]
    [InlineData("{ 1, 'two', x = { y = true } }", "= { 1, \"two\", x = { y = true } }")]
    [InlineData("{}", "= {}")]
    [InlineData("(function() local t = { name = 'loop' } t.self = t return t end)()", "= { name = \"loop\", self = <cycle> }")]
    [InlineData("{ a = { b = { c = { d = 1 } } } }", "= { a = { b = { c = {…} } } }")]
    [InlineData("{ [true] = 1, ['two words'] = 2, [3.5] = 3 }", "= { [true] = 1, [3.5] = 3, [\"two words\"] = 2 }")]
    [InlineData("Vector3.New(1, 2, 3), 'plain'", "= (1, 2, 3)\tplain")]
    public void Tables_are_shown_with_their_contents_to_a_bounded_depth(string chunk, string expected)
    {
        Start();
        using var c = Connected();
        c.Send(chunk);
        // Also waits for "! ", so a chunk that fails ends the wait at once and its error shows up
        // in the comparison.
        Assert.True(RunUntil(() => c.Has("= ") || c.Has("! ")), string.Join("\n", c.Lines));
        Assert.Equal(expected, c.Lines.Last());
    }

    [Fact]
    public void A_long_table_is_cut_with_a_count_of_what_was_left_out()
    {
        Start();
        using var c = Connected();
        c.Send("(function() local t = {} for i = 1, 100 do t[i] = i end return t end)()");
        Assert.True(RunUntil(() => c.Has("= ")));
        var line = c.Lines.Last();
        Assert.StartsWith("= { 1, 2, 3,", line);
        // 24 elements are shown, and 100 - 24 = 76 are counted as left out.
        Assert.EndsWith(", … (76 more) }", line);
    }

    [Theory]
    [InlineData("sco", "score")]
    [InlineData("print(Vector3.Ze", "print(Vector3.Zero")]
    [InlineData("Util.Lo", "Util.Log")]
    [InlineData("party.her", "party.hero\tparty.heroes")]
    [InlineData("party.hero:Gr", "party.hero:Greet")]
    [InlineData("nothing.at", "")]
    public void Global_and_member_names_complete(string text, string expected)
    {
        Start();
        // Set directly in the running state. Both hero and heroes begin with "her", which gives
        // the case with two candidates.
        Host.State!.DoString("party = { heroes = {}, hero = { Greet = function() end, level = 3 } }");
        using var c = Connected();
        c.Send(RemoteConsole.CompletePrefix + text);
        Assert.True(RunUntil(() => c.Has("? ")));
        // Drops the "? " and splits the candidates, each of which is the whole input with its last
        // name completed.
        var got = c.Lines.Last()[2..].Split('\t');
        // Further candidates are allowed; only the expected ones must be there.
        Assert.All(expected.Split('\t'), e => Assert.Contains(e, got));
        if (expected.Length == 0) Assert.Equal([""], got);
    }

    [Fact]
    public void A_token_sent_with_a_carriage_return_is_accepted()
    {
        Start();
        using var c = new Client(_console.Port);
        // Token and chunk go out in one write, so the console must strip the "\r" and also keep
        // the bytes after the first line as the next line.
        c.Send(Encoding.UTF8.GetBytes(_console.Token + "\r\n" + "score\r\n"));
        Assert.True(RunUntil(() => c.Has("= 41")), string.Join("\n", c.Lines));
    }

    [Fact]
    public void A_flood_of_refused_clients_writes_its_warnings_folded()
    {
        Start();
        for (int i = 0; i < 200; i++)
        {
            using var c = new Client(_console.Port);
            c.Send("wrong");
            // Waiting for each refusal before the next client connects makes the number of
            // refusals certain.
            Assert.True(RunUntil(() => c.Closed));
        }
        // Disposed before the log is read, so that a count still being held back is written out.
        // The first refusal has its own warning and the other 199 are folded: 1 + 199 = 200.
        _console.Dispose();
        var warnings = Log.Texts(LogLevel.Warning).Where(w => w.Contains("wrong token", StringComparison.Ordinal)).ToList();
        Assert.True(warnings.Count <= 3, string.Join("\n", warnings));
        Assert.Contains(warnings, w => w.Contains("199 more clients sent a wrong token", StringComparison.Ordinal));
    }

    [Fact]
    public void A_flood_of_chunks_waits_in_a_bounded_queue_and_shares_each_frames_time()
    {
        Start();
        using var c = Connected();
        // Some milliseconds of interpreted work each (the console runs chunks with the JIT off).
        var busy = "local n = 0 for i = 1, 1e6 do n = n + i end";
        var flood = string.Concat(Enumerable.Repeat(busy + "\n", 400));
        // Sent from its own task because the console stops taking lines when its queue is full,
        // and the write can then block while the test thread must go on running frames.
        var send = Task.Run(() => c.Send(Encoding.UTF8.GetBytes(flood)));
        Assert.True(RunUntil(() => _console.PendingChunks >= RemoteConsole.MaxPendingChunks / 2));
        // No frames run during the sleep, so chunks only pile up, and the count must stay within
        // the bound.
        Thread.Sleep(200);
        Assert.InRange(_console.PendingChunks, 1, RemoteConsole.MaxPendingChunks);
        int before = c.Lines.Count(l => l.StartsWith("= ", StringComparison.Ordinal));
        Frames(1);
        // Answers still have to cross the socket and reach the reader task before they can be
        // counted.
        Thread.Sleep(100);
        int after = c.Lines.Count(l => l.StartsWith("= ", StringComparison.Ordinal));
        // One frame runs at least one chunk, so the queue moves, but no more than 12 of the many
        // waiting.
        Assert.InRange(after - before, 1, 12);
        // All 400 chunks are answered in the end, so a full queue delays them and drops none.
        Assert.True(RunUntil(() => c.Lines.Count(l => l.StartsWith("= ", StringComparison.Ordinal)) == 400, 3000), $"{c.Lines.Count} lines");
        Assert.True(send.IsCompleted);
    }
}
