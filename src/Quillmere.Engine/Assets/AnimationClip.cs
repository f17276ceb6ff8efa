using System.Numerics;

namespace Quillmere.Engine.Assets;

/// <summary>
/// What a clip does past its end. The numbers are the ones scripts use (Loop is 2). Default
/// behaves as Once; Once and ClampForever both hold the last pose while the state keeps counting.
/// </summary>
public enum ClipWrap : byte { Default = 0, Once = 1, Loop = 2, PingPong = 4, ClampForever = 8 }

public enum KeyInterpolation : byte { Linear = 0, Step = 1 }

public readonly record struct VectorKey(float Time, Vector3 Value) : ITimedKey;

public readonly record struct RotationKey(float Time, Quaternion Value) : ITimedKey;

/// <summary>A keyframe's time, so one segment search serves every kind of key.</summary>
public interface ITimedKey
{
    float Time { get; }
}

/// <summary>Keyframes of one bone. A channel without keys leaves that part of the pose alone.</summary>
public sealed class BoneCurves
{
    public BoneCurves(string boneName) => BoneName = boneName;

    public string BoneName { get; }
    public VectorKey[] Translation { get; set; } = [];
    public RotationKey[] Rotation { get; set; } = [];
    public VectorKey[] Scale { get; set; } = [];

    /// <summary>True when every key time and value is a finite number.</summary>
    public bool IsFinite()
    {
        foreach (var k in Translation)
            if (!float.IsFinite(k.Time) || !Finite(k.Value)) return false;
        foreach (var k in Scale)
            if (!float.IsFinite(k.Time) || !Finite(k.Value)) return false;
        foreach (var k in Rotation)
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value.X) || !float.IsFinite(k.Value.Y) || !float.IsFinite(k.Value.Z) || !float.IsFinite(k.Value.W)) return false;
        return true;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>
/// The morph weights of one object's mesh over time: <see cref="Weights"/> holds
/// <see cref="TargetCount"/> weights per key, key after key.
/// </summary>
public sealed class MorphCurve
{
    public MorphCurve(string objectName, int targetCount)
    {
        ObjectName = objectName;
        TargetCount = targetCount;
    }

    /// <summary>Name of the object whose renderer's mesh the weights are for.</summary>
    public string ObjectName { get; }
    public int TargetCount { get; }
    public float[] Times { get; set; } = [];
    public float[] Weights { get; set; } = [];

    /// <summary>Why the curve cannot be played, or null.</summary>
    public string? Problem()
    {
        if (TargetCount < 1 || TargetCount > Mesh.MaxMorphTargets) return $"morph curve of '{ObjectName}' has {TargetCount} targets";
        if (Weights.Length != (long)Times.Length * TargetCount) return $"morph curve of '{ObjectName}' has {Weights.Length} weights for {Times.Length} keys of {TargetCount}";
        if (!Times.All(float.IsFinite) || !Weights.All(float.IsFinite)) return $"morph curve of '{ObjectName}' has values that are not finite numbers";
        return null;
    }
}

/// <summary>A skeletal animation: keyframe curves per bone, sampled by time in seconds.</summary>
public sealed class AnimationClip : Asset
{
    public float Length { get; set; }
    public float FrameRate { get; set; } = 30f;
    public ClipWrap Wrap { get; set; }
    public KeyInterpolation Interpolation { get; set; }
    public BoneCurves[] Curves { get; set; } = [];
    /// <summary>Morph weight curves, by object.</summary>
    public MorphCurve[] MorphCurves { get; set; } = [];

    /// <summary>Samples a morph curve at <paramref name="time"/> (clamped to its keys) into <paramref name="weights"/>.</summary>
    public void SampleWeights(MorphCurve curve, float time, Span<float> weights)
    {
        var times = curve.Times;
        int n = Math.Min(curve.TargetCount, weights.Length);
        if (times.Length == 0 || curve.Weights.Length < times.Length * curve.TargetCount) return;
        int hi = Array.BinarySearch(times, time);
        if (hi < 0) hi = ~hi;
        if (hi <= 0 || hi >= times.Length || Interpolation == KeyInterpolation.Step)
        {
            int key = hi <= 0 ? 0 : hi >= times.Length ? times.Length - 1 : (times[hi] == time ? hi : hi - 1);
            curve.Weights.AsSpan(key * curve.TargetCount, n).CopyTo(weights);
            return;
        }
        int lo = hi - 1;
        float span = times[hi] - times[lo];
        float t = span > 0f ? (time - times[lo]) / span : 0f;
        for (int i = 0; i < n; i++)
        {
            float a = curve.Weights[lo * curve.TargetCount + i], b = curve.Weights[hi * curve.TargetCount + i];
            weights[i] = a + (b - a) * t;
        }
    }

    public bool IsLooping => Wrap is ClipWrap.Loop or ClipWrap.PingPong;

    /// <summary>The time inside the clip that a state time maps to, by the wrap mode.</summary>
    public float WrapTime(float time)
    {
        float length = Length;
        if (!(length > 0f) || !float.IsFinite(time)) return 0f;
        switch (Wrap)
        {
            case ClipWrap.Loop:
            {
                float t = time % length;
                return t < 0f ? t + length : t;
            }
            case ClipWrap.PingPong:
            {
                float period = length * 2f;
                float t = time % period;
                if (t < 0f) t += period;
                return t <= length ? t : period - t;
            }
            default:
                return Math.Clamp(time, 0f, length);
        }
    }

    /// <summary>Samples a vector channel at <paramref name="time"/> (clamped to the keys).</summary>
    public Vector3 Sample(VectorKey[] keys, float time, Vector3 fallback)
    {
        if (keys.Length == 0) return fallback;
        int i = FindSegment(keys, time, out float t);
        if (i + 1 >= keys.Length || Interpolation == KeyInterpolation.Step) return keys[i].Value;
        return Vector3.Lerp(keys[i].Value, keys[i + 1].Value, t);
    }

    public Quaternion Sample(RotationKey[] keys, float time, Quaternion fallback)
    {
        if (keys.Length == 0) return fallback;
        int i = FindSegment(keys, time, out float t);
        if (i + 1 >= keys.Length || Interpolation == KeyInterpolation.Step) return keys[i].Value;
        return Quaternion.Slerp(keys[i].Value, keys[i + 1].Value, t);
    }

    // Constrained to structs, so each key kind gets its own compiled copy and Time is read without boxing.
    private static int FindSegment<TKey>(TKey[] keys, float time, out float t) where TKey : struct, ITimedKey
    {
        t = 0f;
        int count = keys.Length;
        if (time <= keys[0].Time) return 0;
        if (time >= keys[count - 1].Time) return count - 1;
        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        float span = keys[hi].Time - keys[lo].Time;
        t = span > 0f ? (time - keys[lo].Time) / span : 0f;
        return lo;
    }
}
