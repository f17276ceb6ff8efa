using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Quillmere.Engine;

namespace Quillmere.Shell.DevTools;

/// <summary>
/// The wire recording's file, appended to by the recorder's writer threads at once (each write
/// takes its place at the end under a short lock, then runs on its own). Through the page cache a
/// long recording is soon held to the disk's write-back pace, well below what a fast disk takes
/// directly; so on Linux, where the file system allows it, long chunks are written past the cache
/// (O_DIRECT). Such a write starts at a multiple of <see cref="Alignment"/> in the file and in
/// memory and is a whole number of them long: the chunk is rounded up, and a gap before it filled,
/// with filler records the reader passes over. Short chunks, other systems and files that are not
/// regular files (a device, a pipe) are written the ordinary way.
/// </summary>
internal sealed class RecordingFile : IDisposable
{
    /// <summary>Where a direct write may start, and what it is a multiple of.</summary>
    public const int Alignment = 4096;

    // Chunks this long go past the cache; shorter ones (the partly filled blocks of a quiet
    // connection) through it, so a quiet recording is not padded out to the alignment.
    private const int DirectMinimum = 1 << 20;

    private readonly SafeFileHandle? _direct;
    private readonly SafeFileHandle? _positioned;
    private readonly FileStream? _sequential;
    private readonly object _lock = new();
    private readonly byte[] _gap = new byte[Alignment + WireRecording.PieceHeaderSize];
    private long _end;
    private long _bytesWritten;

    private RecordingFile(SafeFileHandle? direct, SafeFileHandle? positioned, FileStream? sequential)
    {
        _direct = direct;
        _positioned = positioned;
        _sequential = sequential;
    }

    /// <summary>True when long chunks go past the page cache.</summary>
    public bool Direct => _direct is not null;

    /// <summary>Bytes in the file so far (fillers included).</summary>
    public long BytesWritten => Interlocked.Read(ref _bytesWritten);

    /// <summary>Creates (or empties) the file; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.</summary>
    public static RecordingFile Create(string path)
    {
        if (OpenDirect(path) is { } direct)
            return new RecordingFile(direct, File.OpenHandle(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite), null);
        var handle = File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        if (FileKind.ProblemReading(path, long.MaxValue) is null) return new RecordingFile(null, handle, null);
        return new RecordingFile(null, null, new FileStream(handle, FileAccess.Write, bufferSize: 0));
    }

    // O_DIRECT's value differs between architectures; elsewhere there is none to ask for.
    private static int? DirectFlag() => !OperatingSystem.IsLinux() ? null : RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 => 0x4000,
        Architecture.Arm64 or Architecture.Arm => 0x10000,
        _ => null,
    };

    // The file opened for direct writes, or null where that is not to be had (another system, a
    // file system that refuses it, a device): the caller opens it the ordinary way, which also
    // gives the usual error for a path that cannot be made.
    private static SafeFileHandle? OpenDirect(string path)
    {
        if (DirectFlag() is not int flag) return null;
        const int writeOnly = 0x1, create = 0x40, truncate = 0x200, closeOnExec = 0x80000;
        int fd;
        try { fd = open(path, writeOnly | create | truncate | closeOnExec | flag, 420 /* 0644 */); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (fd < 0) return null;
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (FileKind.ProblemReading(path, long.MaxValue) is null) return handle;
        handle.Dispose();
        return null;
    }

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    /// <summary>The offset into <paramref name="memory"/> (pinned) where a direct write may start.</summary>
    public static int AlignmentOffset(byte[] memory)
    {
        var pin = GCHandle.Alloc(memory, GCHandleType.Pinned);
        try { return (int)((Alignment - (pin.AddrOfPinnedObject() & (Alignment - 1))) & (Alignment - 1)); }
        finally { pin.Free(); }
    }

    /// <summary>Writes the file's header (the first write of all).</summary>
    public void WriteHeader(ReadOnlySpan<byte> header) => WriteOrdinary(header, Reserve(header.Length));

    /// <summary>
    /// Appends the <paramref name="used"/> first bytes of <paramref name="room"/> (whole records).
    /// The room starts at an aligned address (see <see cref="AlignmentOffset"/>) and reaches at
    /// least two alignments past them: a direct write rounds them up there with a filler. Throws
    /// <see cref="IOException"/> when the write fails.
    /// </summary>
    public void Append(Span<byte> room, int used)
    {
        if (used <= 0) return;
        if (_direct is null || used < DirectMinimum)
        {
            WriteOrdinary(room[..used], Reserve(used));
            return;
        }
        int length = RoundUp(used);
        WriteFiller(room[used..length]);
        long start;
        int gap;
        lock (_lock)
        {
            long aligned = (_end + Alignment - 1) & ~(long)(Alignment - 1);
            gap = (int)(aligned - _end);
            if (gap is > 0 and < WireRecording.PieceHeaderSize)
            {
                aligned += Alignment;
                gap += Alignment;
            }
            if (gap > 0)
            {
                // Written under the lock: the filler uses the one gap buffer.
                WriteFiller(_gap.AsSpan(0, gap));
                WriteOrdinary(_gap.AsSpan(0, gap), _end);
            }
            start = aligned;
            _end = aligned + length;
        }
        RandomAccess.Write(_direct, room[..length], start);
        Interlocked.Add(ref _bytesWritten, length);
    }

    // The whole number of alignments `used` bytes and a filler record after them take.
    private static int RoundUp(int used)
    {
        int length = (used + Alignment - 1) & ~(Alignment - 1);
        if (length - used is > 0 and < WireRecording.PieceHeaderSize) length += Alignment;
        return length;
    }

    private static void WriteFiller(Span<byte> room)
    {
        if (room.IsEmpty) return;
        room.Clear();
        room[0] = WireRecording.FillerFlag;
        BinaryPrimitives.WriteInt32LittleEndian(room[9..], room.Length - WireRecording.PieceHeaderSize);
    }

    private long Reserve(int length)
    {
        lock (_lock)
        {
            long at = _end;
            _end += length;
            return at;
        }
    }

    private void WriteOrdinary(ReadOnlySpan<byte> bytes, long offset)
    {
        if (_sequential is not null)
        {
            // A device or pipe: in the order the places were given out.
            lock (_sequential) _sequential.Write(bytes);
        }
        else RandomAccess.Write(_positioned!, bytes, offset);
        Interlocked.Add(ref _bytesWritten, bytes.Length);
    }

    public void Dispose()
    {
        _direct?.Dispose();
        _positioned?.Dispose();
        _sequential?.Dispose();
    }
}
