/*
 * Exercises the bundle manager on a headless engine and checks who is called back, in which order,
 * and what reference counts and loading names remain. Tests usually package the fixture content,
 * wait for the manifest through Initialize, and then ask for assets. LoadAsset only starts work:
 * the answer comes while RunUntil steps frames, so callbacks append to a list or journal and the
 * wait ends on its length. Failures are staged by moving, deleting or overwriting packaged files
 * after the manifest is in. The expected counts rest on the fixture dependencies, where
 * model/crate needs shader/common, model/strip and textures/props.
 */
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;

namespace Quillmere.Shell.Tests.Resources;

/// <summary>
/// Classes in one xunit collection run one after another, which this class needs because its base
/// sets static state such as AppEnvironment and BuiltinResources.PackPath.
/// </summary>
[Collection(Support.ProcessWideCollection.Name)]
public sealed class ResourceManagerTests : ResourceTestBase
{
    /// <summary>
    /// Filled by the callbacks made in Request, in the order the manager answers them, so both its
    /// length and its order are asserted.
    /// </summary>
    private readonly Calls _calls = new();

    /// <summary>
    /// The tag is passed as the uri and also labels the recorded callback, so a test can tell its
    /// requests apart in _calls.
    /// </summary>
    private void Request<T>(string bundle, string[] names, string tag, IScriptFunction? script = null) where T : class =>
        Res.LoadAsset<T>(tag, bundle, names, _calls.For(tag), script, false);

    [Fact]
    public void The_manifest_load_calls_initOK_once_even_when_it_fails()
    {
        int calls = 0;
        Res.Initialize(AppConst.AssetDir, () => calls++); // nothing built: the manifest bundle is missing
        RunUntil(() => calls > 0);
        // RunUntil stops at the first callback, so a few more frames are run to let a wrong second
        // call show up.
        Frames(5);
        Assert.Equal(1, calls);
        Assert.Null(Res.assetBundleManifest);
        Assert.Contains("OnLoadAsset--->>>StreamingAssets", Log.At(LogLevel.Error));

        BuildContent();
        // The same manager is initialised again after its failure. The counter is already at 1, so
        // one callback from this run brings it to 2.
        Res.Initialize(AppConst.AssetDir, () => calls++);
        RunUntil(() => calls == 2);
        Assert.Contains("model/crate", Res.AllBundleNames!);
        // The manifest's own bundle is entered in the table and counted like a requested one.
        Assert.Equal(1, Res.GetReferenceCount(AppConst.AssetDir));
    }

    [Fact]
    public void Same_frame_requests_share_one_load_and_are_answered_in_order()
    {
        BuildAndInitialize();
        var journal = new List<string>();
        var script = new RecordingScriptFunction(journal, "script");
        Res.LoadAsset<TextAsset>("first", "data/notes", ["readme"], (u, b, o) => journal.Add("native:" + u), script, false);
        // The short name notes resolves to data/notes, so this request joins the load started by
        // the line before it.
        Res.LoadAsset<TextAsset>("second", "notes", ["blob"], (u, b, o) => journal.Add("native:" + u), null, false);
        // No frame has run yet, which shows that LoadAsset enters the loading name before it
        // returns.
        Assert.Equal(["data/notes"], Res.LoadingBundleNames);

        RunUntil(() => journal.Count == 3);
        // Within one request the native callback comes before the script function, and the first
        // request is finished before the second begins.
        Assert.Equal(["native:first", "script", "native:second"], journal);
        // The count rises once per request, not once per callback: the first request has two
        // callbacks and the second has one, yet the total is 2.
        Assert.Equal(2, Res.GetReferenceCount("data/notes"));
        Assert.Equal("first", script.LastArgs![0]);
        Assert.Equal(1, script.Releases);
        Assert.Empty(Res.LoadingBundleNames);
    }

    [Fact]
    public void A_request_appended_while_the_task_waits_is_served_in_the_same_pass()
    {
        BuildAndInitialize();
        Request<EngineObject>("data/notes", ["readme", "blob"], "early");
        // The count stops being null as soon as the bundle is in the table, which happens before
        // the early request is answered. Stopping here catches the task halfway.
        RunUntil(() => Res.GetReferenceCount("data/notes") is not null); // bundle in, first request being served
        Assert.Contains("data/notes", Res.LoadingBundleNames);
        // The name is still in the loading list, so this request is added to the running task
        // instead of starting another.
        Request<TextAsset>("data/notes", ["blob"], "late");
        RunUntil(() => _calls.List.Count == 2);
        Assert.Equal(["early", "late"], _calls.List.Select(c => c.Tag));
        Assert.Equal(2, Res.GetReferenceCount("data/notes"));
        Assert.Empty(Res.LoadingBundleNames);
    }

