using Quillmere.DemoServer;
using Quillmere.Engine;

namespace Quillmere.Client.Tests;

public class TwoPlayerTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>A replay tape: idle through the opening, then one key held to the end.</summary>
    private static void WriteTape(string path, Key held, int frames = 1500)
    {
        using var file = File.Create(path);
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

        ClientProcess.Result Play(string who, string tape) => ClientProcess.Run(Timeout, "--headless", "--data", ClientProcess.GameFolder,
            "--persistent", tmp["persistent-" + who], "--server", "127.0.0.1:" + port, "--replay", tmp[tape], "--log", tmp[who + ".log"]);
        var runs = await Task.WhenAll(Task.Run(() => Play("east", "right.tape")), Task.Run(() => Play("west", "left.tape")));
        foreach (var run in runs) Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);

        // Each saw the other: its hero stood where the other player had walked (from the start at x 0 towards the field's edge).
        (uint id, float x) Seen(string who)
        {
            var log = File.ReadAllText(tmp[who + ".log"]);
            var m = System.Text.RegularExpressions.Regex.Match(log, @"Field: saw player (\d+) at (-?[\d.]+) (-?[\d.]+)");
            Assert.True(m.Success, who + " saw nobody:\n" + log);
            return (uint.Parse(m.Groups[1].Value), float.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
        }
        var byEast = Seen("east");
        var byWest = Seen("west");
        Assert.NotEqual(byEast.id, byWest.id);
        Assert.True(byEast.x < -3, $"east saw the west player at x {byEast.x}");
        Assert.True(byWest.x > 1, $"west saw the east player at x {byWest.x}");
    }
}
