using System.Buffers.Binary;
using Quillmere.Engine.Assets;

namespace Quillmere.BundleBuilder.Importers;

/// <summary>
/// WAV (integer PCM in 8/16/24/32-bit containers with any number of valid bits, 32/64-bit float,
/// plain or WAVE_FORMAT_EXTENSIBLE) and Ogg Vorbis. WAV and short Vorbis files are decoded
/// to float samples; a Vorbis file of <see cref="StreamFromSeconds"/> or more (music) is stored as
/// it is and decoded while it plays.
/// </summary>
public static class AudioImporter
{
    public const double StreamFromSeconds = 10.0;

    public static AudioClip Import(string fullPath, string sourcePath) =>
        fullPath.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)
            ? ImportOgg(fullPath, sourcePath)
            : ImportWav(File.ReadAllBytes(fullPath), sourcePath);

    public static AudioClip ImportWav(ReadOnlySpan<byte> data, string sourcePath)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data[8..12].SequenceEqual("WAVE"u8))
            throw new BuildException(sourcePath, "not a WAV file (no RIFF/WAVE header)");
        int pos = 12;
        WavFormat? format = null;
        ReadOnlySpan<byte> samples = default;
        bool haveData = false;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            pos += 8;
            if (size > (uint)(data.Length - pos))
            {
                if (id.SequenceEqual("data"u8)) size = (uint)(data.Length - pos); // tolerate a too-large data size written by streaming recorders
                else throw new BuildException(sourcePath, "WAV chunk runs past the end of the file");
            }
            var body = data.Slice(pos, (int)size);
            if (id.SequenceEqual("fmt "u8)) format = WavFormat.Read(body, sourcePath);
            else if (id.SequenceEqual("data"u8))
            {
                samples = body;
                haveData = true;
            }
            pos += (int)size + (int)(size & 1);
        }
        if (format is not { } f) throw new BuildException(sourcePath, "WAV file has no format chunk");
        if (!haveData) throw new BuildException(sourcePath, "WAV file has no data chunk");
        int frames = samples.Length / f.BlockAlign;
        var result = new float[frames * f.Channels];
        int width = f.ContainerBytes;
        for (int i = 0; i < result.Length; i++)
        {
            var s = samples.Slice(i * width, width);
            result[i] = f.IsFloat
                ? width == 4 ? BinaryPrimitives.ReadSingleLittleEndian(s) : (float)BinaryPrimitives.ReadDoubleLittleEndian(s)
                : (IntegerWord(s) & f.ValidMask) / 2147483648f;
        }
        return Clip(f.Channels, f.SampleRate, result, sourcePath);
    }

    // Integer samples are left-justified in their container: the container read as the top bytes
    // of a 32-bit word is the sample as a fraction of full scale. 8-bit samples are unsigned.
    private static int IntegerWord(ReadOnlySpan<byte> s) => s.Length switch
    {
        1 => (s[0] - 128) << 24,
        2 => BinaryPrimitives.ReadInt16LittleEndian(s) << 16,
        3 => (s[0] << 8) | (s[1] << 16) | (s[2] << 24),
        _ => BinaryPrimitives.ReadInt32LittleEndian(s),
    };

    /// <summary>Refuses sound that is not sound: a sample that is NaN, infinite or beyond <see cref="AudioClip.MaxSampleMagnitude"/>.</summary>
    private static AudioClip Clip(int channels, int rate, float[] samples, string sourcePath)
    {
        int bad = AudioClip.FirstUnusableSample(samples);
        if (bad >= 0)
            throw new BuildException(sourcePath, $"sample {bad / channels} of channel {bad % channels} is {samples[bad].ToString(System.Globalization.CultureInfo.InvariantCulture)}; samples must be finite and within ±{AudioClip.MaxSampleMagnitude}");
        return new AudioClip(channels, rate, samples);
    }

    private static AudioClip ImportOgg(string fullPath, string sourcePath)
    {
        try
        {
            var bytes = File.ReadAllBytes(fullPath);
            var stream = AudioClip.FromVorbis(bytes);
            return stream.Length >= StreamFromSeconds ? stream : AudioClip.DecodeVorbis(bytes);
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new BuildException(sourcePath, $"unusable Ogg Vorbis format ({e.Message})", e);
        }
        catch (ArgumentException e)
        {
            throw new BuildException(sourcePath, e.Message, e);
        }
        catch (InvalidDataException e)
        {
            throw new BuildException(sourcePath, $"not a readable Ogg Vorbis file ({e.Message})", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException(sourcePath, $"cannot be read ({e.Message})", e);
        }
    }
}
