using System.Buffers.Binary;
using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A recording of the input of a run, one snapshot per frame, so that a run can be played again
/// exactly (with a fixed frame time). The file is small and binary:
/// <code>
/// "QMTAPE" u16 version  f32 frame-time (0 = paced by the real clock)
/// per frame:  u8 1  f32 pointer-x  f32 pointer-y  f32 wheel  u8 buttons (bit per button)  u8 n  n × u8 key
///             u16 m  m bytes of the text typed in the frame, UTF-8 (version 2 on)
/// end:        u8 0  i32 frame count
/// </code>
/// The whole file is checked when it is opened, then played from the file frame by frame, so a
/// long tape costs no more memory than a short one. A file without its end record was cut short
/// (the recording process died): it replays up to its last whole frame, with a warning; one
/// without a single whole frame is refused. Recordings of version 1 (no typed text) are still read.
/// </summary>
public sealed class InputTape : IDisposable
{
    public const ushort Version = 2;
    private const ushort FirstVersion = 1;
    internal static ReadOnlySpan<byte> Magic => "QMTAPE"u8;
    internal const byte FrameTag = 1;
    internal const byte EndTag = 0;
    private const int HeaderSize = 6 + 2 + 4;

    private readonly FrameReader _reader;
    private int _next;

    private InputTape(FrameReader reader, int frameCount, float frameTime, bool endsEarly)
    {
        _reader = reader;
        FrameCount = frameCount;
        FrameTime = frameTime;
        EndsEarly = endsEarly;
    }

    /// <summary>The frame time the recording ran with; 0 when it was paced by the real clock.</summary>
    public float FrameTime { get; }

    public int FrameCount { get; }

    /// <summary>The file has no end record: it holds the frames written before the recording was cut short.</summary>
    public bool EndsEarly { get; }

    /// <summary>Frames played so far.</summary>
    public int Position => _next;

    public bool Finished => _next >= FrameCount;

    /// <summary>The next frame's input; an idle snapshot once the tape has run out.</summary>
    public InputSnapshot Next()
    {
        if (_next >= FrameCount) return default;
        _next++;
        // The file was checked when it was opened; one changed since then plays idle frames from there on.
        try { return _reader.Read(_next, out var snapshot) == FrameReader.Outcome.Frame ? snapshot : default; }
        catch (Exception e) when (e is InputTapeException or IOException) { return default; }
    }

    public void Dispose() => _reader.Dispose();

    /// <summary>Opens and checks a tape; throws <see cref="InputTapeException"/> naming the file and the fault.</summary>
    public static InputTape Load(string path)
    {
        // A pipe would block the open until something writes to it; a device never ends.
        if (FileKind.ProblemReading(path, long.MaxValue) is { } problem)
            throw new InputTapeException($"cannot read the replay file '{path}': it {problem}");
        Stream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputTapeException($"cannot read the replay file '{path}': {e.Message}");
        }
        try { return Open(file, path); }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    internal static InputTape Parse(ReadOnlySpan<byte> data, string name) => Open(new MemoryStream(data.ToArray(), writable: false), name);

    private static InputTape Open(Stream stream, string name)
    {
        if (!stream.CanSeek)
            throw new InputTapeException($"the replay file '{name}' is not a regular file");
        var reader = new FrameReader(stream, name);
        stream = reader.Stream;
        Span<byte> header = stackalloc byte[HeaderSize];
        int got = stream.ReadAtLeast(header, HeaderSize, throwOnEndOfStream: false);
        if (got < Magic.Length || !header[..Magic.Length].SequenceEqual(Magic))
            throw new InputTapeException($"'{name}' is not an input recording");
        if (got < HeaderSize)
            throw new InputTapeException($"the replay file '{name}' is truncated in its header");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[Magic.Length..]);
        if (version is < FirstVersion or > Version)
            throw new InputTapeException($"the replay file '{name}' was written in format version {version}; this client reads versions {FirstVersion} to {Version}");
        float frameTime = BinaryPrimitives.ReadSingleLittleEndian(header[(Magic.Length + 2)..]);
        if (!float.IsFinite(frameTime) || frameTime is < 0 or > 1)
            throw new InputTapeException($"the replay file '{name}' has a bad frame time ({frameTime})");
        reader.HasText = version >= 2;