    /// <summary>
    /// The result array runs parallel to the requested names. A name the bundle lacks gives null at
    /// its own index, so callers can still match results by position, and the request counts as
    /// served.
    /// </summary>
    [Fact]
    public void A_missing_asset_leaves_a_null_slot_and_still_counts()
    {
        BuildAndInitialize();
        Request<TextAsset>("data/notes", ["readme", "nothing"], "two");
        RunUntil(() => _calls.List.Count == 1);
        var objects = _calls.List[0].Objects!;
        Assert.Equal(2, objects.Length);
        Assert.IsType<TextAsset>(objects[0]);
        Assert.Null(objects[1]);
        Assert.Equal(1, Res.GetReferenceCount("data/notes"));
    }

    /// <summary>
    /// Loads textures/props first and the crate afterwards, so one dependency is already in the
    /// table while the others are brought in by the crate's own task.
    /// </summary>
    [Fact]
    public void Dependencies_already_loaded_are_counted_and_those_the_task_loads_are_not()
    {
        BuildAndInitialize();
        Request<Texture>("textures/props", ["checker"], "tex");
        RunUntil(() => _calls.List.Count == 1);
        Request<SceneObject>("model/crate", ["crate"], "crate");
        RunUntil(() => _calls.List.Count == 2);

        // The sequence is compared in order, so the recorded list must keep model/strip behind
        // shader/common, which it depends on itself.
        Assert.Equal(["shader/common", "model/strip", "textures/props"], Res.GetRecordedDependencies("model/crate"));
        // One for the tex request plus one because the crate's task found the bundle already
        // loaded: 1 + 1 = 2.
        Assert.Equal(2, Res.GetReferenceCount("textures/props"));
        // Loaded by the crate's task itself and met only once, so it is in the table with a count
        // of zero rather than absent.
        Assert.Equal(0, Res.GetReferenceCount("model/strip"));
        // Loaded by the task, then met again, already loaded, as model/strip's own dependency.
        Assert.Equal(1, Res.GetReferenceCount("shader/common"));
        Assert.Equal(1, Res.GetReferenceCount("model/crate"));
        var template = Assert.IsType<SceneObject>(_calls.List[1].Objects![0]);
        Assert.True(template.IsTemplate);
        Assert.NotNull(template.Transform.GetChild(1).SceneObject.GetComponent<ModelAssets>()!.Mesh);
    }

    /// <summary>
    /// The crate is requested while model/strip is still loading for another request, so its task
    /// has to wait for a load it did not start.
    /// </summary>
    [Fact]
    public void A_dependency_being_loaded_elsewhere_is_awaited_and_the_dependent_answered_as_it_arrives()
    {
        BuildAndInitialize();
        Request<Mesh>("model/strip", ["strip"], "strip");
        // Minus one means not seen yet; both are replaced by real frame numbers before they are
        // compared.
        int stripFrame = -1, crateFrame = -1;
        Res.LoadAsset<SceneObject>("crate", "model/crate", ["crate"], (u, b, o) =>
        {
            _calls.For("crate")(u, b, o);
            crateFrame = GameTime.FrameCount;
        }, null, false);
        // The condition also works as a probe: it notes the frame in which the first callback was
        // seen, while the crate's callback notes its own frame.
        RunUntil(() =>
        {
            if (stripFrame < 0 && _calls.List.Count > 0) stripFrame = GameTime.FrameCount;
            return _calls.List.Count == 2;
        });
        Assert.Equal(["strip", "crate"], _calls.List.Select(c => c.Tag));
        // No polling: the crate needs one more read (its own file) after the strip is in.
        Assert.InRange(crateFrame - stripFrame, 0, 3);
        Assert.Equal(2, Res.GetReferenceCount("model/strip")); // served once, waited for once
    }

