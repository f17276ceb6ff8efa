/*
 * Checks Util's conversions, hashing, clock, folder and random helpers by calling them directly
 * from C#, with no shell booted. Tests that touch the disk work under unique temporary names and
 * remove what they create, while the random tests draw many values and check the set or range they
 * fall in.
 */
using Quillmere.Shell;

namespace Quillmere.Shell.Tests.Script;

public sealed class UtilTests
{
    /// <summary>
    /// Ties go to the even neighbour, so 2.5 gives 2 while 3.5 gives 4. Text is parsed as a whole
    /// number, not rounded.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-2.5, -2)]
    [InlineData(2.4999, 2)]
    [InlineData(7.0, 7)]
    [InlineData("42", 42)]
    [InlineData("-7", -7)]
    public void Int_rounds_half_to_even_and_parses_text(object value, int expected) =>
        Assert.Equal(expected, Util.Int(value));

    /// <summary>
    /// 0.125 and 0.375 are exact in binary and therefore true ties: 12.5 hundredths go to 12 and
    /// 37.5 to 38.
    /// </summary>
    [Theory]
    [InlineData(0.125, 0.12f)]
    [InlineData(0.375, 0.38f)]
    [InlineData(1.005, 1f)] // 1.005 is below the half in single precision
    [InlineData(-0.125, -0.12f)]
    [InlineData("2.345678", 2.35f)]
    public void Float_rounds_to_two_decimals_half_to_even(object value, float expected) =>
        Assert.Equal(expected, Util.Float(value));

    [Fact]
    public void Conversions_fail_for_values_they_cannot_hold()
    {
        // 3e9 is above the int maximum of 2147483647, whereas 5e9 fits a long. A long also rounds
        // ties to even, so 4.5 gives 4.
        Assert.Throws<OverflowException>(() => Util.Int(3e9));
        Assert.Throws<FormatException>(() => Util.Int("2.5"));
        Assert.Throws<FormatException>(() => Util.Long("abc"));
        Assert.Equal(5_000_000_000L, Util.Long(5e9));
        Assert.Equal(4L, Util.Long(4.5));
    }

    [Theory]
    [InlineData("server_12_345", "345")]
    [InlineData("abc", "abc")]
    [InlineData("trailing_", "")]
    [InlineData("_lead", "lead")]
    public void Uid_keeps_the_text_after_the_last_underscore(string uid, string expected) =>
        Assert.Equal(expected, Util.Uid(uid));

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("\u4e2d\u6587", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Md5_of_text_and_file_is_lower_case_hex(string text, string expected)
    {
        Assert.Equal(expected, Util.md5(text));
        string file = Path.GetTempFileName();
        try
        {
            // WriteAllText writes UTF-8 without a byte order mark, so the file holds the same
            // bytes that the text is hashed from and one expected digest serves both calls.
            File.WriteAllText(file, text);
            Assert.Equal(expected, Util.md5file(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Md5file_of_a_missing_file_fails_with_the_reason()
    {
        string missing = Path.Combine(Path.GetTempPath(), $"missing-{Guid.NewGuid():N}.bin");
        // The exception type is left open; what counts is the prefix, followed by the runtime's
        // own reason and the path.
        var e = Assert.ThrowsAny<Exception>(() => Util.md5file(missing));
        Assert.StartsWith("md5file() fail, error:Could not find file", e.Message);
        Assert.Contains(missing, e.Message);
    }

    [Fact]
    public void GetTime_is_unix_milliseconds()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long t = Util.GetTime();
        // The upper bound is read after the call, so the two clock readings enclose it.
        Assert.InRange(t, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    [Fact]
    public void Folder_helpers_create_test_and_delete()
    {
        string root = Path.Combine(Path.GetTempPath(), $"util-{Guid.NewGuid():N}");
        string deep = Path.Combine(root, "a", "b");
        Util.MakePathExist(deep);
        Assert.True(Util.DirExists(deep));
        File.WriteAllText(Path.Combine(deep, "f.txt"), "text");
        Assert.True(Util.FileExists(Path.Combine(deep, "f.txt")));
        Assert.Equal("text", Util.GetFileText(Path.Combine(deep, "f.txt")));
        // The folder still has content, so a non-recursive delete throws and leaves the tree for
        // the recursive one.
        Assert.Throws<IOException>(() => Util.DelDir(root, recursive: false));
        Util.DelDir(root, recursive: true);
        Assert.False(Util.DirExists(root));
        Util.DelDir(root, recursive: true); // missing: nothing to do
    }
}

public sealed class UtilRandomTests
{
    [Fact]
    public void Integer_draws_exclude_the_maximum_and_float_draws_stay_in_range()
    {
        // With 2000 even draws over three values, missing one of them is practically impossible,
        // so the full set can be demanded.
        var ints = Enumerable.Range(0, 2000).Select(_ => Util.Random(3, 6)).ToHashSet();
        Assert.Equal([3, 4, 5], ints.Order());
        // Equal bounds return that value, although the maximum is otherwise excluded.
        Assert.Equal(7, Util.Random(7, 7));
        Assert.All(Enumerable.Range(0, 2000).Select(_ => Util.Random(0.5f, 0.75f)), f => Assert.InRange(f, 0.5f, 0.75f));
    }

    [Fact]
    public void The_script_form_picks_integers_for_whole_numbers()
    {
        // Both bounds are whole, so doubles are drawn as integers and 3 is excluded. A bound of
        // 1.5 switches to fractional draws, and the last check fails if only whole numbers come
        // out.
        Assert.All(Enumerable.Range(0, 500).Select(_ => Util.Random(1.0, 3.0)), v => Assert.Contains(v, new[] { 1.0, 2.0 }));
        var fractional = Enumerable.Range(0, 500).Select(_ => Util.Random(1.0, 1.5)).ToList();
        Assert.All(fractional, v => Assert.InRange(v, 1.0, 1.5));
        Assert.Contains(fractional, v => v != Math.Floor(v));
    }
}
