using Quillmere.Engine;
using SkiaSharp;

namespace Quillmere.UI.Text;

/// <summary>Where a glyph of one face at one pixel size sits in the atlas and how it advances the pen. <see cref="Colour"/>: a colour glyph (emoji), drawn untinted.</summary>
public readonly record struct GlyphInfo(float Advance, float OffsetX, float OffsetY, int Width, int Height, Rect Uv, bool Placeholder, bool Colour = false);

/// <summary>A shaped glyph: its index in the face, the first UTF-16 unit of the characters it draws, its advance and its offset (up is positive) in pixels.</summary>
internal readonly record struct ShapedGlyph(uint Glyph, int Cluster, float Advance, float OffsetX, float OffsetY);

/// <summary>
/// A font file's face read on the CPU: its character map, its shaping tables (for
/// <see cref="TextShaper"/>), and glyph bitmaps for any pixel size, placed in the shared atlas on
/// first use. The window and headless runs measure and place text with the same numbers. A face
/// has the faces to fall back on for characters it lacks (<see cref="Fallbacks"/>); a character no
/// face has gets a hollow box.
/// </summary>
public sealed class FontFace : IDisposable
{
    private readonly SKTypeface? _typeface;
    private readonly HarfBuzzSharp.Font? _shapingFont;
    private readonly Dictionary<int, SKFont> _fonts = new();
    private readonly Dictionary<(int Size, uint Glyph), GlyphInfo> _glyphs = new();
    private readonly Dictionary<int, uint> _characterMap = new();
    private readonly GlyphAtlas _atlas;
    private readonly HarfBuzzSharp.Buffer _buffer = new();
    private int _generation;

    public FontFace(string name, string? path, GlyphAtlas atlas)
    {
        Name = name;
        _atlas = atlas;
        _generation = atlas.Generation;
        if (path is not null && File.Exists(path))
        {
            if (FontFile.Open(path) is { } file)
            {
                _typeface = file.Typeface;
                _shapingFont = new HarfBuzzSharp.Font(file.ShapingFace);
                _shapingFont.SetFunctionsOpenType();
                UnitsPerEm = file.UnitsPerEm;
                _shapingFont.SetScale(UnitsPerEm, UnitsPerEm);
                IsColour = file.IsColour;
            }
        }
        if (_typeface is null) EngineLog.Warning("UI font '{0}' cannot be read from '{1}'; its text draws as boxes.", name, path ?? "(no file)");
    }

    public string Name { get; }

    public bool HasOutlines => _typeface is not null;

    /// <summary>True for a face of colour glyphs (emoji): they keep their colours instead of taking the text's.</summary>
    public bool IsColour { get; }

    /// <summary>Faces tried, in order, for a character this one lacks.</summary>
    public IReadOnlyList<FontFace> Fallbacks { get; internal set; } = [];

    internal int UnitsPerEm { get; } = 1000;

    internal HarfBuzzSharp.Font? ShapingFont => _shapingFont;

    private SKFont Font(int size)
    {
        if (!_fonts.TryGetValue(size, out var font))
        {
            font = new SKFont(_typeface ?? SKTypeface.Default, size) { Subpixel = false, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.Slight };
            _fonts[size] = font;
        }
        return font;
    }

    /// <summary>Distance from the top of a line to its baseline, and the line height, in pixels.</summary>
    public (float Ascent, float LineHeight) LineMetrics(int size)
    {
        if (_typeface is null) return (size * 0.8f, size * 1.2f);
        var m = Font(size).Metrics;
        float ascent = -m.Ascent;
        return (ascent, ascent + m.Descent + m.Leading);
    }

