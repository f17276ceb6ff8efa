using System.Text;
using Quillmere.Engine;
using SkiaSharp;

namespace Quillmere.UI.Text;

/// <summary>Where a glyph of one face at one pixel size sits in the atlas and how it advances the pen.</summary>
public readonly record struct GlyphInfo(float Advance, float OffsetX, float OffsetY, int Width, int Height, Rect Uv, bool Placeholder);

/// <summary>
/// A TrueType face read on the CPU: glyph metrics and alpha bitmaps for any pixel size, placed in
/// the shared atlas on first use. The window and headless runs measure and place text with the
/// same numbers. Characters the face lacks get a hollow box.
/// </summary>
public sealed class FontFace : IDisposable
{
    private readonly SKTypeface? _typeface;
    private readonly Dictionary<int, SKFont> _fonts = new();
    private readonly Dictionary<(int Size, int Codepoint), GlyphInfo> _glyphs = new();
    private readonly GlyphAtlas _atlas;
    private int _generation;

    public FontFace(string name, string? path, GlyphAtlas atlas)
    {
        Name = name;
        _atlas = atlas;
        _generation = atlas.Generation;
        if (path is not null && File.Exists(path)) _typeface = SKTypeface.FromFile(path, 0);
        if (_typeface is null) EngineLog.Warning("UI font '{0}' cannot be read from '{1}'; its text draws as boxes.", name, path ?? "(no file)");
    }

    public string Name { get; }

    public bool HasOutlines => _typeface is not null;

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

    public GlyphInfo Glyph(int codepoint, int size)
    {
        if (_generation != _atlas.Generation)
        {
            _glyphs.Clear();
            _generation = _atlas.Generation;
        }
        if (_glyphs.TryGetValue((size, codepoint), out var info)) return info;
        info = Rasterise(codepoint, size);
        if (_generation != _atlas.Generation)
        {
            // The atlas started over while placing this glyph: everything else cached is stale.
            _glyphs.Clear();
            _generation = _atlas.Generation;
        }
        _glyphs[(size, codepoint)] = info;
        return info;
    }

    private GlyphInfo Rasterise(int codepoint, int size)
    {
        var font = Font(size);
        ushort glyph = _typeface is null ? (ushort)0 : font.GetGlyph(codepoint);
        if (glyph == 0 && !IsSpace(codepoint)) return Placeholder(size);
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
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            using var blob = SKTextBlob.Create(Encoding.UTF32.GetString(BitConverter.GetBytes(codepoint)), font);
            if (blob is not null) canvas.DrawText(blob, 1 - left, 1 - top, paint);
        }
        return Place(bitmap.GetPixelSpan(), w, h, bitmap.RowBytes, advance, left - 1, top - 1, false);
    }

    private GlyphInfo Place(ReadOnlySpan<byte> alpha, int w, int h, int rowBytes, float advance, float offsetX, float offsetY, bool placeholder)
    {
        var spot = _atlas.Add(alpha, w, h, rowBytes);
        if (spot is not { } p) return new GlyphInfo(advance, 0, 0, 0, 0, default, placeholder);
        var uv = new Rect((float)p.X / GlyphAtlas.Size, (float)p.Y / GlyphAtlas.Size, (float)w / GlyphAtlas.Size, (float)h / GlyphAtlas.Size);
        return new GlyphInfo(advance, offsetX, offsetY, w, h, uv, placeholder);
    }

    /// <summary>A hollow box half an em wide: what a character the face does not have draws as.</summary>
    private GlyphInfo Placeholder(int size)
    {
        int w = Math.Max(3, size / 2), h = Math.Max(4, size * 7 / 10);
        int stroke = Math.Max(1, size / 14);
        var alpha = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (x < stroke || y < stroke || x >= w - stroke || y >= h - stroke) alpha[y * w + x] = 255;
        float ascent = LineMetrics(size).Ascent;
        return Place(alpha, w, h, w, w + Math.Max(1, size / 8), 0, -Math.Min(h, ascent), true);
    }

    private static bool IsSpace(int c) => c is ' ' or '\t' or 0x3000 or 0xA0;

    public void Dispose()
    {
        foreach (var f in _fonts.Values) f.Dispose();
        _fonts.Clear();
        _typeface?.Dispose();
    }
}
