using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Audio;
using Quillmere.Engine.Bundles;
using Quillmere.Lua;
using Quillmere.Shell;

namespace Brenlow;

/// <summary>
/// The music and effect manager. It owns the music source, a pool of effect emitters, two stored
/// switches and five stored volumes (percent for scripts, decibels in the store and on the
/// mixer), and loads clips from the effect bundles under "sfx/". Scripts start every sound.
/// </summary>
[LuaExport]
public sealed class SoundManager : Manager
{
    public const string ENABLE_BGM_KEY = AppConst.AppPrefix + "EnableBGM";
    public const string ENABLE_SFX_KEY = AppConst.AppPrefix + "EnableSFX";
    public const string MASTER_VOL_KEY = AppConst.AppPrefix + "MasterVol";
    public const string MUSIC_VOL_KEY = AppConst.AppPrefix + "MusicVol";
    public const string SFX_VOL_KEY = AppConst.AppPrefix + "SFXVol";
    public const string GAME_SFX_VOL_KEY = AppConst.AppPrefix + "GameSFXVol";
    public const string UI_SFX_VOL_KEY = AppConst.AppPrefix + "UISFXVol";
    public const string MASTER_VOL = "MasterVol";
    public const string MUSIC_VOL = "MusicVol";
    public const string SFX_VOL = "SFXVol";
    public const string GAME_SFX_VOL = "GameSFXVol";
    public const string UI_SFX_VOL = "UISFXVol";

    /// <summary>Name of the emitter pool in the pool registry, and its sizes.</summary>
    public const string SoundPoolName = "sound_pool";
    public const int SoundPoolInitial = 5;
    public const int SoundPoolMax = 20;

    private AudioMixer? _audioMixer;
    private AudioSource? _bgm_audio;
    private string _cur_bgm_audio_uri = string.Empty;
    private AudioSource? _sfx_audio;
    private readonly Dictionary<string, Bundle> _sounds = new(StringComparer.Ordinal);

    // The bundles this manager serves clips from, each held once for the manager's life: the
    // asset bundle manager counts the same engine bundles, and its releases must not close them
    // or destroy clips handed out here.
    private readonly HashSet<Bundle> _held = new(ReferenceEqualityComparer.Instance);
    private SceneObjectPool? _sound_pool;
    private AudioSource? _cur_sfx_audio;

    // ----- start-up -----

    protected override void OnFirstFrame()
    {
        _bgm_audio = SceneObject.Find("bgm_audio")?.GetComponent<AudioSource>();
        _sfx_audio = SceneObject.Find("sound_audio")?.GetComponent<AudioSource>();
        if (_bgm_audio is null || _sfx_audio is null)
            EngineLog.Warning("SoundManager: the start scene has no audio source on \"bgm_audio\" or \"sound_audio\"; music or effects stay silent.");
        _audioMixer = _bgm_audio?.Output?.Mixer;
        if (_sfx_audio is not null && ObjPoolManager is { } pools)
            _sound_pool = pools.CreatePool(SoundPoolName, SoundPoolInitial, SoundPoolMax, _sfx_audio.SceneObject);

        // Every stored value goes back through its own setter, which stores and applies it.
#pragma warning disable CA2245
        EnableBGM = EnableBGM;
        EnableSFX = EnableSFX;
        MasterVol = MasterVol;
        SFXVol = SFXVol;
        MusicVol = MusicVol;
        GameSFXVol = GameSFXVol;
        UISFXVol = UISFXVol;
#pragma warning restore CA2245
    }

    // ----- stored switches and volumes -----

    public bool EnableBGM
    {
        get => getEnable(ENABLE_BGM_KEY);
        set
        {
            setEnable(ENABLE_BGM_KEY, value);
            if (_bgm_audio is not null) _bgm_audio.Mute = !value;
        }
    }

    public bool EnableSFX
    {
        get => getEnable(ENABLE_SFX_KEY);
        set
        {
            setEnable(ENABLE_SFX_KEY, value);
            if (_sfx_audio is not null) _sfx_audio.Mute = !value;
        }
    }

    public float MasterVol
    {
        get => GetVol(MASTER_VOL_KEY);
        set => SetVol(MASTER_VOL_KEY, MASTER_VOL, value);
    }

    public float MusicVol
    {
        get => GetVol(MUSIC_VOL_KEY);
        set => SetVol(MUSIC_VOL_KEY, MUSIC_VOL, value);
    }

