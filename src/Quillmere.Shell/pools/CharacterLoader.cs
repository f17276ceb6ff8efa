using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Shell;

namespace Brenlow;

/// <summary>One clip declared for a model: the name hash of its URI and the selection type it belongs to.</summary>
[Quillmere.Lua.LuaExport]
public sealed class ClipInfo
{
    public byte selecttype;
    public int hashclip;

    public ClipInfo()
    {
    }

    public ClipInfo(int hashclip, byte selecttype)
    {
        this.hashclip = hashclip;
        this.selecttype = selecttype;
    }
}

/// <summary>
/// Assembles animated characters for the scripts: pools a model's declared clips (requesting the
/// missing ones from their bundles), loads and clones the model's template and attaches a
/// <see cref="KinemoControl"/> holding the clips under their URIs. Each shell host makes one at
/// start-up.
/// </summary>
[Quillmere.Lua.LuaExport]
public sealed class CharacterLoader : Manager
{
    /// <summary>Per model name, its declared clips in the order they are added to a control.</summary>
    public Dictionary<string, List<ClipInfo>> ModelClips { get; } = new(StringComparer.Ordinal);

    /// <summary>The live loader of the calling thread's shell host, or null when it is gone (for tools).</summary>
    [Quillmere.Lua.LuaHidden]
    public static CharacterLoader? Current => ShellHost.CurrentOrNull?.Characters is { IsDestroyed: false } loader ? loader : null;

    /// <summary>The loader of the calling thread's shell host (made when the host was built).</summary>
    public static CharacterLoader Instance => ShellHost.Current.Characters;

    /// <summary>The start-up's loader: a "CharacterLoader" object kept across scene loads.</summary>
    internal static CharacterLoader Create()
    {
        var go = new SceneObject("CharacterLoader");
        World.KeepAcrossLoads(go);
        return go.AddComponent<CharacterLoader>();
    }

    /// <summary>Declares a clip for a model; the same clip with the same type is declared once.</summary>
    public void AddModelClip(string modelname, int clip, byte selecttype)
    {
        if (!ModelClips.TryGetValue(modelname, out var list)) ModelClips[modelname] = list = [];
        var first = list.Find(c => c.hashclip == clip);
        if (first is not null && first.selecttype == selecttype) return;
        list.Add(new ClipInfo(clip, selecttype));
    }

    /// <summary>Moves a declared clip to the front of the model's list (it is then added first).</summary>
    public void SetDefaultClip(string modelname, int clip)
    {
        if (!ModelClips.TryGetValue(modelname, out var list)) return;
        int i = list.FindIndex(c => c.hashclip == clip);
        if (i < 0) return;
        var entry = list[i];
        list.RemoveAt(i);
        list.Insert(0, entry);
    }

    /// <summary>Adds a control to the character with every pooled clip of the list, initialised; null for no character.</summary>
    public KinemoControl? InitKinemoControl(string modelname, SceneObject? charactergo, List<ClipInfo>? clips)
    {
        if (EngineObject.IsMissing(charactergo)) return null;
        var control = charactergo!.AddComponent<KinemoControl>();
        control.modelName = modelname;
        if (clips is { Count: > 0 })
        {
            foreach (var info in clips)
            {
                if (!AnimationClipPool.Contains(info.hashclip)) continue;
                var clip = AnimationClipPool.Get(info.hashclip);
                if (clip is null || !ClipNames.TryGet(info.hashclip, out var name)) continue;
                control.AddClip(clip, name, 1.0f, clip.Wrap);
            }
        }
        control.Init();
        return control;
    }

