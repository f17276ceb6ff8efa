/*
 * Runs the client as a child process with --test-scripts and judges it from outside, by exit code
 * and standard output alone. Each test keeps the persistent data in a temporary folder of its own,
 * so runs share no saved state, and the failure test writes its Lua files there first. The cases
 * are a passing folder, one with failing and unloadable tests, and one with no test file, where
 * the last two must exit with 1.
 */
namespace Quillmere.Client.Tests;

/// <summary>
/// <c>quillmere --test-scripts DIR</c>: a game's own Lua tests, run headless with the game's module
/// search, each failure named by file, test and line, a closing count and the exit code.
/// </summary>
public sealed class ScriptTestRunTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    [Fact]
    public void The_sample_games_tests_pass()
    {
        using var tmp = new TempFolder();
        var r = ClientProcess.Run(Limit, "--persistent", tmp["persistent"], "--test-scripts", Path.Combine(ClientProcess.GameFolder, "Brenlow", "tests"));
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        // The leading [1-9] demands at least one passed test, so a run that found nothing and
        // printed "0 passed, 0 failed" does not match.
        Assert.Matches(@"(?m)^[1-9]\d* passed, 0 failed$", r.Stdout);
    }

    [Fact]
    public void Failures_name_the_file_the_test_and_the_line_and_set_the_exit_code()
    {
        using var tmp = new TempFolder();
        var data = ScriptedData.Create(tmp, "function Main() end");
        var tests = Path.Combine(tmp.Path, "tests");
        Directory.CreateDirectory(Path.Combine(tests, "sub"));
        // A helper module beside the tests, found by require.
        File.WriteAllText(Path.Combine(tests, "helper.lua"), "return { twice = function(x) return 2 * x end }");
        File.WriteAllText(Path.Combine(tests, "mixed_test.lua"), """
            local T = require "quillmere.test"
            local helper = require "helper"
            T.test("passes", function() T.equal(helper.twice(2), 4) T.equal({ a = { 1, 2 } }, { a = { 1, 2 } }) end)
            T.test("compares", function()
              T.equal(helper.twice(2), 5)
            end)
            T.test("raises", function() error("boom") end)
            T.test("expects an error", function() T.fails(function() end) end)
            """);
        File.WriteAllText(Path.Combine(tests, "sub", "broken_test.lua"), "local x = = 1");
        // The name does not end in _test.lua, so the run must leave it alone; if it ran, its
        // message would reach the output.
        File.WriteAllText(Path.Combine(tests, "testdata.lua"), "error('never run')");

        var r = ClientProcess.Run(Limit, "--data", data, "--persistent", tmp["persistent"], "--test-scripts", tests);
        Assert.True(r.ExitCode == 1, r.Stdout + r.Stderr);
        // The four are "compares", "raises", "expects an error" and the syntax error in
        // sub/broken_test.lua, which counts once under the name (load).
        Assert.True(r.Stdout.Contains("1 passed, 4 failed", StringComparison.Ordinal), r.Stdout);
        Assert.Contains("FAIL mixed_test.lua: compares", r.Stdout, StringComparison.Ordinal);
        Assert.Contains("mixed_test.lua:5: expected 5, got 4", r.Stdout, StringComparison.Ordinal);
        Assert.Contains("mixed_test.lua:7: boom", r.Stdout, StringComparison.Ordinal);
        Assert.Contains("expected an error, none was raised", r.Stdout, StringComparison.Ordinal);
        Assert.Contains("FAIL sub/broken_test.lua: (load)", r.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("never run", r.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_without_tests_fails()
    {
        using var tmp = new TempFolder();
        var r = ClientProcess.Run(Limit, "--persistent", tmp["persistent"], "--test-scripts", tmp.Path);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("no test files (*_test.lua)", r.Stdout, StringComparison.Ordinal);
    }
}
