using System.Buffers.Binary;
using System.Diagnostics;
using Quillmere.Engine;

namespace Quillmere.Shell.DevTools;

public enum WireDirection : byte
{
    /// <summary>Client to server.</summary>
    Sent = 0,

    /// <summary>Server to client.</summary>
    Received = 1,
}

/// <summary>The sample game's message header: uint16 id, int32 body length (0 to 65535), then the body.</summary>
public static class WireMessage
{
    public const int HeaderSize = 6;
    public const int MaxBody = 65535;

    /// <summary>True when the bytes start with a whole message whose header is sound; its id and body length.</summary>
    public static bool TryCut(ReadOnlySpan<byte> bytes, out ushort id, out int length)
    {
        id = 0;
        length = 0;
        if (bytes.Length < HeaderSize) return false;
        length = BinaryPrimitives.ReadInt32LittleEndian(bytes[2..]);
        if (length is < 0 or > MaxBody || bytes.Length < HeaderSize + length) return false;
        id = BinaryPrimitives.ReadUInt16LittleEndian(bytes);
        return true;
    }
}

/// <summary>
/// Writes everything the client sends and receives to a file. The network threads (the send task
/// after each socket write, the receive loop after each read) lay each piece of bytes out as a
/// finished record (direction, time, length, bytes) in the current block of its direction, under a
/// lock held only for that copy; the main thread does no recording work. Each direction has a
/// writer thread of its own that writes full blocks as they are, one large write each, and the
/// partly filled one every 50 ms, so it never looks at single messages: cutting the stream into
/// messages by their headers is left to <see cref="WireRecording.Read"/>. Blocks are used again
/// and kept for the whole recording, so recording allocates nothing once the blocks a burst needs
/// are there. Where the system allows it the file is written past the page cache (see
/// <see cref="RecordingFile"/>), which keeps a fast disk's whole speed however long the recording
/// runs. When the writers fall behind, blocks wait, up to <see cref="MaxPendingBytes"/> per
/// direction; if the disk cannot keep up beyond that, or the file cannot be written (a full disk),
/// recording stops with one error line and the game goes on, so a recording is never cut silently
/// and its memory stays bounded.
/// </summary>
public sealed class WireRecorder : Norvane.IWireTap, IDisposable
{
    /// <summary>Bytes of one block: large, so the disk sees few, long writes.</summary>
    internal const int BlockSize = 4 << 20;

    private static readonly TimeSpan PartialBlockInterval = TimeSpan.FromMilliseconds(50);
    private static readonly double MicrosecondsPerTick = 1_000_000.0 / Stopwatch.Frequency;

    private readonly RecordingFile _file;
    private readonly string _path;
    private readonly long _startTimestamp = Stopwatch.GetTimestamp();
    private readonly long _startUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    private readonly Lane[] _lanes;
    private volatile bool _closing;
    private volatile bool _failed;

    private WireRecorder(RecordingFile file, string path)
    {
        _file = file;
        _path = path;
        Span<byte> header = stackalloc byte[WireRecording.FileHeaderSize];
        WireRecording.FormatFileHeader(header, _startUnixMs);
        try { _file.WriteHeader(header); }
        catch (IOException e) { Stop(e.Message); }
        _lanes = [new Lane(this, WireDirection.Sent), new Lane(this, WireDirection.Received)];
        foreach (var lane in _lanes) lane.StartWriter();
    }

    /// <summary>Bytes one direction may hold while the writer falls behind (64 MiB); beyond that recording stops.</summary>
    internal static int MaxPendingBytes { get; set; } = 64 << 20;

    /// <summary>The running recorder the client's connections report to; none when recording is off.</summary>
    public static WireRecorder? Current
    {
        get => s_current;
        private set
        {
            s_current = value;
            // The connections of the calling thread's client report to it (a recorder made outside any client records what it is handed).
            if (ShellHost.CurrentOrNull is { } shell) shell.WireTap = value;
        }
    }

    private static WireRecorder? s_current;

    void Norvane.IWireTap.Sent(ReadOnlySpan<byte> bytes, long timestamp) => Record(WireDirection.Sent, bytes, timestamp);

    void Norvane.IWireTap.Received(ReadOnlySpan<byte> bytes, long timestamp) => Record(WireDirection.Received, bytes, timestamp);

    /// <summary>Bytes of the recording written to the file so far.</summary>
    public long BytesWritten => _file.BytesWritten;

    /// <summary>True once writing failed and the recorder stopped.</summary>
    public bool Failed => _failed;

