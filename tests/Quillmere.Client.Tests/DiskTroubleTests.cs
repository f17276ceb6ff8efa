/*
 * Starts client processes that meet a full disk, a recording cut off by a kill, or replay and
 * settings files that are pipes, devices, oversized or hold an odd value. Each case is judged by
 * the exit code and by what the client printed or logged. Common supplies the shared arguments,
 * and each test works in its own TempFolder. A replay file of the wrong kind ends the run with
 * exit code 1, while a failing output or settings file leaves it at 0. The cases rely on
 * /dev/full, /dev/zero and mkfifo.
 */
using System.Diagnostics;
using Quillmere.Engine;

namespace Quillmere.Client.Tests;

/// <summary>Full disks, killed runs and odd files where the client expects its own: the game goes on.</summary>
public class DiskTroubleTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Only names the persistent folder; a test that plants a settings file there creates the
    /// folder first.
    /// </summary>
    private static string[] Common(TempFolder tmp) =>
        ["--headless", "--data", ClientProcess.GameFolder, "--persistent", tmp["persistent"], "--server", "none"];

    [Theory]
    [InlineData("--record", "/dev/full", "Writing the input recording '/dev/full' failed")]
    [InlineData("--log", "/dev/full", "Writing the log file '/dev/full' failed")]
    [InlineData("--audio", "wav:/dev/full", "Writing the audio file '/dev/full' failed")]
    public void A_full_disk_under_an_output_gives_one_error_line_and_the_run_goes_on(string option, string value, string error)
    {
        using var tmp = new TempFolder();
        var r = ClientProcess.Run(Timeout, [.. Common(tmp), "--seconds", "2", option, value]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}{r.Stderr}");
        var output = (r.Stdout + r.Stderr).Split('\n');
        // Assert.Single also fails on a second match, so an error repeated for each failed write
        // would break this.
        Assert.Single(output, l => l.Contains(error, StringComparison.Ordinal));
        Assert.Contains(output, l => l.Contains("~GameManager was destroyed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_recording_killed_mid_run_keeps_its_frames_and_replays_up_to_the_last_whole_one()
    {
        using var tmp = new TempFolder();
        using (var run = ClientProcess.Start([.. Common(tmp), "--seconds", "30", "--frame-time", "0.02", "--record", tmp["killed.tape"]]))
        {
            // The tape reaches the disk at least once a second.
            var watch = Stopwatch.StartNew();
            // The file can exist while still almost empty, so its length is checked too;
            // File.Exists comes first because FileInfo.Length throws for a missing file.
            while (watch.Elapsed < TimeSpan.FromSeconds(20) && (!File.Exists(tmp["killed.tape"]) || new FileInfo(tmp["killed.tape"]).Length < 200))
                Thread.Sleep(50);
            // Longer than the one second between writes, so more frames can reach the disk before
            // the kill.
            Thread.Sleep(1500);
            // A kill gives the client no chance to close the tape properly, which is what
            // EndsEarly reports below. Waiting for the exit keeps the file from changing while it
            // is read.
            run.Kill(entireProcessTree: true);
            run.WaitForExit();
        }
        Assert.True(new FileInfo(tmp["killed.tape"]).Length >= 200, "nothing reached the tape within 20 s");
        int frames;
        using (var tape = InputTape.Load(tmp["killed.tape"]))
        {
            Assert.True(tape.EndsEarly);
            // The count depends on when the kill landed, so it is read from the tape and then
            // expected in both replay messages.
            frames = tape.FrameCount;
        }

        var replay = ClientProcess.Run(Timeout, [.. Common(tmp), "--replay", tmp["killed.tape"], "--log", tmp["replay.log"]]);
        Assert.True(replay.ExitCode == 0, replay.Stdout + replay.Stderr);
        var log = File.ReadAllText(tmp["replay.log"]);
        Assert.Contains($"ends early, at frame {frames}", log);
        Assert.Contains($"Replay finished after {frames} frames.", log);
    }

    [Theory]
    [InlineData("pipe", "is not a regular file (a pipe)")]
    [InlineData("/dev/zero", "is not a regular file (a character device)")]
    public void A_replay_file_that_is_a_pipe_or_a_device_is_refused_at_start(string file, string reason)
    {
        using var tmp = new TempFolder();
        // A pipe has to be made for each run, so "pipe" is a marker swapped for a path in the temp
        // folder; /dev/zero is used as it stands.
        if (file == "pipe")
        {
            file = tmp["input.tape"];
            Process.Start("mkfifo", file)!.WaitForExit();
        }
        // Nothing writes to the pipe, so a client that simply opened it for reading would wait
        // instead of refusing it.
        var r = ClientProcess.Run(Timeout, [.. Common(tmp), "--replay", file]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains($"cannot read the replay file '{file}': it {reason}", r.Stdout + r.Stderr);
    }

    public enum SettingsFile { DeviceLink, Oversized, Pipe }

    [Theory]
    [InlineData(SettingsFile.DeviceLink, "is not a regular file (a character device)")]
    [InlineData(SettingsFile.Pipe, "is not a regular file (a pipe)")]
    [InlineData(SettingsFile.Oversized, "is 5,242,905 bytes, more than the limit of 4,194,304")]
    public void A_settings_file_that_is_no_regular_file_or_too_large_is_refused_by_name(SettingsFile kind, string reason)
    {
        using var tmp = new TempFolder();
        Directory.CreateDirectory(tmp["persistent"]);
        string settings = Path.Combine(tmp["persistent"], "settings.json");
        switch (kind)
        {
            case SettingsFile.DeviceLink:
                // The path itself is a link, so the expected reason describes its target.
                File.CreateSymbolicLink(settings, "/dev/zero");
                break;
            case SettingsFile.Pipe:
                Process.Start("mkfifo", settings)!.WaitForExit();
                break;
            default:
                // The JSON is 25 bytes and the padding 5 × 1,048,576 = 5,242,880, which gives the
                // 5,242,905 in the message. Trailing spaces keep the JSON valid, so only the size
                // can be the reason.
                File.WriteAllText(settings, "{\"version\":1,\"values\":{}}" + new string(' ', 5 << 20));
                break;
        }
        var r = ClientProcess.Run(Timeout, [.. Common(tmp), "--frames", "5", "--log", tmp["run.log"]]);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var log = File.ReadAllText(tmp["run.log"]);
        Assert.Contains($"Settings file '{settings}' could not be read (it {reason})", log);
    }

    [Fact]
    public void A_music_switch_stored_as_neither_0_nor_1_is_named_in_a_warning_and_stored_again_as_off()
    {
        using var tmp = new TempFolder();
        Directory.CreateDirectory(tmp["persistent"]);
        string settings = Path.Combine(tmp["persistent"], "settings.json");
        File.WriteAllText(settings, """{ "version": 1, "values": { "Quillmere_EnableBGM": { "int": 5 } } }""");
        var r = ClientProcess.Run(Timeout, [.. Common(tmp), "--frames", "5", "--log", tmp["run.log"]]);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Single(File.ReadAllLines(tmp["run.log"]), l => l.Contains("Setting 'Quillmere_EnableBGM' holds 5, neither 0 (off) nor 1 (on); it reads as off.", StringComparison.Ordinal));
        // The file was planted with 5, so a 0 here shows that the client wrote the corrected value
        // back.
        Assert.Contains("\"int\": 0", File.ReadAllText(settings));
    }
}
