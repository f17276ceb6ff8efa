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
        Assert.Equal(unchecked((int)0xCBF43926u), LuaHelper.StringToHash("123456789"));
        Assert.Equal(0, LuaHelper.StringToHash(null));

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
