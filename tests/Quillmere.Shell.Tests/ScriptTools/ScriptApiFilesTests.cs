using System.Diagnostics;
using Quillmere.Shell.Tests.Support;

namespace Quillmere.Shell.Tests.ScriptTools;

/// <summary>
/// The annotation file and the luacheck globals under docs/lua are what the binding generates now
/// (an export added, renamed or retyped without regenerating them fails here), and the globals let
/// luacheck find the mistakes script authors make with the shell's interface.
/// </summary>
public sealed class ScriptApiFilesTests
{
    private static string Folder => Path.Combine(Repository.Root, ScriptApiFiles.RepositoryFolder);

    [Fact]
    public void Checked_in_files_match_a_fresh_generation()
    {
        // The sample game's own exports are part of the interface its scripts see.
        Quillmere.SampleGame.SampleGameSetup.RegisterComponents();
        var (annotations, luacheck) = ScriptApiFiles.Build();
        string hint = $"regenerate with: dotnet run --project src/Quillmere.Client -- --write-lua-api {ScriptApiFiles.RepositoryFolder}";
        Assert.True(annotations == File.ReadAllText(Path.Combine(Folder, "quillmere.lua")), "docs/lua/quillmere.lua differs from the binding; " + hint);
        Assert.True(luacheck == File.ReadAllText(Path.Combine(Folder, "quillmere_std.lua")), "docs/lua/quillmere_std.lua differs from the binding; " + hint);
    }

    [Fact]
    public void Annotations_type_members_with_script_names()
    {
        string text = File.ReadAllText(Path.Combine(Folder, "quillmere.lua"));
        Assert.StartsWith("---@meta", text, StringComparison.Ordinal);
        // A class of another assembly (the engine's SceneObject) is referred to by its script name,
        // optional arguments carry "?", C# integers are integers and math values keep their kinds.
        Assert.Contains("---@class SceneObject\n", text, StringComparison.Ordinal);
        Assert.Contains("---@field Transform Transform (read-only)\n", text, StringComparison.Ordinal);
        Assert.Contains("function Transform:LookAt(target, worldUp) end", text, StringComparison.Ordinal);
        Assert.Contains("---@field LocalPosition Vector3\n", text, StringComparison.Ordinal);
        Assert.Contains("---@enum Key\n", text, StringComparison.Ordinal);
        Assert.Contains("function Vector3.Cross(a, b) end", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Luacheck_flags_a_misspelt_member_and_an_unknown_global_but_not_the_sample_game()
    {
        string dir = Directory.CreateTempSubdirectory("qm-luacheck-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "bad.lua"), """
                local go = SceneObject.Find("Hero")
                Util.Lgo("typo")
                SceneObjcet.Find("x")
                UpdateBeat:Add(function() end)
                AppConst.SocketPort = 1
                AppConst.AppName = "changed"
                return go
                """);
            var bad = Luacheck(Path.Combine(dir, "bad.lua"));
            Assert.Contains("accessing undefined field 'Lgo' of global 'Util'", bad.Output, StringComparison.Ordinal);
            Assert.Contains("accessing undefined variable 'SceneObjcet'", bad.Output, StringComparison.Ordinal);
            Assert.Contains("setting read-only field 'AppName' of global 'AppConst'", bad.Output, StringComparison.Ordinal);
            Assert.Equal(3, bad.Output.Split('\n').Count(l => l.Contains("bad.lua:", StringComparison.Ordinal)));

            var sample = Luacheck("game");
            Assert.True(sample.ExitCode == 0, sample.Output);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static (int ExitCode, string Output) Luacheck(string path)
    {
        var psi = new ProcessStartInfo("luacheck") { RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = Repository.Root };
        foreach (string a in new[] { "--formatter", "plain", "--no-color", path }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "luacheck did not finish");
        return (p.ExitCode, output);
    }
}
