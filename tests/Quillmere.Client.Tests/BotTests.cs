using System.Diagnostics;
using System.Text.RegularExpressions;
using Quillmere.DemoServer;
using Quillmere.Tests.Shared;

namespace Quillmere.Client.Tests;

/// <summary>--bots: whole game clients inside one process, each on its own host, scripts and connection.</summary>
public class BotTests
{
    private static string ReadLog(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (FileNotFoundException) { return ""; }
    }

    // A line a bot typed into its HUD's chat line, as another bot's scripts heard it from the server.
    private const string ChatHeard = @"\[bot(\d)\] NorvaneLua: bot(?!\1)\d says: (?!hello from)";

    [Fact]
    public void Three_bots_in_one_process_log_in_under_their_own_names_play_and_see_each_other_move()
    {
        var serverLog = new List<string>();
        using var server = new DemoGameServer(line => { lock (serverLog) serverLog.Add(line); });
        int port = server.Start();
        using var tmp = new TempFolder();
        string log = tmp["bots.log"];
        using var run = ClientProcess.Start("--headless", "--bots", "3", "--data", ClientProcess.GameFolder, "--persistent", tmp["persistent"],
            "--server", "127.0.0.1:" + port, "--seconds", "60", "--log", log, "--stats", tmp["stats.json"]);
        try
        {
            // Each bot sees both others move (six lines, one per pair and direction) and hears another's chat line.
            bool Played(string text) => Regex.Count(text, @"\] bot\d sees bot\d move\.") >= 6 && Regex.IsMatch(text, ChatHeard);
            bool everyoneSeen = Until.Holds(() => run.HasExited || Played(ReadLog(log)), () => Thread.Sleep(100), deadline: TimeSpan.FromSeconds(45));
            Assert.False(run.HasExited, "the bots ended early:\n" + ReadLog(log));
            Assert.True(everyoneSeen, "the bots did not all see each other move:\n" + ReadLog(log));
            // The bots play on until the process is told to stop, then end in order.
            Process.Start("kill", ["-TERM", run.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            Assert.True(run.WaitForExit(TimeSpan.FromSeconds(20)), "the bots did not end within 20 s of the signal");
            Assert.Equal(0, run.ExitCode);
        }
        finally
        {
            if (!run.HasExited) run.Kill(entireProcessTree: true);
        }

        string text = ReadLog(log);
        for (int i = 1; i <= 3; i++)
        {
            foreach (int other in Enumerable.Range(1, 3).Where(o => o != i))
                Assert.Contains($"[bot{i}] bot{i} sees bot{other} move.", text);
        }
        lock (serverLog)
        {
            var logins = serverLog.Select(l => Regex.Match(l, @"^player \d+ '(bot\d)' logged in")).Where(m => m.Success).Select(m => m.Groups[1].Value);
            Assert.Equal(["bot1", "bot2", "bot3"], logins.Order());
        }
        Assert.Equal(3, Regex.Count(text, @"\[bot\d\] Field started"));
        var stats = System.Text.Json.JsonDocument.Parse(File.ReadAllText(tmp["stats.json"])).RootElement;
        var bots = stats.GetProperty("bots").EnumerateArray().ToArray();
        Assert.Equal(["bot1", "bot2", "bot3"], bots.Select(b => b.GetProperty("name").GetString()));
        Assert.All(bots, b => Assert.True(b.GetProperty("frames").GetInt32() > 30));
        Assert.Equal(bots.Sum(b => b.GetProperty("frames").GetInt32()), stats.GetProperty("frames").GetInt32());
    }
}
