/*
 * Boots the shell on the headless engine with small scripts written to disk, then checks the Lua
 * globals they left, the logged errors and the boot stage. Desktop boot runs the main script and
 * goes on to Complete. Android boot runs the patcher and stays in Updating until OnResourceInited
 * is called, which starts the main script. Platform and files must be in place before Boot, an
 * order BootWith keeps.
 */
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Shell.Tests.Script;

/// <summary>The script host inside the real start-up on the headless engine.</summary>
[Collection(Support.EmulatedPhoneCollection.Name)]
public sealed class LuaManagerBootTests : ScriptHostTest
{
    private void BootWith(AppPlatform platform = AppPlatform.Desktop, int pointerSize = 8, params (string Path, string Text)[] files)
    {
        UsePlatform(platform, pointerSize);
        foreach (var (path, text) in files)
            Write(path, text);
        Boot();
    }

    private const string DevMain = "data/Brenlow/Lua/main.lua";

    /// <summary>
    /// Read from the host at each use, because a second start replaces the state; a test that
    /// compares two states holds the first in a local.
    /// </summary>
    private LuaState State => Host.State ?? throw new InvalidOperationException("no state");

    [Fact]
    public void Desktop_boot_runs_main_from_the_development_folder_and_calls_Main_once()
    {
        // The file counts its own runs in ran and the calls of Main in mainCalls, so a repeated
        // load or call would show as 2. Lua numbers come back as doubles, hence 1.0.
        BootWith(files: (DevMain, "ran = (ran or 0) + 1\nfunction Main() mainCalls = (mainCalls or 0) + 1 end\nfunction OnLevelWasLoaded() end"));
        var lua = State;

        Assert.Equal(1.0, lua["ran"]);
        Assert.Equal(1.0, lua["mainCalls"]);
        string root = AppConst.FrameworkRoot;
        Assert.Equal([root + "/Lua/?.lua", root + "/Glissom/Lua/?.lua", root + "/norvlink_lua_plugins/Lua/?.lua"], lua.SearchPatterns);
        Assert.Equal(BootStage.Complete, Game.Stage);
        Assert.Empty(Errors);

        Frames(3);
        Assert.Equal(1.0, lua["mainCalls"]);
    }

    [Fact]
    public void Scene_loads_reach_OnLevelWasLoaded_with_the_build_index_and_its_errors_are_reported()
    {
        BootWith(files: (DevMain, """
            levels = {}
            function Main() end
            function OnLevelWasLoaded(level)
                levels[#levels + 1] = level
                if level == 7 then error("bad level") end
            end
            """));

        SceneLoader.LoadNow(new SceneDocument { Name = "Arena" }, buildIndex: 3);
        // The handler stores level 7 before it raises the error, so 7 is in the list; the 0 after
        // it shows that later scene loads still reach the script.
        SceneLoader.LoadNow(new SceneDocument { Name = "Broken" }, buildIndex: 7);
        Frames(2);
        SceneLoader.LoadNow(new SceneDocument { Name = "Town" }, buildIndex: 0);

        Assert.Equal(["3,7,0"], State.DoString("return table.concat(levels, ',')"));
        var error = Assert.Single(Errors);
        Assert.Contains("main.lua:5: bad level", error);
        Assert.Contains("stack traceback:", error);
        Assert.False(Host.IsDestroyed, "the host survives scene loads");
    }

