using Quillmere.Engine.Audio.Vorbis;

namespace Quillmere.Engine.Audio;

/// <summary>
/// Decodes a clip's Ogg Vorbis data piece by piece: the container is read by <see cref="OggPackets"/>,
/// the packets by the engine's <see cref="VorbisDecoder"/>, and the output ends at the stream's last
/// granule position, so a clip holds exactly the frames the reference decoder gives. A voice owns
/// one while it plays a streamed clip (used only by the thread that mixes); the builder uses one to
/// decode short clips. Once made, reading, rewinding and moving allocate nothing.
/// </summary>
internal sealed class VorbisStream : IDisposable
{
    private readonly OggPackets _packets;
    private readonly VorbisDecoder _decoder;
    private readonly int _channels;
    private long _framesLeft;

    /// <summary>A decoder for a clip's stream, which <see cref="Probe"/> checked when the clip was made.</summary>
    public VorbisStream(ReadOnlyMemory<byte> encoded, int channels)
    {
        (_packets, _decoder) = Open(encoded, checksums: false);
        _channels = channels;
        _framesLeft = _packets.TotalFrames;
    }

    /// <summary>Channels, rate and length in frames from the stream's pages and headers; throws <see cref="InvalidDataException"/> when they cannot be read.</summary>
    public static (int Channels, int SampleRate, long Frames) Probe(ReadOnlyMemory<byte> encoded)
    {
        var (packets, decoder) = Open(encoded, checksums: true);
        if (packets.TotalFrames <= 0) throw new InvalidDataException("the Vorbis stream holds no samples");
        return (decoder.Channels, decoder.SampleRate, packets.TotalFrames);
    }

    /// <summary>The whole stream as interleaved samples; throws <see cref="InvalidDataException"/> when it cannot be decoded.</summary>
    public static float[] DecodeAll(ReadOnlyMemory<byte> encoded, int channels)
    {
        using var stream = new VorbisStream(encoded, channels);
        // The length comes from the file: grow towards it rather than trusting it with one allocation.
        var samples = new float[(int)Math.Min(stream._framesLeft * channels, 1 << 20)];
        int count = 0;
        try
        {
            while (true)
            {
                if (count == samples.Length)
                {
                    long wanted = Math.Min((long)samples.Length * 2, stream._framesLeft * channels + count);
                    if (wanted <= count) break;
                    Array.Resize(ref samples, (int)Math.Min(wanted, Array.MaxLength));
                }
                int frames = stream.ReadFrames(samples.AsSpan(count));
                if (frames == 0) break;
                count += frames * channels;
            }
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"the Vorbis stream cannot be decoded ({e.Message})", e);
        }
        return count == samples.Length ? samples : samples[..count];
    }

    private static (OggPackets, VorbisDecoder) Open(ReadOnlyMemory<byte> encoded, bool checksums)
    {
        var packets = new OggPackets(encoded, checksums);
        var bits = new VorbisBits();
        var setup = new VorbisSetup(bits, () =>
        {
            if (!packets.Next(out var array, out int offset, out int length)) return false;
            bits.Reset(array, offset, length);
            return true;
        });
        return (packets, new VorbisDecoder(setup));
    }

    /// <summary>
    /// Fills <paramref name="destination"/> with whole frames from the current place; fewer
    /// (down to 0) at the end of the stream.
    /// </summary>
    public int ReadFrames(Span<float> destination)
    {
        int wanted = (int)Math.Min(destination.Length / _channels, _framesLeft);
        int total = 0;
        while (total < wanted)
        {
            if (_decoder.ReadyFrames == 0 && !DecodeNext()) break;
            total += _decoder.Take(destination[(total * _channels)..], wanted - total);
        }
        _framesLeft -= total;
        return total;
    }

    private bool DecodeNext()
    {
        if (!_packets.Next(out var array, out int offset, out int length)) return false;
        _decoder.Decode(array, offset, length);
        return true;
    }

    /// <summary>Back to the stream's first frame.</summary>
    public void Rewind()
    {
        _packets.Rewind();
        for (int i = 0; i < 3; i++) _packets.Next(out _, out _, out _); // the headers
        _decoder.Reset();
        _framesLeft = _packets.TotalFrames;
    }

    /// <summary>The frame <see cref="ReadFrames"/> gives next.</summary>
    public long Position => _packets.TotalFrames - _framesLeft;

    /// <summary>
    /// Puts the stream at <paramref name="frame"/> (from the start, at most its length). A place
    /// close ahead is decoded up to; one further off is found from the last page before it, so
    /// moving costs about a page's decoding wherever the place is.
    /// </summary>
    public void MoveTo(long frame)
    {
        frame = Math.Clamp(frame, 0, _packets.TotalFrames);
        if (frame < Position || frame - Position > NearFrames)
        {
            // A page helps when it lies ahead of the place now, or the stream goes back.
            int page = _packets.PageAtOrBefore(frame);
            if (page >= 0 && (frame < Position || _packets.GranuleOf(page) > Position)) StartAtPage(page);
            else if (frame < Position) Rewind();
        }
        Skip(frame - Position);
    }

    // Ahead by this many frames or fewer, decoding up to the place is as quick as finding a page.
    private const long NearFrames = 8192;

    // Restarts the decoder at a page: packets from the first that begins on it are decoded and
    // thrown away up to the last that ends on it, after which the stream is at the page's granule position.
    private void StartAtPage(int page)
    {
        _packets.StartAtPage(page);
        _decoder.Reset();
        long at = -1;
        while (at < 0)
        {
            if (!_packets.Next(out var array, out int offset, out int length, out at))
            {
                _framesLeft = 0;
                return;
            }
            _decoder.Decode(array, offset, length);
        }
        _decoder.Drop(int.MaxValue);
        _framesLeft = _packets.TotalFrames - at;
    }

    // Decodes and drops `frames` frames.
    private void Skip(long frames)
    {
        while (frames > 0)
        {
            if (_decoder.ReadyFrames == 0 && !DecodeNext()) break;
            int dropped = _decoder.Drop((int)Math.Min(Math.Min(frames, _framesLeft), int.MaxValue));
            if (dropped == 0 && _framesLeft == 0) break;
            _framesLeft -= dropped;
            frames -= dropped;
        }
    }

    public void Dispose() { }
}
