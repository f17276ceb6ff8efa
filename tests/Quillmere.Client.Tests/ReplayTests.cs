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
        File.WriteAllBytes(tmp["cut.tape"], bytes[..(bytes.Length - 5)]);
        var cut = ClientProcess.Run(Timeout, [.. common, "--replay", tmp["cut.tape"]]);
        Assert.Equal(1, cut.ExitCode);
        Assert.Contains("is truncated after frame 30", cut.Stdout + cut.Stderr);
    }
}
