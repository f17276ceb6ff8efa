using System.Numerics;
using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Animation;

/// <summary>What the animator's one layer plays now.</summary>
public readonly record struct AnimatorStateSnapshot(int NameHash, float NormalizedTime, float Length, bool IsLooping);

/// <summary>
/// Plays the states of an <see cref="AnimationGraph"/> on the bones below its object: it keeps
/// the state playing (and, during a cross-fade, the state being left), advances them once per
/// frame after the frame tasks and before the late hooks, samples their clips, blends the two by
/// the fade's progress and writes the pose into the bone transforms. It can also record the poses
/// it produces and play the recording back at any chosen time (posing without running).
/// Bones are found by name among the object's descendants; curves naming other bones are ignored.
/// </summary>
public sealed class PoseAnimator : Behaviour
{
    private struct Playback
    {
        public int State;
        public float Time;
        public AnimationClip? Clip;
        public int[]? Binding;
    }

    private AnimationGraph? _graph;
    private int _graphRevision = -1;
    private Playback _current = new() { State = -1 };
    private Playback _from = new() { State = -1 };
    private bool _fading;
    private float _fadeElapsed;
    private float _fadeDuration;
    private bool _dirty = true;

    // Bones: every descendant by name, with the pose it had when first bound.
    private Transform[] _slots = [];
    private Vector3[] _defaultT = [], _poseT = [], _fromT = [];
    private Quaternion[] _defaultR = [], _poseR = [], _fromR = [];
    private Vector3[] _defaultS = [], _poseS = [], _fromS = [];
    private bool[] _driven = [];
    private Dictionary<string, int>? _slotByName;
    private Dictionary<AnimationClip, int[]> _bindings = new(ReferenceEqualityComparer.Instance);
    private readonly MorphWeightBlender _morphs = new();
    private Func<string, Transform?>? _findSlot;
    private bool _bound;

    // Recording and playback.
    private bool _recording;
    private bool _playingBack;
    private int _recordLimit;
    private float _recordClock;
    private float _playbackTime;
    private int _recordCount;
    private float[] _recordTimes = [];
    private Vector3[] _recordT = [];
    private Quaternion[] _recordR = [];
    private Vector3[] _recordS = [];

    /// <summary>The graph played; a graph with the same states as the last one keeps the play position.</summary>
    public AnimationGraph? Graph
    {
        get => _graph;
        set
        {
            if (ReferenceEquals(_graph, value)) return;
            bool sameStates = _graph is not null && value is not null && ReferenceEquals(_graph.Source, value.Source);
            _graph = value;
            _graphRevision = -1;
            if (!sameStates)
            {
                _fading = false;
                _from.State = -1;
                _current = new Playback { State = value is null || value.StateCount == 0 ? -1 : Math.Clamp(value.Source.DefaultState, 0, value.StateCount - 1) };
            }
            _dirty = true;
        }
    }

    /// <summary>Factor on the time step; 0 pauses, the pose stays.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Steps even when no camera sees the character (the engine never culls animators, so this is recorded only).</summary>
    public bool AnimateWhenInvisible { get; set; } = true;

    /// <summary>Whether the clips' root motion should move the object; recorded only (characters are moved by their scripts).</summary>
    public bool ApplyRootMotion { get; set; }

    public bool IsRecording => _recording;

    public bool IsPlayingBack => _playingBack;

    public bool IsInTransition => _fading;

    /// <summary>Where a recording starts on the recorder's timeline, in seconds.</summary>
    public float RecorderStartTime { get; set; }

    /// <summary>The time of the last recorded pose (the start time while nothing is recorded).</summary>
    public float RecorderStopTime => _recordCount > 0 ? _recordTimes[_recordCount - 1] : RecorderStartTime;

    /// <summary>The recorder time shown while playing back; clamped to the recording.</summary>
    public float PlaybackTime
    {
        get => _playbackTime;
        set
        {
            _playbackTime = _recordCount > 0 ? Math.Clamp(float.IsFinite(value) ? value : 0f, _recordTimes[0], RecorderStopTime) : value;
            _dirty = true;
        }
    }

    /// <summary>The state of the one layer (layer 0).</summary>
    public AnimatorStateSnapshot CurrentState
    {
        get
        {
            if (_graph is null || _current.State < 0 || _current.State >= _graph.StateCount) return default;
            RefreshClips();
            var clip = _current.Clip;
            float length = clip?.Length ?? 0f;
            float normalized = length > 0f ? _current.Time / length : 0f;
            return new AnimatorStateSnapshot(_graph.Source.States[_current.State].NameHash, normalized, length, clip?.IsLooping ?? false);
        }
    }

