using System.Runtime.InteropServices;

namespace Quillmere.BundleBuilder;

/// <summary>
/// The gate every file a build reads passes through. Only regular files inside the content folder
/// are read, each up to <see cref="MaxBytes"/>: a link leading out of the folder, a device, a pipe
/// or an oversized file is refused by name before a byte of it is read, so no source can make the
/// builder read another part of the disk, hang on a pipe or fill its memory.
/// </summary>
public sealed class SourceFiles
{
    /// <summary>The default largest source: far above any real texture, model or sound.</summary>
    public const long DefaultMaxBytes = 256L << 20;

    public SourceFiles(string contentRoot, long maxBytes = DefaultMaxBytes)
    {
        Root = Path.GetFullPath(contentRoot).TrimEnd(Path.DirectorySeparatorChar);
        RealRoot = RealPath(Root) ?? Root;
        MaxBytes = maxBytes;
    }

    /// <summary>The content folder, as given.</summary>
    public string Root { get; }
    /// <summary>The content folder with its links resolved, which real paths are compared with.</summary>
    public string RealRoot { get; }
    public long MaxBytes { get; }

    /// <summary>
    /// The full path of a file a content file names (a relative path from <paramref name="baseDir"/>),
    /// checked like a source. <paramref name="field"/> says where the name was written, for the message.
    /// </summary>
    public string Resolve(string baseDir, string reference, string sourcePath, string field)
    {
        if (reference.Length == 0 || reference.Contains('\0', StringComparison.Ordinal))
            throw new BuildException(sourcePath, $"{field}: '{reference}' is not a file name");
        if (Path.IsPathRooted(reference) || reference.StartsWith('\\') || (reference.Length > 1 && reference[1] == ':') || reference.Contains("://", StringComparison.Ordinal))
            throw new BuildException(sourcePath, $"{field}: '{reference}' is an absolute path or address; name files relative to the content folder");
        string full = Path.GetFullPath(Path.Combine(baseDir, reference.Replace('\\', '/')));
        if (!IsInside(Root, full))
            throw new BuildException(sourcePath, $"{field}: '{reference}' lies outside the content folder");
        Check(full, sourcePath, $"{field}: '{reference}'");
        return full;
    }

    /// <summary>
    /// Refuses a file that does not exist, lies outside the content folder once its links are
    /// followed, is not a regular file, or is bigger than the limit.
    /// </summary>
    public void Check(string fullPath, string sourcePath, string? what = null)
    {
        string prefix = what is null ? "" : what + ": ";
        var info = new FileInfo(fullPath);
        if (!info.Exists && info.LinkTarget is null) throw new BuildException(sourcePath, $"{prefix}file not found");
        string? real = RealPath(fullPath);
        if (real is null) throw new BuildException(sourcePath, $"{prefix}is a link to nothing (its target '{info.LinkTarget}' does not exist)");
        if (!IsInside(RealRoot, real))
            throw new BuildException(sourcePath, $"{prefix}is a link leading out of the content folder (to '{real}'); copy the file into the content folder instead");
        var (kind, size) = Stat(real);
        if (kind != EntryKind.Regular)
            throw new BuildException(sourcePath, $"{prefix}is {Describe(kind)}, not a regular file; only regular files are read");
        if (size > MaxBytes)
            throw new BuildException(sourcePath, $"{prefix}is {size} bytes, more than the {MaxBytes}-byte limit for one source");
    }

    /// <summary>Reads a checked file, stopping at the limit should it have grown since it was checked.</summary>
    public byte[] ReadAllBytes(string fullPath, string sourcePath)
    {
        Check(fullPath, sourcePath);
        using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long length = stream.Length;
        if (length > MaxBytes) throw new BuildException(sourcePath, $"is {length} bytes, more than the {MaxBytes}-byte limit for one source");
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    public string ReadAllText(string fullPath, string sourcePath) =>
        System.Text.Encoding.UTF8.GetString(ReadAllBytes(fullPath, sourcePath)).TrimStart('\uFEFF');

    /// <summary>True when <paramref name="path"/> is <paramref name="root"/> or lies below it.</summary>
    public static bool IsInside(string root, string path) =>
        path == root || path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    public enum EntryKind { Missing, Regular, Directory, Device, Pipe, Socket, Other }

    private static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Directory => "a folder",
        EntryKind.Device => "a device",
        EntryKind.Pipe => "a pipe",
        EntryKind.Socket => "a socket",
        EntryKind.Missing => "missing",
        _ => "a special file",
    };

    /// <summary>The path with every link resolved; null when it, or a link on the way, leads nowhere.</summary>
    public static string? RealPath(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            var target = File.ResolveLinkTarget(path, returnFinalTarget: true);
            string p = target?.FullName ?? Path.GetFullPath(path);
            return File.Exists(p) || Directory.Exists(p) ? p : null;
        }
        IntPtr resolved = Native.realpath(path, IntPtr.Zero);
        if (resolved == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(resolved); }
        finally { Native.free(resolved); }
    }

    /// <summary>What kind of entry a path is (links followed) and its size in bytes.</summary>
    public static (EntryKind Kind, long Size) Stat(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            if (Directory.Exists(path)) return (EntryKind.Directory, 0);
            var info = new FileInfo(path);
            if (!info.Exists) return (EntryKind.Missing, 0);
            return ((info.Attributes & FileAttributes.Device) != 0 ? EntryKind.Device : EntryKind.Regular, info.Length);
        }
        Span<byte> buffer = stackalloc byte[256];
        unsafe
        {
            fixed (byte* b = buffer)
            {
                if (Native.statx(Native.AtCurrentDirectory, path, 0, Native.StatxType | Native.StatxSize, b) != 0) return (EntryKind.Missing, 0);
            }
        }
        // struct statx: stx_mode (16 bits) at byte 28, stx_size (64 bits) at byte 40, the same on every architecture.
        int mode = BitConverter.ToUInt16(buffer[28..30]) & 0xF000;
        long size = BitConverter.ToInt64(buffer[40..48]);
        var kind = mode switch
        {
            0x8000 => EntryKind.Regular,
            0x4000 => EntryKind.Directory,
            0x2000 or 0x6000 => EntryKind.Device,
            0x1000 => EntryKind.Pipe,
            0xC000 => EntryKind.Socket,
            _ => EntryKind.Other,
        };
        return (kind, size);
    }

    private static class Native
    {
        public const int AtCurrentDirectory = -100;
        public const uint StatxType = 0x1;
        public const uint StatxSize = 0x200;

        [DllImport("libc.so.6", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

        [DllImport("libc.so.6")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern void free(IntPtr pointer);

        [DllImport("libc.so.6", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern unsafe int statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);
    }
}
