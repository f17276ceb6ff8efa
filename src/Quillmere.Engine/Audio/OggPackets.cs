using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Quillmere.Engine.Audio;

/// <summary>
/// The Ogg container of a Vorbis clip: its pages checked once (capture pattern, version, lengths,
/// checksums, one logical stream) and its packets handed to the Vorbis decoder one at a time.
/// <para>
/// Packets come out without positions; <see cref="TotalFrames"/> (the last page's granule
/// position) is where the reader stops, as the reference decoder does.
/// </para>
/// Reading packets allocates nothing once the packet buffer has grown to the longest packet that
/// runs across pages.
/// </summary>
internal sealed class OggPackets
{
    private readonly byte[] _bytes;
    private readonly int _origin;
    private readonly List<Page> _pages;
    private int _page;
    private int _segment;
    private int _bodyOffset;
    private byte[] _joined = [];

    // A page's place, its granule position (-1 when no packet ends on it), whether it goes on with
    // a packet begun before it, and the segment that ends its last packet (-1 when none does).
    private readonly record struct Page(int Offset, int Segments, int BodyOffset, long Granule, bool Continued, int LastPacketEnd);

    /// <param name="data">The whole stream.</param>
    /// <param name="checksums">False when the pages were checked already (a clip's stream is checked when it is loaded, not again at every play).</param>
    public OggPackets(ReadOnlyMemory<byte> data, bool checksums = true)
    {
        if (MemoryMarshal.TryGetArray(data, out var segment))
        {
            _bytes = segment.Array!;
            _origin = segment.Offset;
        }
        else _bytes = data.ToArray();
        _pages = Index(data.Span, checksums, out int serial, out long lastGranule, out int longestJoined);
        _joined = new byte[longestJoined];
        StreamSerial = serial;
        TotalFrames = lastGranule;
        Rewind();
    }

    /// <summary>Frames in the stream: the granule position of its last page.</summary>
    public long TotalFrames { get; }

    public int StreamSerial { get; }

    /// <summary>Back to the first packet (the decoder reads the headers again).</summary>
    public void Rewind()
    {
        _page = 0;
        _segment = 0;
        _bodyOffset = _pages.Count > 0 ? _pages[0].BodyOffset : 0;
    }

    /// <summary>The next packet's bytes (in the stream, or joined when it runs across pages); false at the end.</summary>
    public bool Next(out byte[] array, out int offset, out int length) => Next(out array, out offset, out length, out _);

    /// <summary>
    /// The next packet, and when it is the last packet to end on its page that page's granule
    /// position (the stream's place once it is decoded), else -1.
    /// </summary>
    public bool Next(out byte[] array, out int offset, out int length, out long pageEnd)
    {
        bool found = ReadPacket(out bool joined, out int start, out length);
        pageEnd = found && _segment - 1 == _pages[_page].LastPacketEnd ? _pages[_page].Granule : -1;
        array = joined ? _joined : _bytes;
        offset = joined ? 0 : _origin + start;
        return found;
    }

    /// <summary>
    /// The last page at or before <paramref name="frame"/> that a packet ends on, past the headers
    /// (its granule position above 0); -1 when there is none.
    /// </summary>
    public int PageAtOrBefore(long frame)
    {
        for (int i = _pages.Count - 1; i >= 0; i--)
        {
            long g = _pages[i].Granule;
            if (g > 0 && g <= frame && _pages[i].LastPacketEnd >= 0) return i;
        }
        return -1;
    }

    /// <summary>The granule position of page <paramref name="page"/>.</summary>
    public long GranuleOf(int page) => _pages[page].Granule;

    /// <summary>Puts the reader at the first packet that begins on <paramref name="page"/> (passing over the end of one begun before it).</summary>
    public void StartAtPage(int page)
    {
        _page = page;
        _segment = 0;
        _bodyOffset = _pages[page].BodyOffset;
        if (!_pages[page].Continued) return;
        var span = _bytes.AsSpan(_origin);
        while (_page < _pages.Count)
        {
            var p = _pages[_page];
            if (_segment >= p.Segments)
            {
                _page++;
                _segment = 0;
                if (_page < _pages.Count) _bodyOffset = _pages[_page].BodyOffset;
                continue;
            }
            int size = span[p.Offset + 27 + _segment];
            _bodyOffset += size;
            _segment++;
            if (size < 255) return;
        }
    }

