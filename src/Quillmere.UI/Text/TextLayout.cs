using System.Text;
using Quillmere.Engine;

namespace Quillmere.UI.Text;

public enum AlignType { Left, Center, Right }

public enum VertAlignType { Top, Middle, Bottom }

/// <summary>A glyph placed in a text box: its top-left corner relative to the box, in pixels.</summary>
public readonly record struct PlacedGlyph(float X, float Y, GlyphInfo Glyph);

/// <summary>
/// Lays text out in a box. Each paragraph ("\n" ends one) is put in order by the bidirectional
/// algorithm (<see cref="Bidi"/>), split into runs of one direction and one face (a character the
/// field's face lacks takes the first fallback face that has it; combining marks stay with their
/// base), and every run is shaped (joining forms, ligatures, marks placed on their base). When
/// wrapping, lines break before a word (or any Chinese character) that would pass the box's width;
/// each line's runs are drawn in visual order, lines are aligned horizontally and the block
/// vertically. The widths measured are those of the glyphs placed, so <see cref="TextWidth"/> and
/// wrapping agree with what draws. The result is kept until the text or the box changes, so an
/// unchanged field costs nothing per frame; laying out again allocates nothing once the buffers
/// have grown.
/// </summary>
public sealed class TextLayout
{
    private readonly List<PlacedGlyph> _glyphs = new();
    private readonly List<int> _lineStarts = new();
    private readonly List<float> _lineWidths = new();
    private readonly List<UIPiece> _pieces = new();
    private readonly List<UIPiece> _outlinePieces = new();
    private readonly List<ShapedGlyph> _shaped = new();
    private readonly List<Run> _runs = new();
    private readonly List<Run> _lineRuns = new();
    private readonly Bidi _bidi = new();
    private float[] _advances = new float[64];
    private byte[] _runLevels = new byte[16];
    private int[] _order = new int[16];

    /// <summary>Part of a paragraph in one face and at one bidirectional level.</summary>
    private readonly record struct Run(int Start, int End, FontFace Face, byte Level);

    public IReadOnlyList<PlacedGlyph> Glyphs => _glyphs;