    /// <summary>True when the file is written past the page cache.</summary>
    internal bool WritesDirect => _file.Direct;

    /// <summary>Starts recording into the file (replacing it) and makes it the current recorder; null when the file cannot be made.</summary>
    public static WireRecorder? Start(string path)
    {
        RecordingFile file;
        try { file = RecordingFile.Create(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Wire recorder: cannot create '{0}': {1}", path, e.Message);
            return null;
        }
        var recorder = new WireRecorder(file, path);
        Current?.Dispose();
        Current = recorder;
        EngineLog.Info("Wire recorder: recording the connection to '{0}'.", path);
        return recorder;
    }

    /// <summary>Records bytes that crossed the wire just now (any thread).</summary>
    public void Record(WireDirection direction, ReadOnlySpan<byte> bytes) => Record(direction, bytes, Stopwatch.GetTimestamp());

    /// <summary>Records bytes that crossed the wire at <paramref name="timestamp"/> (a <see cref="Stopwatch"/> timestamp; any thread).</summary>
    public void Record(WireDirection direction, ReadOnlySpan<byte> bytes, long timestamp)
    {
        if (_failed || _closing || bytes.IsEmpty) return;
        long micros = (long)((timestamp - _startTimestamp) * MicrosecondsPerTick);
        if (!_lanes[(int)direction].Append(micros, bytes, MaxPendingBytes))
            Stop($"the disk does not keep up: more than {MaxPendingBytes >> 20} MiB wait to be written");
    }

    /// <summary>Waits until everything recorded so far is in the file, or recording stopped (measurements).</summary>
    internal void Flush()
    {
        foreach (var lane in _lanes) lane.Flush();
    }

    private readonly object _stopLock = new();

    private void Stop(string reason)
    {
        lock (_stopLock)
        {
            if (_failed) return;
            _failed = true;
        }
        EngineLog.Error("Wire recorder: writing '{0}' failed ({1}); recording stopped after {2} bytes, the game goes on.", _path, reason, BytesWritten);
    }

    /// <summary>Writes what is queued, closes the file and stops being the current recorder.</summary>
    public void Dispose()
    {
        if (_closing) return;
        // The lanes refuse new pieces first: one that passed the check in Record just before
        // the close would otherwise land after the writer's last take and be lost unseen.
        foreach (var lane in _lanes) lane.Close();
        _closing = true;
        if (Current == this) Current = null;
        foreach (var lane in _lanes) lane.StopWriter();
        try { _file.Dispose(); }
        catch (IOException e) { Stop(e.Message); }
        foreach (var lane in _lanes) lane.Dispose();
        if (!_failed) EngineLog.Info("Wire recorder: {0} bytes written to '{1}'.", BytesWritten, _path);
    }

    /// <summary>
    /// One block of records, its start aligned for the file's direct writes. It stays pinned (it
    /// lives on the pinned heap) for as long as the recording runs.
    /// </summary>
    private sealed class Block
    {
        private readonly byte[] _memory;
        private readonly int _start;

        public Block()
        {
            _memory = GC.AllocateUninitializedArray<byte>(BlockSize + RecordingFile.Alignment, pinned: true);
            _start = RecordingFile.AlignmentOffset(_memory);
        }

        public int Used;

        public Span<byte> Room => _memory.AsSpan(_start, BlockSize);

        public ReadOnlySpan<byte> Filled => _memory.AsSpan(_start, Used);
    }

    /// <summary>One direction: the network side fills its blocks, its writer thread writes them and hands them back.</summary>
    private sealed class Lane : IDisposable
    {
        // Room left at the end of a block for the filler that rounds it to the file's alignment.
        private const int TailRoom = 2 * RecordingFile.Alignment;

        private readonly WireRecorder _owner;
        private readonly WireDirection _direction;
        private readonly object _lock = new();
        private readonly Queue<Block> _full = new();
        private readonly Stack<Block> _spare = new();
        private readonly List<Block> _taken = new();
        private readonly ManualResetEventSlim _wake = new(false);
        private readonly Thread _writer;
        private Block? _block;
        private long _pending; // appended and not yet written
        private bool _closed;
        private int _flushWanted; // 1 while a Flush waits for the block being filled

        public Lane(WireRecorder owner, WireDirection direction)
        {
            _owner = owner;
            _direction = direction;
            _writer = new Thread(WriteLoop) { IsBackground = true, Name = $"wire recorder ({direction})" };
        }

        public void StartWriter() => _writer.Start();

        /// <summary>Refuses pieces from now on; what was appended before stays for the writer.</summary>
        public void Close()
        {
            lock (_lock) _closed = true;
        }

        public void StopWriter()
        {
            _wake.Set();
            _writer.Join();
        }

        /// <summary>Lays the piece out as records (more than one when it crosses into a new block); false, keeping nothing, when the pending bytes would pass <paramref name="limit"/>.</summary>
        public bool Append(long micros, ReadOnlySpan<byte> bytes, int limit)
        {
            const int header = WireRecording.PieceHeaderSize;
            bool filled = false;
            lock (_lock)
            {
                if (_closed) return true; // the recording has ended
                if (_pending + header + bytes.Length > limit) return false;
                while (!bytes.IsEmpty)
                {
                    if (_block is null || BlockSize - TailRoom - _block.Used <= header)
                    {
                        if (_block is not null)
                        {
                            _full.Enqueue(_block);
                            filled = true;
                        }
                        _block = _spare.Count > 0 ? _spare.Pop() : new Block();
                        _block.Used = 0;
                    }
                    int n = Math.Min(bytes.Length, BlockSize - TailRoom - _block.Used - header);
                    var at = _block.Room[_block.Used..];
                    WireRecording.FormatPieceHeader(at, _direction, micros, n);
                    bytes[..n].CopyTo(at[header..]);
                    _block.Used += header + n;
                    _pending += header + n;
                    bytes = bytes[n..];
                }
            }
            if (filled) _wake.Set(); // a full block waits: the writer starts on it now
            return true;
        }

        /// <summary>Waits until everything appended so far is written, or recording stopped.</summary>
        public void Flush()
        {
            // Asked again while waiting: a piece recorded after the writer took the partly filled
            // block (the send task records just after its socket write) needs another round.
            var spin = new SpinWait();
            while (!_owner._failed && !_owner._closing && Volatile.Read(ref _pending) > 0)
            {
                Volatile.Write(ref _flushWanted, 1);
                _wake.Set();
                spin.SpinOnce(sleep1Threshold: -1);
            }
        }

        private void WriteLoop()
        {
            long lastPartial = Stopwatch.GetTimestamp();
            while (true)
            {
                _wake.Reset(); // before taking: a block filled after the take wakes the wait below
                bool closing = _owner._closing; // read before taking, so nothing recorded before the close is left behind
                var sincePartial = Stopwatch.GetElapsedTime(lastPartial);
                bool flush = Interlocked.Exchange(ref _flushWanted, 0) != 0;
                bool partial = closing || flush || sincePartial >= PartialBlockInterval;
                Take(partial);
                foreach (var block in _taken)
                {
                    if (_owner._failed) break;
                    try { _owner._file.Append(block.Room, block.Used); }
                    catch (IOException e) { _owner.Stop(e.Message); }
                }
                bool wrote = _taken.Count > 0;
                Return();
                if (partial) lastPartial = Stopwatch.GetTimestamp();
                if (closing && !wrote) return;
                // Busy, it goes straight on; it sleeps only when no block is full.
                if (!wrote) _wake.Wait(partial ? PartialBlockInterval : PartialBlockInterval - sincePartial);
            }
        }

        // The full blocks, oldest first, and when `partial` the one being filled too.
        private void Take(bool partial)
        {
            lock (_lock)
            {
                while (_full.Count > 0) _taken.Add(_full.Dequeue());
                if (partial && _block is { Used: > 0 })
                {
                    _taken.Add(_block);
                    _block = null;
                }
            }
        }

        // Blocks written (or given up after a failure): their bytes no longer wait, the blocks are used again.
        private void Return()
        {
            lock (_lock)
            {
                foreach (var block in _taken)
                {
                    _pending -= block.Used;
                    _spare.Push(block);
                }
            }
            _taken.Clear();
        }

        public void Dispose()
        {
            lock (_lock)
            {
                _spare.Clear();
                _full.Clear();
                _block = null;
            }
            _wake.Dispose();
        }
    }
}

/// <summary>One message (or raw piece) of a recording.</summary>
public sealed record WireRecord(long Microseconds, WireDirection Direction, bool Raw, ushort Id, byte[] Body);

/// <summary>
/// The recording file: "QMWR", a version byte (3), the start as int64 Unix milliseconds; then one
/// record per piece of bytes as it crossed the wire: a flags byte (bit 0: received; bit 7: a filler
/// the recorder put in to align a direct write, passed over), int64 microseconds since the start,
/// int32 length and the bytes. Little-endian. Reading cuts each direction's pieces into messages by
/// the sample game's header. Version 2 files are the same without fillers. Version 1 files, which held one
/// record per message already cut (flags with bit 1 for raw bytes, microseconds, uint16 id, int32
/// body length, body), still read.
/// </summary>
public static class WireRecording
{
    public const byte Version = 3;

