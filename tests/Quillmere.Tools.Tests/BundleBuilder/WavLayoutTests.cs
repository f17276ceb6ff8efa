/*
 * Builds small WAV files in memory and checks that AudioImporter either decodes them to the known
 * signal or throws a BuildException that says why. The Wav helper writes header and samples for
 * one layout; the Readable and Refused tables fill their rows with it, and each table feeds one
 * theory. The right channel holds the negated left, so swapped channels or a lost sign show up.
 * Decoded samples are compared within a tolerance taken from the row's valid bits, so a new row
 * must state that count correctly.
 */
using System.Buffers.Binary;
using Quillmere.BundleBuilder;
using Quillmere.BundleBuilder.Importers;

namespace Quillmere.Tools.Tests.BundleBuilder;

/// <summary>Every sample layout a WAV file may hold, written here as the common tools write them, decoded right or refused by name.</summary>
public sealed class WavLayoutTests
{
    /// <summary>
    /// 0.9 is the one value that needs rounding (in 8 bits 0.9 * 128 = 115.2 becomes 115), and -1
    /// turns into a positive full scale once negated for the right channel.
    /// </summary>
    private static readonly float[] Signal = [0f, 0.5f, -0.5f, 0.25f, -1f, 0.75f, -0.125f, 0.9f];

