/*
 * Runs the Zipper on real archives that the tests build in a temporary folder. The usual path is
 * Archive or StoredArchive to make the file, then Run, which starts the extraction with UnZipFile,
 * waits in EndInvode and hands the Zipper back for its status to be read. A failed extraction
 * shows in isError and error, not as an exception, and still ends with isDone true. An archive
 * that exists is expected to be gone afterwards, on success and on failure alike.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using Quillmere.Shell;

namespace Quillmere.Shell.Tests.Startup;

public sealed class ZipperTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("zipper-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Writes the entries in the order given, which the tests on progress and on partial extraction
    /// rely on. A null text makes an entry without content, used with a trailing slash for a
    /// folder; the random name lets one test build several archives.
    /// </summary>
    private string Archive(params (string Name, string? Text)[] entries)
    {
        string path = Path.Combine(_root, $"a{Guid.NewGuid():N}.zip");
        // Disposal at the end of the method writes the central directory, so the caller receives a
        // finished archive.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, text) in entries)
        {
            var entry = zip.CreateEntry(name);
            if (text is null)
                continue;
            // Scoped to the loop body so that it closes before the next CreateEntry; in Create
            // mode a ZipArchive allows one open entry at a time.
            using var w = new StreamWriter(entry.Open());
            w.Write(text);
        }
        return path;
    }

    private static Zipper Run(string zip, string outDir) => Run(new Zipper(zip, outDir));

    /// <summary>
    /// Also serves the failing cases, so EndInvode must return normally after an error. Once it has
    /// returned, the operation has to count as completed.
    /// </summary>
    private static Zipper Run(Zipper zipper)
    {
        var op = zipper.UnZipFile();
        zipper.EndInvode(op);
        Assert.True(zipper.IsCompleted(op));
        return zipper;
    }

    [Fact]
    public void Extracts_listed_folders_and_files_reporting_progress_per_entry()
    {
        string zip = Archive(("a.txt", "alpha"), ("sub/", null), ("sub/b.txt", "beta"), ("sub/deep/", null));
        // Neither level exists yet, so the extraction has to create the whole path.
        string outDir = Path.Combine(_root, "out", "nested");
        // The callback may run on the extraction's thread, hence a concurrent queue.
        var seen = new ConcurrentQueue<float>();
        var zipper = new Zipper(zip, outDir);
        // Has to be set before the extraction starts, or the first entries would go unrecorded.
        zipper.EntryStarting = _ => seen.Enqueue(zipper.progress);
        Run(zipper);

        // Progress already includes the entry that is starting: with four entries the first
        // reports 1/4 and the last 4/4. Quarters are exact as floats, so plain equality works.
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], seen);
        Assert.True(zipper.isDone);
        Assert.False(zipper.isError);
        Assert.Equal("", zipper.error);
        Assert.Equal(1f, zipper.progress);
        Assert.Equal("alpha", File.ReadAllText(Path.Combine(outDir, "a.txt")));
        Assert.Equal("beta", File.ReadAllText(Path.Combine(outDir, "sub", "b.txt")));
        Assert.True(Directory.Exists(Path.Combine(outDir, "sub", "deep")));
        Assert.False(File.Exists(zip));
    }

    [Fact]
    public void Existing_files_are_truncated_to_the_entry()
    {
        string outDir = Path.Combine(_root, "out");
        Directory.CreateDirectory(outDir);
        // Longer than the entry on purpose: overwriting without truncation would leave "newuch
        // longer old text".
        File.WriteAllText(Path.Combine(outDir, "a.txt"), "a much longer old text");
        Run(Archive(("a.txt", "new")), outDir);
        Assert.Equal("new", File.ReadAllText(Path.Combine(outDir, "a.txt")));
    }

    [Fact]
    public void Empty_archive_ends_done_without_error_and_is_deleted()
    {
        string zip = Archive();
        var zipper = Run(zip, Path.Combine(_root, "out"));
        Assert.True(zipper.isDone);
        Assert.False(zipper.isError);
        // With no entries there is no step that could raise progress, yet it must still end at 1.
        Assert.Equal(1f, zipper.progress);
        Assert.False(File.Exists(zip));
    }

    [Fact]
    public void File_in_an_unlisted_folder_fails_keeps_earlier_entries_and_deletes_the_archive()
    {
        // No "unlisted/" entry precedes the file, and the Zipper does not create the folder for
        // it. The entries around it show where work stops: first.txt stays, last.txt is never
        // reached.
        string zip = Archive(("first.txt", "1"), ("unlisted/x.txt", "x"), ("last.txt", "3"));
        string outDir = Path.Combine(_root, "out");
        var zipper = Run(zip, outDir);

        Assert.True(zipper.isDone);
        Assert.True(zipper.isError);
        Assert.Contains("unlisted", zipper.error);
        Assert.True(File.Exists(Path.Combine(outDir, "first.txt")));
        Assert.False(File.Exists(Path.Combine(outDir, "last.txt")));
        Assert.False(Directory.Exists(Path.Combine(outDir, "unlisted")));
        Assert.False(File.Exists(zip));
    }

    [Fact]
    public void Missing_archive_ends_in_error_and_deletes_nothing()
    {
        // Not created here, so finding it afterwards shows that the Zipper made it even though the
        // archive was missing.
        string outDir = Path.Combine(_root, "out");
        var zipper = Run(Path.Combine(_root, "missing.zip"), outDir);
        Assert.True(zipper.isDone);
        Assert.True(zipper.isError);
        Assert.Contains("missing.zip", zipper.error);
        Assert.Equal(1f, zipper.progress);
        Assert.True(Directory.Exists(outDir), "the output folder is made before the archive is opened");
    }

    [Theory]
    [InlineData(100)] // inside the local headers
    [InlineData(-10)] // end-of-central-directory record cut
    public void Truncated_archive_ends_in_error_and_is_deleted(int keep)
    {
        string zip = Archive(("a.txt", new string('a', 5000)), ("b.txt", "b"));
        byte[] bytes = File.ReadAllBytes(zip);
        // A positive value keeps that many bytes from the start; a negative one cuts from the end.
        // With -10, 12 of the 22 bytes of the closing record remain.
        File.WriteAllBytes(zip, bytes[..(keep > 0 ? keep : bytes.Length + keep)]);

        var zipper = Run(zip, Path.Combine(_root, "out"));
        Assert.True(zipper.isDone);
        Assert.True(zipper.isError);
        Assert.NotEqual("", zipper.error);
        Assert.False(File.Exists(zip));
    }

    [Fact]
    public void Hostile_entry_names_are_skipped_and_nothing_lands_outside_the_output_folder()
    {
        // The extra "box" level gives entries that climb one folder a place of their own to land
        // in, so listing it reveals them.
        string outDir = Path.Combine(_root, "box", "out");
        string absolute = Path.Combine(_root, "absolute.txt");
        // "sub/../../escaped2.txt" climbs out only once resolved, and "../out-sibling/" resolves
        // to a path that begins with the same text as the output folder, which a prefix test
        // without a separator would accept. "ok/../fine.txt" contains ".." too but resolves to a
        // place inside, so it must be extracted.
        string zip = Archive(
            ("../escaped.txt", "x"),
            ("sub/../../escaped2.txt", "x"),
            ("../out-sibling/", null),
            (absolute, "x"),
            ("/rooted.txt", "x"),
            ("ok/", null),
            ("ok/../fine.txt", "inside"));
        var zipper = Run(zip, outDir);

        // A skipped entry does not count as an error, and the entries after it are still
        // extracted.
        Assert.False(zipper.isError, zipper.error);
        Assert.Equal("inside", File.ReadAllText(Path.Combine(outDir, "fine.txt")));
        Assert.False(File.Exists(absolute));
        Assert.False(File.Exists("/rooted.txt"));
        // The separator in the filter keeps a sibling such as "out-sibling" from passing as part
        // of "out".
        var outside = Directory.EnumerateFileSystemEntries(Path.Combine(_root, "box"), "*", SearchOption.AllDirectories)
            .Where(p => !p.StartsWith(outDir + Path.DirectorySeparatorChar) && p != outDir);
        Assert.Empty(outside);
    }

    [Fact]
    public void Links_already_in_the_output_folder_cannot_carry_an_entry_outside()
    {
        string outDir = Directory.CreateDirectory(Path.Combine(_root, "links", "out")).FullName;
        string elsewhere = Directory.CreateDirectory(Path.Combine(_root, "links", "elsewhere")).FullName;
        string victim = Path.Combine(elsewhere, "victim.txt");
        File.WriteAllText(victim, "untouched");
        // A linked folder and, next, a linked file, both leading out of the output folder; the
        // "alias" link below leads to a folder within it.
        Directory.CreateSymbolicLink(Path.Combine(outDir, "evil"), elsewhere);
        File.CreateSymbolicLink(Path.Combine(outDir, "victim.txt"), victim);
        Directory.CreateDirectory(Path.Combine(outDir, "real"));
        Directory.CreateSymbolicLink(Path.Combine(outDir, "alias"), Path.Combine(outDir, "real"));
        // The first two entries would pass through the linked folder and the third would write
        // through the linked file, so they are skipped. The last resolves to out/real/inside.txt
        // and is written.
        string zip = Archive(("evil/file.txt", "x"), ("evil/new/", null), ("victim.txt", "overwritten"), ("alias/inside.txt", "fine"));
        var zipper = Run(zip, outDir);

        Assert.False(zipper.isError, zipper.error);
        // Seeing only the original file proves that neither file.txt nor the folder "new" came
        // through the link.
        Assert.Equal(["victim.txt"], Directory.GetFileSystemEntries(elsewhere).Select(Path.GetFileName));
        Assert.Equal("untouched", File.ReadAllText(victim));
        Assert.Equal("fine", File.ReadAllText(Path.Combine(outDir, "real", "inside.txt"))); // a link that stays inside is followed
    }

    /// <summary>A one-entry archive stored without compression, so its bytes can be edited in place.</summary>
    private string StoredArchive(string name, string text)
    {
        string path = Path.Combine(_root, $"s{Guid.NewGuid():N}.zip");
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            using var w = new StreamWriter(zip.CreateEntry(name, CompressionLevel.NoCompression).Open());
            w.Write(text);
        }
        return path;
    }

    /// <summary>Writes a 32-bit value at an offset from every local and central header of the archive.</summary>
    private static void PatchHeaders(string zip, int localOffset, int centralOffset, uint value)
    {
        var bytes = File.ReadAllBytes(zip);
        // Tries every byte position instead of parsing the archive, which suits the tiny files
        // used here; the last three positions cannot hold a 4-byte signature.
        for (int i = 0; i + 4 <= bytes.Length; i++)
        {
            uint signature = BitConverter.ToUInt32(bytes, i);
            // The two record kinds keep the same field at different offsets, so the signature
            // picks the offset; -1 means that no header starts here.
            int at = signature == 0x04034b50 ? localOffset : signature == 0x02014b50 ? centralOffset : -1;
            if (at >= 0)
                BitConverter.TryWriteBytes(bytes.AsSpan(i + at), value);
        }
        File.WriteAllBytes(zip, bytes);
    }

    public enum Damage { ContentChanged, SizeDeclaredShort, ExpandsTooFar, LargerThanTheLimit }

    [Theory]
    [InlineData(Damage.ContentChanged, "is damaged: its CRC-32 is")]
    [InlineData(Damage.SizeDeclaredShort, "is damaged")]
    [InlineData(Damage.ExpandsTooFar, "expands more than 100 times its compressed size")]
    [InlineData(Damage.LargerThanTheLimit, "the archive expands to more than 3000 bytes, the limit")]
    public void A_damaged_or_oversized_entry_ends_the_extraction_in_error_and_is_not_left_behind(Damage damage, string expected)
    {
        string outDir = Path.Combine(_root, "out");
        string zip;
        // Passes the Zipper through unchanged, except in the limit case, which replaces it to set
        // MaxTotalBytes before the extraction starts.
        var zipper = (Zipper z) => z;
        switch (damage)
        {
            case Damage.ContentChanged:
                zip = StoredArchive("a.txt", "hello world");
                var bytes = File.ReadAllBytes(zip);
                // One letter changes and the length does not, so the sizes still agree and only
                // the checksum can expose the change.
                bytes[Array.IndexOf(bytes, (byte)'w')] = (byte)'W';
                File.WriteAllBytes(zip, bytes);
                break;
            case Damage.SizeDeclaredShort:
                zip = StoredArchive("a.txt", "0123456789");
                // Offsets 22 and 24 hold the uncompressed size in the local and central headers.
                // Both now declare 4 bytes while the stored content has 10.
                PatchHeaders(zip, localOffset: 22, centralOffset: 24, value: 4);
                break;
            case Damage.ExpandsTooFar:
                // 3 MiB of one repeated byte deflates to a few kilobytes, far beyond a ratio of
                // 100 to 1.
                zip = Archive(("a.txt", new string('\0', 3 * 1024 * 1024)));
                break;
            default:
                // The limit covers the archive as a whole: first.txt brings the total to 2000 of
                // 3000 bytes, and a.txt would take it to 4000, so the error names a.txt.
                zip = Archive(("first.txt", new string('x', 2000)), ("a.txt", new string('y', 2000)));
                zipper = z => { z.MaxTotalBytes = 3000; return z; };
                break;
        }
        var result = Run(zipper(new Zipper(zip, outDir)));

        Assert.True(result.isDone);
        Assert.True(result.isError);
        Assert.Contains(expected, result.error);
        // Each case arranges for the offending entry to be a.txt, so one check on the quoted name
        // serves them all.
        Assert.Contains("'a.txt'", result.error);
        Assert.False(File.Exists(Path.Combine(outDir, "a.txt")));
        Assert.False(File.Exists(zip));
    }

    [Fact]
    public void Status_is_polled_from_another_thread_until_done()
    {
        // The cast gives the tuples the element type that Archive expects, so the array is passed
        // as its params array directly.
        var entries = Enumerable.Range(0, 200).Select(i => ($"f{i}.txt", (string?)new string('z', 2000))).ToArray();
        string zip = Archive(entries);
        var zipper = new Zipper(zip, Path.Combine(_root, "out"));
        var op = zipper.UnZipFile();
        float last = 0;
        while (!zipper.isDone)
        {
            float p = zipper.progress;
            // The lower bound is the previous reading, so progress may stand still between polls
            // but must not go back.
            Assert.InRange(p, last, 1f);
            last = p;
            Thread.Yield();
        }
        // Accepts an operation that is not yet reported as completed when isDone turns true,
        // provided there is no error.
        Assert.True(zipper.IsCompleted(op) || !zipper.isError);
        // Waits for the operation itself to finish before the final status and the 200 files are
        // checked.
        zipper.EndInvode(op);
        Assert.Equal(1f, zipper.progress);
        Assert.False(zipper.isError);
        Assert.Equal(200, Directory.GetFiles(Path.Combine(_root, "out")).Length);
    }
}
