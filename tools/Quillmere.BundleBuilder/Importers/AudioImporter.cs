using System.Buffers.Binary;
using NVorbis;
using Quillmere.Engine.Assets;

namespace Quillmere.BundleBuilder.Importers;

/// <summary>
/// WAV (PCM 8/16/24/32-bit or 32-bit float) and Ogg Vorbis. WAV and short Vorbis files are decoded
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
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> samples = default;
        bool haveFormat = false, haveData = false;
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
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16) throw new BuildException(sourcePath, "WAV format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == 0xFFFE && body.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                samples = body;
                haveData = true;
            }
            pos += (int)size + (int)(size & 1);
        }
        if (!haveFormat) throw new BuildException(sourcePath, "WAV file has no format chunk");
        if (!haveData) throw new BuildException(sourcePath, "WAV file has no data chunk");
        if (channels is <= 0 or > AudioClip.MaxChannels || rate is < AudioClip.MinSampleRate or > AudioClip.MaxSampleRate)
            throw new BuildException(sourcePath, $"WAV file has {channels} channels at {rate} Hz (1 to {AudioClip.MaxChannels} channels, {AudioClip.MinSampleRate} to {AudioClip.MaxSampleRate} Hz)");
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool ieee = format == 3 && bits == 32;
        if (!pcm && !ieee) throw new BuildException(sourcePath, $"WAV encoding {format} with {bits} bits is not supported (PCM 8/16/24/32 or float 32)");
        int bytesPer = bits / 8;
        int frames = samples.Length / (bytesPer * channels);
        var result = new float[frames * channels];
        for (int i = 0; i < result.Length; i++)
        {
            var s = samples.Slice(i * bytesPer, bytesPer);
            result[i] = ieee ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return Clip(channels, rate, result, sourcePath);
    }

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
            if (stream.Length >= StreamFromSeconds) return stream;
            using var reader = new VorbisReader(new MemoryStream(bytes), closeOnDispose: true);
            var all = new List<float>();
            var buffer = new float[4096 * Math.Max(1, reader.Channels)];
            int n;
            while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                all.AddRange(buffer.AsSpan(0, n));
            if (reader.Channels <= 0 || reader.SampleRate <= 0) throw new InvalidDataException("no audio stream");
            return Clip(reader.Channels, reader.SampleRate, all.ToArray(), sourcePath);
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new BuildException(sourcePath, $"unusable Ogg Vorbis format ({e.Message})", e);
        }
        catch (Exception e) when (e is not BuildException)
        {
            throw new BuildException(sourcePath, $"not a readable Ogg Vorbis file ({e.Message})", e);
        }
    }
}
