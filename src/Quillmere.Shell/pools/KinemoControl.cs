using Quillmere.Engine;
using Quillmere.Engine.Animation;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;

namespace Quillmere.Shell;

/// <summary>
/// Plays named clips on a character. It drives the character's animator through the small base
/// graph "controller1" (states "State1", "State2", "State3") from the built-in resources, whose
/// clips it swaps at run time: the clip being left goes into "State1", the clip being entered into
/// "State2", the default clip into "State3"; a play request fills those slots in the spare swap
/// graph, puts it on the animator and cross-fades from "State1" to "State2". Main thread only.
/// </summary>
[Quillmere.Lua.LuaExport]
public sealed class KinemoControl : Behaviour, ITemplateCopyable
{
    public const string BaseGraphName = "controller1";
    private const string FromState = "State1";
    private const string ToState = "State2";
    private const string DefaultState = "State3";

    /// <summary>What the controls of one client share: spare swap graphs (at most 50 kept) and the animation events' listeners.</summary>
    internal sealed class Shared
    {
        public readonly Game.ObjectPool<ClipSwapGraph> ControllerPool = new(50, false);
        public Action<AnimationData>? Begin, End, Loop;
    }

    private static Shared Mine => ShellHost.Current.Pools.Controls;

    private static Game.ObjectPool<ClipSwapGraph> controllerPool => Mine.ControllerPool;

    public static event Action<AnimationData>? OnAnimationBegin
    {
        add => Mine.Begin += value;
        remove => Mine.Begin -= value;
    }

    /// <summary>May be subscribed to; never raised.</summary>
    public static event Action<AnimationData>? OnAnimationEnd
    {
        add => Mine.End += value;
        remove => Mine.End -= value;
    }

    /// <summary>May be subscribed to; never raised.</summary>
    public static event Action<AnimationData>? OnAnimationLoop
    {
        add => Mine.Loop += value;
        remove => Mine.Loop -= value;
    }

    private List<AnimationData> _order = [];
    private Dictionary<string, AnimationData> animations = new(StringComparer.Ordinal);

    public bool playOnStart = true;
    public bool overrideRootMotion;
    public float defaultTransitionDuration = 0.15f;
    public ClipWrap defaultWrapMode = ClipWrap.Once;

    private AnimationData defaultAnimationData = new();
    private AnimationData? currentAnimationData;
    private bool currentMirror;
    private float currentBlendingTime;
    private float globalSpeed = 1.0f;
    private string _modelName = string.Empty;
    private PoseAnimator? animator;
    private ClipSwapGraph? cachedController;
    private StateGraph? controller1;

    public string modelName
    {
        get => _modelName;
        set => _modelName = value ?? string.Empty;
    }

    /// <summary>The animator found by <see cref="Init"/>.</summary>
    public PoseAnimator? Animator => animator;

    public float CurrentBlendingTime => currentBlendingTime;

    /// <summary>Names of the registered clips in registration order (the default not among them).</summary>
    public string[] ClipNames => _order.ConvertAll(d => d.clipName).ToArray();

    // ---- controller pool ----

    /// <summary>The oldest pooled swap graph, else a new one over "controller1".</summary>
    public static ClipSwapGraph? GetController()
    {
        var graph = controllerPool.GetObject();
        var baseGraph = LoadBaseGraph();
        if (graph is null || graph.IsDestroyed)
        {
            if (baseGraph is null) return null;
            return new ClipSwapGraph(baseGraph) { Name = BaseGraphName + " (swap)" };
        }
        if (baseGraph is not null && !ReferenceEquals(graph.Base, baseGraph)) graph.Base = baseGraph;
        return graph;
    }

    /// <summary>Clears the three slots and offers the graph to the pool; a graph the full pool refuses is destroyed.</summary>
    public static void PutController(ClipSwapGraph? overrideController)
    {
        if (overrideController is null) return;
        overrideController.ClearSwaps();
        if (!controllerPool.PutObject(overrideController)) DestroyNow(overrideController);
    }

    public static void ClearControllerPool()
    {
        while (controllerPool.Count > 0) DestroyNow(controllerPool.GetObject());
    }

