/*
 * Checks the static helpers for type lookup, string hashing, null tests, clamping and log text.
 * StringToHash keeps its names in the shell host of the calling thread, so its test creates a
 * headless host first and shuts it down in a finally block. The remaining tests call the static
 * methods directly.
 */
using Quillmere.Engine.Animation;
using Quillmere.Shell;

namespace Quillmere.Shell.Tests.Script;

public sealed class LuaHelperTests
{
    [Theory]
    [InlineData("Quillmere.Shell.Util", typeof(Util))]
    [InlineData("Quillmere.Engine.Animation.NameHash", typeof(NameHash))]
    [InlineData("System.Text.StringBuilder", typeof(System.Text.StringBuilder))]
    [InlineData("Quillmere.Shell.NoSuchClass", null)]
    [InlineData("", null)]
    public void GetType_finds_classes_by_full_name(string name, Type? expected) =>
        Assert.Equal(expected, LuaHelper.GetType(name));

    [Fact]
    public void StringToHash_is_crc32_of_utf8_and_remembers_one_entry_per_name()
    {
        // The names are remembered by the client (shell host) the calling thread runs.
        var shell = ShellHost.CreateHeadless();
        try { StringToHashOn(); }
        finally { shell.Shutdown(); }
    }

    private static void StringToHashOn()
    {
        // 0xCBF43926 is the standard CRC-32 check value for "123456789"; it exceeds int.MaxValue,
        // so the unchecked cast wraps it to a negative int.
        Assert.Equal(unchecked((int)0xCBF43926u), LuaHelper.StringToHash("123456789"));
        Assert.Equal(0, LuaHelper.StringToHash(null));

        // The GUID makes the name new to the map, so only the first call can add an entry and the
        // count must then stay the same.
        string name = $"anim/hero@run{Guid.NewGuid():N}";
        int first = LuaHelper.StringToHash(name);
        int count = LuaHelper.hash_name_map.Count;
        Assert.Equal(first, LuaHelper.StringToHash(name));
        Assert.Equal(count, LuaHelper.hash_name_map.Count);
        Assert.Equal(name, LuaHelper.hash_name_map[first]);
        Assert.Equal(NameHash.Of(name), first);
        Assert.Equal(NameHash.Of("\u6218\u58eb"), unchecked((int)System.IO.Hashing.Crc32.HashToUInt32("\u6218\u58eb"u8)));
    }

    [Fact]
    public void IsNull_is_true_for_none_only_among_plain_objects()
    {
        Assert.True(LuaHelper.IsNull(null));
        Assert.False(LuaHelper.IsNull("text"));
        Assert.False(LuaHelper.IsNull(0));
    }
}

public sealed class GameUtilTests
{
    /// <summary>
    /// In the last case 5 is first cut to max 2 and then raised to min 8.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(11f, 0f, 10f, 10f)]
    [InlineData(5f, 8f, 2f, 8f)] // min above max: min wins
    public void Clamp_takes_max_then_min(float value, float min, float max, float expected) =>
        Assert.Equal(expected, GameUtil.Clamp(value, min, max));

    [Fact]
    public void Log_puts_the_newest_line_first_and_scrolls_to_the_top()
    {
        GameUtil.LogPosition = new System.Numerics.Vector2(3, 40);
        // LogText is static and may already hold lines, so the check expects the new ones in front
        // of them.
        string before = GameUtil.LogText;
        GameUtil.Log("frame {0}: {1}", 1, "ok");
        GameUtil.Log("second");
        Assert.Equal("second\r\nframe 1: ok\r\n" + before, GameUtil.LogText);
        Assert.Equal(new System.Numerics.Vector2(3, 0), GameUtil.LogPosition);
    }
}
