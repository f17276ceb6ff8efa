using System.Diagnostics;

// Each test runs client processes of its own (own folders, own ports): a few at a time, so the
// other test assemblies running beside them keep some of the machine.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]

namespace Quillmere.Client.Tests;

/// <summary>Runs the built client as its own process, as a player or an acceptance run would.</summary>
public static class ClientProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>The repository's game/ folder.</summary>
    public static string GameFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "game");
                if (File.Exists(Path.Combine(candidate, "Scenes", "scenes.json"))) return candidate;
            }
            throw new DirectoryNotFoundException("The repository's game/ folder was not found above the test output.");
        }
    }

    /// <summary>Starts the client and returns at once; the caller waits for it or kills it.</summary>
    public static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "quillmere.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Its output is not wanted (the runs log to a file), but it must be read so the client never blocks on it.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public static Result Run(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "quillmere.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"quillmere {string.Join(' ', args)} did not finish within {timeout}.");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A temporary folder removed after the test.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("qm-client-").FullName;

    public string this[string name] => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The smallest application data folder that runs a script: a start scene with Main, and main.lua.</summary>
public static class ScriptedData
{
    public static string Create(TempFolder tmp, string mainLua)
    {
        var data = tmp["data"];
        Directory.CreateDirectory(System.IO.Path.Combine(data, "Scenes"));
        Directory.CreateDirectory(System.IO.Path.Combine(data, "Brenlow", "Lua"));
        File.WriteAllText(System.IO.Path.Combine(data, "Scenes", "scenes.json"), """{ "scenes": ["Start"] }""");
        File.WriteAllText(System.IO.Path.Combine(data, "Scenes", "Start.scene.json"),
            """{ "objects": [ { "name": "GameManager", "components": [ { "type": "Main" } ] } ] }""");
        File.WriteAllText(System.IO.Path.Combine(data, "Brenlow", "Lua", "main.lua"), mainLua);
        return data;
    }
}
