using System.Globalization;

namespace Quillmere.UI.Text;

/// <summary>
/// The Unicode bidirectional algorithm for one paragraph of UI text: every UTF-16 unit gets an
/// embedding level (even: left to right, odd: right to left) from the character types, by the
/// weak, neutral and implicit rules (W1–W7, N1–N2, I1–I2); <see cref="VisualOrder"/> turns the
/// levels of a line into the order its runs are drawn in (L2). The paragraph direction is that of
/// its first strong character. Explicit embeddings, overrides and isolates (U+202A–U+202E,
/// U+2066–U+2069) are not acted on: UI strings do not carry them. Character types come from the
/// Unicode blocks and categories (<see cref="TypeOf"/>). Allocates nothing once its buffers have
/// grown to the longest paragraph.
/// </summary>
public sealed class Bidi
{
    /// <summary>Bidirectional character types (the ones UI text meets).</summary>
    public enum CharType : byte { L, R, AL, EN, ES, ET, AN, CS, NSM, BN, B, S, WS, ON }

    private CharType[] _types = new CharType[64];
    private byte[] _levels = new byte[64];

    /// <summary>Levels of the last paragraph resolved, one per UTF-16 unit.</summary>
    public ReadOnlySpan<byte> Levels => _levels.AsSpan(0, Length);

    public int Length { get; private set; }

    /// <summary>0 for a left-to-right paragraph, 1 for right to left.</summary>
    public byte ParagraphLevel { get; private set; }

    /// <summary>True when the last paragraph had any right-to-left character (otherwise every level is 0).</summary>
    public bool HasRightToLeft { get; private set; }