    /// <summary>A record's flag for a filler: the recorder's padding before and after a direct write, which readers pass over.</summary>
    internal const byte FillerFlag = 0x80;
    private static ReadOnlySpan<byte> Magic => "QMWR"u8;
    internal const int FileHeaderSize = 4 + 1 + 8;
    internal const int PieceHeaderSize = 1 + 8 + 4;
    private const int MessageRecordHeaderSize = 1 + 8 + 2 + 4;

    internal static void FormatFileHeader(Span<byte> h, long startUnixMs)
    {
        Magic.CopyTo(h);
        h[4] = Version;
        BinaryPrimitives.WriteInt64LittleEndian(h[5..], startUnixMs);
    }

    internal static void FormatPieceHeader(Span<byte> h, WireDirection direction, long micros, int length)
    {
        h[0] = (byte)direction;
        BinaryPrimitives.WriteInt64LittleEndian(h[1..], micros);
        BinaryPrimitives.WriteInt32LittleEndian(h[9..], length);
    }

    /// <summary>Longest piece a reader takes; the recorder's pieces are one receive or one message, far below it.</summary>
    public const int MaxPieceLength = 64 * 1024 * 1024;

    /// <summary>
    /// The start time and the messages in time order. Bytes that do not follow the header layout,
    /// and a message the recording ends inside, come as raw records. A last record cut short (the
    /// run was killed) ends the list, reported in <paramref name="truncated"/>. A start time outside
    /// the calendar reads as <see cref="DateTimeOffset.MinValue"/>; a record length no recorder
    /// writes is an <see cref="InvalidDataException"/> naming the record and its offset.
    /// </summary>
    public static List<WireRecord> Read(Stream s, out DateTimeOffset start, out bool truncated)
    {
        Span<byte> h = stackalloc byte[FileHeaderSize];
        if (s.ReadAtLeast(h, FileHeaderSize, throwOnEndOfStream: false) < FileHeaderSize || !h[..4].SequenceEqual(Magic))
            throw new InvalidDataException("not a wire recording (no QMWR header)");
        long startMs = BinaryPrimitives.ReadInt64LittleEndian(h[5..]);
        start = startMs >= DateTimeOffset.MinValue.ToUnixTimeMilliseconds() && startMs <= DateTimeOffset.MaxValue.ToUnixTimeMilliseconds()
            ? DateTimeOffset.FromUnixTimeMilliseconds(startMs)
            : DateTimeOffset.MinValue;
        return h[4] switch
        {
            1 => ReadMessages(s, out truncated),
            2 or Version => ReadPieces(s, out truncated), // 3 adds fillers
            _ => throw new InvalidDataException($"wire recording version {h[4]} is not supported (this reader knows 1 to {Version})"),
        };
    }

