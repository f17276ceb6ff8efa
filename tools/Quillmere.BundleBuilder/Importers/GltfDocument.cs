using System.Buffers.Binary;
using System.Text.Json;

namespace Quillmere.BundleBuilder.Importers;

/// <summary>
/// What a glTF file says about itself before its data is read: its JSON (from a .gltf, or the
/// first chunk of a .glb), the files it names and the extensions it uses. Reading this first lets
/// the builder refuse a file by name (a path leading out of the content folder, a buffer of the
/// wrong size, an extension it cannot read) before a byte of a buffer or image is loaded.
/// </summary>
public sealed class GltfDocument
{
    /// <summary>Extensions whose content the importer reads.</summary>
    public static readonly IReadOnlySet<string> ReadExtensions = new HashSet<string>(StringComparer.Ordinal)
    {
        "KHR_texture_transform",
        "KHR_materials_emissive_strength",
        "KHR_mesh_quantization",
    };

    /// <summary>What to do instead, for extensions files commonly need and the builder cannot read.</summary>
    private static readonly Dictionary<string, string> s_instead = new(StringComparer.Ordinal)
    {
        ["KHR_draco_mesh_compression"] = "Draco-compressed meshes cannot be read; export without mesh compression",
        ["EXT_meshopt_compression"] = "meshopt-compressed buffers cannot be read; export without mesh compression",
        ["KHR_texture_basisu"] = "KTX2 (Basis Universal) textures cannot be read; export textures as PNG or JPEG",
        ["EXT_texture_webp"] = "WebP textures cannot be read; export textures as PNG or JPEG",
        ["EXT_texture_avif"] = "AVIF textures cannot be read; export textures as PNG or JPEG",
        ["KHR_materials_pbrSpecularGlossiness"] = "specular-glossiness materials are not read; export metallic-roughness materials",
        ["KHR_lights_punctual"] = "lights are not imported; place lights in the scene",
    };

    private GltfDocument(List<string> parts, List<string> warnings, JsonElement root, HashSet<string> extensions)
    {
        Extensions = extensions;
        Parts = parts;
        Warnings = warnings;
        Root = root;
    }

    /// <summary>Full paths of the files the document names (buffers and images), each checked.</summary>
    public IReadOnlyList<string> Parts { get; }
    /// <summary>Optional extensions the builder leaves out, one line each.</summary>
    public IReadOnlyList<string> Warnings { get; }
    /// <summary>Every extension the document says it uses.</summary>
    public IReadOnlySet<string> Extensions { get; }
    /// <summary>The document's JSON (a copy, valid after the reader is gone).</summary>
    public JsonElement Root { get; }

