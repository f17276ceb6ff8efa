using System.Runtime.InteropServices;

namespace Quillmere.Engine;

/// <summary>
/// What a path names once links are followed. Reading a configuration or data file that turned out
/// to be a device (/dev/zero never ends), a pipe (an open blocks until a writer comes) or a folder
/// goes wrong in ways worse than an error, so readers ask first.
/// </summary>
public static class FileKind
{
    /// <summary>
    /// Null when <paramref name="path"/> is a regular file of at most <paramref name="maxBytes"/>
    /// bytes; otherwise why it is not one to read ("is not a regular file (a character device)",
    /// "is 5,000,000 bytes, more than the limit of 1,048,576").
    /// </summary>
    public static string? ProblemReading(string path, long maxBytes)
    {
        long size;
        if (OperatingSystem.IsLinux() && StatLinux(path, out int mode, out size))
        {
            string? kind = (mode & 0xF000) switch
            {
                0x8000 => null,
                0x4000 => "a folder",
                0x2000 => "a character device",
                0x6000 => "a block device",
                0x1000 => "a pipe",
                0xC000 => "a socket",
                _ => "of an unknown kind",
            };
            if (kind is not null) return $"is not a regular file ({kind})";
        }
        else
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Directory.Exists(path) ? "is not a regular file (a folder)" : "does not exist";
            size = info.Length;
        }
        return size > maxBytes
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"is {size:N0} bytes, more than the limit of {maxBytes:N0}")
            : null;
    }

    private const int AtCurrentFolder = -100;
    private const uint WantTypeAndSize = 0x0001 | 0x0200; // STATX_TYPE | STATX_SIZE

    // statx's record is laid out the same on every Linux architecture: the mode at byte 28, the size at byte 40.
    private static bool StatLinux(string path, out int mode, out long size)
    {
        mode = 0;
        size = 0;
        var record = new byte[256];
        try
        {
            if (statx(AtCurrentFolder, path, 0, WantTypeAndSize, record) != 0) return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        mode = BitConverter.ToUInt16(record, 28);
        size = BitConverter.ToInt64(record, 40);
        return true;
    }

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] record);
}