    public static int PooledControllerCount => controllerPool.Count;

    private static StateGraph? LoadBaseGraph()
    {
        var graph = BuiltinResources.Load<StateGraph>(BaseGraphName);
        if (graph is null) EngineLog.Error("KinemoControl: the base graph '" + BaseGraphName + "' is not in the built-in resources.");
        return graph;
    }

    // ---- set-up ----

    /// <summary>Binds the component to the object's animator and two swap graphs, and picks the default clip.</summary>
    public void Init()
    {
        animator = GetComponent<PoseAnimator>();
        if (animator is null)
        {
            EngineLog.Warning("KinemoControl on '" + SceneObject.Name + "': the object has no animator; clips cannot play.");
            return;
        }
        animator.AnimateWhenInvisible = true;
        controller1 = LoadBaseGraph();
        // A second Init (after Copy) hands back the graphs of the first.
        if (animator.Graph is ClipSwapGraph old && ReferenceEquals(old.Source, controller1)) PutController(old);
        PutController(cachedController);
        animator.Graph = GetController();
        cachedController = GetController();
        AnimationData? chosen = null;
        foreach (var data in _order)
        {
            if (data.clipName.Contains("idle", StringComparison.Ordinal) || data.clipName.Contains("combat", StringComparison.Ordinal))
            {
                chosen = data;
                break;
            }
        }
        chosen ??= _order.Count > 0 ? _order[0] : null;
        if (chosen?.clip is not null) SetDefaultClip(chosen.clip, "Default", chosen.speed, chosen.wrapMode);
        if (defaultAnimationData.clip is null) return;
        SetOverrideController(defaultAnimationData, defaultAnimationData, currentMirror);
        // The animator enters its default state, which now plays the default clip.
        defaultAnimationData.stateName = DefaultState;
        currentAnimationData = defaultAnimationData;
        if (playOnStart)
        {
            if (overrideRootMotion) animator.ApplyRootMotion = defaultAnimationData.applyRootMotion;
            animator.Speed = defaultAnimationData.speed;
        }
    }

    public void AddClip(AnimationClip clip, string newName) => AddClip(clip, newName, 1.0f, defaultWrapMode);

    /// <summary>Registers a clip under a name; a name already taken (the default's included) keeps its clip.</summary>
    public void AddClip(AnimationClip clip, string newName, float speed, ClipWrap wrapMode)
    {
        if (clip is null || newName is null) return;
        if (animations.ContainsKey(newName) || defaultAnimationData.clipName == newName) return;
        var data = new AnimationData { clip = clip, clipName = newName, speed = speed, wrapMode = wrapMode, length = clip.Length };
        animations[newName] = data;
        _order.Add(data);
    }

    public void RemoveClip(string name)
    {
        if (animations.Remove(name, out var data)) _order.Remove(data);
        if (defaultAnimationData.clipName == name) defaultAnimationData = new AnimationData { clipName = string.Empty };
    }

    public void ClearClips()
    {
        animations.Clear();
        _order.Clear();
    }

    /// <summary>Takes over every clip of another component (name, speed, wrap mode), then initialises.</summary>
    public void Copy(KinemoControl original)
    {
        ClearClips();
        if (original is not null)
            foreach (var data in original._order)
                if (data.clip is not null) AddClip(data.clip, data.clipName, data.speed, data.wrapMode);
        Init();
    }

    void ITemplateCopyable.CopyFromTemplate(Component templateComponent)
    {
        if (templateComponent is KinemoControl original) Copy(original);
    }

    /// <summary>Makes a clip the default (name "Default" when Init picks it); the clip asset takes the wrap mode.</summary>
    public void SetDefaultClip(AnimationClip clip, string name, float speed, ClipWrap wrapMode)
    {
        if (clip is null) return;
        clip.Wrap = wrapMode;
        defaultAnimationData.clip = clip;
        defaultAnimationData.clipName = name ?? string.Empty;
        defaultAnimationData.speed = speed;
        defaultAnimationData.transitionDuration = -1.0f;
        defaultAnimationData.wrapMode = wrapMode;
        defaultAnimationData.length = clip.Length;
    }

