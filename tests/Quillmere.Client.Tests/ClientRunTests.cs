/*
 * Starts the built client as a headless process of its own and judges it from outside: by its exit
 * code, its terminal output and the files it leaves behind. A test usually makes a TempFolder,
 * passes paths inside it as options and calls ClientProcess.Run, which returns only once the
 * process has ended, so the log, WAV and statistics files are read after their writer is gone. The
 * exit codes expected here are 0 for a run that ended in order, 1 for a start or a statistics file
 * that failed, 2 for a bad option and 3 for a run given up as stuck.
 */
namespace Quillmere.Client.Tests;

public class ClientRunTests
{
    /// <summary>
    /// Bounds one client process, not a whole test. Past it ClientProcess.Run kills the process
    /// tree and throws a TimeoutException, so a client that hangs fails its test instead of
    /// blocking the suite.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_headless_run_boots_and_quits_cleanly_with_the_log_file_written()
    {
        using var tmp = new TempFolder();
        var r = ClientProcess.Run(Timeout, "--headless", "--frames", "5", "--data", ClientProcess.GameFolder,
            "--persistent", tmp["persistent"], "--log", tmp["run.log"], "--server", "none");
        // Assert.True with a message is used rather than Assert.Equal, so that a failure shows
        // what the client printed and not merely two numbers.
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var log = File.ReadAllLines(tmp["run.log"]);
        // The text is matched at the line's end because a timestamp stands before the level.
        Assert.Contains(log, l => l.EndsWith("[Info] Initialize OK!!!"));
        Assert.Contains(log, l => l.EndsWith("[Info] ~GameManager was destroyed"));
        // No sound device without a window: one line, and the mix goes on the clock.
        Assert.Single(log, l => l.Contains("[Info] No sound device (the headless backend has none)"));
        // Every line must start with a timestamp in milliseconds and one of the four levels. A
        // message that broke over several lines would fail here, as its second line has no such
        // prefix.
        Assert.All(log, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[(Info|Warning|Error|Exception)\] ", l));
    }

    [Fact]
    public void The_default_run_hosts_the_demo_server_and_the_scripts_log_in_to_it()
    {
        using var tmp = new TempFolder();
        // No --server is given, which is the point of the test: the client has to host the server
        // itself. The 120 frames leave the scripts time to connect, log in and start the field.
        var r = ClientProcess.Run(Timeout, "--headless", "--frames", "120", "--data", ClientProcess.GameFolder,
            "--persistent", tmp["persistent"], "--log", tmp["run.log"]);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var log = File.ReadAllText(tmp["run.log"]);
        // The text stops at the colon because the port is not fixed by this test.
        Assert.Contains("Demo game server listening on 127.0.0.1:", log);
        Assert.Contains("NorvaneLua: logged in as player 1", log);
        Assert.Contains("Field started", log);
        Assert.DoesNotContain("[Error]", log);
    }

    [Fact]
    public void A_headless_run_with_a_wav_output_records_the_music_and_the_effect_the_scripts_played()
    {
        using var tmp = new TempFolder();
        // The game's start scene and bundles, with scripts that play an effect 1 s after Main and music 1 s later.
        Directory.CreateDirectory(tmp["data/Scenes"]);
        // The scene files are copied one by one into a data folder of the test's own, so that the
        // real start scene runs with the short main.lua written below in place of the game's
        // scripts.
        foreach (var scene in Directory.GetFiles(Path.Combine(ClientProcess.GameFolder, "Scenes")))
            File.Copy(scene, Path.Combine(tmp["data/Scenes"], Path.GetFileName(scene)));
        Directory.CreateDirectory(tmp["data/Brenlow/Lua"]);
        // WaitSeconds suspends only the script thread, so frames go on while it waits. Main
        // returns at once, the effect is asked for at about 1 s and the music at about 2 s; the
        // checks on the recording rest on this timetable.
        File.WriteAllText(tmp["data/Brenlow/Lua/main.lua"], """
            function Main()
                Screen.TargetFrameRate = 60
                local sound = LuaHelper.GetSoundManager()
                ScriptThread.Start(function()
                    ScriptThread.WaitSeconds(1)
                    sound:PlaySFX("ui/click", Vector3.New(0, 6, -9))
                    ScriptThread.WaitSeconds(1)
                    sound:PlayBGM("bgm/field", true)
                end)
            end
            function OnLevelWasLoaded() end
            """);
        // Real time: the music is loaded on a pool thread, which a run at simulated frame times would outpace.
        var r = ClientProcess.Run(Timeout, "--headless", "--seconds", "6", "--data", tmp["data"],
            "--streaming", Path.Combine(ClientProcess.GameFolder, "StreamingAssets"), "--persistent", tmp["persistent"],
            "--server", "none", "--audio", "wav:" + tmp["mix.wav"], "--log", tmp["run.log"]);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("Audio output: WAV file", File.ReadAllText(tmp["run.log"]));

        var bytes = File.ReadAllBytes(tmp["mix.wav"]);
        // A plain WAV header is 44 bytes long, and its last four, from offset 40, hold the size of
        // the sample data. Equality with the rest of the file shows that the size was filled in
        // for the full recording.
        Assert.Equal(bytes.Length - 44, BitConverter.ToInt32(bytes, 40));
        // Samples are 4-byte floats, so the byte count after the header is divided by 4 here and
        // multiplied by 4 again for BlockCopy, which counts in bytes.
        var mix = new float[(bytes.Length - 44) / 4];
        Buffer.BlockCopy(bytes, 44, mix, 0, mix.Length * 4);
        // Two interleaved channels at 48,000 samples a second each: 6 s of sound are 576,000
        // floats, or 2,304,000 bytes after the header.
        double seconds = mix.Length / 2 / 48000.0;
        Assert.InRange(seconds, 5.9, 8); // the whole run, however long its last frames took
        // Gives the loudest absolute sample of either channel between two times in seconds. The
        // time is cut to a whole sample before it is doubled, so a window starts on the first
        // channel: 1 s gives index 96,000. The end is held to the length of the mix, and a window
        // with no samples gives 0.
        float Peak(double from, double to)
        {
            float peak = 0;
            for (int i = (int)(from * 48000) * 2; i < Math.Min(mix.Length, (int)(to * 48000) * 2); i++) peak = Math.Max(peak, Math.Abs(mix[i]));
            return peak;
        }
        // Walks the recording in steps of 10 ms and takes the first window that is not fully
        // silent. First throws when there is none, so an effect that was never played fails the
        // test here.
        double click = Enumerable.Range(0, (int)(seconds * 100)).Select(i => i / 100.0).First(t => Peak(t, t + 0.01) > 0);
        Assert.True(click >= 1.0, $"sound at {click} s, before the scripts played any");
        Assert.True(Peak(click, click + 0.05) > 0.05f);     // the click
        // Exactly zero is expected, not merely quiet. The effect must therefore have died away
        // within 0.1 s, and the window closes 0.1 s before the script's second wait is over.
        Assert.Equal(0f, Peak(click + 0.1, click + 0.9));   // over; the music not yet asked for
        // Asked for 1 s of game time after the click (no earlier in real time), loaded on a pool thread.
        double music = Enumerable.Range(0, (int)((seconds - click) * 100)).Select(i => click + i / 100.0).Where(t => t > click + 0.9).First(t => Peak(t, t + 0.01) > 0);
        // At least a second of music must remain, otherwise the loop below would have few windows
        // to look at, or none, and would prove little.
        Assert.True(music < seconds - 1, $"the music started only at {music:0.00} s of {seconds:0.00}");
        // Checks the music in windows of 0.1 s up to the end, leaving out its first 0.1 s and the
        // last moments of the recording. A single gap in playback is enough to fail.
        for (double t = music + 0.1; t < seconds - 0.1; t += 0.1) Assert.True(Peak(t, t + 0.1) > 0.02f, $"silent at {t:0.0} s");
    }

    [Fact]
    public void A_server_given_on_the_command_line_is_the_one_the_scripts_use()
    {
        // This server lives in the test process and Start returns its port, which has to be known
        // before the client's command line can be built.
        using var server = new Quillmere.DemoServer.DemoGameServer();
        int port = server.Start();
        using var tmp = new TempFolder();
        var r = ClientProcess.Run(Timeout, "--headless", "--frames", "120", "--data", ClientProcess.GameFolder,
            "--persistent", tmp["persistent"], "--log", tmp["run.log"], "--server", $"127.0.0.1:{port}");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var log = File.ReadAllText(tmp["run.log"]);
        // The absence of this line shows that the given address replaced the embedded server
        // rather than being used beside it.
        Assert.DoesNotContain("Demo game server listening", log);
        Assert.Contains($"connecting to 127.0.0.1:{port}", log);
        Assert.Contains("logged in as player", log);
    }

    [Fact]
    public void A_phone_run_takes_the_update_branch()
    {
        using var tmp = new TempFolder();
        var r = ClientProcess.Run(Timeout, "--headless", "--platform", "android", "--frames", "5", "--data", ClientProcess.GameFolder,
            "--persistent", tmp["persistent"], "--log", tmp["run.log"], "--server", "none");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains(File.ReadAllLines(tmp["run.log"]), l => l.Contains("Update mode"));
    }

    [Fact]
    public void A_bad_option_prints_the_usage_and_exits_2()
    {
        // No data or persistent folder is passed: the options are refused before either is needed.
        var r = ClientProcess.Run(Timeout, "--headless", "--frames", "zero");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--frames must be a whole number", r.Stderr);
        Assert.Contains("Usage: quillmere", r.Stderr);
    }

    /// <summary>
    /// Null content means that no start scene is written although scenes.json names one. The other
    /// cases are JSON cut off in the middle, a misspelt component type, a property given twice and
    /// a null where a string is required. The second argument is a part of the message, which has
    /// to lead the reader to the place of the mistake.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"GameManager\" ", "Start.scene.json: line 1")]
    [InlineData("{ \"objects\": [ { \"name\": \"GameManager\", \"components\": [ { \"type\": \"Mian\" } ] } ] }", "objects[0].components[0]: unknown component type 'Mian'")]
    [InlineData(null, "Start.scene.json: cannot read the scene file")]
    [InlineData("{ \"objects\": [ { \"name\": \"GameManager\", \"name\": \"Other\" } ] }", "'name'")]
    [InlineData("{ \"objects\": [ { \"name\": null } ] }", "Start.scene.json: objects[0].name: must be a string, not null")]
    public void A_missing_or_malformed_start_scene_is_reported_with_exit_1(string? content, string expected)
    {
        using var tmp = new TempFolder();
        var scenes = Directory.CreateDirectory(tmp["data/Scenes"]).FullName;
        // The scene list is valid in each case, so the failure can only come from the start scene
        // itself.
        File.WriteAllText(Path.Combine(scenes, "scenes.json"), "{ \"scenes\": [\"Start\"] }");
        if (content is not null) File.WriteAllText(Path.Combine(scenes, "Start.scene.json"), content);
        var r = ClientProcess.Run(Timeout, "--headless", "--frames", "2", "--data", tmp["data"], "--persistent", tmp["persistent"], "--server", "none");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(expected, r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr); // a message, not a stack trace
    }

    /// <summary>
    /// The first frame never finishes, so five frames are never reached. Exit code 3, not 0, shows
    /// that the stall limit ended the run and not the limit given on the command line.
    /// </summary>
    [Theory]
    [InlineData("--frames", "5")]
    [InlineData("--seconds", "1")]
    public void A_script_stuck_in_an_endless_loop_ends_a_limited_run_with_an_error_and_exit_3(string limit, string value)
    {
        using var tmp = new TempFolder();
        var data = ScriptedData.Create(tmp, "function Main()\n  while true do end\nend\n");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var r = ClientProcess.Run(Timeout, "--headless", limit, value, "--stall-limit", "2", "--data", data,
            "--persistent", tmp["persistent"], "--server", "none", "--log", tmp["run.log"]);
        Assert.True(r.ExitCode == 3, r.Stdout + r.Stderr);
        // Half of Timeout, yet far above the stall limit of 2 s, which leaves room for a slow
        // process start on a busy machine.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), $"took {watch.Elapsed}");
        var log = File.ReadAllText(tmp["run.log"]);
        // The warning is due while the frame is between 1 and 2 s old, ahead of the stall limit.
        // The message that ends the run follows in the third second and is looked for on the error
        // output.
        Assert.Matches(@"\[Warning\] Watchdog: frame \d+ has been running for 1\.\d s", log);
        Assert.Contains("has been running for 2.", r.Stderr);
        Assert.Contains("ending the run", r.Stderr);
    }

    /// <summary>
    /// Attribute arguments must be constants, and the temporary paths are known only when the test
    /// runs. The cases are therefore named here and turned into paths by the switch in the test.
    /// </summary>
    public enum BadFolder { PersistentIsAFile, PersistentBelowAFile, PersistentReadOnly, PackageNotAZip, PackageMissing }

    [Theory]
    [InlineData(BadFolder.PersistentIsAFile, "is a file, not a folder")]
    [InlineData(BadFolder.PersistentBelowAFile, "cannot be written")]
    [InlineData(BadFolder.PersistentReadOnly, "cannot be written")]
    [InlineData(BadFolder.PackageNotAZip, "is not a zip archive")]
    [InlineData(BadFolder.PackageMissing, "does not exist")]
    public void A_writable_folder_that_cannot_be_written_or_a_package_that_is_not_a_zip_stops_the_start_with_exit_1(BadFolder bad, string expected)
    {
        using var tmp = new TempFolder();
        // One text file serves three cases: as the persistent folder itself, as the parent of one,
        // and as the package.
        File.WriteAllText(tmp["file"], "not a folder, not a zip");
        string persistent = tmp["persistent"];
        var extra = new List<string>();
        switch (bad)
        {
            case BadFolder.PersistentIsAFile: persistent = tmp["file"]; break;
            case BadFolder.PersistentBelowAFile: persistent = Path.Combine(tmp["file"], "sub"); break;
            case BadFolder.PersistentReadOnly: persistent = "/proc/quillmere-persistent"; break; // not even the superuser may write there
            case BadFolder.PackageNotAZip: extra.AddRange(["--platform", "android", "--package", tmp["file"]]); break;
            case BadFolder.PackageMissing: extra.AddRange(["--package", tmp["nowhere.zip"]]); break;
        }
        // The spread adds the options of the package cases; for the folder cases the list is empty
        // and adds nothing.
        var r = ClientProcess.Run(Timeout, ["--headless", "--frames", "2", "--data", ClientProcess.GameFolder, "--persistent", persistent,
            "--server", "none", .. extra]);
        Assert.True(r.ExitCode == 1, r.Stdout + r.Stderr);
        Assert.Contains(expected, r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr);
    }
}

/// <summary>
/// Covers scripts that shut down their own Lua manager while Main is still running. The call has to
/// return into the script, the quit handler has to run, and the process still has to end with 0.
/// </summary>
public class ScriptEndTests
{
    [Theory]
    [InlineData("Destroy")]
    [InlineData("Close")]
    public void A_script_that_ends_the_scripts_from_inside_a_call_leaves_a_clean_exit(string operation)
    {
        using var tmp = new TempFolder();
        Directory.CreateDirectory(tmp["data/Scenes"]);
        File.WriteAllText(tmp["data/Scenes/scenes.json"], "{ \"scenes\": [\"Start\"] }");
        File.WriteAllText(tmp["data/Scenes/Start.scene.json"],
            "{ \"objects\": [ { \"name\": \"GameManager\", \"components\": [ { \"type\": \"Main\" } ] } ] }");
        Directory.CreateDirectory(tmp["data/Brenlow/Lua"]);
        // With two dollar signs only doubled braces are filled in, so the operation becomes the
        // method name and a single brace would stay plain Lua text.
        File.WriteAllText(tmp["data/Brenlow/Lua/main.lua"], $$"""
            function OnApplicationQuit() Util.Log("quit ran") end
            function Main()
              LuaHelper.GetLuaManager():{{operation}}()
              Util.Log("the script went on to its end")
            end
            """);
        var r = ClientProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "10", "--data", tmp["data"],
            "--persistent", tmp["persistent"], "--log", tmp["run.log"], "--server", "none");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}{r.Stderr}");
        string log = File.ReadAllText(tmp["run.log"]);
        // Both lines are required, but not in a fixed order: the quit handler may run during the
        // call or after Main has returned.
        Assert.Contains("quit ran", log);
        Assert.Contains("the script went on to its end", log);
    }
}

