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
/// Writes every message the client sends and receives to a file, on a thread of its own: the
/// network paths only append the bytes, with the time, to a buffer of their direction (under a
/// lock nobody holds for long). The writer takes each buffer in turn every few milliseconds, cuts
/// received pieces into messages by their headers and writes them; bytes that do not follow the
/// header layout are kept as raw records. A buffer grows when the writer falls behind, up to
/// <see cref="MaxPendingBytes"/>; if the disk cannot keep up beyond that, or the file cannot be
/// written (a full disk), recording stops with one error line and the game goes on, so a recording
/// is never cut silently and its memory stays bounded.
/// </summary>
public sealed class WireRecorder : IDisposable
{
    private readonly Stream _file;
    private readonly string _path;
    private readonly ManualResetEventSlim _wake = new(false);
    private readonly Thread _writer;
    private readonly long _startTimestamp = Stopwatch.GetTimestamp();
    private readonly Lane[] _lanes = [new Lane(), new Lane()];
    private readonly Framer[] _framers = [new Framer(WireDirection.Sent), new Framer(WireDirection.Received)];
    private volatile bool _closing;
    private volatile bool _failed;
    private long _records;
    // Records are laid out here and written in large pieces: one system call per megabyte.
    private readonly byte[] _out = new byte[1 << 20];
    private int _outUsed;

    private WireRecorder(Stream file, string path)
    {
        _file = file;
        _path = path;
        _outUsed = WireRecording.FormatFileHeader(_out, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "wire recorder" };
        _writer.Start();
    }

    /// <summary>Bytes one direction may hold while the writer falls behind (64 MiB); beyond that recording stops.</summary>
    internal static int MaxPendingBytes { get; set; } = 64 << 20;

    /// <summary>The running recorder the connections report to; none when recording is off.</summary>
    public static WireRecorder? Current { get; private set; }

    /// <summary>Records written so far.</summary>
    public long RecordCount => Volatile.Read(ref _records);

    /// <summary>True once writing failed and the recorder stopped.</summary>
    public bool Failed => _failed;

    /// <summary>Starts recording into the file (replacing it) and makes it the current recorder; null when the file cannot be made.</summary>
    public static WireRecorder? Start(string path)
    {
        Stream file;
        try { file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Wire recorder: cannot create '{0}': {1}", path, e.Message);
            return null;
        }
        WireRecorder recorder;
        try { recorder = new WireRecorder(file, path); }
        catch (IOException e)
        {
            file.Dispose();
            EngineLog.Error("Wire recorder: cannot write '{0}': {1}", path, e.Message);
            return null;
        }
        Current?.Dispose();
        Current = recorder;
        EngineLog.Info("Wire recorder: recording the connection to '{0}'.", path);
        return recorder;
    }

    /// <summary>Appends bytes that crossed the wire to their direction's buffer (any thread; one writer per direction at a time).</summary>
    public void Record(WireDirection direction, ReadOnlySpan<byte> bytes)
    {
        if (_failed || _closing || bytes.IsEmpty) return;
        if (!_lanes[(int)direction].Append(Stopwatch.GetTimestamp(), bytes, MaxPendingBytes))
            Stop($"the disk does not keep up: more than {MaxPendingBytes >> 20} MiB wait to be written");
    }

    private void WriteLoop()
    {
        long lastFlush = Stopwatch.GetTimestamp();
        bool dirty = true; // the file header waits in the output buffer
        while (true)
        {
            bool closing = _closing; // read before taking, so nothing appended before the close is left behind
            bool wrote = false;
            for (int d = 0; d < _lanes.Length; d++)
            {
                var (buffer, used) = _lanes[d].Take();
                if (used == 0) continue;
                wrote = true;
                if (_failed) continue;
                try { WriteEntries((WireDirection)d, buffer.AsSpan(0, used)); }
                catch (IOException e) { Fail(e); }
            }
            dirty |= wrote;
            // Written out at least every 100 ms, so a recording is whole up to a moment ago.
            if (dirty && !_failed && (closing || Stopwatch.GetElapsedTime(lastFlush).TotalMilliseconds >= 100))
            {
                try { WriteOut(); _file.Flush(); }
                catch (IOException e) { Fail(e); }
                dirty = false;
                lastFlush = Stopwatch.GetTimestamp();
            }
            if (_failed) dirty = false;
            if (closing && !wrote && !dirty) return;
            if (!wrote) _wake.Wait(2);
        }
    }