        // The first pass checks every frame and counts them; the replay then reads them again one by one.
        long framesStart = stream.Position;
        int frames = 0;
        while (true)
        {
            var outcome = reader.Read(frames + 1, out _);
            if (outcome == FrameReader.Outcome.Frame)
            {
                frames++;
                continue;
            }
            if (outcome == FrameReader.Outcome.CutShort)
            {
                if (frames == 0)
                    throw new InputTapeException($"the replay file '{name}' ends early, at frame 0: it holds no whole frame");
                EngineLog.Warning("The replay file '{0}' ends early, at frame {1} (the recording was cut short); its {1} whole frames are replayed.", name, frames);
                break;
            }
            if (reader.EndCount != frames)
                throw new InputTapeException($"the replay file '{name}' says {reader.EndCount} frames but holds {frames}");
            if (stream.Position != stream.Length)
                throw new InputTapeException($"the replay file '{name}' has bytes after its end record");
            break;
        }
        stream.Position = framesStart;
        return new InputTape(reader, frames, frameTime, reader.EndCount < 0);
    }

    /// <summary>Reads one record at a time from the tape's stream and checks it.</summary>
    private sealed class FrameReader : IDisposable
    {
        public enum Outcome { Frame, End, CutShort }

        private static readonly System.Text.UTF8Encoding Strict = new(false, throwOnInvalidBytes: true);
        private readonly BufferedStream _stream;
        private readonly string _name;
        private readonly byte[] _buffer = new byte[ushort.MaxValue];

        public FrameReader(Stream stream, string name)
        {
            _stream = new BufferedStream(stream, 1 << 16);
            _name = name;
        }

        /// <summary>The buffered stream every read goes through (the header's too, so positions agree).</summary>
        public Stream Stream => _stream;

        public bool HasText { get; set; }

        /// <summary>The count the end record gives; -1 until it has been read.</summary>
        public int EndCount { get; private set; } = -1;

        public void Dispose() => _stream.Dispose();

        private bool Fill(int count) => _stream.ReadAtLeast(_buffer.AsSpan(0, count), count, throwOnEndOfStream: false) == count;

        public Outcome Read(int frame, out InputSnapshot snapshot)
        {
            snapshot = default;
            if (!Fill(1)) return Outcome.CutShort;
            byte tag = _buffer[0];
            if (tag == EndTag)
            {
                if (!Fill(4)) return Outcome.CutShort;
                EndCount = BinaryPrimitives.ReadInt32LittleEndian(_buffer);
                return Outcome.End;
            }
            if (tag != FrameTag)
                throw new InputTapeException($"the replay file '{_name}' is damaged at byte {_stream.Position - 1} (frame {frame})");
            if (!Fill(14)) return Outcome.CutShort;
            float x = BinaryPrimitives.ReadSingleLittleEndian(_buffer);
            float y = BinaryPrimitives.ReadSingleLittleEndian(_buffer.AsSpan(4));
            float wheel = BinaryPrimitives.ReadSingleLittleEndian(_buffer.AsSpan(8));
            if (!float.IsFinite(x) || !float.IsFinite(y))
                throw new InputTapeException($"the replay file '{_name}' has a pointer position that is not a finite number ({x}, {y}) in frame {frame}");
            if (!float.IsFinite(wheel))
                throw new InputTapeException($"the replay file '{_name}' has a wheel value that is not a finite number ({wheel}) in frame {frame}");
            snapshot = new InputSnapshot { PointerPosition = new Vector2(x, y), Wheel = wheel };
            byte buttons = _buffer[12];
            int keyCount = _buffer[13];
            if (buttons != 0)
            {
                snapshot.Buttons = new bool[Input.ButtonCount];
                for (int b = 0; b < Input.ButtonCount; b++) snapshot.Buttons[b] = (buttons & (1 << b)) != 0;
            }
            if (!Fill(keyCount)) return Outcome.CutShort;
            if (keyCount > 0)
            {
                snapshot.Keys = new HashSet<Key>(keyCount);
                for (int k = 0; k < keyCount; k++)
                {
                    var key = (Key)_buffer[k];
                    if (!Enum.IsDefined(key) || key == Key.None)
                        throw new InputTapeException($"the replay file '{_name}' names an unknown key ({(int)key}) in frame {frame}");
                    snapshot.Keys.Add(key);
                }
            }
            if (!HasText) return Outcome.Frame;
            if (!Fill(2)) return Outcome.CutShort;
            int textBytes = BinaryPrimitives.ReadUInt16LittleEndian(_buffer);
            if (!Fill(textBytes)) return Outcome.CutShort;
            if (textBytes > 0)
            {
                try { snapshot.Text = Strict.GetString(_buffer, 0, textBytes); }
                catch (System.Text.DecoderFallbackException)
                {
                    throw new InputTapeException($"the replay file '{_name}' holds text that is not UTF-8 in frame {frame}");
                }
            }
            return Outcome.Frame;
        }
    }
}