    /// <summary>The boxes (relative to the text box) and texture coordinates of every glyph that draws.</summary>
    public ReadOnlySpan<UIPiece> Pieces => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pieces);

    /// <summary>The pieces an outline is drawn from: all but the colour glyphs (emoji), which get none.</summary>
    public ReadOnlySpan<UIPiece> OutlinePieces => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_outlinePieces);

    /// <summary>The glyphs for drawing loops, without copies.</summary>
    public ReadOnlySpan<PlacedGlyph> GlyphSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_glyphs);

    public int LineCount => _lineWidths.Count;

    /// <summary>Width of the widest line and the height of all lines.</summary>
    public float TextWidth { get; private set; }

    public float TextHeight { get; private set; }

    /// <summary>The rectangle every piece lies in, relative to the text box.</summary>
    public Rect PieceBounds { get; private set; }

    /// <summary>Set when a character had no glyph in any face and drew as a box.</summary>
    public bool HadMissingGlyphs { get; private set; }

    public void Build(string text, FontFace face, int size, float boxWidth, float boxHeight, bool wrap, AlignType align, VertAlignType vertAlign, float lineSpacing = 0)
    {
        _glyphs.Clear();
        _lineStarts.Clear();
        _lineWidths.Clear();
        HadMissingGlyphs = false;
        var (ascent, lineHeight) = face.LineMetrics(size);
        float step = lineHeight + lineSpacing;
        bool breakLines = wrap && boxWidth > 0;
        int start = 0;
        while (true)
        {
            int newline = text.IndexOf('\n', start);
            int end = newline < 0 ? text.Length : newline;
            int contentEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            LayParagraph(text.AsSpan(start, contentEnd - start), face, size, breakLines ? boxWidth : 0, ascent, step);
            if (newline < 0) break;
            start = newline + 1;
        }
        TextHeight = _lineWidths.Count * lineHeight + (_lineWidths.Count - 1) * lineSpacing;
        float width = 0;
        foreach (var w in _lineWidths) width = Math.Max(width, w);
        TextWidth = width;
        Align(boxWidth, boxHeight, align, vertAlign);
        _pieces.Clear();
        _outlinePieces.Clear();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in _glyphs)
        {
            if (p.Glyph.Width <= 0) continue;
            var piece = new UIPiece(new Rect(p.X, p.Y, p.Glyph.Width, p.Glyph.Height), p.Glyph.Uv, p.Glyph.Colour);
            _pieces.Add(piece);
            if (!p.Glyph.Colour) _outlinePieces.Add(piece);
            x0 = Math.Min(x0, p.X);
            y0 = Math.Min(y0, p.Y);
            x1 = Math.Max(x1, p.X + p.Glyph.Width);
            y1 = Math.Max(y1, p.Y + p.Glyph.Height);
        }
        PieceBounds = _pieces.Count == 0 ? default : new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    // One paragraph: levels, runs, the width of every character as shaped, then its lines.
    private void LayParagraph(ReadOnlySpan<char> text, FontFace face, int size, float boxWidth, float ascent, float step)
    {
        _bidi.Resolve(text);
        Itemize(text, face);
        // The usual case, a paragraph that fits its box, is shaped once: laid as one line and kept.
        int glyphsBefore = _glyphs.Count;
        LayLine(text, 0, text.Length, size, ascent, step);
        if (boxWidth <= 0 || _lineWidths[^1] <= boxWidth) return;
        _glyphs.RemoveRange(glyphsBefore, _glyphs.Count - glyphsBefore);
        _lineStarts.RemoveAt(_lineStarts.Count - 1);
        _lineWidths.RemoveAt(_lineWidths.Count - 1);
        if (_advances.Length < text.Length) _advances = new float[Math.Max(text.Length, _advances.Length * 2)];
        var advances = _advances.AsSpan(0, text.Length);
        advances.Clear();
        foreach (var run in _runs)
        {
            _shaped.Clear();
            run.Face.Shape(text, run.Start, run.End - run.Start, (run.Level & 1) == 1, size, _shaped);
            foreach (var g in _shaped) advances[g.Cluster] += g.Advance;
        }
        int lineStart = 0, breakAt = -1;
        float pen = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool space = c is ' ' or '\u3000';
            if (pen + advances[i] > boxWidth && i > lineStart && !space && advances[i] > 0)
            {
                // Break at the last space or before the last wide character; else before this one.
                int cut = breakAt > lineStart ? breakAt : i;
                int visibleEnd = cut;
                while (visibleEnd > lineStart && text[visibleEnd - 1] is ' ' or '\u3000') visibleEnd--;
                LayLine(text, lineStart, visibleEnd, size, ascent, step);
                lineStart = cut;
                breakAt = -1;
                pen = 0;
                for (int k = cut; k < i; k++) pen += advances[k];
            }
            if (i > lineStart && !char.IsLowSurrogate(c) && IsWide(CodePointAt(text, i, out _))) breakAt = i;
            pen += advances[i];
            if (space) breakAt = i + 1;
        }
        LayLine(text, lineStart, text.Length, size, ascent, step);
    }

    // Splits a paragraph into runs of one level and one face. A space, digit or punctuation mark
    // takes the run's face when that face has it (so they do not split a run); any other character
    // the first face of the chain that has it and the marks that follow it.
    private void Itemize(ReadOnlySpan<char> text, FontFace primary)
    {
        _runs.Clear();
        var levels = _bidi.Levels;
        FontFace? current = null;
        int runStart = 0;
        for (int i = 0; i < text.Length;)
        {
            int c = CodePointAt(text, i, out int units);
            int clusterEnd = i + units;
            while (clusterEnd < text.Length && IsAttached(CodePointAt(text, clusterEnd, out int u))) clusterEnd += u;
            // (Not a colour face: its spaces are as wide as its pictures.)
            FontFace chosen = current is not null && !current.IsColour && IsCommon(c) && Covers(current, text, i, clusterEnd)
                ? current
                : FaceFor(primary, text, i, clusterEnd, c);
            for (int k = i; k < clusterEnd; k++)
            {
                if (current is not null && (chosen != current || levels[k] != levels[runStart]))
                {
                    _runs.Add(new Run(runStart, k, current, levels[runStart]));
                    runStart = k;
                }
                current = chosen;
            }
            i = clusterEnd;
        }
        if (current is not null) _runs.Add(new Run(runStart, text.Length, current, levels[runStart]));
    }

    private static FontFace FaceFor(FontFace primary, ReadOnlySpan<char> text, int start, int end, int c)
    {
        if (Covers(primary, text, start, end)) return primary;
        var fallbacks = primary.Fallbacks;
        for (int f = 0; f < fallbacks.Count; f++)
            if (Covers(fallbacks[f], text, start, end)) return fallbacks[f];
        if (primary.Has(c)) return primary;
        for (int f = 0; f < fallbacks.Count; f++)
            if (fallbacks[f].Has(c)) return fallbacks[f];
        return primary; // no face has it: the primary's box
    }

    // Whether the face has every character of a cluster (joiners and selectors need no glyph).
    private static bool Covers(FontFace face, ReadOnlySpan<char> text, int start, int end)
    {
        for (int i = start; i < end;)
        {
            int c = CodePointAt(text, i, out int units);
            if (!IsInvisible(c) && !face.Has(c)) return false;
            i += units;
        }
        return true;
    }

    // One line: its part of every run, the runs in visual order, each shaped and placed.
    private void LayLine(ReadOnlySpan<char> text, int start, int end, int size, float ascent, float step)
    {
        float y = _lineWidths.Count * step + ascent;
        _lineStarts.Add(_glyphs.Count);
        _lineRuns.Clear();
        foreach (var run in _runs)
        {
            int s = Math.Max(run.Start, start), e = Math.Min(run.End, end);
            if (s < e) _lineRuns.Add(run with { Start = s, End = e });
        }
        int n = _lineRuns.Count;
        if (_runLevels.Length < n)
        {
            _runLevels = new byte[Math.Max(n, _runLevels.Length * 2)];
            _order = new int[_runLevels.Length];
        }
        for (int i = 0; i < n; i++) _runLevels[i] = _lineRuns[i].Level;
        Bidi.VisualOrder(_runLevels.AsSpan(0, n), _order.AsSpan(0, n));
        float pen = 0;
        for (int k = 0; k < n; k++)
        {
            var run = _lineRuns[_order[k]];
            _shaped.Clear();
            run.Face.Shape(text, run.Start, run.End - run.Start, (run.Level & 1) == 1, size, _shaped);
            foreach (var s in _shaped)
            {
                // A tab or other space the face has no glyph for is blank, as wide as a space.
                var g = s.Glyph == 0 && char.IsWhiteSpace(text[s.Cluster])
                    ? run.Face.Glyph(run.Face.GlyphIndex(' '), size) with { Width = 0, Height = 0 }
                    : run.Face.Glyph(s.Glyph, size);
                HadMissingGlyphs |= g.Placeholder;
                float advance = g.Placeholder || s.Glyph == 0 ? g.Advance : s.Advance;
                _glyphs.Add(new PlacedGlyph(pen + s.OffsetX + g.OffsetX, y - s.OffsetY + g.OffsetY, g with { Advance = advance }));
                pen += advance;
            }
        }
        _lineWidths.Add(pen);
    }

    private static int CodePointAt(ReadOnlySpan<char> text, int i, out int units)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(c, text[i + 1]);
        }
        units = 1;
        return c;
    }

    // Characters that belong to the one before them: combining marks, joiners, variation
    // selectors and emoji skin tones.
    private static bool IsAttached(int c) =>
        c is 0x200C or 0x200D or >= 0xFE00 and <= 0xFE0F or >= 0x1F3FB and <= 0x1F3FF or >= 0xE0100 and <= 0xE01EF
        || System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark
            or System.Globalization.UnicodeCategory.EnclosingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark;

    private static bool IsInvisible(int c) => c is 0x200C or 0x200D or >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF;

    // Spaces, digits and punctuation, which every script uses.
    private static bool IsCommon(int c) => c < 0x80 ? !char.IsAsciiLetter((char)c) : c is >= 0x2000 and <= 0x206F or 0x3000 or 0xA0;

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