    private static List<WireRecord> ReadPieces(Stream s, out bool truncated)
    {
        var records = new List<WireRecord>();
        Framer[] framers = [new Framer(), new Framer()];
        long[] lastMicros = new long[2];
        Span<byte> h = stackalloc byte[PieceHeaderSize];
        byte[] piece = [];
        truncated = false;
        long offset = FileHeaderSize;
        for (int index = 1; ; index++)
        {
            int got = s.ReadAtLeast(h, PieceHeaderSize, throwOnEndOfStream: false);
            if (got == 0) break;
            if (got < PieceHeaderSize) { truncated = true; break; }
            int length = BinaryPrimitives.ReadInt32LittleEndian(h[9..]);
            if (length is < 0 or > MaxPieceLength)
                throw new InvalidDataException($"piece {index} at offset {offset} declares {length} bytes (0 to {MaxPieceLength} allowed)");
            if (Short(s, length)) { truncated = true; break; }
            offset += PieceHeaderSize + length;
            if (piece.Length < length) piece = new byte[Math.Max(length, Math.Min(piece.Length * 2, MaxPieceLength))];
            if (s.ReadAtLeast(piece.AsSpan(0, length), length, throwOnEndOfStream: false) < length) { truncated = true; break; }
            if ((h[0] & FillerFlag) != 0) continue; // the recorder's padding
            var direction = (h[0] & 1) != 0 ? WireDirection.Received : WireDirection.Sent;
            long micros = BinaryPrimitives.ReadInt64LittleEndian(h[1..]);
            var framer = framers[(int)direction];
            framer.Add(piece.AsSpan(0, length));
            while (framer.TakeMessage(out bool raw, out ushort id, out ReadOnlySpan<byte> body))
                records.Add(new WireRecord(micros, direction, raw, id, body.ToArray()));
            lastMicros[(int)direction] = micros;
        }
        for (int d = 0; d < framers.Length; d++)
        {
            if (framers[d].TakeRest(out ReadOnlySpan<byte> rest))
                records.Add(new WireRecord(lastMicros[d], (WireDirection)d, true, 0, rest.ToArray()));
        }
        // Each direction is in order already; the stable sort interleaves them by time.
        return [.. records.OrderBy(r => r.Microseconds)];
    }

