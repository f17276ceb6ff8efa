/*
 * Runs chunks on bare states without the BoundState fixture: the first has nothing bound, the
 * second only BindAll, and both work without a call to Start.
 */
namespace Quillmere.Lua.Tests;

public sealed class StateTests
{
    [Fact]
    public void RunsChunksAndReturnsResults()
    {
        using var lua = new LuaState();
        object?[] r = lua.DoString("return 1 + 2, 'x', true, nil, bit.band(6, 3)");
        // 6 is 110 and 3 is 011 in binary, so band gives 2; the nil keeps its place.
        Assert.Equal(new object?[] { 3.0, "x", true, null, 2.0 }, r);
    }

    [Fact]
    public void Smoke()
    {
        using var lua = new LuaState();
        lua.BindAll();
        object?[] r = lua.DoString("""
            local g = Gadget.New('a', 3)
            return g:Describe(), Gadget.Add(1, 2), g:Pick(1), g:Pick('s'), g:Pick(g), g:Pick(1, 2), g.Serial, Gadget.Kind
            """);
        Assert.Equal(new object?[] { "a:3", 3.0, "int:1", "string:s", "gadget:a", "two:3", 42.0, "gadget" }, r);
    }
}