    /// <summary>
    /// Native callbacks learn of a failure through a null bundle and null objects. A script
    /// function is not called at all, but it must still be released or its reference would leak.
    /// </summary>
    [Fact]
    public void A_failed_load_answers_native_callbacks_only_and_a_later_request_starts_afresh()
    {
        BuildAndInitialize();
        string file = Path.Combine(Packaged, "data", "notes");
        string aside = file + ".aside";
        // Moved only after the manifest is loaded, so the bundle name is known and it is the read
        // of the file that fails.
        File.Move(file, aside);
        var journal = new List<string>();
        var script = new RecordingScriptFunction(journal, "script");
        Request<TextAsset>("data/notes", ["readme"], "a", script);
        Request<TextAsset>("data/notes", ["readme"], "b");
        RunUntil(() => _calls.List.Count == 2);
        // Extra frames give a late or repeated callback time to appear before the calls are
        // compared.
        Frames(3);
        Assert.All(_calls.List, c => Assert.True(c.Bundle is null && c.Objects is null));
        Assert.Equal(["a", "b"], _calls.List.Select(c => c.Tag));
        Assert.Equal((0, 1), (script.Calls, script.Releases));
        Assert.Contains("OnLoadAsset--->>>data/notes", Log.At(LogLevel.Error));
        // The name has to leave the loading list even on failure, otherwise the request below
        // would join a task that is already over.
        Assert.Empty(Res.LoadingBundleNames);

        File.Move(aside, file);
        Request<TextAsset>("data/notes", ["readme"], "c");
        RunUntil(() => _calls.List.Count == 3);
        Assert.NotNull(_calls.List[2].Bundle);
    }

    /// <summary>
    /// An exception from one callback must not stop the loop that serves the requests. The throwing
    /// request still counts as served, so the count ends at 2.
    /// </summary>
    [Fact]
    public void A_throwing_callback_is_logged_and_the_rest_are_still_served()
    {
        BuildAndInitialize();
        Res.LoadAsset<TextAsset>("x", "data/notes", ["readme"], (_, _, _) => throw new InvalidOperationException("callback broke"), null, false);
        Request<TextAsset>("data/notes", ["readme"], "after");
        RunUntil(() => _calls.List.Count == 1);
        Assert.Contains("callback broke", Log.At(LogLevel.Error));
        Assert.Equal(2, Res.GetReferenceCount("data/notes"));
    }

    [Fact]
    public void Counts_and_unloads_follow_the_release_rules()
    {
        BuildAndInitialize();
        // Three requests in one frame share a load but count separately, so the bundle starts the
        // release steps below at 3.
        for (int i = 0; i < 3; i++) Request<TextAsset>("data/notes", ["readme"], "r" + i);
        RunUntil(() => _calls.List.Count == 3);
        Res.UnloadAssetBundle("data/notes", false);
        // Unloading accepts the short name too. The count goes from 3 to 2 to 1 and the bundle
        // stays loaded.
        Res.UnloadAssetBundle("notes", false);
        Assert.Equal(1, Res.GetReferenceCount("data/notes"));
        var kept = (TextAsset)_calls.List[0].Objects![0]!;
        // The last release takes the count from 1 to 0 and removes the bundle. Passing true also
        // destroys the assets loaded from it, which is why the kept reference counts as missing
        // afterwards.
        Res.UnloadAssetBundle("data/notes", true);
        Assert.Null(Res.GetReferenceCount("data/notes"));
        Assert.True(EngineObject.IsMissing(kept));
        Assert.Contains("data/notes has been unloaded successfully", Log.At(LogLevel.Info));
        // Only the end of the line is matched because the number of bundles left in memory comes
        // before it.
        Assert.Contains(Log.At(LogLevel.Info), l => l.EndsWith(" assetbundle(s) in memory after unloading data/notes", StringComparison.Ordinal));
        // A name that matches no bundle is rejected with an exception rather than ignored.
        Assert.Throws<ArgumentException>(() => Res.UnloadAssetBundle("nothing", false));
    }

