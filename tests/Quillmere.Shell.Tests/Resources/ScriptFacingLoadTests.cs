using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Shell.Tests.Resources;

/// <summary>The bundle manager as a game's scripts call it: through the real binding, with Lua callbacks.</summary>
public sealed class ScriptFacingLoadTests : ResourceTestBase
{
    private readonly LuaState _lua = new();

    public ScriptFacingLoadTests()
    {
        _lua.BindAll();
        _lua.Start();
        BuildAndInitialize();
        _lua.DoString("res = LuaHelper.GetResManager()");
    }

    public override void Dispose()
    {
        // The Lua state goes first because it holds references to engine objects that the base
        // teardown unloads and resets.
        _lua.Dispose();
        base.Dispose();
    }

    private object? Global(string name) => _lua[name];

    [Fact]
    public void LoadPrefab_with_a_script_callback_takes_the_script_function_form()
    {
        // The delegate form is declared first; a script's function must still reach the form whose
        // callback is never called on failure.
        File.Delete(Path.Combine(Packaged, "data", "notes"));
        // The file was deleted after the manifest was loaded, so data/notes is still a known
        // bundle whose load fails. The first call asks for one present and one missing asset to
        // show how a gap is passed on.
        _lua.DoString("""
            calls = 0
            res:LoadPrefab("crate-uri", "model/crate", { "crate", "missing" }, function(uri, bundle, objs)
                calls = calls + 1
                got = { uri = uri, bundle = bundle ~= nil, n = objs.n, first = objs[1] ~= nil, second = objs[2] }
            end)
            res:LoadPrefab("notes-uri", "data/notes", { "readme" }, function() failed_called = true end)
            """);
        // The failing load never calls its script function, so the wait watches the list of
        // loading bundles, which empties for success and failure alike.
        RunUntil(() => Res.LoadingBundleNames.Count == 0);

        // Lua numbers come back as doubles. `objs.n` stays 2 although the second asset is missing:
        // its place holds nil, so a script must use `n` and not the length operator.
        Assert.Equal([1.0, "crate-uri", true, 2.0, true, null],
            _lua.DoString("return calls, got.uri, got.bundle, got.n, got.first, got.second"));
        Assert.Null(Global("failed_called"));
        Assert.Contains("OnLoadAsset--->>>data/notes", Log.At(LogLevel.Error));
    }

    [Fact]
    public void LoadSceneRes_takes_a_lua_function_and_calls_it_without_arguments()
    {
        // `select('#', ...)` counts passed arguments, nil ones included, so 0 proves an empty call
        // and not a call with nil.
        _lua.DoString("""res:LoadSceneRes("model/crate", "crate", function(...) done = select('#', ...) end)""");
        RunUntil(() => Global("done") is not null);
        Assert.Equal(0.0, Global("done"));
    }

    [Fact]
    public void A_scene_of_a_loaded_scene_bundle_loads_by_name_and_an_unknown_name_is_reported()
    {
        // Asset names are lower case in a bundle; a script names the scene as its file does.
        // The unknown name gets a frame of its own: a later request in the same frame replaces it.
        _lua.DoString("""SceneLoader.Load("Nowhere")""");
        RunUntil(() => Log.At(LogLevel.Error).Count > 0);
        _lua.DoString("""res:LoadSceneRes("scenes/level1", "level1", function() SceneLoader.Load("Level1") end)""");
        RunUntil(() => SceneLoader.ActiveScene is not null);
        Assert.Contains("Scene load failed: There is no scene named 'Nowhere' in the scene list or a loaded scene bundle.", Log.At(LogLevel.Error));
        Assert.Equal(["Level1", -1.0, "scenes/level1:level1", true],
            _lua.DoString("""local s = SceneLoader.ActiveScene return s.Name, s.BuildIndex, s.Source, SceneObject.Find("Ground") ~= nil"""));
    }

    [Fact]
    public void Copy_is_called_on_the_manager()
    {
        // The loaded object is kept in a global so that the later script can copy it by both
        // routes, the manager's Copy and Util.Copy.
        _lua.DoString("""res:LoadPrefab("c", "model/crate", { "crate" }, function(_, _, objs) template = objs[1] end)""");
        RunUntil(() => Global("template") is not null);
        Assert.Equal([true, "Lid", true],
            _lua.DoString("local c = res:Copy(template) return c ~= template, c.Transform:GetChild(0).SceneObject.Name, Util.Copy(template) ~= nil"));
    }
}