    private void SetOverrideController(AnimationData from, AnimationData to, bool mirror)
    {
        if (from.clip is null || to.clip is null || animator is null || cachedController is null) return;
        currentMirror = mirror;
        cachedController[FromState] = from.clip;
        cachedController[ToState] = to.clip;
        if (defaultAnimationData.clip is not null) cachedController[DefaultState] = defaultAnimationData.clip;
        var present = animator.Graph as ClipSwapGraph;
        animator.Graph = cachedController;
        cachedController = present;
    }

    // ---- playing ----

    private void _playAnimation(AnimationData? target, float blendingTime, float normalizedTime, bool mirror)
    {
        if (target?.clip is null) return;
        if (currentAnimationData is null)
        {
            EngineLog.Error("_playAnimation :currentAnimationData == null!");
            return;
        }
        if (animator is null) return;
        float factor = MathF.Abs(target.speed) * globalSpeed;
        // The outgoing clip's position is read before its slot changes, so it carries on where it was.
        float t = animator.CurrentState.NormalizedTime;
        if (currentAnimationData.clipName != target.clipName) SetOverrideController(currentAnimationData, target, mirror);
        float blend = blendingTime;
        if (blend == -1.0f) blend = currentAnimationData.transitionDuration;
        if (blend == -1.0f) blend = defaultTransitionDuration;
        currentBlendingTime = blend;
        if (blend <= 0f || ReferenceEquals(currentAnimationData.clip, target.clip))
        {
            animator.Play(ToState, 0, normalizedTime);
        }
        else
        {
            currentAnimationData.stateName = FromState;
            SetCurrentClipPosition(t);
            animator.Update(0f);
            animator.CrossFade(ToState, factor != 0f ? blend / factor : 0f, 0, normalizedTime);
        }
        target.timesPlayed = 0;
        target.secondsPlayed = factor != 0f ? target.clip.Length * normalizedTime / factor : 0f;
        target.length = target.clip.Length;
        if (overrideRootMotion) animator.ApplyRootMotion = target.applyRootMotion;
        SetSpeed(MathF.Abs(factor));
        currentAnimationData = target;
        target.stateName = ToState;
        Mine.Begin?.Invoke(target);
    }

    // Hash forms exist for the scripts and do nothing; they come first so a number never reaches the name forms.
    public void Play(int clipHash) { }

    public void Play(int clipHash, bool mirror) { }

    public void Play(int clipHash, float blendingTime, float normalizedTime, bool mirror) { }

    public void CrossFade(int clipHash, float blendingTime) { }

    public void CrossFade(int clipHash, float blendingTime, float normalizedTime, bool mirror) { }

    public void Play(string clipName) => _playAnimation(GetAnimationData(clipName), 0f, 0f, currentMirror);

    public void Play(string clipName, bool mirror) => _playAnimation(GetAnimationData(clipName), 0f, 0f, mirror);

    public void Play(string clipName, float blendingTime, float normalizedTime, bool mirror) =>
        _playAnimation(GetAnimationData(clipName), blendingTime, normalizedTime, mirror);

    public void CrossFade(string clipName, float blendingTime) => _playAnimation(GetAnimationData(clipName), blendingTime, 0f, currentMirror);

    public void CrossFade(string clipName, float blendingTime, float normalizedTime, bool mirror) =>
        _playAnimation(GetAnimationData(clipName), blendingTime, normalizedTime, mirror);

    public void Play(AnimationData animationData) => _playAnimation(animationData, animationData?.transitionDuration ?? -1f, 0f, currentMirror);

    public void Play(AnimationData animationData, bool mirror) => _playAnimation(animationData, animationData?.transitionDuration ?? -1f, 0f, mirror);

    public void Play(AnimationData animationData, float blendingTime, float normalizedTime, bool mirror) =>
        _playAnimation(animationData, blendingTime, normalizedTime, mirror);

    public void CrossFade(AnimationData animationData, float blendingTime, float normalizedTime, bool mirror) =>
        _playAnimation(animationData, blendingTime, normalizedTime, mirror);