    /// <summary>
    /// A WAV file of <see cref="Signal"/> in two channels (the second the negation of the first).
    /// Integer samples are quantised to their valid bits and left-justified in the container.
    /// </summary>
    private static byte[] Wav(ushort tag, int containerBytes, int bits, int validBits = 0, ushort subFormat = 0, float[]? signal = null, byte[]? guidTail = null)
    {
        signal ??= Signal;
        const int channels = 2;
        bool extensible = tag == 0xFFFE;
        // In an extensible file the tag only points further, so the sub-format decides between
        // float (3) and integer samples.
        bool isFloat = (extensible ? subFormat : tag) == 3;
        // Zero means no separate count: the samples then use all declared bits, while an
        // extensible header still stores the raw 0.
        int valid = validBits == 0 ? bits : validBits;
        var fmt = new byte[extensible ? 40 : 16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, tag);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), 22050);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), 22050 * containerBytes * channels);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(containerBytes * channels));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        if (extensible)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(18), (ushort)validBits);
            BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(20), 3); // front left and right
            // The sub-format and the 14 bytes after it form one GUID, so a different tail makes
            // the format unknown even when this number is a known one.
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), subFormat);
            (guidTail ?? [0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71]).CopyTo(fmt.AsSpan(26));
        }
        var data = new byte[signal.Length * channels * containerBytes];
        for (int i = 0; i < signal.Length; i++)
            for (int c = 0; c < channels; c++)
            {
                float v = c == 0 ? signal[i] : -signal[i];
                var at = data.AsSpan((i * channels + c) * containerBytes, containerBytes);
                if (isFloat)
                {
                    if (containerBytes == 2) BinaryPrimitives.WriteHalfLittleEndian(at, (Half)v);
                    else if (containerBytes == 4) BinaryPrimitives.WriteSingleLittleEndian(at, v);
                    else BinaryPrimitives.WriteDoubleLittleEndian(at, v);
                    continue;
                }
                long full = 1L << (valid - 1);
                // With 12 valid bits full is 2048: 0.5 becomes 1024, and 1 is clamped from 2048 to
                // 2047, the largest signed value. In a 2-byte container 1024 is then shifted by 16
                // - 12 = 4 bits and stored as 0x4000.
                long q = Math.Clamp((long)Math.Round(v * full), -full, full - 1);
                ulong word = (ulong)(q << (containerBytes * 8 - valid)); // left-justified, padding bits zero
                // 8-bit WAV samples are unsigned with silence at 128, so -128 is stored as 0 and
                // 64 as 192.
                if (containerBytes == 1) word = (byte)(word + 128);
                for (int b = 0; b < containerBytes; b++) at[b] = (byte)(word >> (8 * b));
            }
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(4 + 8 + fmt.Length + 8 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(fmt.Length); w.Write(fmt);
        w.Write("LIST"u8); w.Write(3); w.Write("abc\0"u8); // an odd-sized chunk with its pad byte, as tagging tools write
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }

    public static TheoryData<string, byte[], int> Readable => new()
    {
        { "8-bit unsigned", Wav(1, 1, 8), 8 },
        { "16-bit", Wav(1, 2, 16), 16 },
        { "24-bit packed", Wav(1, 3, 24), 24 },
        { "32-bit", Wav(1, 4, 32), 32 },
        { "24-bit in 4-byte containers", Wav(1, 4, 24), 24 },
        { "12-bit in 2-byte containers", Wav(1, 2, 12), 12 },
        { "32-bit float", Wav(3, 4, 32), 32 },
        { "64-bit float", Wav(3, 8, 64), 32 },
        { "extensible 16-bit", Wav(0xFFFE, 2, 16, 16, 1), 16 },
        { "extensible 24 valid bits in 32", Wav(0xFFFE, 4, 32, 24, 1), 24 },
        { "extensible 20 valid bits in 24", Wav(0xFFFE, 3, 24, 20, 1), 20 },
        { "extensible 32-bit float", Wav(0xFFFE, 4, 32, 32, 3), 32 },
        { "extensible, valid bits not given", Wav(0xFFFE, 4, 32, 0, 1), 32 },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void Every_pcm_layout_decodes_to_the_signal_it_holds(string layout, byte[] wav, int validBits)
    {
        var clip = AudioImporter.ImportWav(wav, "sfx/" + layout + ".wav");
        Assert.Equal((2, 22050, Signal.Length), (clip.Channels, clip.SampleRate, (int)clip.FrameCount));
        // One quantisation step, 2^-15 for 16 bits. The cap keeps it at 2^-23 for 32-bit rows,
        // because a float has only 24 significant bits.
        float lsb = MathF.Pow(2, 1 - Math.Min(validBits, 24));
        for (int i = 0; i < Signal.Length; i++)
        {
            float expected = Math.Min(Signal[i], 1f - lsb); // full-scale positive is one step short in integers
            Assert.True(MathF.Abs(clip.Samples[2 * i] - expected) <= lsb, $"{layout}: frame {i} left is {clip.Samples[2 * i]}, not {Signal[i]}");
            // Adding the expected left value should give about zero. Where the left is -1, the
            // right was clamped one step below 1, so a second step is allowed.
            Assert.True(MathF.Abs(clip.Samples[2 * i + 1] + expected) <= lsb + (Signal[i] == -1f ? lsb : 0), $"{layout}: frame {i} right is {clip.Samples[2 * i + 1]}");
        }
    }

    /// <summary>
    /// The ADPCM and µ-law rows hold plain integer samples under a foreign tag, so the refusal has
    /// to come from the header. Sample numbers in the messages count frames within a channel: the
    /// NaN at index 1 of the signal is sample 1 of channel 0.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "ADPCM", Wav(2, 2, 16), "0x0002 (Microsoft ADPCM) is not supported" },
        { "mu-law", Wav(7, 1, 8), "0x0007 (µ-law) is not supported" },
        { "extensible sub-format unknown", Wav(0xFFFE, 2, 16, 16, 1, guidTail: new byte[14]), "sub-format" },
        { "extensible ADPCM", Wav(0xFFFE, 2, 16, 16, 2), "0x0002" },
        { "more valid bits than the sample", Wav(0xFFFE, 2, 16, 20, 1), "16 bits (20 valid) in 2-byte samples" },
        { "more bits than the container", Wav(1, 2, 24), "24 bits (24 valid) in 2-byte samples" },
        { "16-bit float", Wav(3, 2, 16), "float with 16 bits" },
        { "NaN in a float file", Wav(3, 4, 32, signal: [0.1f, float.NaN]), "sample 1 of channel 0 is NaN" },
        { "infinity in a double file", Wav(3, 8, 64, signal: [0.1f, 0.2f, float.PositiveInfinity]), "sample 2 of channel 0 is Infinity" },
        { "1e30 in a float file", Wav(3, 4, 32, signal: [1e30f]), "is 1E+30" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Layouts_that_cannot_be_read_right_are_refused_by_name(string layout, byte[] wav, string reason)
    {
        var e = Assert.Throws<BuildException>(() => AudioImporter.ImportWav(wav, "sfx/bad.wav"));
        Assert.Contains("sfx/bad.wav", e.Message);
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{layout}: {e.Message}");
    }
}