    private static List<WireRecord> ReadMessages(Stream s, out bool truncated)
    {
        var records = new List<WireRecord>();
        Span<byte> r = stackalloc byte[MessageRecordHeaderSize];
        truncated = false;
        long offset = FileHeaderSize;
        while (true)
        {
            int got = s.ReadAtLeast(r, MessageRecordHeaderSize, throwOnEndOfStream: false);
            if (got == 0) break;
            if (got < MessageRecordHeaderSize) { truncated = true; break; }
            int length = BinaryPrimitives.ReadInt32LittleEndian(r[11..]);
            if (length is < 0 or > MaxPieceLength)
                throw new InvalidDataException($"record {records.Count + 1} at offset {offset} declares a body of {length} bytes (0 to {MaxPieceLength} allowed)");
            if (Short(s, length)) { truncated = true; break; }
            offset += MessageRecordHeaderSize + length;
            var body = new byte[length];
            if (s.ReadAtLeast(body, length, throwOnEndOfStream: false) < length) { truncated = true; break; }
            records.Add(new WireRecord(BinaryPrimitives.ReadInt64LittleEndian(r[1..]),
                (r[0] & 1) != 0 ? WireDirection.Received : WireDirection.Sent, (r[0] & 2) != 0,
                BinaryPrimitives.ReadUInt16LittleEndian(r[9..]), body));
        }
        return records;
    }

    /// <summary>Whether a seekable stream holds fewer than <paramref name="length"/> more bytes: nothing is allocated for a record the file cannot hold.</summary>
    private static bool Short(Stream s, int length) => s.CanSeek && length > s.Length - s.Position;

    /// <summary>Cuts one direction's byte stream, arriving in pieces, into messages by their headers.</summary>
    private sealed class Framer
    {
        private byte[] _buffer = new byte[1 << 16];
        private int _start, _end;
        private bool _broken;

        public void Add(ReadOnlySpan<byte> bytes)
        {
            if (_start > 0 && _end + bytes.Length > _buffer.Length)
            {
                _buffer.AsSpan(_start, _end - _start).CopyTo(_buffer);
                _end -= _start;
                _start = 0;
            }
            if (_end + bytes.Length > _buffer.Length)
                Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _end + bytes.Length));
            bytes.CopyTo(_buffer.AsSpan(_end));
            _end += bytes.Length;
        }

        public bool TakeMessage(out bool raw, out ushort id, out ReadOnlySpan<byte> body)
        {
            raw = false;
            id = 0;
            body = default;
            int have = _end - _start;
            if (have == 0) return false;
            if (!_broken && have >= WireMessage.HeaderSize)
            {
                var header = _buffer.AsSpan(_start, WireMessage.HeaderSize);
                int length = BinaryPrimitives.ReadInt32LittleEndian(header[2..]);
                if (length is < 0 or > WireMessage.MaxBody) _broken = true;
                else
                {
                    if (have < WireMessage.HeaderSize + length) return false;
                    id = BinaryPrimitives.ReadUInt16LittleEndian(header);
                    body = _buffer.AsSpan(_start + WireMessage.HeaderSize, length);
                    _start += WireMessage.HeaderSize + length;
                    if (_start == _end) _start = _end = 0;
                    return true;
                }
            }
            if (!_broken) return false;
            // Past a broken header the stream cannot be framed again: the rest is kept as it came.
            raw = true;
            return TakeRest(out body);
        }

        /// <summary>The bytes left over: the start of a message the recording ends inside, or bytes past a broken header.</summary>
        public bool TakeRest(out ReadOnlySpan<byte> rest)
        {
            rest = _buffer.AsSpan(_start, _end - _start);
            _start = _end = 0;
            return !rest.IsEmpty;
        }
    }
}
