using System.Diagnostics;
using System.Text.Json.Nodes;
using Quillmere.BundleBuilder;

namespace Quillmere.Client.Tests.Screenshots;

/// <summary>
/// Runs the real client in a window (under Xvfb; one is started when no display is set) on
/// the showcase built from the game's content by the real builder, and takes screenshots.
/// </summary>
public sealed class ShowcaseWindow : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    private readonly Process? _xvfb;
    private readonly string _display;

    public ShowcaseWindow()
    {
        Root = Path.Combine(Path.GetTempPath(), "quillmere-shots-" + Guid.NewGuid().ToString("N"));
        Streaming = Path.Combine(Root, "StreamingAssets");
        new ContentBuilder(new BuildOptions(Path.Combine(RepoGame, "content"), Streaming)).Build();
        _display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (_display.Length == 0)
        {
            // A private virtual display for this run.
            int number = 90 + Random.Shared.Next(200);
            _display = ":" + number;
            _xvfb = Process.Start(new ProcessStartInfo("Xvfb", $"{_display} -screen 0 1920x1080x24 -nolisten tcp") { RedirectStandardError = true, RedirectStandardOutput = true })
                ?? throw new InvalidOperationException("Xvfb could not be started; set DISPLAY or install Xvfb");
            // The display is ready once its socket exists.
            Until.Reached(() => File.Exists($"/tmp/.X11-unix/X{number}") || _xvfb.HasExited, () => { }, "the virtual display", deadline: TimeSpan.FromSeconds(15));
            if (_xvfb.HasExited)
                throw new InvalidOperationException($"Xvfb could not open display {_display}");
        }
    }

    public string Root { get; }

    public string Streaming { get; }

    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Quillmere.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
        }
    }

    public static string RepoGame => Path.Combine(RepoRoot, "game");

    public static string ReferenceFolder => Path.Combine(RepoRoot, "tests", "Quillmere.Client.Tests", "Screenshots", "reference");

    /// <summary>The client built beside these tests (same configuration).</summary>
    private static string ClientDll
    {
        get
        {
            var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
            return Path.Combine(RepoRoot, "src", "Quillmere.Client", "bin", configuration, "net10.0", "quillmere.dll");
        }
    }

    /// <summary>
    /// Runs the showcase with the given switches of its controls (bloom, crt, bw, waterWave,
    /// dynRes, crowd) for some frames and returns the last frame.
    /// </summary>
    public Picture Shoot(string name, JsonObject controls, int frames = 45) => Shoot(name, controls, Streaming, out _, frames, allowErrors: false);

    /// <summary>As <see cref="Shoot(string, JsonObject, int)"/> on other built bundles, handing back the client's log.</summary>
    public Picture Shoot(string name, JsonObject controls, string streaming, out string log, int frames = 45, bool allowErrors = true)
    {
        var data = Path.Combine(Root, "data-" + name);
        var scenes = Path.Combine(data, "Scenes");
        Directory.CreateDirectory(scenes);
        File.Copy(Path.Combine(RepoGame, "Scenes", "scenes.json"), Path.Combine(scenes, "scenes.json"), true);
        File.Copy(Path.Combine(RepoGame, "Scenes", "Start.scene.json"), Path.Combine(scenes, "Start.scene.json"), true);
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(RepoGame, "Scenes", "Showcase.scene.json")))!;
        var components = scene["objects"]![0]!["components"]!.AsArray();
        foreach (var c in components.ToArray())
        {
            switch ((string?)c!["type"])
            {
                case "ShowcaseControls": c["fields"] = controls; break;
                // The frame-rate label changes from run to run.
                case "Fps": components.Remove(c); break;
            }
        }
        File.WriteAllText(Path.Combine(scenes, "Showcase.scene.json"), scene.ToJsonString());

        var shot = Path.Combine(Root, name + ".png");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { ClientDll, "--data", data, "--streaming", streaming, "--persistent", Path.Combine(Root, "persistent"),
                     "--scene", "Showcase", "--frames", frames.ToString(), "--frame-time", "0.0166667", "--size", $"{Width}x{Height}", "--screenshot", shot, "--server", "none" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the client did not finish '{name}' in 2 minutes");
        }
        log = stdout.Result + stderr.Result;
        Assert.True(p.ExitCode == 0 && File.Exists(shot), $"client run '{name}' failed (exit {p.ExitCode}):\n{log}");
        if (!allowErrors) Assert.DoesNotContain("[Error]", log);
        return Picture.Load(shot);
    }

    /// <summary>
    /// Runs the client, without the game's scripts, in a scene of the test's own (its scene data
    /// as JSON) over the given built bundles, and returns the last frame.
    /// </summary>
    public Picture ShootOwnScene(string name, string sceneJson, string streaming, int frames = 10)
    {
        var data = Path.Combine(Root, "data-" + name);
        var scenes = Path.Combine(data, "Scenes");
        Directory.CreateDirectory(scenes);
        File.Copy(Path.Combine(RepoGame, "Scenes", "Start.scene.json"), Path.Combine(scenes, "Start.scene.json"), true);
        File.WriteAllText(Path.Combine(scenes, "scenes.json"), """{ "scenes": ["Start", "Own"] }""");
        File.WriteAllText(Path.Combine(scenes, "Own.scene.json"), sceneJson);
        return RunClient(name, ["--data", data, "--scene", "Own", "--frames", frames.ToString(), "--frame-time", "0.0166667", "--size", $"{Width}x{Height}"],
            null, streaming);
    }

    /// <summary>Runs the sample game's scripts in one of its scenes (the game folder as it is) and returns the last frame.</summary>
    public Picture ShootScene(string name, string scene, int frames, IReadOnlyDictionary<string, string>? environment = null)
        => ShootClient(name, RepoGame, frames, environment, "--scene", scene);

    /// <summary>
    /// Boots the real client from the start scene with the game's scripts, whose "Main.lua" is
    /// replaced by <paramref name="mainLua"/>, and returns the last of <paramref name="frames"/> frames.
    /// </summary>
    public Picture ShootGame(string name, string mainLua, int frames)
    {
        var data = Path.Combine(Root, "game-" + name);
        CopyFolder(Path.Combine(RepoGame, "Scenes"), Path.Combine(data, "Scenes"));
        CopyFolder(Path.Combine(RepoGame, "Brenlow"), Path.Combine(data, "Brenlow"));
        File.WriteAllText(Path.Combine(data, "Brenlow", "Lua", "main.lua"), mainLua);
        return ShootClient(name, data, frames, null, "--no-hot-reload");
    }

    /// <summary>
    /// Runs the whole sample game (start scene and scripts, offline) for some frames, optionally
    /// feeding a recorded input tape, and returns the last frame.
    /// </summary>
    public Picture ShootGame(string name, int frames, string? tape = null)
        => ShootClient(name, RepoGame, frames, null, tape is null ? [] : ["--replay", tape]);

    private Picture ShootClient(string name, string data, int frames, IReadOnlyDictionary<string, string>? environment, params string[] extra)
        => RunClient(name, ["--data", data, "--frames", frames.ToString(), "--frame-time", "0.0166667", "--size", $"{Width}x{Height}", .. extra], environment);

    /// <summary>
    /// Runs the whole sample game (offline, its own settings) with the given options (a window size,
    /// a phone, a replay tape that ends the run...) and returns the last frame.
    /// </summary>
    public Picture ShootGameWith(string name, params string[] options) => RunClient(name, ["--data", RepoGame, .. options], null);

    private Picture RunClient(string name, IEnumerable<string> options, IReadOnlyDictionary<string, string>? environment, string? streaming = null)
    {
        var shot = Path.Combine(Root, name + ".png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { ClientDll, "--streaming", streaming ?? Streaming, "--persistent", Path.Combine(Root, "persistent-" + name),
                     "--screenshot", shot, "--server", "none" })
            psi.ArgumentList.Add(a);
        foreach (var a in options) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the client did not finish '{name}' in 2 minutes");
        }
        var log = stdout.Result + stderr.Result;
        Assert.True(p.ExitCode == 0 && File.Exists(shot), $"client run '{name}' failed (exit {p.ExitCode}):\n{log}");
        Assert.DoesNotContain("[Error]", log);
        return Picture.Load(shot);
    }

    /// <summary>The game's content copied to a temporary folder, changed by <paramref name="edit"/>, and built.</summary>
    public string BuildChangedContent(string name, Action<string> edit)
    {
        var content = Path.Combine(Root, "content-" + name);
        CopyFolder(Path.Combine(RepoGame, "content"), content);
        edit(content);
        var output = Path.Combine(Root, "streaming-" + name);
        new ContentBuilder(new BuildOptions(content, output)).Build();
        return output;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        if (_xvfb is { HasExited: false }) _xvfb.Kill();
        _xvfb?.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>
/// The windowed shots run alone, after the other client runs: they draw through the display's GL
/// and compare pictures whose effects move with real time, which a machine busy with other runs
/// shifts past the reference's tolerance.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShowcaseWindowCollection : ICollectionFixture<ShowcaseWindow>
{
    public const string Name = "showcase window";
}
