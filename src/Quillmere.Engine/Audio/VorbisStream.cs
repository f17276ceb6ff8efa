using NVorbis;

namespace Quillmere.Engine.Audio;

/// <summary>
/// Decodes a streamed clip's Ogg Vorbis data piece by piece while it plays. Owned by one voice
/// and used only by the thread that mixes.
/// </summary>
internal sealed class VorbisStream : IDisposable
{
    private readonly VorbisReader _reader;
    private readonly int _channels;

    public VorbisStream(ReadOnlyMemory<byte> encoded, int channels)
    {
        _reader = Open(encoded);
        _channels = channels;
    }

    /// <summary>Channels, rate and length in frames from the stream's headers; throws <see cref="InvalidDataException"/> when they cannot be read.</summary>
    public static (int Channels, int SampleRate, long Frames) Probe(byte[] encoded)
    {
        using var reader = Open(encoded);
        try
        {
            long frames = reader.TotalSamples;
            if (frames <= 0) throw new InvalidDataException("the Vorbis stream holds no samples");
            return (reader.Channels, reader.SampleRate, frames);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"the Vorbis stream cannot be read ({e.Message})", e);
        }
    }

    private static VorbisReader Open(ReadOnlyMemory<byte> encoded)
    {
        var bytes = System.Runtime.InteropServices.MemoryMarshal.TryGetArray(encoded, out var segment)
            ? new MemoryStream(segment.Array!, segment.Offset, segment.Count, writable: false)
            : new MemoryStream(encoded.ToArray(), writable: false);
        try
        {
            var reader = new VorbisReader(bytes, closeOnDispose: true);
            if (reader.Channels <= 0 || reader.SampleRate <= 0)
            {
                reader.Dispose();
                throw new InvalidDataException("no Vorbis audio stream");
            }
            return reader;
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            bytes.Dispose();
            throw new InvalidDataException($"not a readable Ogg Vorbis stream ({e.Message})", e);
        }
    }

    /// <summary>
    /// Fills <paramref name="destination"/> with whole frames from the current place; fewer
    /// (down to 0) at the end of the stream.
    /// </summary>
    public int ReadFrames(Span<float> destination)
    {
        int wanted = destination.Length - destination.Length % _channels;
        int total = 0;
        while (total < wanted)
        {
            int n = _reader.ReadSamples(destination[total..wanted]);
            if (n <= 0) break;
            total += n;
        }
        return total / _channels;
    }

    public void Rewind() => _reader.SeekTo(0L, SeekOrigin.Begin);

    public void Dispose() => _reader.Dispose();
}
