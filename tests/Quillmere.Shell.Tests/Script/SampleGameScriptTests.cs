using System.IO.Compression;
using Quillmere.Engine;
using Quillmere.Shell.Tests.Support;

namespace Quillmere.Shell.Tests.Script;

/// <summary>The sample game's own scripts booted by the shell, on a desktop and on an emulated phone.</summary>
[Collection(Support.EmulatedPhoneCollection.Name)]
public sealed class SampleGameScriptTests : ScriptHostTest
{
    private IEnumerable<string> Info => Log.Texts(LogLevel.Info);

    // The sample game moves on to its own scene, so these boots use the game's scene list.
    public SampleGameScriptTests() => SceneLoader.UseCatalog(Path.Combine(Repository.Root, "game", "Scenes"));

    [Fact]
    public void Desktop_boot_starts_the_sample_game_and_hides_the_splash()
    {
        Repository.CopyTree(Repository.SampleScripts, Path.Combine(DataPath, "Brenlow", "Lua"));
        Repository.CopyTree(Repository.NetworkPluginScripts, Path.Combine(DataPath, "Brenlow", "norvlink_lua_plugins", "Lua"));
        Boot(5);

        Assert.Contains("Brenlow started", Info);
        Assert.Contains("Level: entering Field as hero", Info);
        Assert.False(SplashObject.ActiveSelf);
        Assert.DoesNotContain(Info, l => l.StartsWith("Patcher"));

        // The build index passed here is the number the script's level callback logs, so the 2
        // must match the 2 in the expected line.
        SceneLoader.LoadNow(new SceneDocument { Name = "Town" }, buildIndex: 2);
        Assert.Contains("Brenlow level loaded: 2", Info);

        Shutdown();
        // Assert.Single fails on a second line as well as on none. Dispose calls Shutdown again,
        // and its flag turns that call into a no-op.
        Assert.Single(Info, l => l == "Brenlow quits");
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The rows pair the pointer size with the script folder, 8 with lua and 4 with lua32, and
    /// cover both package forms: an unpacked folder and a zip file.
    /// </summary>
    [Theory]
    [InlineData(8, "lua", false)]
    [InlineData(4, "lua32", true)]
    public void Phone_boot_runs_the_packaged_patcher_whose_Main_continues_to_the_main_script(int pointerSize, string folder, bool zipped)
    {
        string assets = Path.Combine(PackagePath, "assets", folder);
        Repository.CopyTree(Repository.SampleScripts, assets);
        Repository.CopyTree(Repository.NetworkPluginScripts, assets);
        string package = PackagePath;
        if (zipped)
        {
            package = PackagePath + ".apk";
            // The archive lies beside the folder it packs, not inside it, and its entries start at
            // "assets/". Deleting the folder afterwards leaves the archive as the one source of
            // packaged scripts.
            ZipFile.CreateFromDirectory(PackagePath, package);
            Directory.Delete(PackagePath, recursive: true);
        }
        UsePlatform(AppPlatform.Android, pointerSize, package);
        Boot(8);

        var lines = Info.ToList();
        int patched = lines.IndexOf("Patcher: resources are up to date");
        int started = lines.IndexOf("Brenlow started");
        // IndexOf gives -1 for a missing line, so the order alone proves nothing: with patched at
        // -1 and started at 0 the second condition would hold without any patcher run.
        Assert.True(patched >= 0 && started > patched, string.Join("\n", lines));
        Assert.Equal(BootStage.Complete, Game.Stage);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Bad_arguments_to_the_helpers_are_catchable_errors_naming_the_member()
    {
        Write("data/Brenlow/Lua/main.lua", "function Main() end function OnLevelWasLoaded() end");
        Boot();

        // Each pcall yields a success flag and an error text, so even slots of r hold the flags
        // and odd slots the messages. An error outside pcall would end the chunk before the later
        // calls.
        var r = Host.State!.DoString("""
            local ok1, e1 = pcall(Util.md5, {})
            local ok2, e2 = pcall(Util.Int, "not a number")
            local ok3, e3 = pcall(function() return Util.Random(1) end)
            local ok4, e4 = pcall(function() NorvLuaUtil.ArrayCopy("abc", 0, NorvLuaUtil.Utf8ToByte("xy"), 1, 5) end)
            return ok1, e1, ok2, e2, ok3, e3, ok4, e4
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("md5", Assert.IsType<string>(r[1]));
        Assert.Equal(false, r[2]);
        Assert.Contains("Int", Assert.IsType<string>(r[3]));
        Assert.Equal(false, r[4]);
        Assert.Contains("Random", Assert.IsType<string>(r[5]));
        Assert.Equal(false, r[6]);
        Assert.Contains("ArrayCopy", Assert.IsType<string>(r[7]));
        // Two further frames show that the caught errors left the shell running at its completed
        // stage.
        Frames(2);
        Assert.Equal(BootStage.Complete, Game.Stage);
    }

    [Fact]
    public void Scripts_extract_an_archive_with_Zipper_and_poll_it()
    {
        Write("data/Brenlow/Lua/main.lua", "function Main() end function OnLevelWasLoaded() end");
        string zip = Path.Combine(PersistentPath, "update.zip");
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            // A name ending in a slash makes a directory entry without content, so the extraction
            // meets both a folder and a file. The writer is disposed before the archive, which
            // completes the file entry first.
            archive.CreateEntry("lua/");
            using var w = new StreamWriter(archive.CreateEntry("lua/extra.lua").Open());
            w.Write("return 'extracted'");
        }
        Boot();

        // Backslashes in the path become slashes because a backslash starts an escape in a Lua
        // string. EndInvode comes before the state is read, and the last value checks whether the
        // zip still exists.
        var r = Host.State!.DoString($$"""
            local z = Zipper.New("{{zip.Replace('\\', '/')}}", Util.DataPath .. "/StreamingAssets")
            local h = z:UnZipFile()
            z:EndInvode(h)
            return z.isDone, z.isError, z.error, z.progress, z:IsCompleted(h), Util.FileExists("{{zip.Replace('\\', '/')}}")
            """);
        Assert.Equal([true, false, "", 1.0, true, false], r);
        Assert.Equal("return 'extracted'", File.ReadAllText(Path.Combine(PersistentPath, "StreamingAssets", "lua", "extra.lua")));
    }

    [Fact]
    public void Scripts_reach_the_helpers_and_their_errors_are_catchable()
    {
        Write("data/Brenlow/Lua/main.lua", "function Main() end function OnLevelWasLoaded() end");
        Boot();

        var r = Host.State!.DoString("""
            local ok, err = pcall(Util.md5file, "/definitely/not/here.bin")
            return Util.Int(2.5), Util.Float(0.375), Util.Uid("server_12_345"), Util.md5("abc"),
                   LuaHelper.StringToHash("123456789"), LuaHelper.IsNull(nil), ok, err,
                   LuaHelper.GetLuaManager() ~= nil, LuaHelper.GetPanelManager() == nil,
                   NorvLuaUtil.bytesToString(NorvLuaUtil.Utf8ToByte("h\195\169")),
                   SceneObject.Find("GameManager") ~= nil
            """);
        Assert.Equal(2.0, r[0]);
        // 0.375 is a tie at two decimals and goes to the even digit, 0.38. The single-precision
        // result widens to a double slightly off 0.38, hence the comparison to five places.
        Assert.Equal(0.38, (double)r[1]!, 5);
        Assert.Equal("345", r[2]);
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", r[3]);
        // CRC-32 of "123456789" is 3421780262; read as a signed 32-bit number that is 3421780262 -
        // 4294967296 = -873187034.
        Assert.Equal(-873187034.0, r[4]);
        Assert.Equal(true, r[5]);
        Assert.Equal(false, r[6]);
        Assert.Contains("md5file() fail, error:", Assert.IsType<string>(r[7]));
        Assert.Equal(true, r[8]);
        Assert.Equal(true, r[9]);
        // The escapes \195\169 are the two UTF-8 bytes of one accented letter, and each byte comes
        // back as its own question mark.
        Assert.Equal("h??", r[10]);
        Assert.Equal(true, r[11]);
    }
}
