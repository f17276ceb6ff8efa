/*
 * Opens a bundle container and serves its asset payloads on demand. Opening wraps a path or byte
 * array in a source, checks the header, then the table of contents, and builds the object only
 * once both have passed; from then on that object owns the source. Names are looked up in an index
 * built at that point, and payload bytes are read and checksummed on each request without being
 * cached here. Disposing closes the source only, so the parsed table stays readable while later
 * payload reads fail.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using Microsoft.Win32.SafeHandles;

namespace Quillmere.Engine.Bundles;

/// <summary>One asset's line in the table of contents. <see cref="Offset"/> counts from the start of the data section.</summary>
public sealed record BundleEntry(string Name, AssetKind Kind, long Offset, int Length, ulong Checksum);

/// <summary>
/// An open bundle file: header and table of contents read and checked, payloads read on demand
/// with positional reads (safe from any thread). Opening checks the header, the version, the
/// table's CRC and the file length, so truncation and a damaged table are caught at once; each
/// payload's checksum (64-bit XXH3, several times faster than CRC-32 on large payloads) is
/// checked when it is read.
/// </summary>
public sealed class BundleFile : IDisposable
{
    private readonly IBundleSource _source;
    private readonly long _dataStart;
    /// <summary>
    /// One name can map to several entries of different kinds. Keys ignore case, matching the
    /// duplicate check made while the table is parsed.
    /// </summary>
    private readonly Dictionary<string, BundleEntry[]> _byName;

    private BundleFile(IBundleSource source, string bundleName, string contentHash, BundleFlags flags,
        string[] dependencies, BundleEntry[] entries, long dataStart)
    {
        _source = source;
        BundleName = bundleName;
        ContentHash = contentHash;
        Flags = flags;
        Dependencies = dependencies;
        Entries = entries;
        _dataStart = dataStart;
        // Grouping keeps table order within each name, which Bundle.FindEntry relies on when it
        // takes the first entry whose kind fits.
        _byName = entries.GroupBy(e => e.Name, StringComparer.OrdinalIgnoreCase)
            .ToDictionary(g => g.Key, g => g.ToArray(), StringComparer.OrdinalIgnoreCase);
    }

    public string BundleName { get; }
    public string ContentHash { get; }
    public BundleFlags Flags { get; }
    public string[] Dependencies { get; }
    public IReadOnlyList<BundleEntry> Entries { get; }

    /// <summary>Where the bytes come from, for messages.</summary>
    public string Location => _source.Location;

    public bool IsStreamedScene => (Flags & BundleFlags.StreamedScene) != 0;

    /// <summary>
    /// The source is constructed before the guarded overload runs, so a missing file surfaces as
    /// its own FileNotFoundException, which Bundle.ReportOpenFailure turns into "file not found".
    /// </summary>
    public static BundleFile Open(string path) => Open(new FileBundleSource(path));

    public static BundleFile Open(byte[] bytes, string location) => Open(new MemoryBundleSource(bytes, location));

    /// <summary>Reads and checks header and table; the source is disposed when this throws.</summary>
    public static BundleFile Open(IBundleSource source)
    {
        try
        {
            return OpenCore(source);
        }
        catch (Exception e)
        {
            // No BundleFile exists yet to own the source, so it is closed here; otherwise a
            // refused file would keep its handle open.
            source.Dispose();
            if (e is BundleFormatException) throw;
            if (e is IOException or UnauthorizedAccessException)
                throw new BundleFormatException($"cannot read: {e.Message}", e);
            // Every other failure while parsing becomes a BundleFormatException, the type callers
            // such as Bundle.LoadFromFile catch and log.
            throw new BundleFormatException($"unreadable: {e.Message}", e);
        }
    }

    private static BundleFile OpenCore(IBundleSource source)
    {
        long length = source.Length;
        if (length < BundleFormat.HeaderSize)
            throw new BundleFormatException($"file is too short to be a bundle ({length} bytes)");
        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        source.Read(0, header);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != BundleFormat.Magic)
            throw new BundleFormatException("not a bundle file (bad magic)");
        // The CRC covers bytes 0 to 27 and is stored in the four bytes from 28. It is checked
        // before any later field is used, so a version or length error reported below comes from
        // an intact header.
        if (Crc32.HashToUInt32(header[..28]) != BinaryPrimitives.ReadUInt32LittleEndian(header[28..]))
            throw new BundleFormatException("header is corrupt (CRC mismatch)");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != BundleFormat.Version)
            throw new BundleFormatException($"format version {version} is not supported (this build reads version {BundleFormat.Version})");
        var flags = (BundleFlags)BinaryPrimitives.ReadUInt16LittleEndian(header[6..]);
        long declaredLength = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[8..]);
        if (declaredLength != length)
            throw new BundleFormatException(length < declaredLength
                ? $"file is truncated ({length} of {declaredLength} bytes)"
                : $"file has {length - declaredLength} extra bytes after its end");
        uint tocLength = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
        uint tocCrc = BinaryPrimitives.ReadUInt32LittleEndian(header[20..]);
        // Checked before the table buffer is allocated, so a wrong length cannot cause a huge
        // allocation. The sum is done in long so that it cannot wrap around.
        if (tocLength > BundleFormat.MaxTocSize || BundleFormat.HeaderSize + (long)tocLength > length)
            throw new BundleFormatException($"table of contents length {tocLength} does not fit the file");

        var toc = new byte[tocLength];
        source.Read(BundleFormat.HeaderSize, toc);
        if (Crc32.HashToUInt32(toc) != tocCrc)
            throw new BundleFormatException("table of contents is corrupt (CRC mismatch)");

        long dataStart = BundleFormat.HeaderSize + (long)tocLength;
        long dataLength = length - dataStart;
        var r = new PayloadReader(toc);
        string name = r.Str();
        string hash = r.Str();
        string[] deps = r.Strings();
        var entries = new BundleEntry[r.Count(22)];
        var seen = new HashSet<(string, AssetKind)>();
        for (int i = 0; i < entries.Length; i++)
        {
            string assetName = r.Str();
            var kind = (AssetKind)r.U8();
            long offset = (long)r.U64();
            int size = r.I32();
            ulong checksum = r.U64();
            if (assetName.Length == 0) throw new BundleFormatException($"asset {i} has no name");
            if (!AssetCodec.IsKnown(kind)) throw new BundleFormatException($"asset '{assetName}' has unknown type code {(byte)kind}");
            // Subtracting instead of adding offset and size avoids overflow. With 100 data bytes,
            // offset 90 and size 20 fail because 20 exceeds 10, while offset 100 with size 0
            // passes. A stored offset too large for long turns negative in the cast and is refused
            // too.
            if (offset < 0 || size < 0 || offset > dataLength || size > dataLength - offset)
                throw new BundleFormatException($"asset '{assetName}' lies outside the file");
            // The key is the lower-cased name plus the kind: "Rock" and "rock" of one kind clash,
            // but the same name under two kinds is accepted.
            if (!seen.Add((assetName.ToLowerInvariant(), kind)))
                throw new BundleFormatException($"asset '{assetName}' ({kind}) is listed twice");
            entries[i] = new BundleEntry(assetName, kind, offset, size, checksum);
        }
        r.ExpectEnd();
        return new BundleFile(source, name, hash, flags, deps, entries, dataStart);
    }

    /// <summary>Entries under a name (case-insensitive), in table order.</summary>
    public IReadOnlyList<BundleEntry> Find(string assetName) =>
        _byName.TryGetValue(assetName, out var list) ? list : [];

    /// <summary>Reads one payload and checks its checksum.</summary>
    public byte[] ReadPayload(BundleEntry entry)
    {
        // The entry must come from this file's own table: its offset is relative to this data
        // section, and its length was checked against this file.
        var bytes = new byte[entry.Length];
        try
        {
            _source.Read(_dataStart + entry.Offset, bytes);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // A source closed during the read ends up here as well. Bundle.LoadEntry catches only
            // BundleFormatException, so this conversion lets a load that races an unload return
            // null instead of throwing.
            throw new BundleFormatException($"cannot read asset '{entry.Name}': {e.Message}", e);
        }
        if (XxHash3.HashToUInt64(bytes) != entry.Checksum)
            throw new BundleFormatException($"asset '{entry.Name}' is corrupt (checksum mismatch)");
        return bytes;
    }

    /// <summary>Reads every payload once, so that a damaged file is refused before use.</summary>
    public void VerifyAll()
    {
        // Stops with an exception at the first bad payload; the bytes read are discarded.
        foreach (var e in Entries) ReadPayload(e);
    }

    public void Dispose() => _source.Dispose();
}

/// <summary>Random-access bytes of one bundle: a file kept open, or a buffer.</summary>
public interface IBundleSource : IDisposable
{
    string Location { get; }
    long Length { get; }
    /// <summary>Fills <paramref name="buffer"/> from <paramref name="offset"/>; throws when the bytes are not there.</summary>
    void Read(long offset, Span<byte> buffer);
}

public sealed class FileBundleSource : IBundleSource
{
    private readonly SafeFileHandle _handle;

    public FileBundleSource(string path)
    {
        Location = path;
        // While the handle is open, others may read, rename or delete the file, but opening it for
        // writing is refused where the platform enforces sharing.
        _handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, FileOptions.RandomAccess);
        Length = RandomAccess.GetLength(_handle);
    }

    public string Location { get; }
    public long Length { get; }

    public void Read(long offset, Span<byte> buffer)
    {
        // One read may return fewer bytes than asked. If 100 are wanted at offset 500 and 60
        // arrive, the next pass asks for 40 at 560. An empty buffer returns without touching the
        // handle.
        while (buffer.Length > 0)
        {
            int n = RandomAccess.Read(_handle, buffer, offset);
            if (n <= 0) throw new IOException($"file ended at offset {offset}");
            buffer = buffer[n..];
            offset += n;
        }
    }

    public void Dispose() => _handle.Dispose();
}

public sealed class MemoryBundleSource : IBundleSource
{
    private byte[]? _bytes;

    public MemoryBundleSource(byte[] bytes, string location)
    {
        // The array is kept, not copied, so the caller must not change it while the bundle is
        // open.
        _bytes = bytes;
        Location = location;
    }

    public string Location { get; }
    public long Length => _bytes?.LongLength ?? 0;

    public void Read(long offset, Span<byte> buffer)
    {
        // The local reference keeps the array alive and non-null if Dispose clears the field
        // during the copy.
        var bytes = _bytes ?? throw new ObjectDisposedException(Location);
        if (offset < 0 || offset + buffer.Length > bytes.LongLength) throw new IOException($"data ended at offset {offset}");
        bytes.AsSpan((int)offset, buffer.Length).CopyTo(buffer);
    }

    /// <summary>
    /// Drops the reference so the buffer can be collected; afterwards Length is 0 and Read throws.
    /// </summary>
    public void Dispose() => _bytes = null;
}
