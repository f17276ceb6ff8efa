using Quillmere.Engine;

namespace Quillmere.UI.Text;

/// <summary>
/// The faces text fields draw with, by name. The default face covers Latin and Chinese; a name
/// can be mapped to another font file (a package's "fonts" entry does that), and a `font` may also
/// be a font file's path. Every face falls back, character by character, on the faces for the
/// other scripts (Arabic, Hebrew, Devanagari, Thai, colour emoji, then a face with Greek, Cyrillic
/// and the combining marks), where their files are installed.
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

    /// <summary>The fallback faces' files, in the order they are tried (Debian's fonts-noto-core, fonts-noto-color-emoji, fonts-dejavu-core).</summary>
    public static readonly string[] FallbackFiles =
    [
        "/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansHebrew-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansDevanagari-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansThai-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansSymbols2-Regular.ttf",
    ];

    private const string FallbackPrefix = "fallback:";

    /// <summary>The faces and the glyph atlas of one host's UI (each host lays its text out on its own thread).</summary>
    internal sealed class State
    {
        // Every face made, by name: the named ones, the fallbacks (under FallbackPrefix + file) and the
        // names that turned out unknown (mapped to the default face, so they are reported only once).
        public readonly Dictionary<string, FontFace> Faces = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> Files = new(StringComparer.Ordinal);
        public GlyphAtlas? Atlas;
        public FontFace? Default;
    }

    private static State Mine => UIContext.Current.Fonts;
    private static Dictionary<string, FontFace> Faces => Mine.Faces;
    private static Dictionary<string, string> Files => Mine.Files;

    public static GlyphAtlas Atlas => Mine.Atlas ??= new GlyphAtlas();

    public static FontFace Default
    {
        get
        {
            var state = Mine;
            return state.Default ??= WithFallbacks(new FontFace("default", DefaultCandidates.FirstOrDefault(File.Exists), Atlas));
        }
    }

    /// <summary>Maps a face name to a font file; the face is read on first use.</summary>
    public static void Register(string name, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(path);
        Files[name] = path;
        // An unknown name was mapped to the default face, which stays.
        if (Faces.Remove(name, out var old) && old.Name == name) old.Dispose();
    }

    /// <summary>
    /// The face of that name: a registered face, or a font file at that path; the default face for
    /// an empty name, and (with one warning naming it) for a name that is neither.
    /// </summary>
    public static FontFace Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return Default;
        if (Faces.TryGetValue(name, out var face)) return face;
        if (!Files.TryGetValue(name, out var path))
        {
            if (!File.Exists(name))
            {
                EngineLog.Warning("UI font '{0}' is neither a face a package maps to a file nor a font file; its text uses the default face.", name);
                Faces[name] = Default;
                return Default;
            }
            path = name;
        }
        face = WithFallbacks(new FontFace(name, path, Atlas));
        Faces[name] = face;
        return face;
    }

    private static FontFace WithFallbacks(FontFace face)
    {
        var chain = new List<FontFace>();
        foreach (var file in FallbackFiles)
        {
            if (!File.Exists(file)) continue;
            string key = FallbackPrefix + file;
            if (!Faces.TryGetValue(key, out var fallback)) Faces[key] = fallback = new FontFace(key, file, Atlas);
            if (fallback != face && fallback.HasOutlines) chain.Add(fallback);
        }
        face.Fallbacks = chain;
        return face;
    }
}