    [Fact]
    public void Dependencies_are_released_by_the_first_unload_only()
    {
        BuildAndInitialize();
        Request<SceneObject>("model/crate", ["crate"], "1");
        RunUntil(() => _calls.List.Count == 1);
        Request<SceneObject>("model/crate", ["crate"], "2");
        RunUntil(() => _calls.List.Count == 2);
        // The first request loaded this dependency at zero, and serving the second from the loaded
        // crate did not raise it.
        Assert.Equal(0, Res.GetReferenceCount("textures/props"));

        // Takes the crate from 2 to 1 and releases its dependencies at the same time, although the
        // crate itself stays loaded.
        Res.UnloadAssetBundle("model/crate", false);
        Assert.Equal(1, Res.GetReferenceCount("model/crate"));
        Assert.Null(Res.GetReferenceCount("textures/props")); // 0 - 1: unloaded
        Assert.Null(Res.GetRecordedDependencies("model/crate"));
        // The crate's recorded list is gone, so it now counts as loaded without its dependencies.
        Res.UnloadAssetBundle("model/crate", false);
        // The second unload takes the count from 1 to 0, so the crate leaves the table as well.
        Assert.Null(Res.GetReferenceCount("model/crate"));
    }

    [Fact]
    public void A_bundle_whose_recorded_dependency_is_gone_is_not_released()
    {
        BuildAndInitialize();
        Request<Texture>("textures/props", ["checker"], "tex");
        Request<SceneObject>("model/crate", ["crate"], "crate");
        RunUntil(() => _calls.List.Count == 2);
        // The tex request and the crate's wait for this bundle count once each, so two unloads are
        // needed to remove it.
        Res.UnloadAssetBundle("textures/props", false);
        Res.UnloadAssetBundle("textures/props", false);
        Assert.Null(Res.GetReferenceCount("textures/props"));
        // The lookup returns a bundle only while its recorded dependencies are loaded, so losing
        // textures/props hides the crate.
        Assert.Null(Res.GetLoadedAssetBundle("model/crate"));

        // Through the table's eyes the crate is not loaded; the release step leaves it alone.
        var before = Res.GetReferenceCount("model/crate");
        Res.UnloadAssetBundle("model/strip", false);
        // Compared with the value read just before, so only a change caused by unloading
        // model/strip can fail the test.
        Assert.Equal(before, Res.GetReferenceCount("model/crate"));
    }

    [Fact]
    public void Unloading_while_a_load_runs_decrements_without_unloading()
    {
        BuildAndInitialize();
        Request<TextAsset>("data/notes", ["readme"], "one");
        RunUntil(() => _calls.List.Count == 1);
        // No frame runs between this request and the two unloads, so the bundle is marked as
        // loading while its count drops.
        Request<TextAsset>("data/notes", ["readme", "blob"], "two");
        Res.UnloadAssetBundle("data/notes", false);
        // A count of zero would normally unload the bundle, but the pending request still needs
        // it, so only the number changes.
        Assert.Equal(0, Res.GetReferenceCount("data/notes"));
        Res.UnloadAssetBundle("data/notes", false);
        Assert.Equal(-1, Res.GetReferenceCount("data/notes"));
        RunUntil(() => _calls.List.Count == 2);
        Assert.NotNull(_calls.List[1].Objects![1]);
        // Serving the second request adds one to the negative count: -1 + 1 = 0. The bundle
        // remains in the table.
        Assert.Equal(0, Res.GetReferenceCount("data/notes"));
    }

    [Fact]
    public void Prefabs_load_copy_and_fail_as_their_callers_expect()
    {
        BuildAndInitialize();
        SceneObject? template = null;
        // A separate flag is needed because null is a valid answer here, so the template alone
        // cannot show that the callback ran.
        bool called = false;
        Res.LoadPrefab("model/crate", so => { called = true; template = so; });
        RunUntil(() => called);
        Assert.NotNull(template);
        var copy = Util.Copy(template!)!;
        Assert.False(copy.IsTemplate);
        Assert.Equal("Lid", copy.Transform.GetChild(0).SceneObject.Name);
        Assert.NotNull(Util.Instantiate(template!, null));
        // An asset that is not a scene object gives null, whereas the template below, which came
        // from no bundle, makes Copy throw.
        Assert.Null(Res.Copy(new TextAsset("not a template")));

        var lonely = SceneObject.CreateTemplate("Lonely");
        Assert.Throws<InvalidOperationException>(() => Res.Copy(lonely));

        called = false;
        // The bundle loads but holds no such asset, so the callback still runs, with null.
        Res.LoadPrefab("model/crate@missing", so => { called = true; template = so; });
        RunUntil(() => called);
        Assert.Null(template);

        File.Delete(Path.Combine(Packaged, "sfx", "ui", "click"));
        called = false;
        // A non-null value is put in first, so the null checked below must have been written by
        // the callback.
        template = new SceneObject("sentinel");
        Res.LoadPrefab("sfx/ui/click", so => { called = true; template = so; });
        RunUntil(() => called);
        Assert.Null(template);
    }

