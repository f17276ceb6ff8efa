/*
 * Covers how script and data files are found: on desktop in an ordered list of search folders, on
 * Android in the downloaded files first and then in the application package, read through an
 * emulated activity. Each test lays out files, picks a platform and compares the text LuaLoader
 * returns. The activity is static state that InitAndroidObject sets up and ReleaseAndroidObject
 * drops, so the class belongs to the emulated phone collection.
 */
using System.Text;
using Quillmere.Engine;
using Quillmere.Lua;
using Quillmere.Shell.Emulation;

namespace Quillmere.Shell.Tests.Script;

[Collection(Support.EmulatedPhoneCollection.Name)]
public sealed class LuaLoaderTests : ScriptHostTest
{
    private static string? Text(byte[]? bytes) => bytes is null ? null : Encoding.UTF8.GetString(bytes);

    /// <summary>
    /// Call UsePlatform first, because the pointer size read here picks lua32 for 4 bytes and lua
    /// otherwise. With prepared false no activity is set up, which leaves the package out of reach.
    /// </summary>
    private LuaLoader AndroidLoader(bool prepared = true)
    {
        AndroidEmulation.Install(PackagePath);
        if (prepared)
            LuaLoader.InitAndroidObject();
        var loader = new LuaLoader();
        loader.AddSearchPath(PersistentPath + (AppEnvironment.PointerSize == 4 ? "/StreamingAssets/lua32/" : "/StreamingAssets/lua/"));
        return loader;
    }

    [Fact]
    public void Desktop_lookup_lower_cases_the_name_and_takes_the_first_folder_that_has_it()
    {
        Write("a/main.lua", "A main");
        Write("b/main.lua", "B main");
        Write("b/game/net.lua", "B net");
        Write("a/Upper.lua", "stored with capitals");
        var loader = new LuaLoader();
        loader.AddSearchPath(Path.Combine(Root, "a"));
        loader.AddSearchPath(Path.Combine(Root, "b"));

        Assert.Equal("A main", Text(loader.ReadFile("Main.lua")));
        // The name has no extension and folder a has no such file, so the loader adds .lua and
        // goes on to b.
        Assert.Equal("B net", Text(loader.ReadFile("Game/Net")));
        Assert.Null(loader.ReadFile("Upper.lua"));
        Assert.Null(loader.ReadFile("missing.lua"));
    }

    [Fact]
    public void Missing_file_message_lists_every_pattern_in_order()
    {
        var loader = new LuaLoader();
        loader.AddSearchPath("A");
        loader.AddSearchPath("B/");
        // Adding A again must not add a second entry, and the slash that ends B/ must not be
        // doubled in the report.
        loader.AddSearchPath("A");
        Assert.Equal("\n\tno file 'A/x.lua'\n\tno file 'B/x.lua'", loader.SearchReport("x.lua"));
        Assert.Equal("cannot open Main.lua: No such file or directory\n\tno file 'A/Main.lua'\n\tno file 'B/Main.lua'",
            loader.MissingFileMessage("Main.lua"));
    }

    [Theory]
    [InlineData(8, "lua")]
    [InlineData(4, "lua32")]
    public void Android_prefers_the_downloaded_copy_and_falls_back_to_the_package(int pointerSize, string folder)
    {
        UsePlatform(AppPlatform.Android, pointerSize);
        Write($"data/package/assets/{folder}/update/patcher.lua", "packaged patcher");
        Write($"data/package/assets/{folder}/game/net.lua", "packaged net");
        // This script lies in the folder of the other pointer width, so main.lua must read as
        // null.
        Write($"data/package/assets/{(folder == "lua" ? "lua32" : "lua")}/main.lua", "other width");
        var loader = AndroidLoader();

        Assert.Equal("packaged patcher", Text(loader.ReadFile("Update/Patcher.lua")));
        Assert.Equal("packaged net", Text(loader.ReadFile("game/net")));
        Assert.Null(loader.ReadFile("main.lua"));

        // The same loader has just served the packaged copy, so this read shows that the result is
        // not remembered.
        Write($"persistent/StreamingAssets/{folder}/update/patcher.lua", "downloaded patcher");
        Assert.Equal("downloaded patcher", Text(loader.ReadFile("Update/Patcher.lua")));
    }

    [Fact]
    public void Package_is_not_consulted_before_the_activity_is_prepared_or_off_android()
    {
        UsePlatform(AppPlatform.Android);
        Write("data/package/assets/lua/main.lua", "packaged");
        var loader = AndroidLoader(prepared: false);
        Assert.Null(loader.ReadFile("main.lua"));

        // The loader was built before the activity existed, yet it reads the package once the
        // activity is there. A second call keeps the same activity object.
        LuaLoader.InitAndroidObject();
        var first = LuaLoader.currentActivity;
        LuaLoader.InitAndroidObject();
        Assert.Same(first, LuaLoader.currentActivity);
        Assert.Equal("packaged", Text(loader.ReadFile("main.lua")));

        LuaLoader.ReleaseAndroidObject();
        UsePlatform(AppPlatform.Desktop);
        LuaLoader.InitAndroidObject();
        Assert.Null(LuaLoader.ajc_Player);
        Assert.Null(loader.ReadFile("main.lua"));
    }

    [Fact]
    public void Data_files_on_desktop_come_from_the_development_folder_only()
    {
        string expected = AppConst.FrameworkRoot + "/Lua/cfg.json";
        Assert.Equal(expected, LuaLoader.FindFileEx("cfg.json"));
        // FindFileEx names the development path even when no file is there, while ReadFileEx
        // returns null.
        Assert.Null(LuaLoader.ReadFileEx("cfg.json"));
        Write("data/Brenlow/Lua/cfg.json", "{\"dev\":1}");
        Assert.Equal("{\"dev\":1}", Text(LuaLoader.ReadFileEx("CFG.json")));
    }

    [Fact]
    public void Data_files_on_android_come_from_downloads_then_the_package_json_folder()
    {
        UsePlatform(AppPlatform.Android);
        Write("data/package/assets/json/cfg.json", "packaged");
        AndroidLoader();

        // A file that is only in the package has no path to return, so FindFileEx gives null
        // although ReadFileEx can read its bytes.
        Assert.Null(LuaLoader.FindFileEx("cfg.json"));
        Assert.Equal("packaged", Text(LuaLoader.ReadFileEx("cfg.json")));
        Assert.Null(LuaLoader.ReadFileEx("missing.json"));

        string downloaded = Write("persistent/StreamingAssets/cfg.json", "downloaded");
        Assert.Equal(downloaded.Replace('\\', '/'), LuaLoader.FindFileEx("cfg.json")!.Replace('\\', '/'));
        Assert.Equal("downloaded", Text(LuaLoader.ReadFileEx("cfg.json")));
    }
}
