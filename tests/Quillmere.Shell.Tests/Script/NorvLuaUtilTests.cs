using Quillmere.Shell;

namespace Quillmere.Shell.Tests.Script;

[Collection(Support.ProcessWideCollection.Name)]
public sealed class NorvLuaUtilTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test, so every test starts with an empty folder of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("norv-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Ascii_conversions_turn_non_ascii_into_question_marks()
    {
        // Byte 200 lies above the ASCII limit of 127 and becomes a question mark; the other two
        // are A and z.
        Assert.Equal("A?z", NorvLuaUtil.bytesToString([65, 200, 122]));
        Assert.Equal("?"u8.ToArray().Concat("b"u8.ToArray()), NorvLuaUtil.stringToBytes("\u00e9b"));
        Assert.Equal("h\u00e9\u4e2d", NorvLuaUtil.ByteToUtf8(NorvLuaUtil.Utf8ToByte("h\u00e9\u4e2d")));
        // One byte for h, two for the accented e and three for the Chinese character.
        Assert.Equal(6, NorvLuaUtil.Utf8ToByte("h\u00e9\u4e2d").Length);
    }

    /// <summary>
    /// In the forward case a plain ascending copy would read bytes it had already overwritten and
    /// give 1, 2, 1, 2, 1, 2, 7, 8.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 4, new byte[] { 1, 2, 1, 2, 3, 4, 7, 8 })] // forward overlap
    [InlineData(2, 0, 4, new byte[] { 3, 4, 5, 6, 5, 6, 7, 8 })] // backward overlap
    [InlineData(0, 0, 8, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void ArrayCopy_within_one_array_copies_as_through_a_temporary(long from, long to, long count, byte[] expected)
    {
        byte[] bytes = [1, 2, 3, 4, 5, 6, 7, 8];
        NorvLuaUtil.ArrayCopy(bytes, from, bytes, to, count);
        Assert.Equal(expected, bytes);
    }

    /// <summary>
    /// In turn: a negative start, a count beyond the 8 bytes, a source range ending at 9 and a
    /// target range ending at 9.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 1)]
    [InlineData(0, 0, 9)]
    [InlineData(7, 0, 2)]
    [InlineData(0, 7, 2)]
    public void ArrayCopy_out_of_range_fails_with_an_argument_error(long from, long to, long count)
    {
        byte[] bytes = new byte[8];
        Assert.ThrowsAny<ArgumentException>(() => NorvLuaUtil.ArrayCopy(bytes, from, new byte[8], to, count));
    }

    [Fact]
    public void CreateFile_over_a_longer_file_leaves_only_the_new_bytes_and_loadFile_reads_them_back()
    {
        // The old file is longer on purpose: writing without truncating would leave 97 old bytes
        // behind the three new ones.
        File.WriteAllBytes(Path.Combine(_dir, "state.bin"), new byte[100]);
        NorvLuaUtil.createFile(_dir, "state.bin", [9, 8, 7]);
        Assert.Equal([9, 8, 7], File.ReadAllBytes(Path.Combine(_dir, "state.bin")));
        Assert.Equal([9, 8, 7], NorvLuaUtil.loadFile(_dir, "state.bin", printerr: true));
    }

    [Fact]
    public void CreateFile_in_a_missing_folder_fails_to_the_caller()
    {
        Assert.ThrowsAny<IOException>(() => NorvLuaUtil.createFile(Path.Combine(_dir, "nope"), "x.bin", [1]));
    }

    [Fact]
    public void LoadFile_of_a_missing_file_gives_an_empty_array()
    {
        Assert.Empty(NorvLuaUtil.loadFile(_dir, "missing.bin", printerr: false));
        Assert.Empty(NorvLuaUtil.loadFile(_dir, "missing.bin", printerr: true));
    }

    [Fact]
    public void DeleteFile_removes_the_file_a_missing_file_is_no_error_and_a_missing_folder_is_logged_not_thrown()
    {
        using var log = new LogCapture();
        File.WriteAllBytes(Path.Combine(_dir, "old.bin"), [1]);
        NorvLuaUtil.deleteFile(_dir, "old.bin");
        Assert.False(File.Exists(Path.Combine(_dir, "old.bin")));

        NorvLuaUtil.deleteFile(_dir, "missing.bin");
        Assert.Empty(log.Errors);

        // File.Delete ignores a missing file but throws for a missing folder, so this is the case
        // that reaches the log.
        NorvLuaUtil.deleteFile(Path.Combine(_dir, "no-folder"), "missing.bin");
        Assert.Contains(log.Errors, e => e.Contains(nameof(DirectoryNotFoundException), StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(_dir, "no-folder")));
    }

    [Fact]
    public void CallMethod_goes_through_the_installed_hook_only()
    {
        // The hook is the calling thread's client's.
        var shell = ShellHost.CreateHeadless();
        try
        {
            Assert.Null(NorvLuaUtil.CallMethod("NorvaneLua", "InitEngine"));

            var calls = new List<(string, object?[])>();
            NorvLuaUtil.SetCallLuaFunction((name, args) => { calls.Add((name, args)); return [name.Length]; });
            Assert.Equal([21], NorvLuaUtil.CallMethod("NorvaneLua", "InitEngine", 1, "two"));
            Assert.Equal([4], NorvLuaUtil.CallMethod("a.bc"));
            Assert.Equal("NorvaneLua.InitEngine", calls[0].Item1);
            Assert.Equal([1, "two"], calls[0].Item2);
            Assert.Equal("a.bc", calls[1].Item1);

            NorvLuaUtil.ClearCallLuaFunction();
            Assert.Null(NorvLuaUtil.CallMethod("a.bc"));
            Assert.Equal(2, calls.Count);
        }
        finally
        {
            shell.Shutdown();
        }
    }
}
