using Quillmere.Engine.Audio;

namespace Quillmere.Engine.Assets;

/// <summary>
/// A sound. Short sounds are decoded PCM (interleaved 32-bit float samples in -1..1); long ones
/// (music) keep their compressed Vorbis stream and are decoded while they play, so minutes of
/// music cost their compressed size in memory, not their PCM size.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>Most channels a clip may have; the mixer plays the first two.</summary>
    public const int MaxChannels = 8;

    public const int MinSampleRate = 1000;
    public const int MaxSampleRate = 384000;

    /// <summary>
    /// Largest sample size a clip may hold (+60 dB over full scale). Float files may go past 1
    /// and the mixer's limiter brings them back; anything larger is not sound but damaged data.
    /// </summary>
    public const float MaxSampleMagnitude = 1024f;

    private byte[] _encoded = [];

    /// <summary>A clip of decoded samples.</summary>
    public AudioClip(int channels, int sampleRate, float[] samples)
    {
        CheckFormat(channels, sampleRate);
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not split into {channels} channels.", nameof(samples));
        int bad = FirstUnusableSample(samples);
        if (bad >= 0)
            throw new ArgumentException($"sample {bad} is {samples[bad].ToString(System.Globalization.CultureInfo.InvariantCulture)}; a clip's samples are finite and within ±{MaxSampleMagnitude}", nameof(samples));
        Channels = channels;
        SampleRate = sampleRate;
        Samples = samples;
        FrameCount = samples.Length / channels;
    }

    private AudioClip(int channels, int sampleRate, long frameCount, byte[] encoded)
    {
        Channels = channels;
        SampleRate = sampleRate;
        FrameCount = frameCount;
        Samples = [];
        _encoded = encoded;
    }

    /// <summary>
    /// A clip that keeps an Ogg Vorbis stream and decodes it while playing. The stream's headers
    /// are checked here: a damaged or foreign stream throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static AudioClip FromVorbis(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        var (channels, rate, frames) = VorbisStream.Probe(encoded);
        CheckFormat(channels, rate);
        return new AudioClip(channels, rate, frames, encoded);
    }

    /// <summary>
    /// A clip of decoded samples from a whole Ogg Vorbis stream, exactly as many frames as its last
    /// page says. A damaged or foreign stream throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static AudioClip DecodeVorbis(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        var (channels, rate, _) = VorbisStream.Probe(encoded);
        CheckFormat(channels, rate);
        return new AudioClip(channels, rate, VorbisStream.DecodeAll(encoded, channels));
    }

    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Decoded samples; empty for a streamed clip.</summary>
    public float[] Samples { get; private set; }

    /// <summary>True when the clip is decoded while it plays.</summary>
    public bool IsStreamed => _encoded.Length > 0;

    /// <summary>The compressed stream of a streamed clip; empty otherwise.</summary>
    public ReadOnlyMemory<byte> EncodedData => _encoded;

    public long FrameCount { get; }
    public float Length => (float)((double)FrameCount / SampleRate);

    /// <summary>The index of the first sample that is not a finite number within ±<see cref="MaxSampleMagnitude"/>, or -1.</summary>
    public static int FirstUnusableSample(ReadOnlySpan<float> samples)
    {
        // NaN fails every comparison, so one test catches NaN, the infinities and the too large.
        for (int i = 0; i < samples.Length; i++)
            if (!(MathF.Abs(samples[i]) <= MaxSampleMagnitude)) return i;
        return -1;
    }

    private static void CheckFormat(int channels, int sampleRate)
    {
        if (channels is < 1 or > MaxChannels)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"a clip has 1 to {MaxChannels} channels");
        if (sampleRate is < MinSampleRate or > MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"a clip's sample rate is {MinSampleRate} to {MaxSampleRate} Hz");
    }

    protected override void OnDestroyed()
    {
        Samples = [];
        _encoded = [];
    }
}
