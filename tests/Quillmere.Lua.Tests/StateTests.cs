[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quillmere.Lua.Tests;

public sealed class StateTests
{
    [Fact]
    public void RunsChunksAndReturnsResults()
    {
        using var lua = new LuaState();
        object?[] r = lua.DoString("return 1 + 2, 'x', true, nil, bit.band(6, 3)");
        Assert.Equal(new object?[] { 3.0, "x", true, null, 2.0 }, r);
    }
}