    public float SFXVol
    {
        get => GetVol(SFX_VOL_KEY);
        set => SetVol(SFX_VOL_KEY, SFX_VOL, value);
    }

    public float GameSFXVol
    {
        get => GetVol(GAME_SFX_VOL_KEY);
        set => SetVol(GAME_SFX_VOL_KEY, GAME_SFX_VOL, value);
    }

    public float UISFXVol
    {
        get => GetVol(UI_SFX_VOL_KEY);
        set => SetVol(UI_SFX_VOL_KEY, UI_SFX_VOL, value);
    }

    /// <summary>
    /// Stores the percentage as decibels (-80..0) and sets the mixer parameter to them. A value
    /// that is not a finite number is refused with a warning: the stored level is applied again
    /// (the fresh-installation 100 when the store holds no number either), so neither NaN nor an
    /// infinity reaches the store or the mixer.
    /// </summary>
    [LuaHidden]
    public void SetVol(string key, string name, float value)
    {
        if (!float.IsFinite(value))
        {
            EngineLog.Warning("SoundManager.{0}: {1} is not a finite number; the value is ignored.", name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
            value = GetVol(key);
            if (!float.IsFinite(value)) value = 100f;
        }
        float percent = Math.Clamp(value, 0f, 100f);
        float db = percent * 80f / 100f - 80f;
        Settings.SetFloat(key, db);
        _audioMixer?.SetParameter(name, db);
    }

    /// <summary>The stored decibels as a percentage, not clamped.</summary>
    [LuaHidden]
    public float GetVol(string key) => (Settings.GetFloat(key, 0f) + 80f) * 100f / 80f;

    [LuaHidden]
    public bool getEnable(string key)
    {
        int stored = Settings.GetInt(key, 1);
        if (stored is 0 or 1) return stored == 1;
        // Only 1 is on. Start-up writes the switch back through its setter, so this is said once, not per read.
        EngineLog.Warning("Setting '{0}' holds {1}, neither 0 (off) nor 1 (on); it reads as off.", key, stored);
        return false;
    }

    [LuaHidden]
    public void setEnable(string key, bool value) => Settings.SetInt(key, value ? 1 : 0);

    // ----- the effect bundle cache -----

    [LuaHidden]
    public void Add(string key, Bundle? value)
    {
        if (value is null || _sounds.ContainsKey(key)) return;
        _sounds.Add(key, value);
        HoldForLife(value);
    }

    /// <summary>The bundle cached under the key; one closed meanwhile (by a full unload before the manager held it) is dropped and gives null.</summary>
    [LuaHidden]
    public Bundle? Get(string key)
    {
        if (!_sounds.TryGetValue(key, out var bundle)) return null;
        if (!bundle.IsUnloaded) return bundle;
        _sounds.Remove(key);
        _held.Remove(bundle);
        return null;
    }

    private void HoldForLife(Bundle bundle)
    {
        if (!bundle.IsUnloaded && _held.Add(bundle)) bundle.Hold();
    }

    protected override void OnDestroyed()
    {
        foreach (var bundle in _held)
            if (!bundle.IsUnloaded) bundle.ReleaseHold();
        _held.Clear();
        base.OnDestroyed();
    }

    // ----- clips -----

    public AudioClip? LoadAudioClip(string path) => __LoadAudioClip(path);

    private static string ClipUri(string path) => AppConst.SFXDir.ToLowerInvariant() + path.ToLowerInvariant();

    /// <summary>Loads an effect clip at once from "sfx/" + path (lower case); its bundle stays cached for the manager's life.</summary>
    [LuaHidden]
    public AudioClip? __LoadAudioClip(string path)
    {
        string uri = ClipUri(path);
        var (bundleName, assetName) = BundleAddress.Parse(uri);
        var bundle = Get(uri) ?? BundleAddress.LoadFromFile(bundleName, fromPackage: false);
        if (bundle is null)
        {
            EngineLog.Warning("音频ab包：" + path + "不存在，请检查！");
            return null;
        }
        var clip = bundle.LoadAsset<AudioClip>(assetName);
        if (clip is null) EngineLog.Warning("音频ab包：" + path + "资源不存在，请检查！");
        Add(uri, bundle);
        return clip;
    }

    /// <summary>Loads a clip through the asset bundle manager; <paramref name="onLoadedAudio"/> gets (path, clip) on the main thread.</summary>
    [LuaHidden]
    public void __LoadAudioClipAsync(string path, Action<string, AudioClip?>? onLoadedAudio)
    {
        string uri = ClipUri(path);
        var (bundleName, assetName) = BundleAddress.Parse(uri);
        var resources = ResManager;
        if (resources is null)
        {
            EngineLog.Warning("音频ab包：" + path + "资源不存在，请检查！");
            return;
        }
        resources.LoadAsset<AudioClip>(uri, bundleName, [assetName], (_, bundle, objects) =>
        {
            if (objects is null || objects.Length == 0)
            {
                EngineLog.Warning("音频ab包：" + path + "资源不存在，请检查！");
                return;
            }
            // The music keeps playing whatever the asset bundle manager later does with its count.
            if (bundle is not null) HoldForLife(bundle);
            onLoadedAudio?.Invoke(path, objects[0] as AudioClip);
        }, null, false);
    }

    // ----- routing and playback -----

    /// <summary>Routes a source to the first mixer group matching the name; nothing happens for no source or no match.</summary>
    public void SetOutputGroup(AudioSource? aus, string groupName)
    {
        if (aus is null || _audioMixer is null) return;
        var groups = _audioMixer.FindGroups(groupName);
        if (groups.Length > 0) aus.Output = groups[0];
    }

    /// <summary>Starts looping music, unless switched off by the argument or already the current name.</summary>
    public void PlayBGM(string name, bool enableBGM)
    {
        if (!enableBGM) return;
        if (string.Equals(name, _cur_bgm_audio_uri, StringComparison.Ordinal)) return;
        var music = _bgm_audio;
        if (music is not null)
        {
            music.Stop();
            music.Clip = null;
        }
        _cur_bgm_audio_uri = name;
        // The clip whose load finishes last plays, even if another name was asked for meanwhile.
        __LoadAudioClipAsync(name, (_, clip) =>
        {
            if (clip is null || EngineObject.IsMissing(music)) return;
            music!.Loop = true;
            music.Clip = clip;
            music.Play();
        });
    }

    /// <summary>Plays a loaded clip on a pooled emitter; null when effects are off, there is no clip, or all emitters are busy.</summary>
    public AudioSource? PlayAudioClip(AudioClip? clip, Vector3 position, float volume = 1f, float spatialBlend = 1f)
    {
        if (!getEnable(ENABLE_SFX_KEY) || clip is null || EngineObject.IsMissing(clip)) return null;
        var emitter = _sound_pool?.NextAvailableObject();
        if (emitter is null)
        {
            EngineLog.Warning("当前播放音效数量已达上限!");
            return null;
        }
        var controller = emitter.GetComponent<SFXController>();
        if (controller is null)
        {
            EngineLog.Error("SoundManager: the emitter \"" + emitter.Name + "\" has no SFXController.");
            return null;
        }
        return controller.PlayClipAtPoint(clip, position, _sound_pool!, volume, spatialBlend);
    }

    /// <summary>Loads and plays an effect, always fully spatial; remembers the emitter for <see cref="StopSFX"/>.</summary>
    public AudioSource? PlaySFX(string clipFileName, Vector3 position, float volume = 1f)
    {
        var clip = __LoadAudioClip(clipFileName);
        if (clip is null) return null;
        _cur_sfx_audio = PlayAudioClip(clip, position, volume, 1f);
        return _cur_sfx_audio;
    }

    /// <summary>Silences the emitter of the last <see cref="PlaySFX"/>; it goes back to the pool at its scheduled time.</summary>
    public void StopSFX()
    {
        if (_cur_sfx_audio is not null && !EngineObject.IsMissing(_cur_sfx_audio)) _cur_sfx_audio.Stop();
    }

    // ----- what tests and tools look at -----

    [LuaHidden]
    public AudioMixer? Mixer => _audioMixer;

    [LuaHidden]
    public AudioSource? MusicSource => _bgm_audio;

    [LuaHidden]
    public string CurrentMusic => _cur_bgm_audio_uri;

    [LuaHidden]
    public SceneObjectPool? EmitterPool => _sound_pool;

    [LuaHidden]
    public AudioSource? LastEffect => _cur_sfx_audio;

    [LuaHidden]
    public int CachedBundleCount => _sounds.Count;
}
