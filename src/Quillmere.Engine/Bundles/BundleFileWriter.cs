using System.Buffers.Binary;
using System.IO.Hashing;
using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Bundles;

/// <summary>An asset ready to be written: its name, kind and encoded payload.</summary>
public sealed record BundleItem(string Name, AssetKind Kind, byte[] Payload)
{
    public static BundleItem From(string name, Asset asset) => new(name, AssetCodec.KindOf(asset), AssetCodec.Encode(asset));
}

/// <summary>Writes bundle files. The output appears complete or not at all (written aside, then moved).</summary>
public static class BundleFileWriter
{
    /// <summary>
    /// The content hash: 32 hex digits of a 128-bit hash over the bundle's name, flags,
    /// dependencies and every asset (name, kind, payload). Equal content gives an equal hash.
    /// </summary>
    public static string ComputeContentHash(string bundleName, BundleFlags flags, IReadOnlyList<string> dependencies, IReadOnlyList<BundleItem> items)
    {
        var hash = new XxHash128();
        var w = new PayloadWriter();
        w.Str(bundleName); w.U16((ushort)flags); w.Strings(dependencies);
        hash.Append(w.WrittenSpan);
        foreach (var item in items)
        {
            var iw = new PayloadWriter();
            iw.Str(item.Name); iw.U8((byte)item.Kind); iw.I32(item.Payload.Length);
            hash.Append(iw.WrittenSpan);
            hash.Append(item.Payload);
        }
        return Convert.ToHexStringLower(hash.GetCurrentHash());
    }

    /// <summary>Lays out a complete bundle file in memory; returns its bytes and content hash.</summary>
    public static (byte[] Bytes, string ContentHash) Build(string bundleName, BundleFlags flags, IReadOnlyList<string> dependencies, IReadOnlyList<BundleItem> items)
    {
        string contentHash = ComputeContentHash(bundleName, flags, dependencies, items);
        var toc = new PayloadWriter(256 + items.Count * 48);
        toc.Str(bundleName);
        toc.Str(contentHash);
        toc.Strings(dependencies);
        toc.I32(items.Count);
        long offset = 0;
        foreach (var item in items)
        {
            toc.Str(item.Name); toc.U8((byte)item.Kind); toc.U64((ulong)offset);
            toc.I32(item.Payload.Length); toc.U64(XxHash3.HashToUInt64(item.Payload));
            offset += item.Payload.Length;
        }
        long total = BundleFormat.HeaderSize + toc.Length + offset;
        if (total > int.MaxValue) throw new InvalidOperationException($"bundle '{bundleName}' would be {total} bytes; split it");

        var bytes = new byte[total];
        var header = bytes.AsSpan(0, BundleFormat.HeaderSize);
        BinaryPrimitives.WriteUInt32LittleEndian(header, BundleFormat.Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], (ushort)flags);
        BinaryPrimitives.WriteUInt64LittleEndian(header[8..], (ulong)total);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], (uint)toc.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[20..], Crc32.HashToUInt32(toc.WrittenSpan));
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], Crc32.HashToUInt32(header[..28]));
        toc.WrittenSpan.CopyTo(bytes.AsSpan(BundleFormat.HeaderSize));
        int pos = BundleFormat.HeaderSize + toc.Length;
        foreach (var item in items)
        {
            item.Payload.CopyTo(bytes, pos);
            pos += item.Payload.Length;
        }
        return (bytes, contentHash);
    }

    /// <summary>Writes a bundle to <paramref name="path"/> atomically and returns its content hash.</summary>
    public static string Write(string path, string bundleName, BundleFlags flags, IReadOnlyList<string> dependencies, IReadOnlyList<BundleItem> items)
    {
        var (bytes, hash) = Build(bundleName, flags, dependencies, items);
        WriteAtomically(path, bytes);
        return hash;
    }

    /// <summary>Writes to a temporary file next to the target, then moves it over the target.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>The manifest bundle "StreamingAssets" holding the asset "AssetBundleManifest".</summary>
    public static byte[] BuildManifestBundle(BundleManifest manifest) =>
        Build(BundleFormat.ManifestBundleName, BundleFlags.None, [], [BundleItem.From(BundleFormat.ManifestAssetName, manifest)]).Bytes;
}
