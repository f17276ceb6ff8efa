using Quillmere.Engine;

namespace Quillmere.Client.Tests;

public class ReplayTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_recorded_run_replays_to_its_end_and_a_damaged_recording_is_refused()
    {
        using var tmp = new TempFolder();
        var common = new[] { "--headless", "--data", ClientProcess.GameFolder, "--persistent", tmp["persistent"], "--server", "none" };

        var record = ClientProcess.Run(Timeout, [.. common, "--frames", "30", "--frame-time", "0.02", "--record", tmp["run.tape"]]);
        Assert.True(record.ExitCode == 0, record.Stdout + record.Stderr);
        Assert.Equal(30, InputTape.Load(tmp["run.tape"]).FrameCount);

        var replay = ClientProcess.Run(Timeout, [.. common, "--replay", tmp["run.tape"], "--log", tmp["replay.log"]]);
        Assert.True(replay.ExitCode == 0, replay.Stdout + replay.Stderr);
        var log = File.ReadAllText(tmp["replay.log"]);
        Assert.Contains("Replaying 30 frames of input", log);
        Assert.Contains("Replay finished after 30 frames.", log);

        var bytes = File.ReadAllBytes(tmp["run.tape"]);
        bytes[^22] = 7; // the tag of the last frame (17 bytes before the 5-byte end record): neither a frame nor the end
        File.WriteAllBytes(tmp["damaged.tape"], bytes);
        var damaged = ClientProcess.Run(Timeout, [.. common, "--replay", tmp["damaged.tape"]]);
        Assert.Equal(1, damaged.ExitCode);
        Assert.Contains("damaged.tape' is damaged at byte", damaged.Stdout + damaged.Stderr);
    }

    /// <summary>
    /// The whole-client regression run: the committed play-through of the field (the opening, a
    /// walk towards the first slime, a fight it loses, a walk back) replayed headless against the
    /// embedded server ends in the same state every time (a replay waits for the bundle reads, so
    /// the characters come in at the same frame however busy the machine is). Rebuild the tape with
    /// Replays/make_field_run.py when the field's rules change, and update the line here.
    /// </summary>
    [Fact]
    public void The_recorded_field_run_replays_to_its_end_state()
    {
        using var tmp = new TempFolder();
        var tape = Path.Combine(Path.GetDirectoryName(ClientProcess.GameFolder)!, "tests", "Quillmere.Client.Tests", "Replays", "field-run.tape");
        var run = ClientProcess.Run(Timeout, "--headless", "--data", ClientProcess.GameFolder, "--persistent", tmp["persistent"],
            "--replay", tape, "--log", tmp["run.log"]);
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        var log = File.ReadAllLines(tmp["run.log"]);
        Assert.Contains(log, l => l.EndsWith("Field: play begins", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith("Field: Slime1 falls (1 slimes down)", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith("Field state: player 1.0 1.5 hp 100 falls 0 slimes 1 boss alive 150", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("NorvaneLua: logged in as player", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("[Error]", StringComparison.Ordinal));
    }

    /// <summary>
    /// The boss fight to its end: the committed run (Replays/make_boss_run.py) walks into the den,
    /// where the camera locks and the boss's bar shows, and strikes the boss until it falls. The
    /// victory banner shows, the boss counts as a slime felled, and the victory camera move ends.
    /// </summary>
    [Fact]
    public void The_recorded_boss_fight_ends_in_victory_with_the_banner_and_the_boss_counted()
    {
        using var tmp = new TempFolder();
        var tape = Path.Combine(Path.GetDirectoryName(ClientProcess.GameFolder)!, "tests", "Quillmere.Client.Tests", "Replays", "boss-run.tape");
        var run = ClientProcess.Run(Timeout, "--headless", "--data", ClientProcess.GameFolder, "--persistent", tmp["persistent"],
            "--server", "none", "--replay", tape, "--log", tmp["run.log"]);
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        var log = File.ReadAllLines(tmp["run.log"]);
        int Line(string text) => Array.FindIndex(log, l => l.EndsWith(text, StringComparison.Ordinal));
        int locked = Line("camera: boss lock"), falls = Line("Field: the boss falls"), banner = Line("Field: banner 胜利！"),
            counted = Line("Field: BossSlime falls (1 slimes down)"), victory = Line("Field: victory");
        Assert.True(locked >= 0 && falls > locked && banner > falls && counted > banner && victory > counted, string.Join("\n", log));
        Assert.DoesNotContain(log, l => l.EndsWith("Field: the player falls", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("Field state: ", StringComparison.Ordinal) && l.EndsWith(" falls 0 slimes 1 boss dead", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("[Error]", StringComparison.Ordinal));
    }
}
