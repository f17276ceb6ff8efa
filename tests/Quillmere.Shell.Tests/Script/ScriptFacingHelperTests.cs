/*
 * Runs Lua chunks on a booted shell to check how helper arguments and results cross the binding:
 * nil, tables, arrays with gaps, object identity and raised errors. The constructor boots with an
 * empty main script, and Run hands back one array element for each value the chunk returns.
 */
namespace Quillmere.Shell.Tests.Script;

/// <summary>The script-facing helpers as a game's scripts reach them: from Lua, through the real binding, on a booted shell.</summary>
public sealed class ScriptFacingHelperTests : ScriptHostTest
{
    public ScriptFacingHelperTests()
    {
        Write("data/Brenlow/Lua/main.lua", "function Main() end function OnLevelWasLoaded() end");
        Boot();
    }

    private object?[] Run(string chunk) => Host.State!.DoString(chunk);

    [Fact]
    public void GetType_finds_a_class_and_gives_nil_for_an_unknown_name()
    {
        Assert.Equal([true, true], Run("""
            return LuaHelper.GetType("Quillmere.Shell.ShaderMgr") ~= nil, LuaHelper.GetType("No.Such.Class") == nil
            """));
    }

    [Fact]
    public void The_hash_maps_read_as_tables_and_name_hash_map_takes_a_table()
    {
        // The map is static, so it is empty here only because the base constructor resets it.
        // Adding "later" after the assignment and reading 8 through LuaHelper shows that the map
        // refers to the script's own table, not to a copy.
        Assert.Equal(["anim/hero@run", true, 7.0, 8.0], Run("""
            local h = LuaHelper.StringToHash("anim/hero@run")
            local uri = LuaHelper.hash_name_map[h]
            local was_empty = LuaHelper.name_hash_map == nil
            local mine = { ["anim/hero@run"] = 7 }
            LuaHelper.name_hash_map = mine
            local seven = LuaHelper.name_hash_map["anim/hero@run"]
            mine.later = 8
            return uri, was_empty, seven, LuaHelper.name_hash_map.later
            """));
    }

    [Fact]
    public void GetComponentInChildren_finds_a_component_below_an_inactive_descendant()
    {
        // The comparison with leaf also checks identity: the object reached through the component
        // must equal the one the script created.
        Assert.Equal([true, true], Run("""
            local root = SceneObject.New("root")
            local mid = SceneObject.New("mid")
            local leaf = SceneObject.New("leaf")
            mid.Transform:SetParent(root.Transform, false)
            leaf.Transform:SetParent(mid.Transform, false)
            LuaHelper.AddComponent(leaf, "Quillmere.Shell.ShaderMgr")
            mid:SetActive(false)
            local found = LuaHelper.GetComponentInChildren(root, "Quillmere.Shell.ShaderMgr")
            return found ~= nil, found.SceneObject == leaf
            """));
    }

    [Fact]
    public void An_array_with_an_empty_slot_keeps_its_length()
    {
        // No child is called "b", so slot 2 is nil. Lua's length operator is unreliable for a
        // table with such a gap, which is why the count is read from the field n, and "c" must
        // stay at index 3.
        Assert.Equal([3.0, true, null, true], Run("""
            local root = SceneObject.New("root")
            SceneObject.New("a").Transform:SetParent(root.Transform, false)
            SceneObject.New("c").Transform:SetParent(root.Transform, false)
            local found = ExtendedSceneObject.GetDirectChildren(root, { "a", "b", "c" })
            return found.n, found[1].Name == "a", found[2], found[3].Name == "c"
            """));
    }

    [Fact]
    public void Send_without_a_connection_raises_the_documented_text()
    {
        // Nothing has connected this new interface, so send raises and pcall turns that into false
        // plus a text. EndsWith allows for a prefix before the message.
        var r = Run("return pcall(function() return NetworkInterface.New():send(MemoryStream.New()) end)");
        Assert.Equal(false, r[0]);
        Assert.EndsWith("NetworkInterface.send: invalid socket!", Assert.IsType<string>(r[1]));
    }
}