    /// <summary>Back to the default clip over the default transition.</summary>
    public void Stop() => _playAnimation(defaultAnimationData, defaultTransitionDuration, 0f, currentMirror);

    public void Pause()
    {
        if (animator is not null) animator.Speed = 0f;
    }

    /// <summary>Resumes at the current clip's speed.</summary>
    public void Play()
    {
        if (animator is not null && currentAnimationData is not null) animator.Speed = MathF.Abs(currentAnimationData.speed);
    }

    public void SetCurrentClipPosition(float normalizedTime) => SetCurrentClipPosition(normalizedTime, false);

    public void SetCurrentClipPosition(float normalizedTime, bool pause)
    {
        if (currentAnimationData is null || animator is null) return;
        animator.Play(currentAnimationData.stateName.Length > 0 ? currentAnimationData.stateName : DefaultState, 0, normalizedTime);
        currentAnimationData.secondsPlayed = currentAnimationData.length * normalizedTime;
        if (pause) Pause();
    }

    public void SetMirror(bool toggle) => SetMirror(toggle, 0f, false);

    /// <summary>As the one-argument form: the blending time is not passed on, so the replay blends over the default transition.</summary>
    public void SetMirror(bool toggle, float blendingTime) => SetMirror(toggle, 0f, false);

    /// <summary>Replays the current clip from its position with the new mirror choice (the choice is stored; poses are not mirrored).</summary>
    public void SetMirror(bool toggle, float blendingTime, bool forceMirror)
    {
        if (toggle == currentMirror && !forceMirror) return;
        var current = currentAnimationData;
        float position = current is null || current.length == 0f ? 0f : current.secondsPlayed / current.length;
        _playAnimation(current, blendingTime == 0f ? defaultTransitionDuration : blendingTime, position, toggle);
    }

    public bool GetMirror() => currentMirror;

    /// <summary>Plays the animator state of that name directly.</summary>
    public void AnimatorPlay(string statename, int layer, float normalizedTime) => animator?.Play(NameHash.Of(statename ?? string.Empty), layer, normalizedTime);

    // ---- speed ----

    /// <summary>The global factor applied on top of each clip's speed.</summary>
    public float speed
    {
        get => globalSpeed;
        set
        {
            globalSpeed = value;
            if (animator is not null) animator.Speed = currentAnimationData is null ? value : currentAnimationData.speed * value;
        }
    }

    public void SetSpeed(float speed)
    {
        if (animator is not null) animator.Speed = MathF.Abs(speed);
    }

    public void SetSpeed(int clipHash, float speed) { }

    public void SetSpeed(string clipName, float speed)
    {
        var data = GetAnimationData(clipName);
        if (data is null) return;
        if (data.speed == speed && animator is not null && animator.Speed == MathF.Abs(speed)) return;
        data.speed = speed;
        if (ReferenceEquals(data, currentAnimationData)) SetSpeed(speed);
    }

    public float GetSpeed() => animator?.Speed ?? 0f;

    public float GetSpeed(int clipHash) => 0f;

    public float GetSpeed(string clipName) => GetAnimationData(clipName)?.speed ?? 0f;

    public void RestoreSpeed()
    {
        if (currentAnimationData is not null) SetSpeed(MathF.Abs(currentAnimationData.speed));
    }

    public void Rewind()
    {
        if (currentAnimationData is not null) SetSpeed(-currentAnimationData.speed);
    }

    // ---- queries ----

    public AnimationData? GetAnimationData(int clipHash) => null;

    public AnimationData? GetAnimationData(string clipName)
    {
        if (clipName is null) return null;
        if (animations.TryGetValue(clipName, out var data)) return data;
        return defaultAnimationData.clipName == clipName ? defaultAnimationData : null;
    }

    public string? GetCurrentClipName() => currentAnimationData?.clipName;

    public AnimationData? GetCurrentAnimationData() => currentAnimationData;

    public int GetCurrentClipPlayCount() => currentAnimationData?.timesPlayed ?? 0;

    public float GetCurrentClipTime() => currentAnimationData?.secondsPlayed ?? 0f;

