using System.IO.Compression;
using System.IO.Hashing;
using Quillmere.Lua;

namespace Quillmere.Shell;

/// <summary>
/// Extracts one zip archive into a folder on a worker-pool thread and deletes the archive afterwards.
/// Scripts poll <see cref="progress"/>, <see cref="isDone"/>, <see cref="isError"/> and <see cref="error"/>
/// from the main thread while the worker runs; the worker is the only writer of those fields.
/// </summary>
[LuaExport]
public sealed class Zipper
{
    private const int CopyBufferSize = 4096;

    /// <summary>Most bytes one archive may expand to: 512 MiB, far above any update package.</summary>
    public const long DefaultMaxTotalBytes = 512L * 1024 * 1024;

    /// <summary>
    /// Most times an entry may expand its compressed size, once it has passed 1 MiB: scripts and
    /// data compress a few times, a bomb a thousand.
    /// </summary>
    public const int DefaultMaxRatio = 100;

    private const long RatioFreeBytes = 1024 * 1024;

    private readonly string _zipFile;
    private readonly string _outDir;

    // Every status field is written with release semantics and read with acquire semantics, so a reader
    // on another thread never sees a torn value, and one that sees _isDone sees the final error state.
    private float _progress;
    private volatile bool _isDone;
    private volatile bool _isError;
    private volatile string _error = string.Empty;

    /// <summary>Called on the worker right after progress moved on to the entry of the given name.</summary>
    internal Action<string>? EntryStarting { get; set; }

    /// <summary>The limit on the bytes written for the whole archive.</summary>
    internal long MaxTotalBytes { get; set; } = DefaultMaxTotalBytes;

    /// <summary>The limit on an entry's expanded size over its compressed size.</summary>
    internal int MaxRatio { get; set; } = DefaultMaxRatio;

    public Zipper(string zipFile, string outDir)
    {
        _zipFile = zipFile ?? throw new ArgumentNullException(nameof(zipFile));
        _outDir = outDir ?? throw new ArgumentNullException(nameof(outDir));
    }

    /// <summary>Fraction of entries started, 0 to 1; 1 once the extraction has ended.</summary>
    public float progress => Volatile.Read(ref _progress);

    /// <summary>Message of the failure that ended the extraction; empty when none.</summary>
    public string error => _error;

    public bool isDone => _isDone;

    public bool isError => _isError;

    /// <summary>Starts the extraction on a worker-pool thread and returns at once.</summary>
    public ZipperAsyncOperation UnZipFile() => new(Task.Run(Extract), this);

    /// <summary>True once the worker has finished the extraction call.</summary>
    public bool IsCompleted(ZipperAsyncOperation handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        return handle.IsCompleted;
    }

    /// <summary>Blocks until the worker has finished; a failure that escaped the extraction is raised here.</summary>
    public void EndInvode(ZipperAsyncOperation handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        handle.Wait();
    }

    private void Extract()
    {
        try
        {
            ExtractEntries();
        }
        catch (Exception e)
        {
            Fail(e.Message);
        }

        try
        {
            // A failed extraction deletes the archive too: the caller has to download it again.
            if (File.Exists(_zipFile))
                File.Delete(_zipFile);
        }
        catch (Exception e)
        {
            // Still report the end, so a script polling isDone does not wait forever; the first failure's
            // message is kept, and EndInvode raises this one to a caller that waits on the handle.
            if (!_isError)
                Fail(e.Message);
            Finish();
            throw;
        }

        Finish();
    }

    private void ExtractEntries()
    {
        Directory.CreateDirectory(_outDir);
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(_outDir));
        string realRoot = RealPath(root) ?? root;

        using var file = new FileStream(_zipFile, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var archive = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false);

        Volatile.Write(ref _progress, 0f);
        var entries = archive.Entries;
        long total = entries.Count;
        long started = 0;
        var buffer = new byte[CopyBufferSize];
        long written = 0;
        foreach (var entry in entries)
        {
            started++;
            Volatile.Write(ref _progress, (float)started / total);
            EntryStarting?.Invoke(entry.FullName);

            // The name must stay inside, and so must the real path once links already in the
            // folder are followed (a link "evil -> elsewhere" would carry "evil/file" out).
            string? target = ResolveInside(root, entry.FullName);
            if (target is null)
                continue;
            target = RealPath(target) is { } real && ResolveInside(realRoot, Path.GetRelativePath(realRoot, real)) is not null ? real : null;
            if (target is null)
                continue;

            if (IsFolderEntry(entry))
            {
                Directory.CreateDirectory(target);
                continue;
            }

            if (written + entry.Length > MaxTotalBytes)
                throw new InvalidDataException(TooLarge(entry));

            // The parent folder is not created here: it exists only if the archive listed it earlier.
            var crc = new Crc32();
            long size = 0;
            using (var input = entry.Open())
            using (var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                int read;
                while ((read = input.Read(buffer)) > 0)
                {
                    size += read;
                    if (written + size > MaxTotalBytes)
                        throw Damaged(target, TooLarge(entry));
                    if (size > RatioFreeBytes && size > (long)MaxRatio * Math.Max(entry.CompressedLength, 1))
                        throw Damaged(target, $"zip entry '{entry.FullName}' expands more than {MaxRatio} times its compressed size of {entry.CompressedLength} bytes; extraction stopped");
                    crc.Append(buffer.AsSpan(0, read));
                    output.Write(buffer, 0, read);
                }
            }
            written += size;
            if (size != entry.Length)
                throw Damaged(target, $"zip entry '{entry.FullName}' is damaged: it holds {size} bytes, the archive says {entry.Length}");
            if (crc.GetCurrentHashAsUInt32() != entry.Crc32)
                throw Damaged(target, $"zip entry '{entry.FullName}' is damaged: its CRC-32 is {crc.GetCurrentHashAsUInt32():x8}, the archive says {entry.Crc32:x8}");
        }
    }

    private string TooLarge(ZipArchiveEntry entry) =>
        $"the archive expands to more than {MaxTotalBytes} bytes, the limit; extraction stopped at '{entry.FullName}'";

    /// <summary>A damaged or refused file entry is removed: what was written of it is not its content.</summary>
    private static InvalidDataException Damaged(string target, string message)
    {
        try { File.Delete(target); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return new InvalidDataException(message);
    }

    /// <summary>
    /// The path with every symbolic link along it followed (parts that do not exist yet are kept as
    /// they are); null when a link cannot be resolved (a loop).
    /// </summary>
    internal static string? RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        string current = Path.GetPathRoot(full)!;
        foreach (var part in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(current, part);
            try
            {
                var info = new FileInfo(next);
                if (info.LinkTarget is not null)
                    next = Path.GetFullPath(info.ResolveLinkTarget(returnFinalTarget: true)!.FullName);
            }
            catch (IOException)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    private static bool IsFolderEntry(ZipArchiveEntry entry) => entry.FullName.EndsWith('/');

    /// <summary>The entry's full path, or null when it is rooted or would land outside the output folder.</summary>
    internal static string? ResolveInside(string root, string entryName)
    {
        if (entryName.Length == 0 || Path.IsPathRooted(entryName) || entryName.StartsWith('/') || entryName.StartsWith('\\'))
            return null;
        string full = Path.GetFullPath(Path.Combine(root, entryName));
        string trimmed = Path.TrimEndingDirectorySeparator(full);
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (string.Equals(trimmed, root, comparison))
            return full;
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, comparison) ? full : null;
    }

    private void Fail(string message)
    {
        _error = message;
        _isError = true;
    }

    private void Finish()
    {
        _isDone = true;
        Volatile.Write(ref _progress, 1f);
    }
}
