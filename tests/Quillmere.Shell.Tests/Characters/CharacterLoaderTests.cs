/*
 * Exercises the character loader from C#: declaring clips per model, pooling them, building the
 * model with its animation control, and replacing that control. Tests first declare clip hashes
 * under a model name and a type, then start a load and run frames until its callback fires.
 * Declarations and pooled clips outlive a single load, so later loads in the same test build on
 * earlier ones. The failure cases check that a load still calls back, either with fewer clips or
 * with null.
 */
using Brenlow;
using Quillmere.Engine;
using Quillmere.Engine.Animation;

namespace Quillmere.Shell.Tests.Characters;

/// <summary>The character loader against the sample game's real bundles.</summary>
public sealed class CharacterLoaderTests : CharacterShellTest
{
    /// <summary>
    /// The order counts: idle01 is declared first and so becomes the "Default" clip, and ClipNames
    /// is compared with this array element by element.
    /// </summary>
    private static readonly string[] HeroClips = ["model/hero@idle01", "model/hero@run", "model/hero@attack01", "model/hero@die"];

    private CharacterLoader Loader => CharacterLoader.Instance;

    /// <summary>
    /// Turns the callback load into a blocking one by running frames. A separate flag marks
    /// completion because null is a valid outcome, handed over when the model cannot be loaded.
    /// </summary>
    private SceneObject? LoadAndWait(string model, string bundle, int loadType = 0, byte select = 0)
    {
        SceneObject? result = null;
        bool done = false;
        Loader.Load(model, bundle, loadType, select, go => { result = go; done = true; });
        Assert.True(RunUntil(() => done), $"the load of {bundle} never completed");
        return result;
    }

    /// <summary>
    /// The loader stores hashes, not names, so each URI is hashed the same way scripts do it.
    /// Entries are appended in argument order.
    /// </summary>
    private void Declare(string model, byte type, params string[] uris)
    {
        foreach (var uri in uris) Loader.AddModelClip(model, LuaHelper.StringToHash(uri), type);
    }

    [Fact]
    public void The_loader_is_made_with_the_client_kept_across_scene_loads_and_release_forgets_its_declarations()
    {
        Assert.Same(Shell.Characters, Loader);
        Assert.Same(Loader, LuaHelper.GetCharacterLoader());
        Assert.Equal("CharacterLoader", Loader.SceneObject.Name);
        Loader.AddModelClip("hero", LuaHelper.StringToHash("model/hero@idle01"), 0);
        // A scene change normally takes its objects with it; the loader must still be alive
        // afterwards, on the next check.
        SceneLoader.LoadNow(new SceneDocument { Name = "Elsewhere" });
        Assert.False(EngineObject.IsMissing(Loader));
        Loader.ReleaseAll();
        Assert.Empty(Loader.ModelClips);
        // ReleaseAll empties the declarations but leaves the instance itself in place.
        Assert.Same(Loader, CharacterLoader.Instance);
    }

    [Fact]
    public void Declarations_keep_one_entry_per_hash_and_type_and_set_default_moves_one_to_the_front()
    {
        int run = LuaHelper.StringToHash("model/hero@run"), idle = LuaHelper.StringToHash("model/hero@idle01");
        // The key is the pair of hash and type: the repeated (run, 1) is dropped, while (run, 2)
        // further down counts as a new entry.
        Loader.AddModelClip("hero", run, 1);
        Loader.AddModelClip("hero", run, 1);
        Loader.AddModelClip("hero", idle, 1);
        Loader.AddModelClip("hero", run, 2);
        Assert.Equal([(run, 1), (idle, 1), (run, 2)], Loader.ModelClips["hero"].Select(c => (c.hashclip, (int)c.selecttype)));
        // Neither an undeclared hash nor an unknown model name throws or changes the list, so run
        // is still in front.
        Loader.SetDefaultClip("hero", 424242);
        Loader.SetDefaultClip("nobody", idle);
        Assert.Equal(run, Loader.ModelClips["hero"][0].hashclip);
        Loader.SetDefaultClip("hero", idle);
        // Idle moves from index 1 to 0 and the rest keep their order: (run, idle, run) becomes
        // (idle, run, run).
        Assert.Equal([idle, run, run], Loader.ModelClips["hero"].Select(c => c.hashclip));
    }

    [Fact]
    public void Load_pools_the_clips_builds_the_hero_with_its_control_and_a_second_load_asks_for_no_clip()
    {
        Declare("hero", 1, HeroClips);
        var hero = LoadAndWait("hero", "model/hero")!;
        var control = hero.GetComponent<KinemoControl>()!;
        Assert.Equal("hero", control.modelName);
        Assert.Equal(HeroClips, control.ClipNames);
        Assert.Equal("Default", control.GetCurrentClipName());
        // "Default" is an extra name for the first declared clip, sharing the pooled clip object
        // and not a copy of it.
        Assert.Same(AnimationClipPool.Get(LuaHelper.StringToHash("model/hero@idle01")), control.GetAnimationData("Default")!.clip);
        Assert.True(control.GetAnimationLength("model/hero@attack01") >= 1f);
        Assert.Equal(Quillmere.Engine.Assets.ClipWrap.Loop, control.GetAnimationData("model/hero@run")!.wrapMode);
        Assert.Equal(Quillmere.Engine.Assets.ClipWrap.Once, control.GetAnimationData("model/hero@die")!.wrapMode);
        Assert.True(hero.GetComponent<PoseAnimator>()!.IsLive);

        // Every clip is pooled now: the next load goes straight to the model, in the same call.
        int before = Res.GetReferenceCount("model/hero") ?? 0;
        // No frames are run between the call and the check, so the flag is true only if the
        // callback fired inside LoadAnimClips. The unchanged reference count shows that no bundle
        // was requested again.
        bool called = false;
        Loader.LoadAnimClips("hero", Loader.ModelClips["hero"], () => called = true);
        Assert.True(called);
        Assert.Equal(before, Res.GetReferenceCount("model/hero") ?? 0);
    }