    [Fact]
    public void A_second_start_from_a_script_replaces_the_state_and_closes_the_old_one()
    {
        BootWith(files: (DevMain, """
            starts = 0
            function Main() end
            function OnLevelWasLoaded(level) lastLevel = level end
            function Restart() LuaHelper.GetGameManager():OnResourceInited() end
            """));
        var first = State;
        // The restart is asked for by a script running in the very state that will be closed, so
        // the boot has to settle and frames have to run before the old state is checked for
        // disposal.
        first.DoString("Restart()");
        UntilBootSettles();
        Frames(2);

        var second = State;
        Assert.NotSame(first, second);
        Assert.True(first.IsDisposed);
        // The frame driver has to follow the new state, or it would go on working with a disposed
        // one.
        Assert.Same(second, Host.Looper!.State);
        SceneLoader.LoadNow(new SceneDocument { Name = "Again" }, buildIndex: 5);
        Assert.Equal(5.0, second["lastLevel"]);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Missing_OnLevelWasLoaded_is_logged_once_and_scene_loads_go_on()
    {
        BootWith(files: (DevMain, "function Main() end"));
        // The message is already there after boot, so the scene load below must leave the count at
        // one.
        Assert.Equal(["Lua function OnLevelWasLoaded not exists"], Errors);
        SceneLoader.LoadNow(new SceneDocument { Name = "Arena" }, buildIndex: 1);
        Frames(1);
        Assert.Single(Errors);
    }

    public static TheoryData<string> EndOrders => ["application end", "Close then Destroy", "Destroy then Close"];

    [Theory]
    [MemberData(nameof(EndOrders))]
    public void OnApplicationQuit_runs_once_whichever_end_comes_first(string order)
    {
        // The script's marks go to a file because the state is gone when they are checked, and
        // append mode turns a second run into a second line. Backslashes are replaced because they
        // would start escapes in the Lua string.
        string marks = Path.Combine(Root, "quit.txt").Replace('\\', '/');
        Write(DevMain, $$"""
            function Main() end
            function OnApplicationQuit()
                local f = assert(io.open("{{marks}}", "a"))
                f:write("quit\n")
                f:close()
            end
            """);
        Boot();
        var host = Host;

        // "application end" has no branch, so Shutdown is the first end the host sees there. In
        // the other two orders Shutdown comes on top of Close and Destroy and must not run the
        // handler again.
        switch (order)
        {
            case "Close then Destroy":
                host.Close();
                host.Destroy();
                break;
            case "Destroy then Close":
                host.Destroy();
                host.Close();
                break;
        }
        Shutdown();

        Assert.Equal(["quit"], File.ReadAllLines(marks));
        Assert.Null(host.State);
        Assert.Contains(GameManager.DestroyedMessage, Log.Texts(LogLevel.Info));
    }

    [Fact]
    public void Missing_OnApplicationQuit_is_not_logged()
    {
        // OnLevelWasLoaded is defined because its absence would be logged, which would hide what
        // this test asks about OnApplicationQuit.
        BootWith(files: (DevMain, "function Main() end function OnLevelWasLoaded() end"));
        Shutdown();
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(8, "lua")]
    [InlineData(4, "lua32")]
    public void Android_boot_runs_the_downloaded_patcher_and_waits_for_OnResourceInited(int pointerSize, string folder)
    {
        // Both scripts are in the download folder, but only the patcher may run at boot, so
        // started stays null until OnResourceInited.
        BootWith(AppPlatform.Android, pointerSize,
            ($"persistent/StreamingAssets/{folder}/update/patcher.lua", "function Main() patched = true end"),
            ($"persistent/StreamingAssets/{folder}/main.lua", "function Main() started = true end function OnLevelWasLoaded() end"));
        var lua = State;

        Assert.Equal(true, lua["patched"]);
        Assert.Null(lua["started"]);
        Assert.Equal([AppEnvironment.PersistentDataPath + $"/StreamingAssets/{folder}/?.lua"], lua.SearchPatterns);
        Assert.False(SplashObject.ActiveSelf, "the patcher start hides the splash");
        Assert.Equal(BootStage.Updating, Game.Stage);

        Game.OnResourceInited();
        UntilBootSettles();
        // The main script goes on in the patcher's state, so globals such as patched are still
        // there. In the desktop restart test the same call comes after boot has completed and
        // replaces the state.
        Assert.Same(lua, Host.State);
        Assert.Equal(true, lua["started"]);
        Assert.Equal(BootStage.Complete, Game.Stage);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Android_boot_reads_scripts_missing_from_downloads_from_the_package(bool zipped)
    {
        UsePlatform(AppPlatform.Android);
        Write("data/package/assets/lua/update/patcher.lua", "function Main() patched = 'from package' end");
        Write("data/package/assets/lua/main.lua", "function Main() started = 'from package' end function OnLevelWasLoaded() end");
        // The archive is made from the same package folder and the platform is set again with its
        // path, so both cases must give the same result from a plain folder and from a zip.
        if (zipped)
        {
            string zip = PackagePath + ".zip";
            System.IO.Compression.ZipFile.CreateFromDirectory(PackagePath, zip);
            UsePlatform(AppPlatform.Android, 8, zip);
        }
        Boot();
        var lua = State;
        Assert.Equal("from package", lua["patched"]);

        Game.OnResourceInited();
        UntilBootSettles();
        Assert.Equal("from package", lua["started"]);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Phone_without_a_patcher_anywhere_logs_it_and_keeps_running_in_the_update_stage()
    {
        BootWith(AppPlatform.Android);
        string error = Assert.Single(Errors);
        // Only the start is compared, since the folders tried follow it. The name keeps the
        // capitals it was asked for with.
        Assert.StartsWith("cannot open Update/Patcher.lua: No such file or directory\n\tno file '", error);
        Frames(3);
        Assert.Equal(BootStage.Updating, Game.Stage);
        Assert.NotNull(Host.Looper);
        Assert.Contains(Log.Texts(LogLevel.Warning), w => w.Contains("application package") && w.Contains("not found"));
    }

    [Fact]
    public void Scripts_on_a_phone_read_package_data_through_the_loader_and_the_activity()
    {
        BootWith(AppPlatform.Android, 8,
            ("persistent/StreamingAssets/lua/update/patcher.lua", "function Main() end"),
            ("data/package/assets/json/cfg.json", "{\"zone\":3}"));
        // cfg.json exists only in the package, so FindFileEx returns null while ReadFileEx yields
        // its text. The activity takes the path inside the package and returns the raw bytes, 10
        // of them for {"zone":3}; a missing file gives nil from both.
        var r = State.DoString("""
            local cfg = (require "cjson").decode(LuaLoader.ReadFileEx("cfg.json"):ToString())
            local raw = LuaLoader.currentActivity:Call("ReadAllBytes", "json/cfg.json")
            return cfg.zone, raw.Length, LuaLoader.currentActivity:Call("ReadAllBytes", "json/none.json"),
                   LuaLoader.ReadFileEx("none.json"), LuaLoader.FindFileEx("cfg.json")
            """);
        Assert.Equal([3.0, 10.0, null, null, null], r);
    }

    public static TheoryData<string, string, string[]> BrokenMains => new()
    {
        { "syntax error", "function Main(\n  x = = 1\nend", ["main.lua:2: ')' expected near '='"] },
        { "runtime error in Main", "function Main()\n  local t = nil\n  return t.field\nend", ["main.lua:3: attempt to index local 't'", "stack traceback:"] },
        { "error while running the file", "local x = 1\nerror('top level failure')", ["main.lua:2: top level failure", "stack traceback:"] },
    };

    [Theory]
    [MemberData(nameof(BrokenMains))]
    public void Broken_main_script_is_logged_with_file_line_and_message_and_the_client_keeps_running(string _, string script, string[] expected)
    {
        BootWith(files: (DevMain, script));
        // None of these scripts defines OnLevelWasLoaded, so "not exists" messages are set aside
        // to leave just the script's own error.
        string error = Assert.Single(Errors, e => !e.Contains("not exists"));
        Assert.DoesNotContain(Log.Messages, l => l.Level == LogLevel.Exception);
        foreach (var part in expected)
            Assert.Contains(part, error);

        Frames(5);
        Assert.Equal(BootStage.Complete, Game.Stage);
        Assert.NotNull(Host.State);
        // tonumber is built into Lua, so this call shows the state still works without relying on
        // the broken script.
        Assert.Equal([3.0], Host.CallFunction("tonumber", "3"));
    }

    [Fact]
    public void Missing_main_script_logs_the_search_report()
    {
        BootWith();
        string root = AppConst.FrameworkRoot;
        // With no main script the search report is the only error; a missing OnLevelWasLoaded is
        // not logged on top of it.
        string error = Assert.Single(Errors);
        Assert.Equal("cannot open Main.lua: No such file or directory" +
                     $"\n\tno file '{root}/Lua/Main.lua'\n\tno file '{root}/Glissom/Lua/Main.lua'\n\tno file '{root}/norvlink_lua_plugins/Lua/Main.lua'",
            error);
        Frames(2);
        Assert.Equal(BootStage.Complete, Game.Stage);
    }
}