    // Finds the next packet's segments; one that runs across pages is copied together.
    private bool ReadPacket(out bool joined, out int start, out int length)
    {
        var span = _bytes.AsSpan(_origin);
        start = -1;
        length = 0;
        joined = false;
        while (_page < _pages.Count)
        {
            var page = _pages[_page];
            if (_segment >= page.Segments)
            {
                _page++;
                _segment = 0;
                if (_page < _pages.Count) _bodyOffset = _pages[_page].BodyOffset;
                continue;
            }
            int size = span[page.Offset + 27 + _segment];
            if (start < 0 && !joined) start = _bodyOffset;
            else if (!joined && _bodyOffset != start + length)
            {
                // The packet runs on into the next page: copy its pieces together.
                joined = true;
                if (_joined.Length < length + size) Array.Resize(ref _joined, Math.Max(length + size, _joined.Length * 2));
                span.Slice(start, length).CopyTo(_joined);
            }
            if (joined)
            {
                if (_joined.Length < length + size) Array.Resize(ref _joined, Math.Max(length + size, _joined.Length * 2));
                span.Slice(_bodyOffset, size).CopyTo(_joined.AsSpan(length));
            }
            length += size;
            _bodyOffset += size;
            _segment++;
            if (size < 255) return true;
        }
        return false; // the stream's end, or a last packet left open by a cut file
    }

    /// <summary>Finds every page and checks it; throws <see cref="InvalidDataException"/> naming the page and what is wrong.</summary>
    private static List<Page> Index(ReadOnlySpan<byte> data, bool checksums, out int serial, out long lastGranule, out int longestJoined)
    {
        // The longest packet that runs across pages, so the buffer that joins them is made once.
        longestJoined = 0;
        int packet = 0, pagesInPacket = 0;
        var pages = new List<Page>();
        serial = 0;
        lastGranule = 0;
        int pos = 0;
        while (pos < data.Length)
        {
            string where = $"Ogg page {pages.Count} at byte {pos}";
            if (data.Length - pos < 27 || !data.Slice(pos, 4).SequenceEqual("OggS"u8))
            {
                if (pages.Count > 0 && data.Length - pos < 27 && data[pos..].IndexOfAnyExcept((byte)0) < 0) break; // zero padding after the stream
                throw new InvalidDataException($"{where}: no page starts here (the file is cut or damaged)");
            }
            if (data[pos + 4] != 0) throw new InvalidDataException($"{where}: Ogg version {data[pos + 4]} is not 0");
            byte flags = data[pos + 5];
            long granule = BinaryPrimitives.ReadInt64LittleEndian(data[(pos + 6)..]);
            int pageSerial = BinaryPrimitives.ReadInt32LittleEndian(data[(pos + 14)..]);
            uint stored = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 22)..]);
            int segments = data[pos + 26];
            if (data.Length - pos < 27 + segments) throw new InvalidDataException($"{where}: the page is cut short");
            int bodyLength = 0;
            if (segments > 0) pagesInPacket++;
            foreach (byte s in data.Slice(pos + 27, segments))
            {
                bodyLength += s;
                packet += s;
                if (s == 255) continue;
                if (pagesInPacket > 1) longestJoined = Math.Max(longestJoined, packet);
                packet = 0;
                pagesInPacket = 1;
            }
            if (packet == 0) pagesInPacket = 0;
            int end = pos + 27 + segments + bodyLength;
            if (end > data.Length) throw new InvalidDataException($"{where}: the page is cut short");
            if (checksums && OggCrc.Compute(data[pos..end]) != stored) throw new InvalidDataException($"{where}: the page's checksum does not match (the file is damaged)");
            if (pages.Count == 0) serial = pageSerial;
            else if (pageSerial != serial) throw new InvalidDataException($"{where}: a second logical stream (serial {pageSerial}); only single-stream Vorbis files are read");
            int lastEnd = -1;
            for (int i = segments - 1; i >= 0 && lastEnd < 0; i--)
                if (data[pos + 27 + i] < 255) lastEnd = i;
            pages.Add(new Page(pos, segments, pos + 27 + segments, granule, (flags & 1) != 0, lastEnd));
            if (granule >= 0) lastGranule = granule;
            pos = end;
            if ((flags & 4) != 0) break; // end of stream: anything after it is not this clip
        }
        if (pages.Count == 0) throw new InvalidDataException("the Ogg stream has no pages");
        return pages;
    }
}

/// <summary>The Ogg page checksum: CRC-32 with the polynomial 0x04C11DB7, not reflected, starting at 0, over the page with its checksum field as zeros.</summary>
internal static class OggCrc
{
    private static readonly uint[] Table = MakeTable();

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }

    public static uint Compute(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ Table[(byte)((crc >> 24) ^ b)];
        }
        return crc;
    }
}