    /// <summary>The entries of one taken buffer: int64 timestamp, int32 count, the bytes.</summary>
    private void WriteEntries(WireDirection direction, ReadOnlySpan<byte> entries)
    {
        while (entries.Length > 0)
        {
            long timestamp = BinaryPrimitives.ReadInt64LittleEndian(entries);
            int count = BinaryPrimitives.ReadInt32LittleEndian(entries[8..]);
            WritePiece(direction, timestamp, entries.Slice(12, count));
            entries = entries[(12 + count)..];
        }
    }

    private void WritePiece(WireDirection direction, long timestamp, ReadOnlySpan<byte> bytes)
    {
        long micros = (timestamp - _startTimestamp) * 1_000_000 / Stopwatch.Frequency;
        var framer = _framers[(int)direction];
        // Whole messages at the start of a piece are written from it directly; only a message cut
        // by the end of a piece goes through the framer's buffer.
        if (framer.IsEmpty)
        {
            while (WireMessage.TryCut(bytes, out ushort id, out int length))
            {
                Emit(direction, false, micros, id, bytes.Slice(WireMessage.HeaderSize, length));
                bytes = bytes[(WireMessage.HeaderSize + length)..];
            }
        }
        framer.Add(bytes);
        while (framer.TakeMessage(out bool raw, out ushort id, out ReadOnlySpan<byte> body))
        {
            Emit(direction, raw, micros, id, body);
        }
    }

    private void Emit(WireDirection direction, bool raw, long micros, ushort id, ReadOnlySpan<byte> body)
    {
        int size = WireRecording.RecordHeaderSize + body.Length;
        if (_outUsed + size > _out.Length) WriteOut();
        if (size > _out.Length)
        {
            Span<byte> header = stackalloc byte[WireRecording.RecordHeaderSize];
            WireRecording.FormatRecordHeader(header, direction, raw, micros, id, body.Length);
            _file.Write(header);
            _file.Write(body);
        }
        else
        {
            var at = _out.AsSpan(_outUsed);
            WireRecording.FormatRecordHeader(at, direction, raw, micros, id, body.Length);
            body.CopyTo(at[WireRecording.RecordHeaderSize..]);
            _outUsed += size;
        }
        Volatile.Write(ref _records, _records + 1);
    }

    private void WriteOut()
    {
        if (_outUsed == 0) return;
        int n = _outUsed;
        _outUsed = 0;
        _file.Write(_out, 0, n);
    }

    private void Fail(IOException e) => Stop(e.Message);

    private readonly object _stopLock = new();

    private void Stop(string reason)
    {
        lock (_stopLock)
        {
            if (_failed) return;
            _failed = true;
        }
        EngineLog.Error("Wire recorder: writing '{0}' failed ({1}); recording stopped after {2} messages, the game goes on.", _path, reason, RecordCount);
    }

    /// <summary>Writes what is queued, closes the file and stops being the current recorder.</summary>
    public void Dispose()
    {
        if (_closing) return;
        _closing = true;
        if (Current == this) Current = null;
        _wake.Set();
        _writer.Join();
        try { _file.Dispose(); }
        catch (IOException e) { Fail(e); }
        if (!_failed) EngineLog.Info("Wire recorder: {0} messages written to '{1}'.", RecordCount, _path);
    }

    /// <summary>One direction's pending bytes: the network side appends, the writer swaps the buffer out.</summary>
    private sealed class Lane
    {
        private readonly object _lock = new();
        private byte[] _current = new byte[1 << 18];
        private byte[] _spare = new byte[1 << 18];
        private int _used;

        /// <summary>False, and nothing kept, when the pending bytes would pass <paramref name="limit"/>.</summary>
        public bool Append(long timestamp, ReadOnlySpan<byte> bytes, int limit)
        {
            lock (_lock)
            {
                long need = (long)_used + 12 + bytes.Length;
                if (need > limit) return false;
                if (need > _current.Length) Array.Resize(ref _current, (int)Math.Min(Math.Max(_current.Length * 2L, need), limit));
                var at = _current.AsSpan(_used);
                BinaryPrimitives.WriteInt64LittleEndian(at, timestamp);
                BinaryPrimitives.WriteInt32LittleEndian(at[8..], bytes.Length);
                bytes.CopyTo(at[12..]);
                _used = (int)need;
            }
            return true;
        }

