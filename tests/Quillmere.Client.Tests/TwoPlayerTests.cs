/*
 * Runs real client processes against a demo server inside the test process and judges them mainly
 * by the lines they log. A test starts the server first, because the port it returns goes on the
 * clients' command lines, then runs the clients and searches their logs. Recorded input comes from
 * two WriteTape overloads, one for a single held key and one for a list of steps built with Idle,
 * Tap and Typed. Server lines arrive through a callback into a list that is locked wherever it is
 * touched.
 */
using Quillmere.DemoServer;
using Quillmere.Engine;
using Quillmere.Tests.Shared;

namespace Quillmere.Client.Tests;

public class TwoPlayerTests
{
    /// <summary>
    /// Limits one client run and also the wait for a login line, so a client that hangs fails the
    /// test.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>A replay tape: idle through the opening, then one key held to the end.</summary>
    private static void WriteTape(string path, Key held, int frames = 1500)
    {
        using var file = File.Create(path);
        // Declared after the file, so it is disposed first and the stream is still open when the
        // writer ends. The default 1500 frames at 1/60 s make 25 s of play, the first 200 of them
        // (about 3.3 s) idle.
        using var tape = new InputTapeWriter(file, 1 / 60f);
        for (int i = 0; i < frames; i++)
            tape.Write(i < 200 ? default : new InputSnapshot { Keys = [held] });
    }

    [Fact]
    public async Task Two_headless_players_on_one_server_each_see_the_other_walk_away()
    {
        var serverLog = new List<string>();
        using var server = new DemoGameServer(line => { lock (serverLog) serverLog.Add(line); });
        int port = server.Start();
        using var tmp = new TempFolder();
        WriteTape(tmp["right.tape"], Key.D);
        WriteTape(tmp["left.tape"], Key.A);

        // Separate persistent folders and log files keep the two simultaneous clients from sharing
        // state on disk.
        ClientProcess.Result Play(string who, string tape) => ClientProcess.Run(Timeout, "--headless", "--data", ClientProcess.GameFolder,
            "--persistent", tmp["persistent-" + who], "--server", "127.0.0.1:" + port, "--replay", tmp[tape], "--log", tmp[who + ".log"]);
        // Run blocks until its client exits, so both go to the thread pool; one after the other,
        // neither player would meet the other.
        var runs = await Task.WhenAll(Task.Run(() => Play("east", "right.tape")), Task.Run(() => Play("west", "left.tape")));
        foreach (var run in runs) Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);

        // Each saw the other: its hero stood where the other player had walked (from the start at x 0 towards the field's edge).
        (uint id, float x) Seen(string who)
        {
            var log = File.ReadAllText(tmp[who + ".log"]);
            // The first sighting in the log counts. A line ending "saw player 2 at -4.5 0.0" gives
            // (2, -4.5); the second coordinate is matched but not used. The number is parsed with
            // the invariant culture because the log writes a dot whatever the machine's locale.
            var m = System.Text.RegularExpressions.Regex.Match(log, @"Field: saw player (\d+) at (-?[\d.]+) (-?[\d.]+)");
            Assert.True(m.Success, who + " saw nobody:\n" + log);
            return (uint.Parse(m.Groups[1].Value), float.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
        }
        var byEast = Seen("east");
        var byWest = Seen("west");
        Assert.NotEqual(byEast.id, byWest.id);
        // The west player holds A and walks towards negative x, the east player holds D and walks
        // towards positive x, so the signs also show that neither client took its own hero for the
        // other.
        Assert.True(byEast.x < -3, $"east saw the west player at x {byEast.x}");
        Assert.True(byWest.x > 1, $"west saw the east player at x {byWest.x}");
    }

    /// <summary>Writes a replay tape from steps of (frames, held keys, text typed in the step's first frame).</summary>
    private static void WriteTape(string path, params (int Frames, Key[] Keys, string? Text)[] steps)
    {
        using var file = File.Create(path);
        using var tape = new InputTapeWriter(file, 1 / 60f);
        // Steps are laid end to end. Text goes into a step's first frame only, so a step of
        // several frames types it once while its keys stay held.
        foreach (var (frames, keys, text) in steps)
            for (int i = 0; i < frames; i++)
                tape.Write(new InputSnapshot { Keys = [.. keys], Text = i == 0 ? text : null });
    }

    private static (int, Key[], string?) Idle(int frames) => (frames, [], null);

    /// <summary>
    /// One frame with the key down. Typed follows it with idle frames, so the key is up again
    /// before the next press.
    /// </summary>
    private static (int, Key[], string?) Tap(Key key, string? text = null) => (1, [key], text);

    /// <summary>A chat line typed as a player types it: Enter, the text (with its keys held), Enter.</summary>
    private static IEnumerable<(int, Key[], string?)> Typed(params string[] pieces) =>
        [Tap(Key.Enter), Idle(2), .. pieces.SelectMany(p => new[] { (1, new[] { Key.W, Key.Space }, (string?)p), Idle(1) }), Tap(Key.Enter), Idle(2)];

    /// <summary>
    /// Polls every 20 ms and reports the outcome as a bool, which lets the caller's assertion print
    /// the logs collected so far.
    /// </summary>
    private static bool WaitFor(Func<bool> condition, TimeSpan deadline) =>
        Until.Holds(condition, () => Thread.Sleep(20), deadline: deadline);

