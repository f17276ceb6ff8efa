using System.Numerics;

namespace Quillmere.Engine.Assets;

public enum ClipWrap : byte { Once = 0, Loop = 1, PingPong = 2, ClampForever = 3 }

public enum KeyInterpolation : byte { Linear = 0, Step = 1 }

public readonly record struct VectorKey(float Time, Vector3 Value);

public readonly record struct RotationKey(float Time, Quaternion Value);

/// <summary>Keyframes of one bone. A channel without keys leaves that part of the pose alone.</summary>
public sealed class BoneCurves
{
    public BoneCurves(string boneName) => BoneName = boneName;

    public string BoneName { get; }
    public VectorKey[] Translation { get; set; } = [];
    public RotationKey[] Rotation { get; set; } = [];
    public VectorKey[] Scale { get; set; } = [];
}

/// <summary>A skeletal animation: keyframe curves per bone, sampled by time in seconds.</summary>
public sealed class AnimationClip : Asset
{
    public float Length { get; set; }
    public float FrameRate { get; set; } = 30f;
    public ClipWrap Wrap { get; set; }
    public KeyInterpolation Interpolation { get; set; }
    public BoneCurves[] Curves { get; set; } = [];

    /// <summary>Samples a vector channel at <paramref name="time"/> (clamped to the keys).</summary>
    public Vector3 Sample(VectorKey[] keys, float time, Vector3 fallback)
    {
        if (keys.Length == 0) return fallback;
        int i = FindSegment(keys.Length, k => keys[k].Time, time, out float t);
        if (i + 1 >= keys.Length || Interpolation == KeyInterpolation.Step) return keys[i].Value;
        return Vector3.Lerp(keys[i].Value, keys[i + 1].Value, t);
    }

    public Quaternion Sample(RotationKey[] keys, float time, Quaternion fallback)
    {
        if (keys.Length == 0) return fallback;
        int i = FindSegment(keys.Length, k => keys[k].Time, time, out float t);
        if (i + 1 >= keys.Length || Interpolation == KeyInterpolation.Step) return keys[i].Value;
        return Quaternion.Slerp(keys[i].Value, keys[i + 1].Value, t);
    }

    private static int FindSegment(int count, Func<int, float> timeAt, float time, out float t)
    {
        t = 0f;
        if (time <= timeAt(0)) return 0;
        if (time >= timeAt(count - 1)) return count - 1;
        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (timeAt(mid) <= time) lo = mid; else hi = mid;
        }
        float span = timeAt(hi) - timeAt(lo);
        t = span > 0f ? (time - timeAt(lo)) / span : 0f;
        return lo;
    }
}