    [Fact]
    public void A_selection_type_narrows_the_clips_and_load_type_one_leaves_the_control_off()
    {
        Declare("hero", 1, "model/hero@idle01", "model/hero@die");
        Declare("hero", 2, "model/hero@run", "model/hero@attack01");
        // Select 2 takes only the entries declared with type 2; the other loads here pass 0, which
        // does not filter.
        var fighter = LoadAndWait("hero", "model/hero", select: 2)!;
        Assert.Equal(["model/hero@run", "model/hero@attack01"], fighter.GetComponent<KinemoControl>()!.ClipNames);
        // A clip that was filtered out is not even loaded. This must be checked before the statue
        // load below, which passes select 0.
        Assert.False(AnimationClipPool.Contains(LuaHelper.StringToHash("model/hero@die")));

        var statue = LoadAndWait("hero", "model/hero", loadType: 1)!;
        Assert.Null(statue.GetComponent<KinemoControl>());
        // With no declarations under "nobody" the model still gets a control, just one without
        // clips.
        var bare = LoadAndWait("nobody", "model/slime")!;
        Assert.Empty(bare.GetComponent<KinemoControl>()!.ClipNames);
    }

    [Fact]
    public void Replace_rebuilds_the_control_with_the_models_pooled_clips()
    {
        Declare("slime", 1, "model/slime@idle");
        var slime = LoadAndWait("slime", "model/slime")!;
        var old = slime.GetComponent<KinemoControl>()!;
        // Declared after the first load, so this clip is not in the slime's first control and
        // reaches only the replacement.
        Declare("slime", 1, "model/slime@attack");
        SceneObject? handed = null;
        Loader.ReplaceKinemoControl("slime", slime, go => handed = go);
        Assert.True(RunUntil(() => handed is not null));
        // The old component is destroyed, so a reference held across the replacement is dead and
        // the control must be fetched again from the object.
        Assert.True(old.IsDestroyed);
        var fresh = slime.GetComponent<KinemoControl>()!;
        Assert.Equal(["model/slime@idle", "model/slime@attack"], fresh.ClipNames);
        fresh.Play("model/slime@attack");
        Assert.True(fresh.IsPlaying("model/slime@attack"));
    }

    [Fact]
    public void Missing_clips_and_clip_bundles_complete_the_character_without_them_and_a_missing_model_gives_none()
    {
        // Three cases in one load: a clip that exists, a clip missing from the hero's content, and
        // a clip whose bundle does not exist. Only the first ends up in the control.
        Declare("hero", 1, "model/hero@idle01", "model/hero@fly", "model/ghost@run");
        var hero = LoadAndWait("hero", "model/hero")!;
        Assert.Equal(["model/hero@idle01"], hero.GetComponent<KinemoControl>()!.ClipNames);
        Assert.False(AnimationClipPool.Contains(LuaHelper.StringToHash("model/hero@fly"))); // a missing asset is simply not pooled
        Assert.Contains(Log.Texts(LogLevel.Error), m => m.Contains("'model/ghost@run'", StringComparison.Ordinal) && m.Contains("did not load", StringComparison.Ordinal));

        Assert.Null(LoadAndWait("ghost", "model/ghost"));
        // A null object gives null back instead of throwing.
        Assert.Null(Loader.InitKinemoControl("hero", null, null));
    }

    [Fact]
    public void Damaged_bundles_end_the_load_with_a_log_line_not_a_hang()
    {
        // Updated bundles in the writable folder take the place of the packaged ones.
        string updates = Path.Combine(AppEnvironment.PersistentDataPath, "StreamingAssets", "model");
        Directory.CreateDirectory(updates);
        // Eleven bytes for the model's bundle and 64 zero bytes for a clip's bundle: neither can
        // be loaded, and they fail in different roles below.
        File.WriteAllBytes(Path.Combine(updates, "slime"), [0x51, 0x4D, 0x42, 0x46, 1, 0, 0, 0, 9, 9, 9]);
        File.WriteAllBytes(Path.Combine(updates, "broken"), new byte[64]);
        Declare("hero", 1, "model/hero@idle01", "model/broken@run");
        var hero = LoadAndWait("hero", "model/hero")!;
        // A damaged clip bundle costs only its own clip, whereas the damaged model bundle on the
        // next line leaves nothing to hand over, so the callback gets null.
        Assert.Equal(["model/hero@idle01"], hero.GetComponent<KinemoControl>()!.ClipNames);
        Assert.Null(LoadAndWait("slime", "model/slime"));
        Assert.Contains(Log.Texts(LogLevel.Error), m => m.Contains("OnLoadAsset--->>>model/slime", StringComparison.Ordinal));
        Assert.Contains(Log.Texts(LogLevel.Error), m => m.Contains("'model/broken@run'", StringComparison.Ordinal));
    }
}