    public static GltfDocument Read(string fullPath, string sourcePath, SourceFiles files)
    {
        var (json, binaryChunk) = ReadJson(fullPath, sourcePath, files);
        Json.CheckNoDuplicateKeys(json, sourcePath);
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 256 });
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new BuildException(sourcePath, $"not valid glTF JSON: {e.Message}", e);
        }
        if (root.ValueKind != JsonValueKind.Object) throw new BuildException(sourcePath, "not a glTF document (the JSON is not an object)");

        var warnings = new List<string>();
        var required = Names(root, "extensionsRequired", sourcePath);
        foreach (var name in required.Where(n => !ReadExtensions.Contains(n)))
            throw new BuildException(sourcePath, $"extensionsRequired: '{name}' is not supported: {Instead(name)}");
        var used = Names(root, "extensionsUsed", sourcePath);
        used.UnionWith(required);
        foreach (var name in used.Where(n => !ReadExtensions.Contains(n) && !required.Contains(n)))
            warnings.Add($"{sourcePath}: extensionsUsed: '{name}' is left out: {Instead(name)}");

        string dir = Path.GetDirectoryName(Path.GetFullPath(fullPath))!;
        var parts = new List<string>();
        foreach (var (buffer, i) in Items(root, "buffers"))
        {
            string where = $"buffers[{i}]";
            if (!buffer.TryGetProperty("byteLength", out var lengthValue) || !lengthValue.TryGetInt64(out long byteLength) || byteLength < 1)
                throw new BuildException(sourcePath, $"{where}.byteLength must be a whole number of at least 1");
            if (byteLength > files.MaxBytes)
                throw new BuildException(sourcePath, $"{where}.byteLength {byteLength} is more than the {files.MaxBytes}-byte limit for one source");
            if (!buffer.TryGetProperty("uri", out _))
            {
                // A buffer without a uri is a .glb's binary chunk, which must hold all of it.
                if (i != 0 || binaryChunk is not { } chunk)
                    throw new BuildException(sourcePath, $"{where}: has no uri, which only the first buffer of a .glb (its binary chunk) may lack");
                if (byteLength > chunk)
                    throw new BuildException(sourcePath, $"{where}.byteLength {byteLength} is more than the binary chunk's {chunk} bytes");
                continue;
            }
            if (Uri(buffer, where, sourcePath) is not { } uri) continue;
            string part = files.Resolve(dir, uri, sourcePath, where + ".uri");
            long actual = new FileInfo(part).Length;
            // The file holds the buffer, padded to at most a multiple of 4 bytes.
            if (actual < byteLength)
                throw new BuildException(sourcePath, $"{where}: '{uri}' holds {actual} bytes, fewer than its byteLength {byteLength}");
            if (actual > byteLength + 3)
                throw new BuildException(sourcePath, $"{where}: '{uri}' holds {actual} bytes, more than its byteLength {byteLength}");
            parts.Add(part);
        }
        foreach (var (image, i) in Items(root, "images"))
            if (Uri(image, $"images[{i}]", sourcePath) is { } uri)
                parts.Add(files.Resolve(dir, uri, sourcePath, $"images[{i}].uri"));
        new GltfStructure(root, sourcePath).Check();
        return new GltfDocument(parts.Distinct(StringComparer.Ordinal).ToList(), warnings, root, used);
    }

    private static string Instead(string extension) =>
        s_instead.TryGetValue(extension, out var text) ? text : "the builder does not read it; export without it";

    /// <summary>A uri naming a file (unescaped), or null for none or embedded data.</summary>
    private static string? Uri(JsonElement item, string where, string sourcePath)
    {
        if (!item.TryGetProperty("uri", out var value)) return null;
        if (value.ValueKind != JsonValueKind.String) throw new BuildException(sourcePath, $"{where}.uri must be a text");
        string uri = value.GetString()!;
        if (uri.StartsWith("data:", StringComparison.OrdinalIgnoreCase)) return null;
        try { return System.Uri.UnescapeDataString(uri); }
        catch (UriFormatException) { throw new BuildException(sourcePath, $"{where}.uri '{uri}' is not a valid address"); }
    }

    private static HashSet<string> Names(JsonElement root, string field, string sourcePath)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (!root.TryGetProperty(field, out var list)) return names;
        if (list.ValueKind != JsonValueKind.Array) throw new BuildException(sourcePath, $"{field} must be a list of extension names");
        foreach (var e in list.EnumerateArray())
            names.Add(e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new BuildException(sourcePath, $"{field} must hold only names"));
        return names;
    }

    private static IEnumerable<(JsonElement Item, int Index)> Items(JsonElement root, string field)
    {
        if (!root.TryGetProperty(field, out var list) || list.ValueKind != JsonValueKind.Array) yield break;
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.Object) yield return (item, i);
            i++;
        }
    }

    /// <summary>
    /// The JSON of a .gltf, or of a .glb's first chunk with the length of its binary chunk (null for
    /// none), read without reading the binary chunk.
    /// </summary>
    private static (byte[] Json, long? BinaryChunk) ReadJson(string fullPath, string sourcePath, SourceFiles files)
    {
        files.Check(fullPath, sourcePath);
        using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        Span<byte> header = stackalloc byte[20];
        int got = stream.ReadAtLeast(header, 20, throwOnEndOfStream: false);
        bool binary = got >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(header) == 0x46546C67; // "glTF"
        if (!binary)
        {
            stream.Position = 0;
            var all = new byte[stream.Length];
            stream.ReadExactly(all);
            return (all, null);
        }
        if (got < 20) throw new BuildException(sourcePath, "header: a .glb needs at least 20 bytes (header and first chunk)");
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        uint chunkLength = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        uint chunkType = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
        if (version != 2) throw new BuildException(sourcePath, $"header: glTF version {version}; only version 2 is read");
        if (length != stream.Length) throw new BuildException(sourcePath, $"header: the file says it is {length} bytes long, but it is {stream.Length}");
        if (chunkType != 0x4E4F534A) throw new BuildException(sourcePath, "chunk 0: the first chunk must be the JSON chunk");
        if (chunkLength > stream.Length - 20) throw new BuildException(sourcePath, $"chunk 0: its length {chunkLength} runs past the end of the file");
        var json = new byte[chunkLength];
        stream.ReadExactly(json);
        long rest = stream.Length - 20 - chunkLength;
        if (rest == 0) return (json, null);
        Span<byte> binHeader = stackalloc byte[8];
        if (rest < 8) throw new BuildException(sourcePath, "chunk 1: fewer than the 8 bytes of a chunk header after the JSON chunk");
        stream.ReadExactly(binHeader);
        uint binLength = BinaryPrimitives.ReadUInt32LittleEndian(binHeader);
        uint binType = BinaryPrimitives.ReadUInt32LittleEndian(binHeader[4..]);
        if (binType != 0x004E4942) throw new BuildException(sourcePath, "chunk 1: the second chunk must be the binary chunk");
        if (binLength > rest - 8) throw new BuildException(sourcePath, $"chunk 1: its length {binLength} runs past the end of the file");
        return (json, binLength);
    }
}
