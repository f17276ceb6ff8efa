/*
 * Boots the real start scene with an almost empty main script and drives the sound manager from
 * Lua, checking the outcome in the settings, the mixer, the emitter pool, the loaded bundles and
 * the log. Most tests call BootGame first, then Lua, and then step frames, because music loading,
 * the return of emitters and asset callbacks finish only as frames run. Volumes pass between a
 * percentage on the script side and decibels in the settings and mixer, with 0 to 100 % spread
 * evenly over -80 to 0 dB. The tests share process-wide engine state such as Settings, Log and
 * GameTime.
 */
using Brenlow;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Audio;
using Quillmere.Engine.Bundles;
using Quillmere.Shell.Tests.Script;
using Quillmere.Shell.Tests.Support;

namespace Quillmere.Shell.Tests.Audio;

/// <summary>The sound manager on the real start scene and the game's own sound bundles, driven from Lua.</summary>
public sealed class SoundManagerTests : ScriptHostTest
{
    private static readonly string[] VolumeKeys =
        ["Quillmere_MasterVol", "Quillmere_MusicVol", "Quillmere_SFXVol", "Quillmere_GameSFXVol", "Quillmere_UISFXVol"];

    public SoundManagerTests()
    {
        // Start-up finds both functions but they do nothing, so the sounds are the ones the tests
        // ask for.
        Write("data/Brenlow/Lua/main.lua", "function Main() end\nfunction OnLevelWasLoaded() end\n");
    }

    /// <summary>Loads the game's start scene (with "bgm_audio", "sound_audio" and the mixer) and runs the start-up.</summary>
    private void BootGame()
    {
        // NorvMain is destroyed straight after the scene loads and before UntilBootSettles, so the
        // boot goes on without that component. The order matters: settling first would let it take
        // part.
        var doc = SceneReader.Parse(File.ReadAllText(Path.Combine(Repository.Root, "game", "Scenes", "Start.scene.json")), "Start.scene.json");
        SceneLoader.LoadNow(doc, 0);
        EngineObject.DestroyNow(SceneObject.Find("GameManager")!.GetComponent<Norvane.NorvMain>());
        UntilBootSettles();
        Frames(2);
    }

    /// <summary>
    /// Each call is a chunk of its own with a fresh local sm; a value needed by a later call must
    /// be a global, such as res or clip below. Host.State is read anew each time, so the helper
    /// also works after RestartClient.
    /// </summary>
    private object?[] Lua(string chunk) => Host.State!.DoString("local sm = LuaHelper.GetSoundManager()\n" + chunk);

    /// <summary>
    /// Looked up on each use and not kept, since a restart replaces the manager.
    /// </summary>
    private static SoundManager Sound => LuaHelper.GetSoundManager()!;

    /// <summary>
    /// NaN stands for a parameter the mixer doesn't have, and it equals none of the finite levels
    /// the tests expect.
    /// </summary>
    private static float Parameter(string name) => Sound.Mixer!.TryGetParameter(name, out var db) ? db : float.NaN;

    [Fact]
    public void A_fresh_installation_reads_full_volume_and_both_switches_on_and_start_up_writes_them()
    {
        BootGame();
        Assert.Equal([100.0, 100.0, 100.0, 100.0, 100.0, true, true],
            Lua("return sm.MasterVol, sm.MusicVol, sm.SFXVol, sm.GameSFXVol, sm.UISFXVol, sm.EnableBGM, sm.EnableSFX"));
        foreach (var key in VolumeKeys)
        {
            Assert.True(Settings.HasKey(key), key);
            // Full volume is stored as 0 dB. The default of 99 keeps a missing key from passing
            // for a stored 0.
            Assert.Equal(0f, Settings.GetFloat(key, 99f));
        }
        Assert.Equal((1, 1), (Settings.GetInt("Quillmere_EnableBGM"), Settings.GetInt("Quillmere_EnableSFX")));
        Assert.Equal("Master/Music", Sound.MusicSource!.Output!.Path);
        // Right after the boot the whole initial pool is available, with no emitter taken.
        Assert.Equal(0, Sound.EmitterPool!.availableCount - SoundManager.SoundPoolInitial);
    }