    /// <summary>Plays a state from <paramref name="normalizedTime"/> at once, ending any fade.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        int state = Resolve(NameHash.Of(stateName), stateName, layer);
        if (state >= 0) Enter(state, normalizedTime);
    }

    public void Play(int stateHash, int layer = 0, float normalizedTime = 0f)
    {
        int state = Resolve(stateHash, null, layer);
        if (state >= 0) Enter(state, normalizedTime);
    }

    /// <summary>
    /// Fades from what plays now into a state over <paramref name="normalizedDuration"/> of the
    /// current state's length; 0 or less (or a current state without length) switches at once.
    /// </summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = 0, float normalizedTime = 0f)
    {
        int state = Resolve(NameHash.Of(stateName), stateName, layer);
        if (state >= 0) Fade(state, normalizedDuration, normalizedTime);
    }

    public void CrossFade(int stateHash, float normalizedDuration, int layer = 0, float normalizedTime = 0f)
    {
        int state = Resolve(stateHash, null, layer);
        if (state >= 0) Fade(state, normalizedDuration, normalizedTime);
    }

    private int Resolve(int hash, string? name, int layer)
    {
        if (layer is not (0 or -1))
        {
            EngineLog.Warning("Animator on '{0}' has only layer 0; layer {1} was asked for.", Owner, layer);
            return -1;
        }
        if (_graph is null)
        {
            EngineLog.Warning("Animator on '{0}' has no graph; state '{1}' cannot play.", Owner, name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return -1;
        }
        int state = _graph.FindState(hash);
        if (state < 0)
            EngineLog.Warning("Animator on '{0}': graph '{1}' has no state '{2}'.", Owner, _graph.Name, name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return state;
    }

    private string Owner => IsAttached ? SceneObject.Name : "(none)";

    private void Enter(int state, float normalizedTime)
    {
        RefreshClips();
        _fading = false;
        _from.State = -1;
        _current = Start(state, normalizedTime);
        _dirty = true;
    }

    private void Fade(int state, float normalizedDuration, float normalizedTime)
    {
        RefreshClips();
        float sourceLength = _current.State >= 0 ? _current.Clip?.Length ?? 0f : 0f;
        float seconds = normalizedDuration * sourceLength;
        if (_current.State < 0 || !(seconds > 0f))
        {
            Enter(state, normalizedTime);
            return;
        }
        _from = _current;
        _current = Start(state, normalizedTime);
        _fading = true;
        _fadeElapsed = 0f;
        _fadeDuration = seconds;
        _dirty = true;
    }

    private Playback Start(int state, float normalizedTime)
    {
        var clip = _graph!.ClipOf(state);
        float length = clip?.Length ?? 0f;
        return new Playback
        {
            State = state,
            Clip = clip,
            Binding = clip is null ? null : BindingOf(clip),
            Time = float.IsFinite(normalizedTime) && length > 0f ? normalizedTime * length : 0f,
        };
    }

    /// <summary>Puts every bone back into the pose it had when first bound, and the graph back into its default state.</summary>
    public void ResetToBindPose()
    {
        if (_bound)
        {
            for (int i = 0; i < _slots.Length; i++)
                if (!IsMissing(_slots[i])) _slots[i].SetLocalPose(_defaultT[i], _defaultR[i], _defaultS[i]);
        }
        _bound = false;
        _slotByName = null;
        _bindings.Clear();
        _morphs.Clear();
        _fading = false;
        _from.State = -1;
        _current = new Playback { State = _graph is null || _graph.StateCount == 0 ? -1 : Math.Clamp(_graph.Source.DefaultState, 0, _graph.StateCount - 1) };
        _graphRevision = -1;
        _dirty = true;
    }

    // ---- recording ----

    /// <summary>Records every pose produced from now on (and the present one); <paramref name="frameLimit"/> 0 or less: no limit.</summary>
    public void StartRecording(int frameLimit)
    {
        _playingBack = false;
        _recording = true;
        _recordLimit = frameLimit;
        _recordCount = 0;
        _recordClock = RecorderStartTime;
        Evaluate();
        Record();
    }

    public void StopRecording() => _recording = false;

    /// <summary>Shows the recording instead of the live states, from its start.</summary>
    public void StartPlayback()
    {
        _recording = false;
        _playingBack = true;
        PlaybackTime = RecorderStartTime;
    }

    public void StopPlayback()
    {
        if (!_playingBack) return;
        _playingBack = false;
        _dirty = true;
    }

    // ---- stepping ----

    /// <summary>
    /// Advances the states by <paramref name="deltaTime"/> × <see cref="Speed"/> and applies the
    /// pose; while playing back, applies the recording at <see cref="PlaybackTime"/> instead.
    /// </summary>
    public void Update(float deltaTime)
    {
        if (!float.IsFinite(deltaTime)) deltaTime = 0f;
        if (_playingBack)
        {
            if (_dirty) ApplyRecording();
            _dirty = false;
            return;
        }
        float step = deltaTime * Speed;
        if (step != 0f && _graph is not null && _current.State >= 0)
        {
            RefreshClips();
            var states = _graph.Source.States;
            float before = Normalized(_current);
            _current.Time += step * states[_current.State].Speed;
            if (_fading)
            {
                _from.Time += step * states[_from.State].Speed;
                _fadeElapsed += MathF.Abs(step);
                if (_fadeElapsed >= _fadeDuration)
                {
                    _fading = false;
                    _from.State = -1;
                }
            }
            else TakeExitTransition(before, Normalized(_current));
            _dirty = true;
        }
        if (_dirty) Evaluate();
        if (_recording && (step != 0f || deltaTime != 0f))
        {
            _recordClock += deltaTime;
            Record();
        }
    }

    private static float Normalized(in Playback p)
    {
        float length = p.Clip?.Length ?? 0f;
        return length > 0f ? p.Time / length : 0f;
    }

    private void TakeExitTransition(float before, float after)
    {
        foreach (var t in _graph!.Source.Transitions)
        {
            if (t.From != _current.State || t.ExitTime < 0f || (uint)t.To >= (uint)_graph.StateCount) continue;
            if (before < t.ExitTime && after >= t.ExitTime)
            {
                Fade(t.To, t.Duration, 0f);
                return;
            }
        }
    }

    /// <summary>Called once per frame by the animation step.</summary>
    internal void Step(float deltaTime) => Update(deltaTime);

    private void RefreshClips()
    {
        var graph = _graph;
        if (graph is null) return;
        int revision = graph.Revision * 31 + graph.Source.Revision;
        if (revision == _graphRevision) return;
        _graphRevision = revision;
        Rebind(ref _current);
        Rebind(ref _from);
        _dirty = true;
    }

    private void Rebind(ref Playback p)
    {
        if (p.State < 0 || p.State >= _graph!.StateCount)
        {
            p.Clip = null;
            p.Binding = null;
            return;
        }
        p.Clip = _graph.ClipOf(p.State);
        p.Binding = p.Clip is null ? null : BindingOf(p.Clip);
    }

    // ---- binding ----

    private void EnsureBound()
    {
        if (_bound) return;
        _bound = true;
        var list = new List<Transform>();
        _slotByName = new Dictionary<string, int>(StringComparer.Ordinal);
        Collect(Transform, list);
        _slots = list.ToArray();
        int n = _slots.Length;
        _defaultT = new Vector3[n]; _poseT = new Vector3[n]; _fromT = new Vector3[n];
        _defaultR = new Quaternion[n]; _poseR = new Quaternion[n]; _fromR = new Quaternion[n];
        _defaultS = new Vector3[n]; _poseS = new Vector3[n]; _fromS = new Vector3[n];
        _driven = new bool[n];
        for (int i = 0; i < n; i++)
        {
            _defaultT[i] = _slots[i].LocalPosition;
            _defaultR[i] = _slots[i].LocalRotation;
            _defaultS[i] = _slots[i].LocalScale;
        }
        _bindings.Clear();
        _morphs.Clear();
        _graphRevision = -1;
    }

    private void Collect(Transform t, List<Transform> list)
    {
        string name = t.SceneObject.Name;
        if (!_slotByName!.ContainsKey(name))
        {
            _slotByName[name] = list.Count;
            list.Add(t);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], list);
    }

    private int[] BindingOf(AnimationClip clip)
    {
        EnsureBound();
        if (_bindings.TryGetValue(clip, out var binding)) return binding;
        var curves = clip.Curves;
        binding = new int[curves.Length];
        bool reported = false;
        for (int c = 0; c < curves.Length; c++)
        {
            binding[c] = _slotByName!.TryGetValue(curves[c].BoneName, out int slot) ? slot : -1;
            if (binding[c] >= 0 && !curves[c].IsFinite())
            {
                binding[c] = -1;
                if (!reported)
                    EngineLog.Warning("Clip '{0}': bone '{1}' has keys that are not finite numbers; such bones are left out.", clip.Name, curves[c].BoneName);
                reported = true;
            }
            if (binding[c] >= 0) _driven[binding[c]] = true;
        }
        _bindings[clip] = binding;
        return binding;
    }

    // ---- pose ----

    private void Evaluate()
    {
        _dirty = false;
        if (_graph is null || _current.State < 0) return;
        EnsureBound();
        RefreshClips();
        _dirty = false;
        int n = _slots.Length;
        Array.Copy(_defaultT, _poseT, n);
        Array.Copy(_defaultR, _poseR, n);
        Array.Copy(_defaultS, _poseS, n);
        Sample(_current, _poseT, _poseR, _poseS);
        if (_fading && _from.State >= 0)
        {
            Array.Copy(_defaultT, _fromT, n);
            Array.Copy(_defaultR, _fromR, n);
            Array.Copy(_defaultS, _fromS, n);
            Sample(_from, _fromT, _fromR, _fromS);
            float w = _fadeDuration > 0f ? Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f) : 1f;
            for (int i = 0; i < n; i++)
            {
                if (!_driven[i]) continue;
                _poseT[i] = Vector3.Lerp(_fromT[i], _poseT[i], w);
                _poseR[i] = Quaternion.Slerp(_fromR[i], _poseR[i], w);
                _poseS[i] = Vector3.Lerp(_fromS[i], _poseS[i], w);
            }
        }
        for (int i = 0; i < n; i++)
            if (_driven[i] && !IsMissing(_slots[i])) _slots[i].SetLocalPose(_poseT[i], _poseR[i], _poseS[i]);
        bool fading = _fading && _from.State >= 0;
        // Most characters have no morph curves at all: then there is nothing to look up.
        if (!_morphs.Active && (_current.Clip?.MorphCurves.Length ?? 0) == 0 && (!fading || (_from.Clip?.MorphCurves.Length ?? 0) == 0)) return;
        float fade = _fadeDuration > 0f ? Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f) : 1f;
        _morphs.Apply(_current.Clip, _current.Time, fading ? _from.Clip : null, _from.Time, fade, _findSlot ??= FindSlot);
    }

    private Transform? FindSlot(string name) => _slotByName!.TryGetValue(name, out int slot) && !IsMissing(_slots[slot]) ? _slots[slot] : null;

    private static void Sample(in Playback p, Vector3[] t, Quaternion[] r, Vector3[] s)
    {
        var clip = p.Clip;
        var binding = p.Binding;
        if (clip is null || binding is null || clip.IsDestroyed) return;
        float time = clip.WrapTime(p.Time);
        var curves = clip.Curves;
        for (int c = 0; c < curves.Length && c < binding.Length; c++)
        {
            int slot = binding[c];
            if (slot < 0) continue;
            var curve = curves[c];
            t[slot] = clip.Sample(curve.Translation, time, t[slot]);
            r[slot] = clip.Sample(curve.Rotation, time, r[slot]);
            s[slot] = clip.Sample(curve.Scale, time, s[slot]);
        }
    }

    private void Record()
    {
        if (_recordLimit > 0 && _recordCount >= _recordLimit) return;
        EnsureBound();
        int n = _slots.Length;
        if (_recordTimes.Length <= _recordCount)
        {
            int frames = Math.Max(32, _recordTimes.Length * 2);
            Array.Resize(ref _recordTimes, frames);
            Array.Resize(ref _recordT, frames * n);
            Array.Resize(ref _recordR, frames * n);
            Array.Resize(ref _recordS, frames * n);
        }
        if (_recordT.Length < (_recordCount + 1) * n)
        {
            Array.Resize(ref _recordT, _recordTimes.Length * n);
            Array.Resize(ref _recordR, _recordTimes.Length * n);
            Array.Resize(ref _recordS, _recordTimes.Length * n);
        }
        _recordTimes[_recordCount] = _recordClock;
        int o = _recordCount * n;
        for (int i = 0; i < n; i++)
        {
            var slot = _slots[i];
            bool alive = !IsMissing(slot);
            _recordT[o + i] = alive ? slot.LocalPosition : _defaultT[i];
            _recordR[o + i] = alive ? slot.LocalRotation : _defaultR[i];
            _recordS[o + i] = alive ? slot.LocalScale : _defaultS[i];
        }
        _recordCount++;
    }

    private void ApplyRecording()
    {
        if (_recordCount == 0 || !_bound) return;
        int n = _slots.Length;
        float time = _playbackTime;
        int a = 0;
        while (a + 1 < _recordCount && _recordTimes[a + 1] <= time) a++;
        int b = Math.Min(a + 1, _recordCount - 1);
        float span = _recordTimes[b] - _recordTimes[a];
        float w = span > 0f ? Math.Clamp((time - _recordTimes[a]) / span, 0f, 1f) : 0f;
        int oa = a * n, ob = b * n;
        for (int i = 0; i < n; i++)
        {
            if (!_driven[i] || IsMissing(_slots[i])) continue;
            _slots[i].SetLocalPose(
                Vector3.Lerp(_recordT[oa + i], _recordT[ob + i], w),
                Quaternion.Slerp(_recordR[oa + i], _recordR[ob + i], w),
                Vector3.Lerp(_recordS[oa + i], _recordS[ob + i], w));
        }
    }

    // ---- lifecycle ----

    protected override void OnEnabled() => AnimationSystem.Add(this);

    protected override void OnDisabled() => AnimationSystem.Remove(this);

    internal int SystemSlot = -1;

    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        SystemSlot = -1;
    }

    protected override void OnCloned(Component source, CloneMap map)
    {
        var src = (PoseAnimator)source;
        _bindings = new Dictionary<AnimationClip, int[]>(src._bindings, ReferenceEqualityComparer.Instance);
        if (src._bound)
        {
            _slots = Array.ConvertAll(src._slots, t => map.Remap(t)!);
            _slotByName = new Dictionary<string, int>(src._slotByName!, StringComparer.Ordinal);
            _defaultT = (Vector3[])src._defaultT.Clone();
            _defaultR = (Quaternion[])src._defaultR.Clone();
            _defaultS = (Vector3[])src._defaultS.Clone();
            int n = _slots.Length;
            _poseT = new Vector3[n]; _fromT = new Vector3[n];
            _poseR = new Quaternion[n]; _fromR = new Quaternion[n];
            _poseS = new Vector3[n]; _fromS = new Vector3[n];
            _driven = (bool[])src._driven.Clone();
        }
        _recordTimes = (float[])src._recordTimes.Clone();
        _recordT = (Vector3[])src._recordT.Clone();
        _recordR = (Quaternion[])src._recordR.Clone();
        _recordS = (Vector3[])src._recordS.Clone();
        _dirty = true;
    }
}

