using System.Numerics;
using System.Runtime.InteropServices;

namespace Quillmere.Engine.Audio;

/// <summary>
/// Keeps the mix within full scale. Below <see cref="Threshold"/> the sound passes untouched (the
/// gain is exactly 1 and nothing is delayed). A louder frame pulls a smooth gain down within about
/// a millisecond, the gain holds while the loud part lasts and then rises back within about a
/// third of a second, so a peak is turned down rather than cut, and crossing the threshold never clicks.
/// While the gain is still settling, a soft knee (continuous in level and slope at the threshold)
/// takes what is left above it towards, never past, full scale. Samples that are not finite are
/// silenced before anything else, so NaN and the infinities never leave the mixer.
/// Used by the mixing thread only; allocates nothing.
/// </summary>
internal sealed class Limiter
{
    /// <summary>Level (of full scale) above which the gain comes down: -0.5 dB.</summary>
    public const float Threshold = 0.944f;

    private const float AttackFrames = 48f;   // 1 ms at 48 kHz
    private const int HoldFrames = 2400;      // 50 ms
    private const float ReleaseFrames = 2400f; // 50 ms: back to untouched about a third of a second after a peak

    private static readonly float AttackCoefficient = 1f - MathF.Exp(-1f / AttackFrames);
    private static readonly float ReleaseCoefficient = 1f - MathF.Exp(-1f / ReleaseFrames);

    private float _gain = 1f;
    private int _hold;

    /// <summary>The gain applied to the last frame (1 when the mix is within the threshold).</summary>
    public float Gain => _gain;

    /// <summary>Limits interleaved stereo in place.</summary>
    public void Process(Span<float> stereo)
    {
        if (_gain == 1f && WithinThreshold(stereo)) return;
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            float l = stereo[i], r = stereo[i + 1];
            if (!float.IsFinite(l)) l = 0f;
            if (!float.IsFinite(r)) r = 0f;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            float wanted = peak > Threshold ? Threshold / peak : 1f;
            if (wanted < _gain)
            {
                _gain += (wanted - _gain) * AttackCoefficient;
                _hold = HoldFrames;
            }
            else if (_hold > 0)
            {
                _hold--;
            }
            else if (_gain < 1f)
            {
                _gain += (1f - _gain) * ReleaseCoefficient;
                if (_gain > 0.999f) _gain = 1f; // the last 0.01 dB: not heard, and the untouched path comes back
            }
            stereo[i] = Knee(l * _gain);
            stereo[i + 1] = Knee(r * _gain);
        }
    }

    // The common case: every sample a number within the threshold. NaN fails the comparison.
    private static bool WithinThreshold(ReadOnlySpan<float> samples)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var limit = new Vector<float>(Threshold);
            var vectors = MemoryMarshal.Cast<float, Vector<float>>(samples);
            foreach (var v in vectors)
                if (!Vector.LessThanOrEqualAll(Vector.Abs(v), limit)) return false;
            i = vectors.Length * Vector<float>.Count;
        }
        for (; i < samples.Length; i++)
            if (!(MathF.Abs(samples[i]) <= Threshold)) return false;
        return true;
    }

    // Identity up to the threshold; above it a tanh curve with slope 1 at the threshold that
    // approaches full scale.
    private static float Knee(float x)
    {
        float a = MathF.Abs(x);
        if (a <= Threshold) return x;
        const float room = 1f - Threshold;
        float limited = Threshold + room * MathF.Tanh((a - Threshold) / room);
        return x < 0 ? -limited : limited;
    }
}