    [Theory]
    [InlineData(150, 0f, 100.0)]
    [InlineData(-5, -80f, 0.0)]
    [InlineData(50, -40f, 50.0)]
    public void Volume_percentages_are_clamped_and_stored_and_sent_as_decibels(double percent, float storedDb, double readBack)
    {
        // The level is percent × 0.8 - 80: 50 gives -40 dB, while 150 is first cut to 100 and
        // gives 0, and -5 is raised to 0 and gives -80.
        BootGame();
        // The invariant culture writes a decimal point, as Lua source needs, whatever the
        // machine's culture.
        Assert.Equal([readBack], Lua($"sm.MasterVol = {percent.ToString(System.Globalization.CultureInfo.InvariantCulture)} return sm.MasterVol"));
        Assert.Equal(storedDb, Settings.GetFloat("Quillmere_MasterVol", 99f));
        Assert.Equal(storedDb, Parameter("MasterVol"));
    }

    [Theory]
    [InlineData(10f, 112.5f)]        // louder than 0 dB, written by other means
    [InlineData(-300f, -275f)]
    [InlineData(float.NaN, float.NaN)]
    public void Stored_levels_outside_the_range_read_unclamped_but_reach_the_mixer_clamped(float stored, float readBeforeStart)
    {
        Settings.SetFloat("Quillmere_MusicVol", stored);
        Settings.SetInt("Quillmere_EnableBGM", 7);
        // No frame runs before the reads, so start-up has not yet rewritten the stored values. The
        // bare formula shows: (10 + 80) / 0.8 = 112.5 and (-300 + 80) / 0.8 = -275.
        var probe = new SceneObject("probe").AddComponent<SoundManager>(); // not started: reads only
        Assert.Equal(readBeforeStart, probe.MusicVol);
        // The stored 7 reads as off, and start-up later writes it back as 0.
        Assert.False(probe.EnableBGM);
        // Removed before the boot so that the scene's own manager is the one under test.
        EngineObject.DestroyNow(probe.SceneObject);

        BootGame();
        float db = Parameter("MusicVol");
        // This covers the NaN case too: NaN sorts below every number in InRange, so start-up must
        // have replaced it with a real level.
        Assert.InRange(db, -80f, 0f);
        Assert.Equal(db, Settings.GetFloat("Quillmere_MusicVol"));
        Assert.Equal(0, Settings.GetInt("Quillmere_EnableBGM"));
        Assert.True(Sound.MusicSource!.Mute);
    }

    [Fact]
    public void Levels_that_are_not_finite_numbers_are_refused_with_a_warning_and_never_reach_the_mix()
    {
        BootGame();
        // 50 %, or -40 dB, is the known level that the refused assignments below must leave in
        // place.
        Lua("sm.MasterVol = 50");
        // 1e400 arrives as an infinity, 0/0 as NaN; 1e30 dB is a finite level far above the highest.
        Assert.Equal([50.0, -40.0, 1.0, 0.0, true, 20.0],
            Lua("""
                sm.MasterVol = 1e400
                sm.MasterVol = -1e400
                sm.MasterVol = 0/0
                local music = LuaHelper.GetComponent(SceneObject.Find("bgm_audio"), "Quillmere.Engine.Audio.AudioSource")
                local mixer = music.Output.Mixer
                music.Volume = 1e400
                music.SpatialBlend = 0/0
                music.MinDistance = 1e400
                local refused = mixer:SetParameter("MusicVol", 0/0)
                local group = mixer:FindGroup("UISFX")
                group.VolumeDecibels = 1e30
                return sm.MasterVol, mixer:FindGroup("Master").VolumeDecibels, music.Volume, music.SpatialBlend, not refused, group.VolumeDecibels
                """));
        // The refused values must not reach the settings either, or they would come back at the
        // next start.
        Assert.Equal(-40f, Settings.GetFloat("Quillmere_MasterVol"));
        Assert.Equal(1f, Sound.MusicSource!.MinDistance);
        // A refusal names the setting and the value, and the finite 1e30, which ended at 20 dB, is
        // reported as well.
        var warnings = Log.Messages.Where(m => m.Level == LogLevel.Warning).Select(m => m.Text).ToList();
        foreach (var setting in new[] { "SoundManager.MasterVol: Infinity", "SoundManager.MasterVol: -Infinity", "SoundManager.MasterVol: NaN",
                     "AudioSource.Volume: Infinity", "AudioSource.SpatialBlend: NaN", "AudioSource.MinDistance: Infinity",
                     "AudioMixer.SetParameter(\"MusicVol\"): NaN", "AudioMixerGroup.VolumeDecibels: 1E+30 dB" })
            Assert.Contains(warnings, w => w.StartsWith(setting, StringComparison.Ordinal));
    }