    public void Resolve(ReadOnlySpan<char> text)
    {
        Length = text.Length;
        if (_types.Length < text.Length)
        {
            _types = new CharType[Math.Max(text.Length, _types.Length * 2)];
            _levels = new byte[_types.Length];
        }
        var types = _types.AsSpan(0, text.Length);
        var levels = _levels.AsSpan(0, text.Length);
        bool anyRtl = false;
        CharType first = CharType.ON;
        for (int i = 0; i < text.Length; i++)
        {
            int c = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                c = char.ConvertToUtf32(text[i], text[i + 1]);
                types[i] = types[i + 1] = TypeOf(c);
                i++;
            }
            else
            {
                types[i] = TypeOf(c);
            }
            var t = types[i];
            if (t is CharType.R or CharType.AL or CharType.AN) anyRtl = true;
            if (first == CharType.ON && t is CharType.L or CharType.R or CharType.AL) first = t;
        }
        ParagraphLevel = first is CharType.R or CharType.AL ? (byte)1 : (byte)0;
        HasRightToLeft = anyRtl || ParagraphLevel == 1;
        if (!HasRightToLeft)
        {
            levels.Clear();
            return;
        }
        CharType sos = ParagraphLevel == 1 ? CharType.R : CharType.L;
        ResolveWeak(types, sos);
        ResolveNeutral(types, sos);
        for (int i = 0; i < types.Length; i++)
        {
            var t = types[i];
            levels[i] = ParagraphLevel == 0
                ? t == CharType.R ? (byte)1 : t is CharType.AN or CharType.EN ? (byte)2 : (byte)0
                : t is CharType.L or CharType.EN or CharType.AN ? (byte)2 : (byte)1;
        }
    }

    private static void ResolveWeak(Span<CharType> types, CharType sos)
    {
        // W1: a mark takes the type of what it follows (BN is treated alike).
        var previous = sos;
        for (int i = 0; i < types.Length; i++)
        {
            if (types[i] is CharType.NSM or CharType.BN) types[i] = previous;
            else previous = types[i];
        }
        // W2 and W3: European digits after Arabic letters are Arabic numbers; AL becomes R.
        var strong = sos;
        for (int i = 0; i < types.Length; i++)
        {
            var t = types[i];
            if (t is CharType.L or CharType.R or CharType.AL) strong = t;
            else if (t == CharType.EN && strong == CharType.AL) types[i] = CharType.AN;
            if (t == CharType.AL) types[i] = CharType.R;
        }
        // W4: one separator between two numbers of a kind joins them.
        for (int i = 1; i + 1 < types.Length; i++)
        {
            var t = types[i];
            if (t == CharType.ES && types[i - 1] == CharType.EN && types[i + 1] == CharType.EN) types[i] = CharType.EN;
            else if (t == CharType.CS && types[i - 1] == types[i + 1] && types[i - 1] is CharType.EN or CharType.AN) types[i] = types[i - 1];
        }
        // W5: terminators (currency, percent) next to European digits count as digits.
        for (int i = 0; i < types.Length; i++)
        {
            if (types[i] != CharType.ET) continue;
            int end = i;
            while (end < types.Length && types[end] == CharType.ET) end++;
            bool touches = (i > 0 && types[i - 1] == CharType.EN) || (end < types.Length && types[end] == CharType.EN);
            if (touches) types[i..end].Fill(CharType.EN);
            i = end - 1;
        }
        // W6 and W7: what is left of the separators is neutral; European digits after L text are L.
        strong = sos;
        for (int i = 0; i < types.Length; i++)
        {
            var t = types[i];
            if (t is CharType.ES or CharType.ET or CharType.CS) types[i] = CharType.ON;
            else if (t is CharType.L or CharType.R) strong = t;
            else if (t == CharType.EN && strong == CharType.L) types[i] = CharType.L;
        }
    }

    private void ResolveNeutral(Span<CharType> types, CharType sos)
    {
        var embedding = ParagraphLevel == 1 ? CharType.R : CharType.L;
        for (int i = 0; i < types.Length; i++)
        {
            if (!IsNeutral(types[i])) continue;
            int end = i;
            while (end < types.Length && IsNeutral(types[end])) end++;
            var before = i == 0 ? sos : Direction(types[i - 1]);
            var after = end == types.Length ? embedding : Direction(types[end]);
            // N1: neutrals between two of the same direction take it; N2: else the paragraph's.
            types[i..end].Fill(before == after ? before : embedding);
            i = end - 1;
        }
    }

    private static bool IsNeutral(CharType t) => t is CharType.ON or CharType.WS or CharType.S or CharType.B;

    // Digits count as right to left when neutrals look at their neighbours.
    private static CharType Direction(CharType t) => t == CharType.L ? CharType.L : CharType.R;

    /// <summary>
    /// Fills <paramref name="order"/> with the indices of <paramref name="runLevels"/> in the
    /// order the runs are drawn, left to right (L2: from the highest level down to the lowest odd
    /// one, every stretch at that level or above is reversed).
    /// </summary>
    public static void VisualOrder(ReadOnlySpan<byte> runLevels, Span<int> order)
    {
        for (int i = 0; i < runLevels.Length; i++) order[i] = i;
        byte highest = 0, lowestOdd = byte.MaxValue;
        foreach (byte l in runLevels)
        {
            highest = Math.Max(highest, l);
            if ((l & 1) == 1) lowestOdd = Math.Min(lowestOdd, l);
        }
        for (int level = highest; level >= lowestOdd && level > 0; level--)
        {
            for (int i = 0; i < runLevels.Length; i++)
            {
                if (runLevels[order[i]] < level) continue;
                int end = i;
                while (end < runLevels.Length && runLevels[order[end]] >= level) end++;
                order[i..end].Reverse();
                i = end;
            }
        }
    }

    /// <summary>The bidirectional type of a character, from its block and general category.</summary>
    public static CharType TypeOf(int c)
    {
        if (c < 0x80)
        {
            return c switch
            {
                >= '0' and <= '9' => CharType.EN,
                '+' or '-' => CharType.ES,
                '#' or '$' or '%' => CharType.ET,
                ',' or '.' or '/' or ':' => CharType.CS,
                '\n' or '\r' or 0x1C or 0x1D or 0x1E or 0x85 => CharType.B,
                '\t' or 0x0B or 0x1F => CharType.S,
                ' ' or '\f' => CharType.WS,
                < 0x20 or 0x7F => CharType.BN,
                >= 'A' and <= 'Z' or >= 'a' and <= 'z' => CharType.L,
                _ => CharType.ON,
            };
        }
        switch (c)
        {
            case 0x200E: return CharType.L;
            case 0x200F: return CharType.R;
            case 0x061C: return CharType.AL;
            case 0x00A0 or 0x060C or 0x202F or 0x2044 or 0xFE50 or 0xFE52 or 0xFE55 or 0xFF0C or 0xFF0E or 0xFF0F or 0xFF1A: return CharType.CS;
            case 0x00B2 or 0x00B3 or 0x00B9: return CharType.EN;
            case >= 0x00A2 and <= 0x00A5 or 0x00B0 or 0x00B1 or >= 0x2030 and <= 0x2034 or >= 0x20A0 and <= 0x20CF or 0x066A: return CharType.ET;
            case >= 0x0660 and <= 0x0669 or 0x066B or 0x066C or >= 0x0600 and <= 0x0605 or 0x06DD or 0x08E2: return CharType.AN;
            case >= 0x06F0 and <= 0x06F9 or >= 0x2070 and <= 0x2079 or >= 0x2080 and <= 0x2089 or >= 0xFF10 and <= 0xFF19: return CharType.EN;
            case 0x2028 or 0x205F or 0x3000 or >= 0x2000 and <= 0x200A: return CharType.WS;
            case 0x2029: return CharType.B;
            case >= 0x200B and <= 0x200D or 0x2060 or 0xFEFF or >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069: return CharType.BN;
        }
        var category = CharUnicodeInfo.GetUnicodeCategory(c);
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return CharType.NSM;
        if (c is >= 0x0590 and <= 0x05FF or >= 0x07C0 and <= 0x085F or >= 0xFB1D and <= 0xFB4F or >= 0x10800 and <= 0x10CFF or >= 0x1E800 and <= 0x1EC6F)
            return CharType.R;
        if (c is >= 0x0600 and <= 0x07BF or >= 0x0860 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF or >= 0x1EC70 and <= 0x1EFFF)
            return category is UnicodeCategory.DecimalDigitNumber ? CharType.AN : CharType.AL;
        return category switch
        {
            UnicodeCategory.SpaceSeparator => CharType.WS,
            UnicodeCategory.Control or UnicodeCategory.Format => CharType.BN,
            UnicodeCategory.DecimalDigitNumber or UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.LetterNumber => CharType.L,
            _ => CharType.ON,
        };
    }
}
