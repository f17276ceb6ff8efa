using System.Buffers.Binary;
using NVorbis.Contracts;

namespace Quillmere.Engine.Audio;

/// <summary>
/// The Ogg container of a Vorbis clip: its pages checked once (capture pattern, version, lengths,
/// checksums, one logical stream) and its packets handed to the Vorbis decoder one at a time.
/// <para>
/// The container is read here and not by the decoder library because the library works out the
/// stream's place from the first page that carries a granule position and gets it wrong by the
/// overlap of the first blocks (448 frames for a long block followed by a short one), so its end
/// trimming cut streams of more than one audio page too late or too early. Packets come out
/// without positions; <see cref="TotalFrames"/> (the last page's granule position) is where the
/// reader stops, as the reference decoder does.
/// </para>
/// Reading packets allocates nothing once the packet buffer has grown to the longest packet that
/// runs across pages.
/// </summary>
internal sealed class OggPackets : IPacketProvider
{
    private readonly ReadOnlyMemory<byte> _data;
    private readonly List<Page> _pages;
    private readonly Packet _packet;
    private int _page;
    private int _segment;
    private int _bodyOffset;
    private byte[] _joined = [];

    private readonly record struct Page(int Offset, int Segments, int BodyOffset);

    /// <param name="data">The whole stream.</param>
    /// <param name="checksums">False when the pages were checked already (a clip's stream is checked when it is loaded, not again at every play).</param>
    public OggPackets(ReadOnlyMemory<byte> data, bool checksums = true)
    {
        _data = data;
        _pages = Index(data.Span, checksums, out int serial, out long lastGranule);
        StreamSerial = serial;
        TotalFrames = lastGranule;
        _packet = new Packet();
        Rewind();
    }

    /// <summary>Frames in the stream: the granule position of its last page.</summary>
    public long TotalFrames { get; }

    public bool CanSeek => true;

    public int StreamSerial { get; }

    public long GetGranuleCount() => TotalFrames;

    /// <summary>Back to the first packet (the decoder reads the headers again).</summary>
    public void Rewind()
    {
        _page = 0;
        _segment = 0;
        _bodyOffset = _pages.Count > 0 ? _pages[0].BodyOffset : 0;
    }

    /// <summary>The next packet, left to be read again by <see cref="GetNextPacket"/>.</summary>
    public IPacket? PeekNextPacket()
    {
        var place = (_page, _segment, _bodyOffset);
        bool found = ReadPacket();
        (_page, _segment, _bodyOffset) = place;
        return found ? _packet : null;
    }

    public IPacket? GetNextPacket() => ReadPacket() ? _packet : null;

    /// <summary>Seeking is used only to go back to the start: the decoder is then handed the first audio packet.</summary>
    public long SeekTo(long granulePos, int preRoll, GetPacketGranuleCount getPacketGranuleCount)
    {
        if (granulePos != 0) throw new NotSupportedException("a clip's stream is only ever read again from its start");
        Rewind();
        for (int i = 0; i < 3; i++) ReadPacket();
        return 0;
    }

    // Gathers the next packet's segments (across pages) into the shared packet object.
    private bool ReadPacket()
    {
        var span = _data.Span;
        int start = -1, length = 0;
        bool joined = false;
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
            if (size < 255)
            {
                _packet.Set(joined ? _joined.AsMemory(0, length) : _data.Slice(start, length));
                return true;
            }
        }
        return false; // the stream's end, or a last packet left open by a cut file
    }

    /// <summary>Finds every page and checks it; throws <see cref="InvalidDataException"/> naming the page and what is wrong.</summary>
    private static List<Page> Index(ReadOnlySpan<byte> data, bool checksums, out int serial, out long lastGranule)
    {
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
            foreach (byte s in data.Slice(pos + 27, segments)) bodyLength += s;
            int end = pos + 27 + segments + bodyLength;
            if (end > data.Length) throw new InvalidDataException($"{where}: the page is cut short");
            if (checksums && OggCrc.Compute(data[pos..end]) != stored) throw new InvalidDataException($"{where}: the page's checksum does not match (the file is damaged)");
            if (pages.Count == 0) serial = pageSerial;
            else if (pageSerial != serial) throw new InvalidDataException($"{where}: a second logical stream (serial {pageSerial}); only single-stream Vorbis files are read");
            pages.Add(new Page(pos, segments, pos + 27 + segments));
            if (granule >= 0) lastGranule = granule;
            pos = end;
            if ((flags & 4) != 0) break; // end of stream: anything after it is not this clip
        }
        if (pages.Count == 0) throw new InvalidDataException("the Ogg stream has no pages");
        return pages;
    }

    /// <summary>One packet's bits, read least significant bit first as Vorbis packs them.</summary>
    private sealed class Packet : IPacket
    {
        private ReadOnlyMemory<byte> _bytes;
        private int _bit;

        public void Set(ReadOnlyMemory<byte> bytes)
        {
            _bytes = bytes;
            _bit = 0;
            IsShort = false;
        }

        public bool IsResync => false;
        public bool IsShort { get; private set; }
        public long? GranulePosition => null;
        public bool IsEndOfStream => false;
        public int BitsRead => _bit;
        public int BitsRemaining => Math.Max(0, _bytes.Length * 8 - _bit);
        public int ContainerOverheadBits => 0;

        public ulong TryPeekBits(int count, out int bitsRead)
        {
            var span = _bytes.Span;
            ulong value = 0;
            int available = Math.Min(count, BitsRemaining);
            for (int i = 0; i < available;)
            {
                int at = _bit + i;
                int inByte = at & 7;
                int take = Math.Min(8 - inByte, available - i);
                ulong piece = (ulong)((span[at >> 3] >> inByte) & ((1 << take) - 1));
                value |= piece << i;
                i += take;
            }
            bitsRead = available;
            return value;
        }

        public void SkipBits(int count)
        {
            if (count > BitsRemaining)
            {
                IsShort = true;
                _bit = _bytes.Length * 8;
            }
            else
            {
                _bit += count;
            }
        }

        public ulong ReadBits(int count)
        {
            ulong value = TryPeekBits(count, out int got);
            SkipBits(count); // bits past the end read as zeros and mark the packet short
            return value;
        }

        public void Done() { }

        public void Reset()
        {
            _bit = 0;
            IsShort = false;
        }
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