/// <summary>
/// Writes the input of a run as it happens; <see cref="Dispose"/> writes the end record. What is
/// written reaches the file at least once a second, so a recording whose process dies keeps all
/// but its last moments. A write that fails (a full disk) stops the recording with one error line;
/// the game goes on.
/// </summary>
public sealed class InputTapeWriter : IDisposable
{
    private readonly Stream _stream;
    private readonly string _name;
    private readonly byte[] _record = new byte[16 + 256 + 2 + MaxTextBytes];
    private readonly System.Diagnostics.Stopwatch _sinceFlush = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Text typed in one frame beyond this many UTF-8 bytes is cut (at a character boundary).</summary>
    public const int MaxTextBytes = 4096;

    /// <summary>The longest a written frame waits in the buffer before it is flushed to the file.</summary>
    public static readonly TimeSpan FlushInterval = TimeSpan.FromSeconds(1);
    private int _frames;
    private bool _closed;

    /// <summary>Starts a tape on <paramref name="stream"/>; <paramref name="name"/> is what error lines call it.</summary>
    public InputTapeWriter(Stream stream, float frameTime, string name = "the input recording")
    {
        _stream = stream;
        _name = name;
        Span<byte> header = stackalloc byte[InputTape.Magic.Length + 6];
        InputTape.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[InputTape.Magic.Length..], InputTape.Version);
        BinaryPrimitives.WriteSingleLittleEndian(header[(InputTape.Magic.Length + 2)..], frameTime);
        try { _stream.Write(header); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Stop(e.Message); }
    }

    /// <summary>Creates the file (and its folder); throws IOException or UnauthorizedAccessException when it cannot.</summary>
    public static InputTapeWriter Create(string path, float frameTime)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        return new InputTapeWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16), frameTime, $"'{path}'");
    }

    public int FrameCount => _frames;

    /// <summary>True once a write failed and the recording stopped.</summary>
    public bool Failed { get; private set; }

    public void Write(in InputSnapshot snapshot)
    {
        if (_closed) return;
        var r = _record.AsSpan();
        r[0] = InputTape.FrameTag;
        BinaryPrimitives.WriteSingleLittleEndian(r[1..], snapshot.PointerPosition.X);
        BinaryPrimitives.WriteSingleLittleEndian(r[5..], snapshot.PointerPosition.Y);
        BinaryPrimitives.WriteSingleLittleEndian(r[9..], snapshot.Wheel);
        byte buttons = 0;
        if (snapshot.Buttons is { } held)
            for (int b = 0; b < Input.ButtonCount && b < held.Length; b++)
                if (held[b]) buttons |= (byte)(1 << b);
        r[13] = buttons;
        int n = 0;
        if (snapshot.Keys is { } keys)
            foreach (var key in keys)
                if (key != Key.None && n < 255) r[15 + n++] = (byte)key;
        r[14] = (byte)n;
        int at = 15 + n;
        int textBytes = 0;
        if (!string.IsNullOrEmpty(snapshot.Text))
        {
            var text = snapshot.Text.AsSpan();
            while (System.Text.Encoding.UTF8.GetByteCount(text) > MaxTextBytes) text = text[..(text.Length / 2)];
            textBytes = System.Text.Encoding.UTF8.GetBytes(text, r[(at + 2)..]);
        }
        BinaryPrimitives.WriteUInt16LittleEndian(r[at..], (ushort)textBytes);
        try
        {
            _stream.Write(_record, 0, at + 2 + textBytes);
            _frames++;
            if (_sinceFlush.Elapsed >= FlushInterval)
            {
                _stream.Flush();
                _sinceFlush.Restart();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Stop(e.Message); }
    }

    public void Dispose()
    {
        if (_closed) return;
        var end = new byte[5];
        end[0] = InputTape.EndTag;
        BinaryPrimitives.WriteInt32LittleEndian(end.AsSpan(1), _frames);
        try
        {
            _stream.Write(end);
            _closed = true;
            // Closing flushes what is buffered, which is where a full disk shows.
            _stream.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Stop(e.Message); }
    }

    /// <summary>Ends the recording after a failed write: one error line, the file closed as far as it goes.</summary>
    private void Stop(string reason)
    {
        _closed = true;
        if (!Failed)
        {
            Failed = true;
            EngineLog.Error("Writing the input recording {0} failed ({1}); recording stopped after {2} frames, the game goes on.", _name, reason, _frames);
        }
        try { _stream.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

public sealed class InputTapeException : Exception
{
    public InputTapeException(string message) : base(message) { }
}
