using Quillmere.Shell.DevTools;

namespace Quillmere.Shell.Tests.DevTools;

/// <summary>The hot reload's scan of the script folders, on real files in a folder of its own.</summary>
public sealed class ScriptFolderScanTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("qm-scan-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Write(string relative, string text, DateTime? stamp = null)
    {
        string path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        if (stamp is { } t) File.SetLastWriteTimeUtc(path, t);
        return path;
    }

    private List<string> Scan(ScriptFolderScan scan)
    {
        var changed = new List<string>();
        scan.Scan([_root], changed.Add);
        return changed;
    }

    [Fact]
    public void A_scan_with_nothing_changed_allocates_nothing_and_each_kind_of_change_is_reported_once()
    {
        var stamp = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        string a = Write("game/a.lua", "return 1", stamp);
        Write("game/deep/b.lua", "return 2", stamp);
        Write("notes.txt", "not a script");
        var scan = new ScriptFolderScan();
        Assert.Empty(Scan(scan)); // the first scan only takes note
        Assert.Equal(2, scan.FileCount);

        string[] roots = [_root];
        Action<string> fail = p => Assert.Fail($"{p} reported unchanged");
        scan.Scan(roots, fail);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) scan.Scan(roots, fail);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Rewritten in place with the same length: the time stamp tells.
        File.WriteAllText(a, "return 3");
        File.SetLastWriteTimeUtc(a, stamp.AddSeconds(1));
        Assert.Equal([a], Scan(scan));
        Assert.Empty(Scan(scan));

        // Made, and gone: the folder's stamp moves, so the folders are listed again.
        string c = Write("game/deep/c.lua", "return 4");
        Assert.Equal([c], Scan(scan));
        File.Delete(a);
        Assert.Equal([a], Scan(scan));
        Assert.Equal(2, scan.FileCount);
        Assert.Empty(Scan(scan));
    }
}
