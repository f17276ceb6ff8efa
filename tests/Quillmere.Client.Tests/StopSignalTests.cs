/*
 * Starts the client headless, sends it real signals and checks how it ends. Both tests take the
 * same path: start the process with a log file, wait for a log line that shows the run has got far
 * enough, signal it, then read the exit code and the log. The wait matters because an earlier
 * signal would hit a client that is still starting. Signals go through the kill command, so the
 * system must have one.
 */
using System.Diagnostics;

namespace Quillmere.Client.Tests;

/// <summary>Ctrl+C and SIGTERM end a run the way the game's quit does; a second signal ends it at once.</summary>
public class StopSignalTests
{
    private static void Signal(Process process, string name) => Process.Start("kill", ["-" + name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();

    /// <summary>
    /// Polls the log every 50 ms until it holds the text. A client that exits first fails the test
    /// at once instead of using up the 40 s.
    /// </summary>
    private static void WaitForLine(string log, string text, Process run)
    {
        var watch = Stopwatch.StartNew();
        while (!(File.Exists(log) && File.ReadAllText(log).Contains(text, StringComparison.Ordinal)))
        {
            Assert.False(run.HasExited, $"the client ended before \"{text}\"");
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(40), $"no \"{text}\" in the log within 40 s");
            Thread.Sleep(50);
        }
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_stop_signal_runs_the_orderly_end_with_stats_settings_and_the_state_line(string signal)
    {
        using var tmp = new TempFolder();
        using var run = ClientProcess.Start("--headless", "--data", ClientProcess.GameFolder, "--persistent", tmp["persistent"],
            "--server", "none", "--log", tmp["run.log"], "--stats", tmp["stats.json"]);
        WaitForLine(tmp["run.log"], "Field: play begins", run);
        Signal(run, signal);
        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(20)), "the client did not end within 20 s of the signal");

        Assert.Equal(0, run.ExitCode);
        var log = File.ReadAllText(tmp["run.log"]);
        Assert.Contains($"SIG{signal} received: the game ends after this frame", log);
        Assert.Contains("Field state: player", log);
        Assert.Contains("~GameManager was destroyed", log);
        Assert.True(File.Exists(tmp["stats.json"]), "no --stats file");
        Assert.True(File.Exists(Path.Combine(tmp["persistent"], "settings.json")), "the settings were not saved");
    }

    [Fact]
    public void A_second_ctrl_c_ends_a_run_whose_orderly_end_is_stuck_at_once()
    {
        using var tmp = new TempFolder();
        // OnApplicationQuit never returns, so the orderly end begun by the first signal cannot
        // finish by itself.
        var data = ScriptedData.Create(tmp, """
            function Main() Util.Log("scripts running") end
            function OnLevelWasLoaded() end
            function OnApplicationQuit() while true do end end
            """);
        using var run = ClientProcess.Start("--headless", "--data", data, "--persistent", tmp["persistent"], "--server", "none", "--log", tmp["run.log"]);
        WaitForLine(tmp["run.log"], "scripts running", run);
        Signal(run, "INT");
        WaitForLine(tmp["run.log"], "SIGINT received", run);
        // Gives a client that could still end the time to do so; being alive afterwards shows that
        // it is stuck.
        Thread.Sleep(500);
        Assert.False(run.HasExited);
        Signal(run, "INT");
        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(10)), "a second Ctrl+C did not end the client");
        // 130 is the shell convention for an end by SIGINT, 128 plus signal number 2, as against
        // the 0 of an orderly end.
        Assert.Equal(130, run.ExitCode);
        Assert.Contains("SIGINT received again: ending at once.", File.ReadAllText(tmp["run.log"]));
    }
}