    /// <summary>
    /// A scene bundle answers with an empty array, not null, because null objects stand for a
    /// failed load. The script function given to LoadSceneRes is called without arguments.
    /// </summary>
    [Fact]
    public void A_streamed_scene_bundle_delivers_no_objects()
    {
        BuildAndInitialize();
        var journal = new List<string>();
        var done = new RecordingScriptFunction(journal, "done");
        Res.LoadSceneRes("scenes/level1", "level1", done);
        Request<EngineObject>("scenes/level1", ["level1"], "scene");
        RunUntil(() => _calls.List.Count == 1 && done.Calls == 1);
        Assert.True(_calls.List[0].Bundle!.IsStreamedScene);
        Assert.Empty(_calls.List[0].Objects!);
        Assert.Empty(done.LastArgs!);
    }

    [Fact]
    public void A_request_for_a_bundle_loading_only_as_a_dependency_is_still_answered()
    {
        BuildAndInitialize();
        Request<SceneObject>("model/crate", ["crate"], "crate");
        // The crate's task takes its first dependency, shader/common, on in this very step.
        Assert.Contains("shader/common", Res.LoadingBundleNames);
        Request<Shader>("shader/common", ["mobile/diffuse"], "shader");
        RunUntil(() => _calls.List.Count == 2);
        // Single also fails if the request was answered twice; the order of the two answers is
        // left open.
        var shader = _calls.List.Single(c => c.Tag == "shader");
        Assert.IsType<Shader>(shader.Objects![0]);
        // Served once, and met again, loaded, as model/strip's own dependency.
        Assert.Equal(2, Res.GetReferenceCount("shader/common"));
        Assert.Empty(Res.LoadingBundleNames);
    }

    /// <summary>
    /// The crate waits for a model/strip load that fails. The failure has to be passed on to the
    /// waiting task, so that both requests are answered with a null bundle.
    /// </summary>
    [Fact]
    public void A_dependency_wait_ends_when_the_other_load_fails()
    {
        BuildAndInitialize();
        string file = Path.Combine(Packaged, "model", "strip");
        File.Move(file, file + ".aside");
        Request<Mesh>("model/strip", ["strip"], "strip");
        Request<SceneObject>("model/crate", ["crate"], "crate");
        // A wait that never ended would use up these 200 frames and fail the test instead of
        // hanging it.
        RunUntil(() => _calls.List.Count == 2, maxFrames: 200);
        Assert.All(_calls.List, c => Assert.Null(c.Bundle));
        Assert.Empty(Res.LoadingBundleNames);
        Assert.Null(Res.GetReferenceCount("model/crate")); // not opened without its dependency

        File.Move(file + ".aside", file);
        // With the file back, the same names load again, so the failure has left no state behind
        // that blocks them.
        Request<SceneObject>("model/crate", ["crate"], "again");
        RunUntil(() => _calls.List.Count == 3);
        Assert.NotNull(_calls.List[2].Objects![0]);
    }

