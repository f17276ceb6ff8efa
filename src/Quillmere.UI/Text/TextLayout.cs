using System.Text;
using Quillmere.Engine;

namespace Quillmere.UI.Text;

public enum AlignType { Left, Center, Right }

public enum VertAlignType { Top, Middle, Bottom }

/// <summary>A glyph placed in a text box: its top-left corner relative to the box, in pixels.</summary>
public readonly record struct PlacedGlyph(float X, float Y, GlyphInfo Glyph);

/// <summary>
/// Lays text out in a box: lines break at "\n" and, when wrapping, before a word (or any Chinese
/// character) that would pass the box's width; lines are aligned horizontally and the block
/// vertically. The result is kept until the text or the box changes, so an unchanged field costs
/// nothing per frame.
/// </summary>
public sealed class TextLayout
{
    private readonly List<PlacedGlyph> _glyphs = new();
    private readonly List<int> _lineStarts = new();
    private readonly List<float> _lineWidths = new();
    private readonly List<UIPiece> _pieces = new();

    public IReadOnlyList<PlacedGlyph> Glyphs => _glyphs;

    /// <summary>The boxes (relative to the text box) and texture coordinates of every glyph that draws.</summary>
    public ReadOnlySpan<UIPiece> Pieces => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pieces);

    /// <summary>The glyphs for drawing loops, without copies.</summary>
    public ReadOnlySpan<PlacedGlyph> GlyphSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_glyphs);

    public int LineCount => _lineWidths.Count;

    /// <summary>Width of the widest line and the height of all lines.</summary>
    public float TextWidth { get; private set; }

    public float TextHeight { get; private set; }

    /// <summary>The rectangle every piece lies in, relative to the text box.</summary>
    public Rect PieceBounds { get; private set; }

    /// <summary>Set when a character had no glyph in the face and drew as a box.</summary>
    public bool HadMissingGlyphs { get; private set; }

    public void Build(string text, FontFace face, int size, float boxWidth, float boxHeight, bool wrap, AlignType align, VertAlignType vertAlign, float lineSpacing = 0)
    {
        _glyphs.Clear();
        _lineStarts.Clear();
        _lineWidths.Clear();
        HadMissingGlyphs = false;
        var (ascent, lineHeight) = face.LineMetrics(size);
        float step = lineHeight + lineSpacing;
        float penX = 0, penY = 0;
        int lineStart = 0, breakAt = -1;
        float breakWidth = 0, breakPen = 0;
        _lineStarts.Add(0);
        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            if (c == '\r') continue;
            if (c == '\n')
            {
                EndLine(lineStart, penX);
                breakAt = -1;
                penX = 0;
                penY += step;
                lineStart = _glyphs.Count;
                _lineStarts.Add(lineStart);
                breakAt = -1;
                continue;
            }
            var g = face.Glyph(c, size);
            HadMissingGlyphs |= g.Placeholder;
            bool space = c == ' ' || c == 0x3000;
            bool wide = IsWide(c);
            if (wrap && boxWidth > 0 && penX + g.Advance > boxWidth && _glyphs.Count > lineStart && !space)
            {
                // Break at the last space or before the last wide character; else before this one.
                bool atBreak = breakAt > lineStart;
                int cut = atBreak ? breakAt : _glyphs.Count;
                EndLine(lineStart, atBreak ? breakWidth : penX);
                float shift = atBreak ? breakPen : penX;
                penY += step;
                for (int i = cut; i < _glyphs.Count; i++)
                {
                    var p = _glyphs[i];
                    _glyphs[i] = p with { X = p.X - shift, Y = p.Y + step };
                }
                penX -= shift;
                lineStart = cut;
                _lineStarts.Add(lineStart);
                breakAt = -1;
            }
            if (wide && _glyphs.Count > lineStart)
            {
                breakAt = _glyphs.Count;
                breakWidth = breakPen = penX;
            }
            _glyphs.Add(new PlacedGlyph(penX + g.OffsetX, penY + ascent + g.OffsetY, g));
            penX += g.Advance;
            if (space)
            {
                breakAt = _glyphs.Count;
                breakWidth = penX - g.Advance;
                breakPen = penX;
            }
        }
        EndLine(lineStart, penX);
        TextHeight = _lineWidths.Count * lineHeight + (_lineWidths.Count - 1) * lineSpacing;
        float width = 0;
        foreach (var w in _lineWidths) width = Math.Max(width, w);
        TextWidth = width;
        Align(boxWidth, boxHeight, align, vertAlign);
        _pieces.Clear();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in _glyphs)
        {
            if (p.Glyph.Width <= 0) continue;
            _pieces.Add(new UIPiece(new Rect(p.X, p.Y, p.Glyph.Width, p.Glyph.Height), p.Glyph.Uv));
            x0 = Math.Min(x0, p.X);
            y0 = Math.Min(y0, p.Y);
            x1 = Math.Max(x1, p.X + p.Glyph.Width);
            y1 = Math.Max(y1, p.Y + p.Glyph.Height);
        }
        PieceBounds = _pieces.Count == 0 ? default : new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private void EndLine(int start, float width) => _lineWidths.Add(width);

    private void Align(float boxWidth, float boxHeight, AlignType align, VertAlignType vertAlign)
    {
        float dy = vertAlign switch
        {
            VertAlignType.Middle => (boxHeight - TextHeight) / 2,
            VertAlignType.Bottom => boxHeight - TextHeight,
            _ => 0,
        };
        for (int line = 0; line < _lineWidths.Count; line++)
        {
            float dx = align switch
            {
                AlignType.Center => (boxWidth - _lineWidths[line]) / 2,
                AlignType.Right => boxWidth - _lineWidths[line],
                _ => 0,
            };
            if (dx == 0 && dy == 0) continue;
            int end = line + 1 < _lineStarts.Count ? _lineStarts[line + 1] : _glyphs.Count;
            for (int i = _lineStarts[line]; i < end; i++)
            {
                var p = _glyphs[i];
                _glyphs[i] = p with { X = p.X + dx, Y = p.Y + dy };
            }
        }
    }

    /// <summary>Characters between which a line may break without a space (CJK ideographs, kana, full-width forms).</summary>
    private static bool IsWide(int c) => c is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    /// <summary>Text with unpaired surrogates replaced, as layout sees it.</summary>
    public static string Sanitize(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var r in text.EnumerateRunes()) sb.Append(r.ToString());
        return sb.ToString();
    }
}