/// <summary>
/// Reads the JSON that --stats writes and checks how its figures relate to each other, since exact
/// times and memory sizes differ from one machine to the next.
/// </summary>
public class RunStatisticsTests
{
    [Fact]
    public void Stats_summarise_the_run_on_the_real_clock_even_under_a_simulated_frame_time()
    {
        using var tmp = new TempFolder();
        // 40 frames of 0.5 s each would be 20 s of game time; the real run takes far less.
        var r = ClientProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "40", "--frame-time", "0.5", "--server", "none",
            "--data", ClientProcess.GameFolder, "--persistent", tmp["persistent"], "--stats", tmp["stats.json"], "--stats-startup", "0");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(tmp["stats.json"]));
        var root = doc.RootElement;
        Assert.Equal(40, root.GetProperty("frames").GetInt32());
        double seconds = root.GetProperty("realSeconds").GetDouble();
        // The upper bound lies just below the 20 s of simulated time, so a duration taken from the
        // game clock would fail.
        Assert.InRange(seconds, 0.0001, 19.9);
        // The rate has to agree with frames divided by seconds to within 1 % plus 0.01. For 40
        // frames in 2 s that is 20, give or take 0.21.
        Assert.Equal(40 / seconds, root.GetProperty("framesPerSecond").GetDouble(), 40 / seconds * 0.01 + 0.01);
        var work = root.GetProperty("frameWorkMs");
        // Listed from the middle to the extreme. Comparing the array with its sorted copy proves
        // that no percentile is below the one before it, and equal values pass.
        double[] ordered = new[] { "median", "p95", "p99", "worst" }.Select(k => work.GetProperty(k).GetDouble()).ToArray();
        Assert.True(ordered[0] > 0 && ordered.SequenceEqual(ordered.Order()), string.Join(", ", ordered));
        foreach (var key in new[] { "drawsPerFrame", "trianglesPerFrame" })
        {
            var figures = root.GetProperty(key);
            Assert.InRange(figures.GetProperty("median").GetDouble(), 0, figures.GetProperty("worst").GetDouble());
        }
        // GetProperty throws when a key is missing, so this mainly proves that the three counters
        // are there; a short run may well have no collection at all.
        Assert.All(["gen0", "gen1", "gen2"], g => Assert.True(root.GetProperty("gcCollections").GetProperty(g).GetInt32() >= 0));
        Assert.True(root.GetProperty("allocatedBytes").GetInt64() > 0);
        Assert.True(root.GetProperty("peakWorkingSetBytes").GetInt64() > 1_000_000);
        var steady = root.GetProperty("steady");
        Assert.Equal(39, steady.GetProperty("frames").GetInt32()); // all but the first, with no start-up asked for
        var perFrame = steady.GetProperty("frameAllocatedBytes");
        Assert.True(perFrame.GetProperty("median").GetInt64() <= perFrame.GetProperty("worst").GetInt64());
        // The steady part leaves out the first frame, so it cannot allocate much more than the
        // whole run; 100,000 bytes of difference are tolerated.
        Assert.True(steady.GetProperty("allocatedBytes").GetInt64() <= root.GetProperty("allocatedBytes").GetInt64() + 100_000);
        Assert.True(steady.GetProperty("gcCollections").GetProperty("gen0").GetInt32() >= 0);
    }

    [Fact]
    public void Stats_that_cannot_be_written_fail_the_run()
    {
        using var tmp = new TempFolder();
        // The folders above stats.json do not exist and the client is not expected to create them.
        // Everything else about the run is valid, so the exit code of 1 comes from the failed
        // write.
        var r = ClientProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "2", "--server", "none",
            "--data", ClientProcess.GameFolder, "--persistent", tmp["persistent"], "--stats", tmp["no/such/folder/stats.json"]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("Cannot write the run statistics", r.Stdout + r.Stderr);
    }
}
