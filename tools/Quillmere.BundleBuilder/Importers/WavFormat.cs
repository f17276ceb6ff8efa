using System.Buffers.Binary;
using Quillmere.Engine.Assets;

namespace Quillmere.BundleBuilder.Importers;

/// <summary>
/// A WAV file's format chunk, checked: the sample encoding (integer PCM or IEEE float, given
/// directly or as the sub-format of WAVE_FORMAT_EXTENSIBLE), the container size of one sample,
/// how many of its bits are valid, channels and rate. Every layout that cannot be decoded right is
/// refused here, by name, rather than read as noise.
/// </summary>
internal readonly record struct WavFormat(int Channels, int SampleRate, bool IsFloat, int ContainerBytes, int ValidBits, int BlockAlign)
{
    private const ushort Pcm = 1, IeeeFloat = 3, Extensible = 0xFFFE;

    // The GUID of an extensible sub-format is the format code followed by these 14 bytes.
    private static ReadOnlySpan<byte> GuidTail => [0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71];

    /// <summary>The valid bits of an integer sample read as the top of a 32-bit word; the padding below them cleared.</summary>
    public int ValidMask => unchecked((int)(0xFFFFFFFFu << (32 - ValidBits)));

    public static WavFormat Read(ReadOnlySpan<byte> body, string sourcePath)
    {
        if (body.Length < 16) throw new BuildException(sourcePath, "WAV format chunk is too short");
        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(body);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
        int rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
        int validBits = bits;
        ushort encoding = tag;
        if (tag == Extensible)
        {
            if (body.Length < 40 || BinaryPrimitives.ReadUInt16LittleEndian(body[16..]) < 22)
                throw new BuildException(sourcePath, "WAV format is WAVE_FORMAT_EXTENSIBLE but its extension is missing or too short");
            validBits = BinaryPrimitives.ReadUInt16LittleEndian(body[18..]);
            var guid = body.Slice(24, 16);
            if (!guid[2..].SequenceEqual(GuidTail))
                throw new BuildException(sourcePath, $"WAV sub-format {new Guid(guid)} is not supported (PCM or IEEE float)");
            encoding = BinaryPrimitives.ReadUInt16LittleEndian(guid);
            if (validBits == 0) validBits = bits; // "not given": all bits of the container are valid
        }
        if (encoding is not Pcm and not IeeeFloat)
            throw new BuildException(sourcePath, $"WAV encoding {EncodingName(encoding)} is not supported: export integer PCM (8/16/24/32-bit) or float (32/64-bit)");
        if (channels is <= 0 or > AudioClip.MaxChannels || rate is < AudioClip.MinSampleRate or > AudioClip.MaxSampleRate)
            throw new BuildException(sourcePath, $"WAV file has {channels} channels at {rate} Hz (1 to {AudioClip.MaxChannels} channels, {AudioClip.MinSampleRate} to {AudioClip.MaxSampleRate} Hz)");
        if (blockAlign == 0 || blockAlign % channels != 0)
            throw new BuildException(sourcePath, $"WAV block size {blockAlign} does not hold {channels} channels of whole samples");
        int container = blockAlign / channels;
        bool isFloat = encoding == IeeeFloat;
        string what = isFloat ? "float" : "integer PCM";
        bool fits = isFloat
            ? container is 4 or 8 && bits == container * 8 && validBits == bits
            : container is >= 1 and <= 4 && bits >= 1 && bits <= container * 8 && validBits >= 1 && validBits <= bits;
        if (!fits)
            throw new BuildException(sourcePath,
                $"WAV {what} with {bits} bits ({validBits} valid) in {container}-byte samples is not a layout that can be read (integer PCM: up to 32 bits in 1 to 4 bytes; float: 32 or 64 bits)");
        return new WavFormat(channels, rate, isFloat, container, validBits, blockAlign);
    }

    private static string EncodingName(ushort code) => code switch
    {
        0x0002 => "0x0002 (Microsoft ADPCM)",
        0x0006 => "0x0006 (A-law)",
        0x0007 => "0x0007 (µ-law)",
        0x0011 => "0x0011 (IMA ADPCM)",
        0x0050 => "0x0050 (MPEG)",
        0x0055 => "0x0055 (MP3)",
        _ => $"0x{code:X4}",
    };
}
