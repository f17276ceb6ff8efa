namespace Quillmere.Engine.Assets;

/// <summary>Decoded sound: interleaved 32-bit float PCM samples in -1..1.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(int channels, int sampleRate, float[] samples)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not split into {channels} channels.", nameof(samples));
        Channels = channels;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public int Channels { get; }
    public int SampleRate { get; }
    public float[] Samples { get; private set; }
    public int FrameCount => Samples.Length / Channels;
    public float Length => (float)FrameCount / SampleRate;

    protected override void OnDestroyed() => Samples = [];
}