/// <summary>A host's animators that step each frame, after the frame tasks and before the late hooks.</summary>
public sealed class AnimatorSet
{
    private readonly List<PoseAnimator> Live = new();

    public int Count => Live.Count;

    /// <summary>The live animators, in no particular order (for tools; do not keep the list).</summary>
    public IReadOnlyList<PoseAnimator> Animators => Live;

    internal void Add(PoseAnimator a)
    {
        if (a.SystemSlot >= 0) return;
        a.SystemSlot = Live.Count;
        Live.Add(a);
    }

    internal void Remove(PoseAnimator a)
    {
        int slot = a.SystemSlot;
        if (slot < 0 || slot >= Live.Count || !ReferenceEquals(Live[slot], a)) return;
        int last = Live.Count - 1;
        Live[slot] = Live[last];
        Live[slot].SystemSlot = slot;
        Live.RemoveAt(last);
        a.SystemSlot = -1;
    }

    /// <summary>Steps every live animator by the frame's game time; one that throws is logged and the rest go on.</summary>
    public void StepAll(float deltaTime)
    {
        int i = 0;
        while (i < Live.Count)
        {
            try
            {
                for (; i < Live.Count; i++) Live[i].Step(deltaTime);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, i < Live.Count ? Live[i] : null);
                i++;
            }
        }
    }
}

/// <summary>The animators of the host the calling thread runs (see <see cref="EngineHost.Current"/>).</summary>
public static class AnimationSystem
{
    private static AnimatorSet Current => EngineHost.Current.Animators;

    public static int Count => Current.Count;

    /// <inheritdoc cref="AnimatorSet.Animators"/>
    public static IReadOnlyList<PoseAnimator> Animators => Current.Animators;

    /// <inheritdoc cref="AnimatorSet.StepAll"/>
    public static void StepAll(float deltaTime) => Current.StepAll(deltaTime);

    internal static void Add(PoseAnimator a) => Current.Add(a);

    internal static void Remove(PoseAnimator a) => Current.Remove(a);
}
