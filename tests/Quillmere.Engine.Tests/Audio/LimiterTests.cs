/*
 * Checks the limiter once through the whole mixer with playing sources, and otherwise directly on
 * a Limiter fed with interleaved stereo. Process works in place, so tests that need the input
 * afterwards clone it first. The gain carries over from one call to the next, which is why a test
 * can feed a signal in pieces or look at the block after a bad one.
 */
using Quillmere.Engine.Assets;
using Quillmere.Engine.Audio;

namespace Quillmere.Engine.Tests.Audio;

/// <summary>What leaves the mixer: always a number within full scale, turned down smoothly when the sum is too loud.</summary>
public sealed class LimiterTests : AudioTest
{
    [Fact]
    public void A_float_clip_far_above_full_scale_and_loud_voices_together_stay_within_it()
    {
        // A float file holding 2.0 … 1019.0, as a badly exported sound would, plus four voices at 0.9.
        var loud = new float[4800];
        for (int i = 0; i < loud.Length; i++) loud[i] = 2f + i % 1018;
        Source(new AudioClip(1, SoftwareMixer.SampleRate, loud)).Play();
        for (int v = 0; v < 4; v++) Source(Constant(0.9f)).Play();

        var mix = Mix(SoftwareMixer.SampleRate / 4);
        Assert.All(mix, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f, $"{s} left the mixer"));
        // Silence would satisfy the bound above, so a lower limit on the peak is needed as well.
        Assert.True(Peak(mix) > 0.9f, "the limiter silenced the mix instead of turning it down");
    }

    [Fact]
    public void Below_the_threshold_the_sound_passes_untouched()
    {
        var limiter = new Limiter();
        var block = Sine(2048, amplitude: Limiter.Threshold * 0.999f);
        var copy = (float[])block.Clone();
        limiter.Process(block);
        // The comparison is exact, so below the threshold the gain has to be 1 and not merely
        // close to it.
        Assert.Equal(copy, block);
    }

    [Fact]
    public void A_swell_across_the_threshold_is_turned_down_by_a_smooth_gain_and_comes_back()
    {
        // A sine whose level rises from 0.8 to 1.6 over half a second, holds for a quarter, then drops to 0.5.
        var limiter = new Limiter();
        int frames = SoftwareMixer.SampleRate * 3 / 2;
        var input = new float[2 * frames];
        for (int i = 0; i < frames; i++)
        {
            // Level by frame: 1.2 at 12000, 1.6 from 24000, 1.05 at 36500, and 0.5 from 37000
            // onwards.
            float level = i < 24000 ? 0.8f + 0.8f * i / 24000 : i < 36000 ? 1.6f : MathF.Max(0.5f, 1.6f - 1.1f * (i - 36000) / 1000);
            input[2 * i] = input[2 * i + 1] = level * MathF.Sin(i * 0.03f);
        }
        var output = (float[])input.Clone();
        var gains = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            // One stereo frame per call, so that the gain can be read after each frame.
            limiter.Process(output.AsSpan(2 * i, 2));
            gains[i] = limiter.Gain;
        }
        Assert.All(output, s => Assert.True(MathF.Abs(s) <= 1f, $"{s} is past full scale"));
        float largestStep = 0;
        for (int i = 1; i < frames; i++) largestStep = MathF.Max(largestStep, MathF.Abs(gains[i] - gains[i - 1]));
        Assert.True(largestStep < 0.005f, $"the gain jumped by {largestStep} in one frame (a click)");
        // Frame 35999 is the last of the loud hold. Bringing 1.6 down to full scale takes a gain
        // of 1 / 1.6 = 0.625, just under this bound.
        Assert.True(gains[35999] < 0.65f, "a level of 1.6 was not turned down");
        Assert.Equal(1f, gains[^1]); // back to untouched within the three quarters of a second after the loud part
        float step = 0;
        // Comparing the left channel is enough, since both carry the same signal. The input's
        // steepest step is about 1.6 * 0.03 = 0.048.
        for (int i = 1; i < frames; i++) step = MathF.Max(step, MathF.Abs(output[2 * i] - output[2 * i - 2]));
        Assert.True(step < 0.06f, $"the output moved by {step} in one frame; the input never moves by more than 0.05");
    }

    [Fact]
    public void Samples_that_are_not_numbers_never_leave_and_do_not_poison_what_follows()
    {
        var limiter = new Limiter();
        // The values pair up as stereo frames, so bad samples share a frame with good ones; 3e38
        // is finite but close to the float maximum.
        float[] block = [0.5f, float.NaN, float.PositiveInfinity, -0.25f, float.NegativeInfinity, 3e38f, 0.1f, 0.2f];
        limiter.Process(block);
        Assert.All(block, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f, $"{s} left the limiter"));
        Assert.Equal(0f, block[1]);
        // A gain of zero or NaN would carry over and spoil later blocks, so the same limiter then
        // takes a clean one.
        Assert.True(float.IsFinite(limiter.Gain) && limiter.Gain > 0f);
        var next = Sine(256, 0.5f);
        limiter.Process(next);
        Assert.All(next, s => Assert.True(float.IsFinite(s)));
    }

    private static float[] Sine(int frames, float amplitude)
    {
        var s = new float[2 * frames];
        for (int i = 0; i < frames; i++) s[2 * i] = s[2 * i + 1] = amplitude * MathF.Sin(i * 0.05f);
        return s;
    }
}