    [Fact]
    public void The_switches_and_volumes_survive_a_restart()
    {
        BootGame();
        Lua("sm.EnableBGM = false sm.EnableSFX = true sm.MasterVol = 30");
        // Taken before the restart, because the new client has to be pointed at the same file.
        string settingsFile = Settings.FilePath;
        RestartClient(); // the old client writes the settings file as it ends
        Settings.UseFile(settingsFile); // read back from the file
        BootGame();
        // 30 % is stored as the float -56 dB, so the value read back may be off by a rounding
        // error; adding 0.5 and flooring removes it.
        Assert.Equal([false, true, 30.0], Lua("return sm.EnableBGM, sm.EnableSFX, math.floor(sm.MasterVol + 0.5)"));
        Assert.True(Sound.MusicSource!.Mute);
        Assert.Equal(-56f, Parameter("MasterVol"), 3);
    }

    [Fact]
    public void The_twenty_first_effect_gets_nil_and_both_warnings_while_twenty_keep_playing()
    {
        BootGame();
        // The x position carries the index, so the first and twentieth effects can be told apart
        // and each is seen to sit where it was asked for.
        var results = Lua("""
            local played = {}
            for i = 1, 21 do played[i] = sm:PlaySFX("game/hit", Vector3.New(i, 0, 0)) end
            return played[20] ~= nil, played[21] == nil, played[1].Transform.Position.x, played[20].Transform.Position.x
            """);
        Assert.Equal([true, true, 1.0, 20.0], results);
        Assert.True(Log.Contains("No object available & cannot grow pool: sound_pool"));
        Assert.True(Log.Contains("当前播放音效数量已达上限!"));
        var pool = Sound.EmitterPool!;
        // Two frames are shorter than the clip, so the twenty emitters must still be sounding and
        // none was cut off to serve the twenty-first request.
        Frames(2);
        Assert.Equal(SoundManager.SoundPoolMax, pool.poolSize);
        Assert.All(pool.allObjects, o => Assert.True(o.GetComponent<AudioSource>()!.IsPlaying));

        // After the clip (0.3 s) every emitter is back in the pool, idle.
        Frames(25);
        Assert.Equal(SoundManager.SoundPoolMax, pool.availableCount);
        Assert.All(pool.allObjects, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void Effect_names_differing_in_case_share_one_bundle_and_switched_off_effects_still_load()
    {
        BootGame();
        Assert.Equal([true, true], Lua("""
            local a = sm:PlaySFX("Game/Pickup", Vector3.New(0, 0, 0))
            local b = sm:PlaySFX("game/PICKUP", Vector3.New(0, 0, 0), 0.5)
            return a ~= nil, b ~= nil
            """));
        // The spellings Game/Pickup and game/PICKUP lead to one cache entry and one engine bundle.
        Assert.Equal(1, Sound.CachedBundleCount);
        Assert.Single(Bundle.GetLoaded(), b => b.BundleName == "sfx/game/pickup");
        Assert.Equal(0.5f, Sound.LastEffect!.Volume);
        // Kept in a local, since the checks after StopSFX concern this very emitter.
        var last = Sound.LastEffect;
        Lua("sm:StopSFX()");
        Assert.False(last.IsPlaying);
        Assert.True(last.SceneObject.ActiveSelf); // taken until its scheduled return

        // Without the last two arguments a clip plays at volume 1 and fully spatial; given, they
        // are the volume and then the spatial blend.
        Assert.Equal([1.0, 1.0, 0.0, 0.25], Lua("""
            local clip = sm:LoadAudioClip("ui/click")
            local spatial = sm:PlayAudioClip(clip, Vector3.New(1, 2, 3))
            local flat = sm:PlayAudioClip(clip, Vector3.New(0, 0, 0), 0.25, 0)
            return spatial.SpatialBlend, spatial.Volume, flat.SpatialBlend, flat.Volume
            """));

        Assert.Equal([true, true], Lua("""
            sm.EnableSFX = false
            local c = sm:PlaySFX("game/swing", Vector3.New(0, 0, 0))
            local clip = sm:LoadAudioClip("ui/click")
            return c == nil, sm:PlayAudioClip(clip, Vector3.New(0, 0, 0)) == nil
            """));
        // The three are game/pickup, ui/click and game/swing; loading ui/click twice adds one
        // entry.
        Assert.Equal(3, Sound.CachedBundleCount); // swing was loaded and cached all the same
        Assert.Null(Sound.LastEffect);
        Assert.Equal(0, Settings.GetInt("Quillmere_EnableSFX"));
    }

    [Fact]
    public void Music_plays_in_a_loop_once_per_name_and_a_failed_load_leaves_it_stopped()
    {
        BootGame();
        // The second request comes in the same chunk, before any frame has run to finish the first
        // load, so it must not start another.
        Lua("""sm:PlayBGM("bgm/field", true) sm:PlayBGM("bgm/field", true)""");
        var music = Sound.MusicSource!;
        Assert.True(RunUntil(() => music.IsPlaying));
        Assert.Equal(("field", true, true), (music.Clip!.Name, music.Loop, music.Clip.IsStreamed));
        Frames(5);
        Assert.Equal(1, LuaHelper.GetResManager()!.GetReferenceCount("sfx/bgm/field")); // one load served

        // With false as the second argument, a request for other music changes neither the name
        // nor the playback.
        Lua("""sm:PlayBGM("bgm/boss", false)""");
        Assert.Equal("bgm/field", Sound.CurrentMusic);
        Assert.True(music.IsPlaying);

        Lua("""sm:PlayBGM("bgm/nothing", true)""");
        // The old music stops with the request itself, before the load is known to fail.
        Assert.False(music.IsPlaying);
        Assert.True(RunUntil(() => Log.Contains("音频ab包：bgm/nothing资源不存在，请检查！")));
        Assert.Null(music.Clip);
        // The failed name remains the current one although no clip is set.
        Assert.Equal("bgm/nothing", Sound.CurrentMusic);
    }

    [Fact]
    public void The_asset_bundle_manager_releasing_its_count_takes_no_effect_or_music_from_the_sound_manager()
    {
        BootGame();
        // The asset bundle manager counts the effect bundle first; the sound manager's load then
        // meets the same engine bundle.
        Lua("""
            res = LuaHelper.GetResManager()
            res:LoadSceneRes("sfx/game/hit", "hit", function() counted = true end)
            """);
        // The callback sets a global, which is polled while frames run.
        Assert.True(RunUntil(() => Lua("return counted")[0] is true));
        Lua("""
            clip = sm:LoadAudioClip("game/hit")
            sm:PlayBGM("bgm/boss", true)
            """);
        var music = Sound.MusicSource!;
        Assert.True(RunUntil(() => music.IsPlaying));

        // Released there, thoroughly, down to a count of 0.
        Lua("""
            res:UnloadAssetBundle("sfx/game/hit", true)
            res:UnloadAssetBundle("sfx/bgm/boss", true)
            """);
        // The entry is gone altogether: null, not a count of 0.
        Assert.Null(LuaHelper.GetResManager()!.GetReferenceCount("sfx/game/hit"));
        Assert.Null(LuaHelper.GetResManager()!.GetReferenceCount("sfx/bgm/boss"));

        // The clip held by the script stays valid, and loading it again returns the same object,
        // so the manager still has its own hold on the bundle.
        Assert.Equal([false, true, true, true], Lua("""
            return LuaHelper.IsNull(clip), sm:PlaySFX("game/hit", Vector3.New(0, 0, 0)) ~= nil,
                   sm:LoadAudioClip("game/hit") == clip, sm:LoadAudioClip("bgm/boss") ~= nil
            """));
        Assert.True(music.IsPlaying && !EngineObject.IsMissing(music.Clip));
        Assert.DoesNotContain(Log.Texts(LogLevel.Warning), t => t.Contains("音频ab包"));

        // A later request of the asset bundle manager finds the bundle still loaded and counts it again.
        Lua("""res:LoadSceneRes("sfx/game/hit", "hit", function() recounted = true end)""");
        Assert.True(RunUntil(() => Lua("return recounted")[0] is true));
        // The count starts afresh at 1, with nothing carried over from the released one.
        Assert.Equal(1, LuaHelper.GetResManager()!.GetReferenceCount("sfx/game/hit"));
    }

    [Fact]
    public void A_frozen_game_schedules_the_emitter_s_return_after_a_hundredth_of_the_clip()
    {
        BootGame();
        // Set after BootGame, so the boot itself runs at normal speed.
        GameTime.TimeScale = 0f;
        var source = Sound.PlaySFX("game/pickup", default)!;
        var controller = source.GetComponent<SFXController>()!;
        Assert.Equal(source.Clip!.Length * 0.01f, controller.ScheduledReturnDelay, 5);
        Frames(3);
        Assert.True(source.SceneObject.ActiveSelf); // frozen time: the return waits
        GameTime.TimeScale = 1f;
        // Once time moves again, a hundredth of the clip is over within two frames; the emitter is
        // then switched off and its clip cleared.
        Frames(2);
        Assert.False(source.SceneObject.ActiveSelf);
        Assert.Null(source.Clip);
    }

    [Fact]
    public void Routing_missing_clips_and_damaged_bundles_fail_quietly_with_the_documented_lines()
    {
        BootGame();
        // An unknown group leaves the output as it was, and a nil source is passed over without an
        // error.
        Assert.Equal(["UISFX", "UISFX", true], Lua("""
            local src = LuaHelper.GetComponent(SceneObject.Find("sound_audio"), "Quillmere.Engine.Audio.AudioSource")
            sm:SetOutputGroup(src, "UISFX")
            local first = src.Output.Name
            sm:SetOutputGroup(src, "NoSuchGroup")
            sm:SetOutputGroup(nil, "Music")
            return first, src.Output.Name, sm:LoadAudioClip("ui/none") == nil
            """));
        Assert.True(Log.Contains("音频ab包：ui/none不存在，请检查！"));
        // Nothing is cached for a bundle that doesn't exist, unlike the damaged clip below, whose
        // bundle does load.
        Assert.Equal(0, Sound.CachedBundleCount);

        // A clip whose data is damaged (valid bundle, absurd channel count) in the writable folder, which is tried first.
        string path = Path.Combine(PersistentPath, "StreamingAssets", "sfx", "game", "broken");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The first four bytes hold the channel count, 5000 here. The bundle around the payload is
        // well formed, so the failure comes when the clip is read and not when the file is opened.
        var payload = new byte[12];
        BitConverter.TryWriteBytes(payload.AsSpan(0), 5000);
        BitConverter.TryWriteBytes(payload.AsSpan(4), 48000);
        BundleFileWriter.Write(path, "sfx/game/broken", BundleFlags.None, [], [new BundleItem("broken", AssetKind.AudioClip, payload)]);
        // The file is found under the lower-case name, while the warning repeats the name as the
        // script spelled it.
        Assert.Equal([true], Lua("""return sm:PlaySFX("game/Broken", Vector3.New(0, 0, 0)) == nil"""));
        Assert.True(Log.Contains("音频ab包：game/Broken资源不存在，请检查！"));
        Assert.Contains(Log.Texts(LogLevel.Error), e => e.Contains("'broken'") && e.Contains("channels"));
        Assert.Equal(1, Sound.CachedBundleCount); // the bundle is cached all the same
    }
}