    [Fact]
    public void A_bundle_in_the_table_with_a_missing_dependency_recovers_on_the_next_request()
    {
        BuildAndInitialize();
        Request<SceneObject>("model/crate", ["crate"], "crate");
        RunUntil(() => _calls.List.Count == 1);
        // Kept to prove further down that the second request uses this very object and does not
        // open the file again.
        var bundle = _calls.List[0].Bundle;
        Res.UnloadAssetBundle("model/strip", false); // count 0 → -1 → unloaded
        Assert.Null(Res.GetLoadedAssetBundle("model/crate"));

        // Only the missing dependency has to be loaded. Opening the crate's file a second time
        // would meet a bundle that is already loaded, which the log check below would reveal.
        Request<SceneObject>("model/crate", ["crate"], "again");
        RunUntil(() => _calls.List.Count == 2);
        Assert.Same(bundle, _calls.List[1].Bundle);
        Assert.NotNull(Res.GetLoadedAssetBundle("model/crate"));
        Assert.DoesNotContain(Log.At(LogLevel.Error), e => e.Contains("already loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void The_table_is_the_engines_registry_and_a_bundle_is_entered_once_under_its_own_name()
    {
        BuildAndInitialize();
        // Loads directly and without the manager, so the engine knows the bundle but the manager
        // reports no count for it.
        var notes = Util.LoadABFromFile("data/notes", false)!;
        Assert.Null(Res.GetReferenceCount("data/notes")); // loaded, not counted
        Res.AddLoadedAssetBundle("data/notes", notes);
        // Entering a bundle marks it as counted and starts it at zero; only served requests raise
        // the number.
        Assert.Equal((true, 0), (notes.IsCounted, Res.GetReferenceCount("data/notes")));
        Assert.Contains("data/notes", Res.LoadedBundleNames);
        Assert.Throws<ArgumentException>(() => Res.AddLoadedAssetBundle("data/notes", notes));
        var props = Util.LoadABFromFile("textures/props", false)!;
        // The name given must equal the bundle's own name. A refused entry leaves the bundle
        // uncounted.
        Assert.Throws<ArgumentException>(() => Res.AddLoadedAssetBundle("textures/other", props));
        Assert.False(props.IsCounted);

        // One count: a request served raises the bundle's own count, and the engine unloading
        // the bundle takes it out of the table at once.
        Request<TextAsset>("data/notes", ["readme"], "one");
        RunUntil(() => _calls.List.Count == 1);
        Assert.Same(notes, _calls.List[0].Bundle);
        Assert.Equal(1, notes.ReferenceCount);
        notes.Unload(false);
        Assert.Null(Res.GetReferenceCount("data/notes"));
        Assert.DoesNotContain("data/notes", Res.LoadedBundleNames);
    }

    [Fact]
    public void A_file_holding_another_bundle_than_its_name_says_fails_the_load()
    {
        BuildAndInitialize();
        // Overwrites the packaged file after the manifest is loaded, so the manager opens
        // data/notes and finds a bundle with another name inside.
        BundleFileWriter.Write(Path.Combine(Packaged, "data", "notes"), "data/elsewhere", BundleFlags.None, [],
            [BundleItem.From("readme", new TextAsset("not the notes"))]);
        Request<TextAsset>("data/notes", ["readme"], "notes");
        RunUntil(() => _calls.List.Count == 1);
        Assert.Null(_calls.List[0].Bundle);
        Assert.Contains(Log.At(LogLevel.Error), e => e.Contains("holds bundle 'data/elsewhere', not 'data/notes'", StringComparison.Ordinal));
        // The wrongly named bundle must not stay registered with the engine after the load is
        // refused.
        Assert.Null(Bundle.FindLoaded("data/elsewhere"));
    }

    /// <summary>
    /// A bundle that is already loaded is taken over as it is, so the request is answered with the
    /// same object and not with a second copy.
    /// </summary>
    [Fact]
    public void A_bundle_loaded_outside_the_table_is_adopted()
    {
        BuildAndInitialize();
        var outside = Util.LoadABFromFile("data/notes", false)!;
        Request<TextAsset>("data/notes", ["readme"], "adopt");
        RunUntil(() => _calls.List.Count == 1);
        Assert.Same(outside, _calls.List[0].Bundle);
    }
}

/// <summary>
/// Covers the same callback rules with real Lua functions, where releasing is visible through
/// IsAlive and a call through the globals it sets.
/// </summary>
public sealed class ScriptCallbackTests : ResourceTestBase
{
    [Fact]
    public void A_lua_callback_receives_the_uri_bundle_and_objects_and_is_released()
    {
        BuildAndInitialize();
        using var lua = new Quillmere.Lua.LuaState();
        var function = (Quillmere.Lua.LuaFunction)lua.DoString("""
            return function(uri, bundle, objects)
                got_uri = uri
                got_bundle = bundle ~= nil
                got_objects = objects ~= nil
            end
            """)[0]!;
        var failing = (Quillmere.Lua.LuaFunction)lua.DoString("return function() failed_called = true end")[0]!;
        var native = new List<string>();
        Res.LoadPrefab("crate-uri", "model/crate", ["crate"], function);
        // The manifest still lists the bundle, so the request below is accepted and fails only
        // when the file is read.
        File.Delete(Path.Combine(Packaged, "data", "notes"));
        Res.LoadAsset<EngineObject>("notes-uri", "data/notes", ["readme"], (u, _, _) => native.Add(u), new LuaScriptFunction(failing), false);
        // The native callback shows that the notes load has failed; the empty loading list shows
        // that the crate is finished too.
        RunUntil(() => native.Count == 1 && Res.LoadingBundleNames.Count == 0);

        Assert.Equal("crate-uri", lua["got_uri"]);
        Assert.Equal(true, lua["got_bundle"]);
        Assert.Equal(true, lua["got_objects"]);
        Assert.False(function.IsAlive);
        // A global that was never assigned reads as null, so this proves the function was not
        // called, while the next check proves it was released all the same.
        Assert.Null(lua["failed_called"]);
        Assert.False(failing.IsAlive);
    }

    [Fact]
    public void A_lua_error_in_a_callback_is_logged_and_the_count_still_rises()
    {
        BuildAndInitialize();
        using var lua = new Quillmere.Lua.LuaState();
        var function = (Quillmere.Lua.LuaFunction)lua.DoString("return function() error('script broke') end")[0]!;
        Res.LoadPrefab("crate", "model/crate", ["crate"], function);
        // The wait is itself a check: it can end only if the count reaches 1 in spite of the
        // script error.
        RunUntil(() => Res.GetReferenceCount("model/crate") == 1);
        Assert.Contains(Log.At(LogLevel.Error), e => e.Contains("script broke", StringComparison.Ordinal));
    }
}

/// <summary>
/// Guards against a dependency walk that never ends when two bundles name each other.
/// </summary>
public sealed class CircularManifestTests : ResourceTestBase
{
    [Fact]
    public void Bundles_listed_as_depending_on_each_other_still_load()
    {
        // The builder refuses circles; a manifest made elsewhere may still hold one.
        Directory.CreateDirectory(Packaged);
        // The manifest is written by hand under the file and asset names that Initialize reads,
        // with loop/a and loop/b each listing the other.
        BundleFileWriter.Write(Path.Combine(Packaged, "StreamingAssets"), "StreamingAssets", BundleFlags.None, [],
            [BundleItem.From("AssetBundleManifest", new BundleManifest([new ManifestEntry("loop/a", ["loop/b"], "", 0), new ManifestEntry("loop/b", ["loop/a"], "", 0)]))]);
        Directory.CreateDirectory(Path.Combine(Packaged, "loop"));
        BundleFileWriter.Write(Path.Combine(Packaged, "loop", "a"), "loop/a", BundleFlags.None, [], [BundleItem.From("a", new TextAsset("a"))]);
        BundleFileWriter.Write(Path.Combine(Packaged, "loop", "b"), "loop/b", BundleFlags.None, [], [BundleItem.From("b", new TextAsset("b"))]);
        bool ok = false;
        Res.Initialize(AppConst.AssetDir, () => ok = true);
        RunUntil(() => ok);
        var calls = new List<EngineObject?[]?>();
        Res.LoadAsset<TextAsset>("a", "loop/a", ["a"], (_, _, o) => calls.Add(o), null, false);
        // If the two loads waited for each other, no callback would come and the frame limit would
        // fail the test.
        RunUntil(() => calls.Count == 1);
        Assert.IsType<TextAsset>(calls[0]![0]);
    }
}

/// <summary>
/// Checks that the manager keeps no stale entry once the engine has dropped its bundles behind the
/// manager's back.
/// </summary>
public sealed class UnloadAllTests : ResourceTestBase
{
    [Fact]
    public void After_the_engine_unloads_everything_bundles_are_loaded_afresh()
    {
        BuildAndInitialize();
        var calls = new List<Bundle?>();
        Res.LoadAsset<TextAsset>("n", "data/notes", ["readme"], (_, b, _) => calls.Add(b), null, false);
        RunUntil(() => calls.Count == 1);
        ResourceManager.UnloadAllLoadedBundles(false);

        bool ok = false;
        Res.Initialize(AppConst.AssetDir, () => ok = true); // what a re-initialisation does next
        RunUntil(() => ok);
        Assert.NotNull(Res.assetBundleManifest);
        Res.LoadAsset<TextAsset>("n", "data/notes", ["readme"], (_, b, _) => calls.Add(b), null, false);
        RunUntil(() => calls.Count == 2);
        // The first bundle object is dead, so the second request must open the file again and
        // return a new one.
        Assert.NotSame(calls[0], calls[1]);
        Assert.False(calls[1]!.IsUnloaded);
        // The count belongs to the new bundle and starts over: 1, not 2.
        Assert.Equal(1, Res.GetReferenceCount("data/notes"));
    }
}