    public float GetCurrentClipLength() => currentAnimationData?.length ?? 0f;

    public float GetCurrentClipPosition()
    {
        var c = currentAnimationData;
        return c is null || c.length == 0f ? 0f : c.secondsPlayed / c.length;
    }

    /// <summary>The animator's normalized time (layer 0): whole loops plus the fraction.</summary>
    public float GetNormalizedTime() => animator?.CurrentState.NormalizedTime ?? 0f;

    public bool IsPlaying(int clipHash) => false;

    public bool IsPlaying(int clipHash, float weight) => false;

    public bool IsPlaying(string clipName) => IsPlaying(GetAnimationData(clipName));

    public bool IsPlaying(string clipName, float weight) => IsPlaying(GetAnimationData(clipName));

    public bool IsPlaying(AnimationData animationData, float weight) => IsPlaying(animationData);

    /// <summary>The clip is the current one and loops, or has not reached its end.</summary>
    public bool IsPlaying(AnimationData? animationData)
    {
        if (animationData is null || !ReferenceEquals(animationData, currentAnimationData)) return false;
        if (!ReferenceEquals(GetAnimationData(animationData.clipName), animationData)) return false;
        if (animationData.wrapMode == ClipWrap.Loop) return true;
        return GetNormalizedTime() < 1.0f;
    }

    public bool IsPlayingSkill(int clipHash, float loop) => false;

    public bool IsPlayingSkill(AnimationData animationData, float loop) => IsPlaying(animationData) && GetNormalizedTime() > loop;

    public bool IsPlayingSkill(string clipName, float loop) => IsPlaying(clipName) && GetNormalizedTime() < loop;

    public float GetAnimationLength(int clipHash) => 0f;

    public float GetAnimationLength(string name) => GetAnimationData(name)?.length ?? 0f;

    // ---- wrap modes ----

    public void SetWrapMode(ClipWrap wrapMode) => defaultWrapMode = wrapMode;

    public void SetWrapMode(AnimationData animationData, ClipWrap wrapMode)
    {
        if (animationData is null) return;
        animationData.wrapMode = wrapMode;
        if (animationData.clip is not null) animationData.clip.Wrap = wrapMode;
    }

    public void SetWrapMode(string clipName, ClipWrap wrapMode) => SetWrapMode(GetAnimationData(clipName)!, wrapMode);

    // ---- baking ----

    /// <summary>Records the named clip into the animator's recording, to pose the character with <see cref="Sample"/>.</summary>
    public void Bake(string targetAnimation)
    {
        var data = GetAnimationData(targetAnimation);
        if (data?.clip is null || animator is null || controller1 is null) return;
        currentAnimationData = data;
        var graph = new ClipSwapGraph(controller1) { Name = BaseGraphName + " (bake)" };
        graph[FromState] = data.clip;
        animator.Graph = graph;
        ExtendedAnimator.Bake(animator, FromState);
    }

    public void Sample(float time) => ExtendedAnimator.Sample(animator, time);

    // ---- lifecycle ----

    protected override void OnDestroyed()
    {
        ClearClips();
        if (animator is not null && !animator.IsDestroyed)
        {
            PutController(animator.Graph as ClipSwapGraph);
            animator.Graph = null;
        }
        else if (animator is not null) PutController(animator.Graph as ClipSwapGraph);
        PutController(cachedController);
        cachedController = null;
    }

    protected override void OnCloned(Component source, CloneMap map)
    {
        var src = (KinemoControl)source;
        _order = src._order.ConvertAll(d => d.CopySettings());
        animations = new Dictionary<string, AnimationData>(StringComparer.Ordinal);
        foreach (var d in _order) animations[d.clipName] = d;
        defaultAnimationData = src.defaultAnimationData.CopySettings();
        currentAnimationData = null;
        cachedController = null;
        animator = null;
        // A copy of a working control gets its own graphs; its animator must not share the source's.
        if (src.animator is not null)
        {
            var copyAnimator = map.Remap(src.animator);
            if (copyAnimator is not null && !ReferenceEquals(copyAnimator, src.animator)) copyAnimator.Graph = null;
            Init();
        }
    }
}
