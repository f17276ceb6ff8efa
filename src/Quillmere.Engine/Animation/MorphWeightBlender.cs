using Quillmere.Engine.Assets;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.Animation;

/// <summary>
/// The morph weights an animator writes: the renderers its clips' morph curves name (found by
/// object name under the animator, once per clip), each starting from its mesh's default weights
/// as bones start from their rest pose, so a clip that does not animate a face leaves it at rest.
/// During a cross-fade the weights blend like the bones.
/// </summary>
internal sealed class MorphWeightBlender
{
    private sealed class Driven(SkinnedMeshRenderer renderer)
    {
        public SkinnedMeshRenderer Renderer { get; } = renderer;
        public float[] From = [];
        public float[] To = [];
    }

    private readonly Dictionary<AnimationClip, Driven?[]> _bindings = new(ReferenceEqualityComparer.Instance);
    private readonly List<Driven> _driven = [];

    /// <summary>True once some clip has driven a renderer's weights.</summary>
    public bool Active => _driven.Count > 0;

    public void Clear()
    {
        _bindings.Clear();
        _driven.Clear();
    }

    /// <summary>Writes the weights of <paramref name="to"/> at its time, blended by <paramref name="weight"/> from <paramref name="from"/> (null when not fading).</summary>
    public void Apply(AnimationClip? to, float toTime, AnimationClip? from, float fromTime, float weight, Func<string, Transform?> find)
    {
        var toBinding = Bind(to, find);
        var fromBinding = Bind(from, find);
        if (_driven.Count == 0) return;
        foreach (var d in _driven)
        {
            if (d.Renderer.IsDestroyed) continue;
            var defaults = d.Renderer.Mesh?.DefaultMorphWeights ?? [];
            int n = d.Renderer.MorphWeights.Length;
            if (d.To.Length != n) { d.To = new float[n]; d.From = new float[n]; }
            Reset(d.To, defaults);
            Reset(d.From, defaults);
        }
        if (to is not null) Sample(to, toTime, toBinding, fromSide: false);
        if (from is not null) Sample(from, fromTime, fromBinding, fromSide: true);
        foreach (var d in _driven)
        {
            if (d.Renderer.IsDestroyed) continue;
            var weights = d.Renderer.MorphWeights;
            for (int i = 0; i < weights.Length && i < d.To.Length; i++)
                weights[i] = from is null ? d.To[i] : d.From[i] + (d.To[i] - d.From[i]) * weight;
        }
    }

    private static void Reset(float[] weights, float[] defaults)
    {
        if (defaults.Length == weights.Length) Array.Copy(defaults, weights, weights.Length);
        else Array.Clear(weights);
    }

    private static void Sample(AnimationClip clip, float time, Driven?[] binding, bool fromSide)
    {
        float t = clip.WrapTime(time);
        var curves = clip.MorphCurves;
        for (int c = 0; c < curves.Length && c < binding.Length; c++)
            if (binding[c] is { } d) clip.SampleWeights(curves[c], t, fromSide ? d.From : d.To);
    }

    private Driven?[] Bind(AnimationClip? clip, Func<string, Transform?> find)
    {
        if (clip is null || clip.IsDestroyed) return [];
        if (_bindings.TryGetValue(clip, out var binding)) return binding;
        binding = new Driven?[clip.MorphCurves.Length];
        for (int c = 0; c < binding.Length; c++)
        {
            if (find(clip.MorphCurves[c].ObjectName)?.SceneObject.GetComponent<SkinnedMeshRenderer>() is not { } renderer) continue;
            var driven = _driven.Find(d => ReferenceEquals(d.Renderer, renderer));
            if (driven is null) _driven.Add(driven = new Driven(renderer));
            binding[c] = driven;
        }
        _bindings[clip] = binding;
        return binding;
    }
}
