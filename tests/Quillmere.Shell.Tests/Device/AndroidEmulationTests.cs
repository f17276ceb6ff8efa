/*
 * Runs the emulated Java side through the same bridge calls a caller would use: find the player
 * class, read its current-activity field, call a method on the handle. Each test first installs a
 * package, or none, and then checks both the returned value and what reached the log, because a
 * failed lookup or call answers null and reports instead of throwing. The bridge runtime is shared
 * static state, so the constructor clears it and Dispose uninstalls the emulation.
 */
using System.IO.Compression;
using System.Text;
using Quillmere.Engine;
using Quillmere.Shell;
using Quillmere.Shell.Emulation;

namespace Quillmere.Shell.Tests.Device;

[Collection(Support.EmulatedPhoneCollection.Name)]
public sealed class AndroidEmulationTests : ShellTest
{
    public AndroidEmulationTests() => JavaBridge.Install(null);

    public override void Dispose()
    {
        AndroidEmulation.Uninstall();
        base.Dispose();
    }

    /// <summary>
    /// Read from the log at each access, so it includes errors reported since the previous look.
    /// </summary>
    private List<string> _reports => Log.Texts(LogLevel.Error);

    /// <summary>
    /// The two patcher files differ only in text, so a read that mixed up lua and lua32 would show.
    /// The last entry lies beside the assets folder and gives the escape attempts a real target.
    /// </summary>
    private static readonly (string Path, string Text)[] Assets =
    [
        ("assets/lua/update/patcher.lua", "-- 64"),
        ("assets/lua32/update/patcher.lua", "-- 32"),
        ("assets/json/cfg.json", "{}"),
        ("outside.txt", "not an asset"),
    ];

    private string PackageFolder()
    {
        string dir = Path.Combine(Root, "package");
        foreach (var (path, text) in Assets)
        {
            string full = Path.Combine(dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return dir;
    }

    /// <summary>
    /// The archive is closed on return, which writes its directory, so the caller gets a finished
    /// file. Each entry's writer closes at the end of its loop pass, since a zip being created
    /// allows one open entry at a time.
    /// </summary>
    private string PackageZip()
    {
        string zip = Path.Combine(Root, "package.apk");
        using var archive = ZipFile.Open(zip, ZipArchiveMode.Create);
        foreach (var (path, text) in Assets)
        {
            using var w = new StreamWriter(archive.CreateEntry(path).Open());
            w.Write(text);
        }
        return zip;
    }

    private static JavaObject CurrentActivity()
    {
        using var player = JavaBridge.FindClass(AndroidHost.PlayerClassName);
        Assert.NotNull(player);
        var activity = player.GetStatic<JavaObject>(AndroidHost.CurrentActivityField);
        Assert.NotNull(activity);
        return activity;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Activity_reads_package_assets_and_gives_null_for_anything_else(bool zipped)
    {
        AndroidEmulation.Install(zipped ? PackageZip() : PackageFolder());
        using var activity = CurrentActivity();

        // Null stays null instead of becoming an empty string, so a missing asset can be told from
        // an empty one.
        string? Read(string path) => activity.Call<byte[]>("ReadAllBytes", path) is { } b ? Encoding.UTF8.GetString(b) : null;
        Assert.Equal("-- 64", Read("lua/update/patcher.lua"));
        Assert.Equal("-- 32", Read("lua32/update/patcher.lua"));
        Assert.Equal("{}", Read("json/cfg.json"));
        Assert.Null(Read("lua/missing.lua"));
        // Lookup is case-sensitive, whatever the file system under the test does.
        Assert.Null(Read("LUA/update/patcher.lua"));
        Assert.Null(Read("lua"));
        // From assets this path leads to the existing package/outside.txt, so null means the path
        // was refused, not that nothing was there.
        Assert.Null(Read("../outside.txt"));
        Assert.Null(Read("lua/../../outside.txt"));
        Assert.Null(Read(Path.Combine(Root, "package", "outside.txt")));
        // A missing asset is an ordinary answer and logs no error.
        Assert.Empty(_reports);
    }

    [Fact]
    public void Missing_package_is_reported_once_and_serves_nothing()
    {
        AndroidEmulation.Install(Path.Combine(Root, "nowhere"));
        using var activity = CurrentActivity();
        Assert.Null(activity.Call("ReadAllBytes", "lua/main.lua"));
        Assert.Single(Log.Texts(LogLevel.Warning), r => r.Contains("nowhere") && r.Contains("not found"));
    }

    [Fact]
    public void Failing_calls_are_reported_and_give_null()
    {
        AndroidEmulation.Install(PackageFolder());
        using var activity = CurrentActivity();

        Assert.Null(activity.Call("noSuchMethod"));
        Assert.Null(activity.Call("ReadAllBytes", 42));
        // The call itself succeeds with bytes; asking for a string is what turns the result into
        // null and a report.
        Assert.Null(activity.Call<string>("ReadAllBytes", "json/cfg.json"));
        Assert.Null(JavaBridge.FindClass("org.example.Missing"));

        // Requires exactly four reports, in the order of the calls above.
        Assert.Collection(_reports,
            r => Assert.Contains("noSuchMethod", r),
            r => Assert.Contains("ReadAllBytes takes one string, got (Int32)", r),
            r => Assert.Contains("expected String", r),
            r => Assert.Contains("org.example.Missing not found", r));
    }

    [Fact]
    public void Handles_are_references_that_are_released_once()
    {
        AndroidEmulation.Install(PackageFolder());
        var runtime = (EmulatedJavaRuntime)JavaBridge.Runtime!;

        var player = JavaBridge.FindClass(AndroidHost.PlayerClassName)!;
        var first = player.GetStatic<JavaObject>(AndroidHost.CurrentActivityField)!;
        var second = player.GetStatic<JavaObject>(AndroidHost.CurrentActivityField)!;
        // One for the class and one for each activity handle: two reads of the same field count
        // separately.
        Assert.Equal(3, runtime.LiveReferences);

        first.Dispose();
        // Releasing again must not lower the count: it goes from 3 to 2, not to 1.
        first.Dispose();
        Assert.Equal(2, runtime.LiveReferences);
        Assert.True(first.IsReleased);
        var e = Assert.Throws<ObjectDisposedException>(() => first.Call("ReadAllBytes", "json/cfg.json"));
        Assert.Contains(AndroidHost.ActivityClassName, e.Message);
        // The other handle holds its own reference and keeps working.
        Assert.NotNull(second.Call("ReadAllBytes", "json/cfg.json"));

        second.Dispose();
        player.Dispose();
        Assert.Equal(0, runtime.LiveReferences);
    }

    [Fact]
    public void Desktop_run_has_no_java_side()
    {
        JavaBridge.Install(null);
        Assert.False(JavaBridge.IsAvailable);
        Assert.Null(JavaBridge.FindClass(AndroidHost.PlayerClassName));
        Assert.Single(_reports, r => r.Contains("no Java side"));
    }
}