    private static string ReadLog(string path)
    {
        try
        {
            // Sharing for read and write lets the log be read while a running client still writes
            // it. A file that does not exist yet reads as empty text, so polling can begin before
            // the client has created it.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (FileNotFoundException) { return ""; }
    }

    [Fact]
    public void A_line_typed_by_one_player_reaches_the_other_under_a_name_of_its_own_and_its_leaving_mid_fight_is_seen()
    {
        var serverLog = new List<string>();
        bool ServerSaid(string text) { lock (serverLog) return serverLog.Any(l => l.Contains(text, StringComparison.Ordinal)); }
        using var server = new DemoGameServer(line => { lock (serverLog) serverLog.Add(line); });
        int port = server.Start();
        using var tmp = new TempFolder();

        // The listener plays on the real clock until the test has seen what it heard; both log in as "player".
        using var listener = ClientProcess.Start("--headless", "--data", ClientProcess.GameFolder, "--persistent", tmp["persistent-listener"],
            "--server", "127.0.0.1:" + port, "--seconds", "60", "--log", tmp["listener.log"]);
        try
        {
            // The listener must be in before the talker starts: that makes it player 1 with the
            // plain name, and the talker player 2, renamed player#2.
            Assert.True(WaitFor(() => ServerSaid("player 1 'player' logged in"), Timeout), ReadLog(tmp["listener.log"]));

            // The talker says a line, then one far past the server's limit (typed over three frames), strikes and quits.
            var longLine = new string('x', 10_000);
            // The three pieces hold 4000, 4000 and 2000 characters. Typed presses Enter only
            // around the whole group, so they are sent as one line of 10,000.
            WriteTape(tmp["talker.tape"], [Idle(900), .. Typed("hello there"), .. Typed(longLine[..4000], longLine[4000..8000], longLine[8000..]),
                (30, [Key.Space], null), Idle(10)]);
            var talker = ClientProcess.Run(Timeout, "--headless", "--data", ClientProcess.GameFolder, "--persistent", tmp["persistent-talker"],
                "--server", "127.0.0.1:" + port, "--replay", tmp["talker.tape"], "--log", tmp["talker.log"]);
            var talkerLog = ReadLog(tmp["talker.log"]);
            Assert.True(talker.ExitCode == 0, talker.Stdout + talker.Stderr + talkerLog);
            Assert.Contains("logged in as player 2 (welcome, player#2)", talkerLog, StringComparison.Ordinal);

            // The listener heard both lines from player#2 (the long one cut to 512 characters), saw it leave, and plays on.
            string[] heard = ["NorvaneLua: player#2 says: hello there", "NorvaneLua: player#2 says: " + longLine[..512] + "\n",
                "Field: player#2 (player 2) left"];
            // The newline after the 512 characters proves the cut, since a longer line would have
            // another x there. Carriage returns are removed first so that both kinds of line
            // ending match.
            Assert.True(WaitFor(() => heard.All(ReadLog(tmp["listener.log"]).Replace("\r", "", StringComparison.Ordinal).Contains), TimeSpan.FromSeconds(20)),
                string.Join("\n", heard.Where(h => !ReadLog(tmp["listener.log"]).Contains(h, StringComparison.Ordinal))) + "\n--- listener:\n" + ReadLog(tmp["listener.log"]));
            Assert.False(listener.HasExited);
            Assert.Equal(1, server.PlayerCount);
            Assert.True(ServerSaid("player 2 'player#2' logged in"));
            Assert.False(ServerSaid("broken message"));
        }
        finally
        {
            // The listener would otherwise play on for its 60 seconds, even after a failed
            // assertion.
            if (!listener.HasExited) listener.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public async Task A_client_whose_server_stops_mid_run_says_so_tries_again_a_few_times_and_plays_on_offline_to_its_last_frame()
    {
        var serverLog = new List<string>();
        using var server = new DemoGameServer(line => { lock (serverLog) serverLog.Add(line); });
        int port = server.Start();
        using var tmp = new TempFolder();
        // 30 s of play: walking and striking after the server is gone, then a line nobody hears.
        WriteTape(tmp["run.tape"], [Idle(900), (300, [Key.D], null), (20, [Key.Space], null), Idle(300), .. Typed("anyone?"), Idle(200)]);

        // Runs in the background so that the test can stop the server while the client is still
        // playing.
        var run = Task.Run(() => ClientProcess.Run(Timeout, "--headless", "--data", ClientProcess.GameFolder, "--persistent", tmp["persistent"],
            "--server", "127.0.0.1:" + port, "--replay", tmp["run.tape"], "--log", tmp["run.log"]));
        // Stopping before the login would test a failed first connection instead of a lost one.
        Assert.True(WaitFor(() => { lock (serverLog) return serverLog.Any(l => l.Contains("'player' logged in", StringComparison.Ordinal)); }, Timeout));
        server.Stop();
        var result = await run;
        var log = ReadLog(tmp["run.log"]);
        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr + log);
        string[] inOrder = ["Online: connection lost", "Online: reconnecting, attempt 1 of 3", "Online: reconnecting, attempt 3 of 3",
            "Online: playing offline", "Online: offline, nobody hears: player: anyone?", "Field state:", "Brenlow quits"];
        int at = 0;
        foreach (var line in inOrder)
        {
            // Each search starts where the previous line was found, so a line that appears only
            // earlier in the log counts as missing.
            var found = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{line}' missing after position {at}:\n{log}");
            at = found;
        }
        Assert.DoesNotContain("attempt 4", log, StringComparison.Ordinal);
    }
}
