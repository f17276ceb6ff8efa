/*
 * Exercises the helpers by running small Lua chunks in the host and comparing the values they
 * return. xUnit creates a new instance for each test, so the constructor gives each one its own
 * main.lua, booted shell and Lua state. Tests pass chunks to Run and assert on the array, which
 * follows the order of the Lua return list. Calls expected to fail go through pcall, which turns
 * the error into false and a text.
 */
using Quillmere.Engine;

namespace Quillmere.Shell.Tests.Script;

/// <summary>The script-facing helpers as a game's scripts reach them: from Lua, through the real binding, on a booted shell.</summary>
public sealed class ScriptFacingHelperTests : ScriptHostTest
{
    public ScriptFacingHelperTests()
    {
        Write("data/Brenlow/Lua/main.lua", "function Main() end function OnLevelWasLoaded() end");
        Boot();
    }

    /// <summary>
    /// Globals set by one chunk remain for the next one in the same test, while locals do not. Lua
    /// numbers arrive as double and nil as null, hence expected values such as 7.0.
    /// </summary>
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
        // The key later is added to mine only after the assignment, so reading 8 back shows that
        // name_hash_map holds the script's own table and not a copy.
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
        // Only mid is switched off; leaf is inactive merely through its parent. A search that
        // skipped inactive branches would find nil, and reading found.SceneObject would then
        // raise.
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
        // No child is named b, so slot 2 is nil. Lua's # operator is not dependable on a table
        // with a hole, so the length comes from the field n, 3 for the three names.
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
        var r = Run("return pcall(function() return NetworkInterface.New():send(MemoryStream.New()) end)");
        Assert.Equal(false, r[0]);
        Assert.EndsWith("NetworkInterface.send: invalid socket!", Assert.IsType<string>(r[1]));
    }

    [Fact]
    public void AddComponent_takes_the_short_class_names_GetComponent_takes()
    {
        Assert.Equal([true, true, true], Run("""
            local go = SceneObject.New("hero")
            local added = LuaHelper.AddComponent(go, "KinemoControl")
            local full = LuaHelper.AddComponent(SceneObject.New("other"), "Quillmere.Shell.KinemoControl")
            return added ~= nil, LuaHelper.GetComponent(go, "KinemoControl") == added, full ~= nil
            """));
        var r = Run("""return pcall(LuaHelper.AddComponent, SceneObject.New("x"), "NoSuchComponent")""");
        Assert.Equal(false, r[0]);
        Assert.Contains("there is no class named 'NoSuchComponent'", Assert.IsType<string>(r[1]));
    }

    [Fact]
    public void ParseBundleAssetURI_takes_its_marks_as_one_character_strings_or_as_codes()
    {
        // The asset name is what follows the last "/", as in every other parse of a URI.
        Assert.Equal(["ui/main", "main@icon", "glow", "ui/main", "main@icon", "glow", "ui/main", "main@icon"], Run("""
            local a, b, c = Util.ParseBundleAssetURI("UI/Main@Icon$Glow", "@", "$")
            local d, e, f = Util.ParseBundleAssetURI("UI/Main@Icon$Glow", 64, 36)
            local g, h = Util.ParseBundleAssetURI("UI/Main@Icon", "@")
            return a, b, c, d, e, f, g, h
            """));
        var r = Run("""return pcall(Util.ParseBundleAssetURI, "ui/main@icon", "@@", "$")""");
        Assert.Equal(false, r[0]);
        Assert.Contains("one-character string or character code expected", Assert.IsType<string>(r[1]));
    }

    [Fact]
    public void A_byte_parameter_given_a_number_outside_0_to_255_raises_bad_argument()
    {
        // The colon passes the loader as a hidden self, which the message does not count: hero is
        // 1, model/hero 2, 0 is 3 and 300 is 4.
        var r = Run("""return pcall(function() LuaHelper.GetCharacterLoader():Load("hero", "model/hero", 0, 300, function() end) end)""");
        Assert.Equal(false, r[0]);
        Assert.EndsWith("bad argument #4 to 'CharacterLoader.Load' (number from 0 to 255 expected, got 300)", Assert.IsType<string>(r[1]));
    }

    [Fact]
    public void A_load_whose_bundle_file_is_missing_calls_back_later_like_every_other_load()
    {
        // Both callbacks share the local inside, which turns false only as the chunk ends, so a
        // callback run within LoadPrefab would record true. The list order is global because later
        // chunks read it.
        Run("""
            order = {}
            local res = LuaHelper.GetResManager()
            local inside = true
            res:LoadPrefab("zzz/none@x", function(go) order[#order + 1] = "missing:" .. tostring(inside) .. ":" .. tostring(go) end)
            res:LoadPrefab("model/hero@hero", function(go) order[#order + 1] = "found:" .. tostring(inside) end)
            inside = false
            """);
        Assert.True(RunUntil(() => Run("return #order")[0] is 2.0));
        Assert.Equal(["missing:false:nil", "found:false"], Run("return order[1], order[2]"));
    }

    [Fact]
    public void createFile_and_loadFile_write_to_the_plug_in_log_with_its_time_prefix_and_level()
    {
        // The level does not belong to this test's shell, so it is saved here and restored in
        // finally, even after a failed assertion, to keep it from leaking into later tests.
        var level = Norvane.Dbg.debugLevel;
        try
        {
            Norvane.Dbg.debugLevel = Norvane.DEBUGLEVEL.DEBUG;
            Host.State!["TMP"] = Root;
            Run("""
                NorvLuaUtil.createFile(TMP, "note.bin", NorvLuaUtil.Utf8ToByte("abc"))
                NorvLuaUtil.loadFile(TMP, "note.bin", true)
                NorvLuaUtil.loadFile(TMP, "none.bin", true)
                """);
            const string Stamp = @"^\[\d{4}-\d\d-\d\d \d\d:\d\d:\d\d \d{3}\] ";
            Assert.Matches(Stamp + "createFile: .*/note.bin$", Assert.Single(Log.Texts(LogLevel.Info), t => t.Contains("createFile: ")));
            // The size is 3 because createFile has just written the three bytes of abc, so the two
            // script calls depend on their order.
            Assert.Matches(Stamp + "loadFile: .*/note.bin, datasize=3$", Assert.Single(Log.Texts(LogLevel.Info), t => t.Contains("loadFile: ")));
            Assert.Matches(Stamp + "loadFile: .*/none.bin\n", Assert.Single(Log.Texts(LogLevel.Error), t => t.Contains("loadFile: ")));

            // Above the debug level, the debug lines go; errors stay.
            Norvane.Dbg.debugLevel = Norvane.DEBUGLEVEL.ERROR;
            Run("""
                NorvLuaUtil.createFile(TMP, "quiet.bin", NorvLuaUtil.Utf8ToByte("abc"))
                NorvLuaUtil.loadFile(TMP, "missing.bin", true)
                """);
            // The recorder still holds the earlier messages, so this half uses new file names to
            // keep those from matching.
            Assert.DoesNotContain(Log.Texts(), t => t.Contains("quiet.bin"));
            Assert.Contains(Log.Texts(LogLevel.Error), t => t.Contains("loadFile: ") && t.Contains("missing.bin"));
        }
        finally
        {
            Norvane.Dbg.debugLevel = level;
        }
    }
}