    /// <summary>
    /// Requests one clip; <paramref name="func"/> gets it, or null when the asset is missing. A clip
    /// whose bundle does not load is logged and reported as null too, so no character load waits forever.
    /// </summary>
    public void LoadAnimationClip(string uri, Action<AnimationClip?>? func)
    {
        var (bundleName, assetName) = BundleAddress.Parse(uri);
        var resources = ResManager;
        if (resources is null)
        {
            EngineLog.Error("CharacterLoader: no ResourceManager is registered; clip '" + uri + "' cannot load.");
            func?.Invoke(null);
            return;
        }
        resources.LoadAsset<AnimationClip>(uri, bundleName, [assetName], (_, _, objects) =>
        {
            if (objects is not { Length: > 0 })
            {
                EngineLog.Error("CharacterLoader: the bundle of clip '" + uri + "' did not load; the character goes on without it.");
                func?.Invoke(null);
                return;
            }
            func?.Invoke(objects[0] as AnimationClip);
        }, null, false);
    }

    /// <summary>Makes sure every clip of the list is pooled, then calls <paramref name="onloaded"/>.</summary>
    public void LoadAnimClips(string modelname, List<ClipInfo>? clips, Action? onloaded)
    {
        int pending = clips?.Count ?? 0;
        if (clips is not null)
        {
            foreach (var info in clips)
            {
                if (AnimationClipPool.Contains(info.hashclip))
                {
                    pending--;
                    continue;
                }
                if (!ClipNames.TryGet(info.hashclip, out var uri))
                {
                    EngineLog.Error("CharacterLoader: model '" + modelname + "' declares clip hash " + info.hashclip + ", whose URI is unknown (make it with LuaHelper.StringToHash).");
                    pending--;
                    continue;
                }
                int hash = info.hashclip;
                LoadAnimationClip(uri, clip =>
                {
                    if (clip is not null) AnimationClipPool.Put(hash, clip);
                    pending--;
                    if (pending <= 0) onloaded?.Invoke();
                });
            }
        }
        if (pending <= 0) onloaded?.Invoke();
    }

    /// <summary>Loads the model template, clones it, attaches the control for load type 0 and hands the clone to <paramref name="callback"/>.</summary>
    public void LoadCharacter(string modelname, string bundlename, List<ClipInfo>? clips, int loadType, Action<SceneObject?>? callback)
    {
        var resources = ResManager;
        if (resources is null)
        {
            EngineLog.Error("CharacterLoader: no ResourceManager is registered; model '" + bundlename + "' cannot load.");
            callback?.Invoke(null);
            return;
        }
        resources.LoadPrefab(bundlename, template =>
        {
            SceneObject? clone = template is null ? null : SceneObject.Clone(template);
            if (clone is not null && loadType == 0) InitKinemoControl(modelname, clone, clips);
            callback?.Invoke(clone);
        });
    }

    /// <summary>The scripts' entry: pools the model's clips (all, or those of one selection type), then loads the character.</summary>
    public void Load(string modelname, string bundlename, int loadType, byte animtypeselecttype, Action<SceneObject?>? callback)
    {
        List<ClipInfo>? clips = null;
        if (ModelClips.TryGetValue(modelname, out var list))
            clips = animtypeselecttype != 0 ? list.FindAll(c => c.selecttype == animtypeselecttype) : list;
        LoadAnimClips(modelname, clips, () => LoadCharacter(modelname, bundlename, clips, loadType, callback));
    }

    /// <summary>Pools the model's clips, then rebuilds the control of an existing character and hands the character back.</summary>
    public void ReplaceKinemoControl(string modelname, SceneObject? charactergo, Action<SceneObject?>? callback)
    {
        var clips = ModelClips.GetValueOrDefault(modelname);
        LoadAnimClips(modelname, clips, () =>
        {
            if (!EngineObject.IsMissing(charactergo))
            {
                var old = charactergo!.GetComponent<KinemoControl>();
                if (old is not null) DestroyNow(old);
                InitKinemoControl(modelname, charactergo, clips);
            }
            callback?.Invoke(charactergo);
        });
    }

    /// <summary>Forgets every declaration.</summary>
    public void ReleaseAll() => ModelClips.Clear();
}
