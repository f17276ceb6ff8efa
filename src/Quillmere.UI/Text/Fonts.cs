namespace Quillmere.UI.Text;

/// <summary>
/// The faces text fields draw with, by name. The default face covers Latin and Chinese; a name
/// can be mapped to another font file (a package's "fonts" entry does that).
/// </summary>
public static class Fonts
{
    /// <summary>Font files tried for the default face, first found wins (a face with Chinese glyphs first).</summary>
    public static readonly string[] DefaultCandidates =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    private static readonly Dictionary<string, FontFace> Faces = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> Files = new(StringComparer.Ordinal);
    private static GlyphAtlas? _atlas;
    private static FontFace? _default;

    public static GlyphAtlas Atlas => _atlas ??= new GlyphAtlas();

    public static FontFace Default => _default ??= new FontFace("default", DefaultCandidates.FirstOrDefault(File.Exists), Atlas);

    /// <summary>Maps a face name to a font file; the face is read on first use.</summary>
    public static void Register(string name, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(path);
        Files[name] = path;
        if (Faces.Remove(name, out var old)) old.Dispose();
    }

    /// <summary>The face of that name; the default face for an empty or unknown name.</summary>
    public static FontFace Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return Default;
        if (Faces.TryGetValue(name, out var face)) return face;
        if (!Files.TryGetValue(name, out var path)) return Default;
        face = new FontFace(name, path, Atlas);
        Faces[name] = face;
        return face;
    }
}