    /// <summary>True when the face has a glyph for the character.</summary>
    public bool Has(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>The face's glyph for a character; 0 when it has none.</summary>
    public uint GlyphIndex(int codepoint)
    {
        if (_shapingFont is null) return 0;
        if (_characterMap.TryGetValue(codepoint, out uint glyph)) return glyph;
        if (!_shapingFont.TryGetNominalGlyph(codepoint, out glyph)) glyph = 0;
        _characterMap[codepoint] = glyph;
        return glyph;
    }

    /// <summary>A glyph by its index in the face, rasterised and placed on first use.</summary>
    public GlyphInfo Glyph(uint glyph, int size)
    {
        if (_generation != _atlas.Generation)
        {
            _glyphs.Clear();
            _generation = _atlas.Generation;
        }
        if (_glyphs.TryGetValue((size, glyph), out var info)) return info;
        info = _typeface is null || glyph == 0 ? Placeholder(size) : Rasterise((ushort)glyph, size);
        if (_generation != _atlas.Generation)
        {
            // The atlas started over while placing this glyph: everything else cached is stale.
            _glyphs.Clear();
            _generation = _atlas.Generation;
        }
        _glyphs[(size, glyph)] = info;
        return info;
    }

    private GlyphInfo Rasterise(ushort glyph, int size)
    {
        var font = Font(size);
        Span<ushort> ids = [glyph];
        Span<float> widths = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        font.GetGlyphWidths(ids, widths, bounds);
        float advance = widths[0];
        var b = bounds[0];
        int left = (int)MathF.Floor(b.Left), top = (int)MathF.Floor(b.Top);
        int w = (int)MathF.Ceiling(b.Right) - left, h = (int)MathF.Ceiling(b.Bottom) - top;
        if (w <= 0 || h <= 0) return new GlyphInfo(advance, 0, 0, 0, 0, default, false);
        w += 2;
        h += 2;
        var colorType = IsColour ? SKColorType.Rgba8888 : SKColorType.Alpha8;
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, colorType, IsColour ? SKAlphaType.Unpremul : SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        using (var builder = new SKTextBlobBuilder())
        {
            canvas.Clear(SKColors.Transparent);
            var run = builder.AllocateRun(font, 1, 1 - left, 1 - top);
            run.Glyphs[0] = glyph;
            using var blob = builder.Build();
            if (blob is not null) canvas.DrawText(blob, 0, 0, paint);
        }
        var spot = IsColour ? _atlas.AddColour(bitmap.GetPixelSpan(), w, h, bitmap.RowBytes) : _atlas.Add(bitmap.GetPixelSpan(), w, h, bitmap.RowBytes);
        return Placed(spot, w, h, advance, left - 1, top - 1, false, IsColour);
    }

    private static GlyphInfo Placed((int X, int Y)? spot, int w, int h, float advance, float offsetX, float offsetY, bool placeholder, bool colour)
    {
        if (spot is not { } p) return new GlyphInfo(advance, 0, 0, 0, 0, default, placeholder);
        var uv = new Rect((float)p.X / GlyphAtlas.Size, (float)p.Y / GlyphAtlas.Size, (float)w / GlyphAtlas.Size, (float)h / GlyphAtlas.Size);
        return new GlyphInfo(advance, offsetX, offsetY, w, h, uv, placeholder, colour);
    }

    /// <summary>A hollow box half an em wide: what a character no face has draws as.</summary>
    private GlyphInfo Placeholder(int size)
    {
        int w = Math.Max(3, size / 2), h = Math.Max(4, size * 7 / 10);
        int stroke = Math.Max(1, size / 14);
        var alpha = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (x < stroke || y < stroke || x >= w - stroke || y >= h - stroke) alpha[y * w + x] = 255;
        float ascent = LineMetrics(size).Ascent;
        return Placed(_atlas.Add(alpha, w, h, w), w, h, w + Math.Max(1, size / 8), 0, -Math.Min(h, ascent), true, false);
    }

    /// <summary>
    /// Shapes <paramref name="length"/> UTF-16 units of <paramref name="paragraph"/> from
    /// <paramref name="start"/> (the rest is context for joining) in one direction, appending the
    /// glyphs in drawing order, left to right, with their advances and offsets in pixels.
    /// </summary>
    internal void Shape(ReadOnlySpan<char> paragraph, int start, int length, bool rightToLeft, int size, List<ShapedGlyph> into)
    {
        if (_shapingFont is null)
        {
            for (int i = start; i < start + length; i++)
                if (!char.IsLowSurrogate(paragraph[i])) into.Add(new ShapedGlyph(0, i, Glyph(0, size).Advance, 0, 0));
            return;
        }
        _buffer.ClearContents();
        _buffer.Direction = rightToLeft ? HarfBuzzSharp.Direction.RightToLeft : HarfBuzzSharp.Direction.LeftToRight;
        _buffer.AddUtf16(paragraph, start, length);
        _buffer.GuessSegmentProperties();
        _shapingFont.Shape(_buffer);
        var infos = _buffer.GetGlyphInfoSpan();
        var positions = _buffer.GetGlyphPositionSpan();
        float scale = (float)size / UnitsPerEm;
        for (int i = 0; i < infos.Length; i++)
        {
            ref readonly var p = ref positions[i];
            into.Add(new ShapedGlyph(infos[i].Codepoint, (int)infos[i].Cluster, p.XAdvance * scale, p.XOffset * scale, p.YOffset * scale));
        }
    }

    public void Dispose()
    {
        _buffer.Dispose();
        foreach (var f in _fonts.Values) f.Dispose();
        _fonts.Clear();
        // The file's outlines and tables are the process's (see FontFile): other faces use them too.
        _shapingFont?.Dispose();
    }
}

/// <summary>
/// A font file opened once for the process: its outlines and its shaping tables never change and
/// may be read from several threads, so the UIs of every game client in the process (bots beside
/// the player's) share one mapping of a large font instead of one each. Each face keeps its own
/// sizes, glyph places and shaping font on top. Open for the rest of the process.
/// </summary>
internal sealed class FontFile
{
    private static readonly Dictionary<string, FontFile> s_open = new(StringComparer.Ordinal);

    private FontFile(SKTypeface typeface, HarfBuzzSharp.Face shapingFace)
    {
        Typeface = typeface;
        ShapingFace = shapingFace;
        UnitsPerEm = Math.Max(1, shapingFace.UnitsPerEm);
        IsColour = typeface.GetTableTags().Any(t => t is 0x43424454 /* CBDT */ or 0x434F4C52 /* COLR */ or 0x73626978 /* sbix */);
    }

    public SKTypeface Typeface { get; }

    public HarfBuzzSharp.Face ShapingFace { get; }

    public int UnitsPerEm { get; }

    public bool IsColour { get; }

    /// <summary>The file at <paramref name="path"/>, opened on first use; null when it is no font (asked again next time).</summary>
    public static FontFile? Open(string path)
    {
        var key = Path.GetFullPath(path);
        lock (s_open)
        {
            if (s_open.TryGetValue(key, out var open)) return open;
            var typeface = SKTypeface.FromFile(key, 0);
            if (typeface is null) return null;
            // The blob and face live as long as the process; nothing disposes them.
#pragma warning disable CA2000
            var face = new HarfBuzzSharp.Face(HarfBuzzSharp.Blob.FromFile(key), 0);
#pragma warning restore CA2000
            return s_open[key] = new FontFile(typeface, face);
        }
    }
}
