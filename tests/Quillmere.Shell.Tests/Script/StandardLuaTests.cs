using System.Diagnostics;
using Quillmere.Engine;

namespace Quillmere.Shell.Tests.Script;

/// <summary>
/// Other people's Lua in the host: a small library's own test suite gives the same report in the
/// booted client as under the stand-alone luajit, and the host's errors read as a stand-alone Lua's.
/// </summary>
public sealed class StandardLuaTests : ScriptHostTest
{
    private string ScriptFolder => Path.Combine(DataPath, "Brenlow", "Lua");

    /// <summary>Copies the library (module, submodule, data file, its own checks) into the first script folder.</summary>
    private void InstallLibrary()
    {
        var source = Path.Combine(AppContext.BaseDirectory, "Script", "LuaLibraries", "textkit");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(ScriptFolder, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static string RunStandAlone(string folder, string report)
    {
        var psi = new ProcessStartInfo("luajit") { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("checks/run.lua");
        psi.ArgumentList.Add(report);
        // The same absolute module paths as the host's search folder gives.
        psi.Environment["LUA_PATH"] = folder + "/?.lua;;";
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(20_000), "luajit finished");
        Assert.True(p.ExitCode == 0, output.Result + errors.Result);
        return File.ReadAllText(report);
    }

    [Fact]
    public void A_libraries_own_test_suite_reports_the_same_in_the_host_as_under_luajit()
    {
        InstallLibrary();
        var hostReport = Path.Combine(Root, "host-report.txt");
        var plainReport = Path.Combine(Root, "plain-report.txt");
        Write("data/Brenlow/Lua/main.lua", "require('checks.run')\nfunction Main() end\nfunction OnLevelWasLoaded() end\n");
        AppEnvironment.SetScriptArguments([hostReport]);
        try { Boot(); }
        finally { AppEnvironment.SetScriptArguments([]); }

        Assert.True(File.Exists(hostReport), string.Join("\n", Log.Texts()));
        var host = File.ReadAllText(hostReport);
        var plain = RunStandAlone(ScriptFolder, plainReport).Replace("plain-report.txt", "host-report.txt", StringComparison.Ordinal);
        Assert.Equal(plain, host);
        // The suite itself: everything passes but the check that fails on purpose.
        Assert.Contains("# 11 passed, 1 failed", host, StringComparison.Ordinal);
        Assert.Contains("from file 'broken.lua'", host, StringComparison.Ordinal);
        // print reached the engine log as well as standard output.
        Assert.Contains(Log.Texts(LogLevel.Info), t => t == "print: ok 1 - splits on a separator");
    }

    [Fact]
    public void A_hosts_error_names_the_real_file_and_its_traceback_has_the_raising_line_and_no_runtime_frames()
    {
        string module = Write("data/Brenlow/Lua/game/boom.lua", "local M = {}\nfunction M.explode()\n  local t = nil\n  return t.x\nend\nreturn M\n");
        Write("data/Brenlow/Lua/main.lua", "function Main() require('game.boom').explode() end\nfunction OnLevelWasLoaded() end\n");
        Boot();
        var error = Assert.Single(Errors);
        Assert.Contains("boom.lua:4: attempt to index local 't' (a nil value)", error, StringComparison.Ordinal);
        var traceback = error[error.IndexOf("stack traceback:", StringComparison.Ordinal)..].Split('\n');
        Assert.Contains("boom.lua:4: in function 'explode'", traceback[1], StringComparison.Ordinal);
        Assert.DoesNotContain(traceback, l => l.Contains("quillmere.", StringComparison.Ordinal));
        // The module's chunk name is a path io.open accepts.
        Assert.Equal(module, Host.State!.DoString("return debug.getinfo(require('game.boom').explode, 'S').source:sub(2)")[0]);
    }

    [Fact]
    public void Arg_holds_the_arguments_after_the_double_dash()
    {
        Write("data/Brenlow/Lua/main.lua", "function Main() got = table.concat(arg, ',') .. '|' .. arg[0] end\nfunction OnLevelWasLoaded() end\n");
        AppEnvironment.SetScriptArguments(["--level", "3", "two words"]);
        try { Boot(); }
        finally { AppEnvironment.SetScriptArguments([]); }
        Assert.Equal("--level,3,two words|Main.lua", Host.State!["got"]);
    }
}