        /// <summary>The bytes appended since the last take; the buffer stays the writer's until the next take.</summary>
        public (byte[] Buffer, int Used) Take()
        {
            lock (_lock)
            {
                if (_used == 0) return (_current, 0);
                var taken = _current;
                int used = _used;
                _current = _spare.Length >= taken.Length / 2 ? _spare : new byte[taken.Length];
                _spare = taken;
                _used = 0;
                return (taken, used);
            }
        }
    }

    /// <summary>Cuts one direction's byte stream into messages by their headers.</summary>
    private sealed class Framer(WireDirection direction)
    {
        private byte[] _buffer = new byte[1 << 16];
        private int _start, _end;
        private bool _broken;

        public WireDirection Direction { get; } = direction;

        public bool IsEmpty => _end == _start && !_broken;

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
            body = _buffer.AsSpan(_start, have);
            _start = _end = 0;
            return true;
        }
    }
}

/// <summary>One message (or raw piece) of a recording.</summary>
public sealed record WireRecord(long Microseconds, WireDirection Direction, bool Raw, ushort Id, byte[] Body);

/// <summary>
/// The recording file: "QMWR", a version byte (1), the start as int64 Unix milliseconds; then
/// records of a flags byte (bit 0: received, bit 1: raw bytes outside the header layout), int64
/// microseconds since the start, uint16 message id, int32 body length and the body. Little-endian.
/// </summary>
public static class WireRecording
{
    public const byte Version = 1;
    private static ReadOnlySpan<byte> Magic => "QMWR"u8;
    internal const int RecordHeaderSize = 1 + 8 + 2 + 4;

    /// <summary>Lays out the file header; returns its size.</summary>
    internal static int FormatFileHeader(Span<byte> h, long startUnixMs)
    {
        Magic.CopyTo(h);
        h[4] = Version;
        BinaryPrimitives.WriteInt64LittleEndian(h[5..], startUnixMs);
        return 13;
    }

    internal static void FormatRecordHeader(Span<byte> h, WireDirection direction, bool raw, long micros, ushort id, int length)
    {
        h[0] = (byte)((direction == WireDirection.Received ? 1 : 0) | (raw ? 2 : 0));
        BinaryPrimitives.WriteInt64LittleEndian(h[1..], micros);
        BinaryPrimitives.WriteUInt16LittleEndian(h[9..], id);
        BinaryPrimitives.WriteInt32LittleEndian(h[11..], length);
    }

    /// <summary>The start time and the records; a last record cut short (the run was killed) ends the list, reported in <paramref name="truncated"/>.</summary>
    public static List<WireRecord> Read(Stream s, out DateTimeOffset start, out bool truncated)
    {
        Span<byte> h = stackalloc byte[13];
        if (s.ReadAtLeast(h, 13, throwOnEndOfStream: false) < 13 || !h[..4].SequenceEqual(Magic))
            throw new InvalidDataException("not a wire recording (no QMWR header)");
        if (h[4] != Version) throw new InvalidDataException($"wire recording version {h[4]} is not supported (this reader knows {Version})");
        start = DateTimeOffset.FromUnixTimeMilliseconds(BinaryPrimitives.ReadInt64LittleEndian(h[5..]));
        var records = new List<WireRecord>();
        Span<byte> r = stackalloc byte[RecordHeaderSize];
        truncated = false;
        while (true)
        {
            int got = s.ReadAtLeast(r, RecordHeaderSize, throwOnEndOfStream: false);
            if (got == 0) break;
            if (got < RecordHeaderSize) { truncated = true; break; }
            int length = BinaryPrimitives.ReadInt32LittleEndian(r[11..]);
            if (length < 0) throw new InvalidDataException($"record {records.Count + 1} has a negative length");
            var body = new byte[length];
            if (s.ReadAtLeast(body, length, throwOnEndOfStream: false) < length) { truncated = true; break; }
            records.Add(new WireRecord(BinaryPrimitives.ReadInt64LittleEndian(r[1..]),
                (r[0] & 1) != 0 ? WireDirection.Received : WireDirection.Sent, (r[0] & 2) != 0,
                BinaryPrimitives.ReadUInt16LittleEndian(r[9..]), body));
        }
        return records;
    }
}
