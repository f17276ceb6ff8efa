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
/// A file without the end record was cut short (the recording process died) and is refused.
/// Recordings of version 1 (no typed text) are still read.
/// </summary>
public sealed class InputTape
{
    public const ushort Version = 2;
    private const ushort FirstVersion = 1;
    internal static ReadOnlySpan<byte> Magic => "QMTAPE"u8;
    internal const byte FrameTag = 1;
    internal const byte EndTag = 0;

    private readonly InputSnapshot[] _frames;
    private int _next;

    private InputTape(InputSnapshot[] frames, float frameTime)
    {
        _frames = frames;
        FrameTime = frameTime;
    }

    /// <summary>The frame time the recording ran with; 0 when it was paced by the real clock.</summary>
    public float FrameTime { get; }

    public int FrameCount => _frames.Length;

    /// <summary>Frames played so far.</summary>
    public int Position => _next;

    public bool Finished => _next >= _frames.Length;

    /// <summary>The next frame's input; an idle snapshot once the tape has run out.</summary>
    public InputSnapshot Next() => _next < _frames.Length ? _frames[_next++] : default;

    /// <summary>Reads and checks a whole tape; throws <see cref="InputTapeException"/> naming the file and the fault.</summary>
    public static InputTape Load(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputTapeException($"cannot read the replay file '{path}': {e.Message}");
        }
        return Parse(data, path);
    }

    private static readonly System.Text.UTF8Encoding Strict = new(false, throwOnInvalidBytes: true);

    internal static InputTape Parse(ReadOnlySpan<byte> data, string name)
    {
        int headerSize = Magic.Length + 2 + 4;
        if (data.Length < Magic.Length || !data[..Magic.Length].SequenceEqual(Magic))
            throw new InputTapeException($"'{name}' is not an input recording");
        if (data.Length < headerSize)
            throw new InputTapeException($"the replay file '{name}' is truncated in its header");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(data[Magic.Length..]);
        if (version is < FirstVersion or > Version)
            throw new InputTapeException($"the replay file '{name}' was written in format version {version}; this client reads versions {FirstVersion} to {Version}");
        float frameTime = BinaryPrimitives.ReadSingleLittleEndian(data[(Magic.Length + 2)..]);
        if (!float.IsFinite(frameTime) || frameTime is < 0 or > 1)
            throw new InputTapeException($"the replay file '{name}' has a bad frame time ({frameTime})");

        var frames = new List<InputSnapshot>();
        int pos = headerSize;
        while (true)
        {
            if (pos >= data.Length)
                throw new InputTapeException($"the replay file '{name}' is truncated after frame {frames.Count}");
            byte tag = data[pos++];
            if (tag == EndTag)
            {
                if (data.Length - pos != 4)
                    throw new InputTapeException($"the replay file '{name}' has a damaged end record");
                int count = BinaryPrimitives.ReadInt32LittleEndian(data[pos..]);
                if (count != frames.Count)
                    throw new InputTapeException($"the replay file '{name}' says {count} frames but holds {frames.Count}");
                return new InputTape(frames.ToArray(), frameTime);
            }
            if (tag != FrameTag)
                throw new InputTapeException($"the replay file '{name}' is damaged at byte {pos - 1} (frame {frames.Count + 1})");
            if (data.Length - pos < 14)
                throw new InputTapeException($"the replay file '{name}' is truncated in frame {frames.Count + 1}");
            var snapshot = new InputSnapshot
            {
                PointerPosition = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(data[pos..]), BinaryPrimitives.ReadSingleLittleEndian(data[(pos + 4)..])),
                Wheel = BinaryPrimitives.ReadSingleLittleEndian(data[(pos + 8)..]),
            };
            byte buttons = data[pos + 12];
            int keyCount = data[pos + 13];
            pos += 14;
            if (buttons != 0)
            {
                snapshot.Buttons = new bool[Input.ButtonCount];
                for (int b = 0; b < Input.ButtonCount; b++) snapshot.Buttons[b] = (buttons & (1 << b)) != 0;
            }
            if (data.Length - pos < keyCount)
                throw new InputTapeException($"the replay file '{name}' is truncated in frame {frames.Count + 1}");
            if (keyCount > 0)
            {
                snapshot.Keys = new HashSet<Key>(keyCount);
                for (int k = 0; k < keyCount; k++)
                {
                    var key = (Key)data[pos + k];
                    if (!Enum.IsDefined(key) || key == Key.None)
                        throw new InputTapeException($"the replay file '{name}' names an unknown key ({(int)key}) in frame {frames.Count + 1}");
                    snapshot.Keys.Add(key);
                }
                pos += keyCount;
            }
            if (version >= 2)
            {
                if (data.Length - pos < 2)
                    throw new InputTapeException($"the replay file '{name}' is truncated in frame {frames.Count + 1}");
                int textBytes = BinaryPrimitives.ReadUInt16LittleEndian(data[pos..]);
                pos += 2;
                if (data.Length - pos < textBytes)
                    throw new InputTapeException($"the replay file '{name}' is truncated in frame {frames.Count + 1}");
                if (textBytes > 0)
                {
                    try { snapshot.Text = Strict.GetString(data.Slice(pos, textBytes)); }
                    catch (System.Text.DecoderFallbackException)
                    {
                        throw new InputTapeException($"the replay file '{name}' holds text that is not UTF-8 in frame {frames.Count + 1}");
                    }
                    pos += textBytes;
                }
            }
            frames.Add(snapshot);
        }
    }
}

/// <summary>Writes the input of a run as it happens; <see cref="Dispose"/> writes the end record.</summary>
public sealed class InputTapeWriter : IDisposable
{
    private readonly Stream _stream;
    private readonly byte[] _record = new byte[16 + 256 + 2 + MaxTextBytes];

    /// <summary>Text typed in one frame beyond this many UTF-8 bytes is cut (at a character boundary).</summary>
    public const int MaxTextBytes = 4096;
    private int _frames;
    private bool _closed;

    public InputTapeWriter(Stream stream, float frameTime)
    {
        _stream = stream;
        _stream.Write(InputTape.Magic);
        Span<byte> header = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(header, InputTape.Version);
        BinaryPrimitives.WriteSingleLittleEndian(header[2..], frameTime);
        _stream.Write(header);
    }

    /// <summary>Creates the file (and its folder); throws IOException or UnauthorizedAccessException when it cannot.</summary>
    public static InputTapeWriter Create(string path, float frameTime)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        return new InputTapeWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16), frameTime);
    }

    public int FrameCount => _frames;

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
        _stream.Write(r[..(at + 2 + textBytes)]);
        _frames++;
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Span<byte> end = stackalloc byte[5];
        end[0] = InputTape.EndTag;
        BinaryPrimitives.WriteInt32LittleEndian(end[1..], _frames);
        _stream.Write(end);
        _stream.Dispose();
    }
}

public sealed class InputTapeException : Exception
{
    public InputTapeException(string message) : base(message) { }
}
