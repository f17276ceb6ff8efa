/*
 * Takes a new game through its first round: the script creates it in a temp folder, the game runs
 * headless, luacheck reads its scripts, and a second call on the same folder must be refused.
 * Every step goes through Run, which returns the exit code with both output streams joined. The
 * order matters, since each later step uses the folder that the first one filled.
 */
using System.Diagnostics;

namespace Quillmere.Client.Tests;

/// <summary>scripts/new-game.sh as a new user runs it: make a game, build it, play it, check its scripts.</summary>
public class NewGameTests
{
    /// <summary>
    /// Assumes that the game folder sits directly under the repository root.
    /// </summary>
    private static readonly string Repository = Path.GetDirectoryName(ClientProcess.GameFolder)!;

    private static (int ExitCode, string Output) Run(string file, string workingFolder, TimeSpan limit, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = workingFolder, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The shell under test is built already; the game's build.sh must not rebuild it under the running tests.
        psi.Environment["QUILLMERE"] = Repository;
        psi.Environment["QUILLMERE_SKIP_SETUP"] = "1";
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs; otherwise a full pipe buffer could block
        // it and WaitForExit would run into the limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            // The scripts start processes of their own, so the whole tree is ended.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish within {limit}.");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void A_new_game_builds_and_runs_headless_to_its_character_and_its_scripts_pass_luacheck()
    {
        using var tmp = new TempFolder();
        // The space in the name also tests that the scripts quote their paths.
        string game = tmp["Lantern Hill"];
        var made = Run(Path.Combine(Repository, "scripts", "new-game.sh"), tmp.Path, TimeSpan.FromSeconds(120), game, "Lantern Hill");
        Assert.True(made.ExitCode == 0, made.Output);
        Assert.True(File.Exists(Path.Combine(game, "StreamingAssets", "model", "critter")), "the character's bundle was not built");

        var run = Run(Path.Combine(game, "run.sh"), tmp.Path, TimeSpan.FromSeconds(60),
            "--headless", "--seconds", "4", "--persistent", tmp["persistent"], "--log", tmp["run.log"]);
        Assert.True(run.ExitCode == 0, run.Output);
        var log = File.ReadAllText(tmp["run.log"]);
        Assert.Contains("Lantern Hill started", log);
        Assert.Contains("Lantern Hill: panel shown", log);
        Assert.Contains("Lantern Hill: the critter plays model/critter@bob", log);
        Assert.Contains("Lantern Hill: quitting", log);
        Assert.DoesNotContain("[Error]", log);
        Assert.DoesNotContain("[Exception]", log);

        var lint = Run("luacheck", game, TimeSpan.FromSeconds(30), "--formatter", "plain", "Brenlow");
        Assert.True(lint.ExitCode == 0, lint.Output);

        // The folder now holds the finished game, so the script must stop with exit code 1.
        var again = Run(Path.Combine(Repository, "scripts", "new-game.sh"), tmp.Path, TimeSpan.FromSeconds(30), game);
        Assert.Equal(1, again.ExitCode);
        Assert.Contains("exists and is not empty", again.Output);
    }
}
