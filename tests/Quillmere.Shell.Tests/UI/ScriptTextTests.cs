using Quillmere.Engine;
using Quillmere.Shell.Tests.Script;
using Quillmere.UI;
using Quillmere.UI.Text;

namespace Quillmere.Shell.Tests.UI;

/// <summary>Text in every script: fallback faces, shaping, right-to-left order, combining marks, and measuring that agrees with drawing.</summary>
public sealed class ScriptTextTests : IDisposable
{
    internal const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    // The faces and the glyph atlas belong to a host's UI; each test has its own.
    private readonly Quillmere.Engine.EngineHost _engine = Quillmere.Engine.EngineHost.CreateHeadless();

    public ScriptTextTests() => UIContext.Open(_engine);

    public void Dispose() => _engine.Shutdown();

    private static TextLayout Lay(string text, float width = 4000, bool wrap = false, int size = 24)
    {
        var layout = new TextLayout();
        layout.Build(text, Fonts.Default, size, width, 200, wrap, AlignType.Left, VertAlignType.Top);
        return layout;
    }

    public static TheoryData<string, string> Scripts => new()
    {
        { "Arabic", "مرحبا بالعالم" },
        { "Hebrew", "שלום עולם" },
        { "Devanagari", "नमस्ते दुनिया" },
        { "Thai", "สวัสดีชาวโลก" },
        { "emoji", "ok 😀👍🏽 ❤️" },
        { "Greek and Cyrillic", "Καλημέρα Привет" },
        { "a with a combining diaeresis", "a\u0308 e\u0301" },
        { "Chinese with Latin", "服务器 ok" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Every_script_draws_with_real_glyphs_from_the_face_or_a_fallback(string script, string text)
    {
        var layout = Lay(text);
        Assert.False(layout.HadMissingGlyphs, $"{script}: some characters drew as boxes");
        Assert.NotEmpty(layout.Pieces.ToArray());
    }

    [Fact]
    public void Arabic_letters_take_their_joining_forms()
    {
        // Three beh: initial, medial and final forms are three different glyphs; unshaped, one glyph three times.
        var joined = Lay("ببب").Glyphs.Where(g => g.Glyph.Width > 0).Select(g => g.Glyph.Uv).ToArray();
        Assert.Equal(3, joined.Length);
        Assert.Equal(3, joined.Distinct().Count());
        var alone = Lay("ب").Glyphs.Single(g => g.Glyph.Width > 0).Glyph.Uv;
        Assert.DoesNotContain(alone, joined);
    }

    [Fact]
    public void Right_to_left_text_draws_its_first_letter_rightmost()
    {
        var alef = Lay("א").Glyphs.Single().Glyph.Uv;
        var bet = Lay("ב").Glyphs.Single().Glyph.Uv;
        var pair = Lay("אב").Glyphs;
        Assert.Equal([bet, alef], pair.Select(g => g.Glyph.Uv));
        Assert.True(pair[0].X < pair[1].X);

        // Latin then Hebrew in a left-to-right paragraph: "abc" stays first, the Hebrew after it, reversed.
        var mixed = Lay("abc אב").Glyphs;
        Assert.Equal(alef, mixed[^1].Glyph.Uv);
        Assert.Equal(Lay("a").Glyphs[0].Glyph.Uv, mixed[0].Glyph.Uv);
    }

    /// <summary>The characters of one line in the order they are drawn, from the resolved levels.</summary>
    private static string Visual(string text)
    {
        var bidi = new Bidi();
        bidi.Resolve(text);
        var order = new int[text.Length];
        Bidi.VisualOrder(bidi.Levels, order);
        return string.Concat(order.Select(i => text[i]));
    }

    [Theory]
    [InlineData("abc 123", "abc 123")]
    [InlineData("אבג", "גבא")]
    [InlineData("abc אבג", "abc גבא")]
    [InlineData("אבג abc", "abc גבא")]      // a right-to-left paragraph: the Latin word is on the left
    [InlineData("אבג 123", "123 גבא")]      // numbers read left to right inside right-to-left text
    [InlineData("אבג 12.5% abc", "abc 12.5% גבא")]
    [InlineData("abc אבג 123 דה", "abc הד 123 גבא")]
    [InlineData("سعر ١٢٣ دينار", "رانيد ١٢٣ رعس")] // Arabic-Indic digits
    [InlineData("abc, אבג!", "abc, גבא!")]     // the closing mark goes with the paragraph, after the Hebrew
    public void The_bidirectional_algorithm_puts_mixed_text_in_reading_order(string logical, string visual)
    {
        Assert.Equal(visual, Visual(logical));
    }

    [Fact]
    public void A_combining_mark_sits_on_its_base_and_adds_no_width()
    {
        // Both in the face that has the letter and the mark (the default face may lack the mark).
        var face = Fonts.Get(DejaVu);
        TextLayout In(string text)
        {
            var layout = new TextLayout();
            layout.Build(text, face, 24, 4000, 200, false, AlignType.Left, VertAlignType.Top);
            return layout;
        }
        var plain = In("a");
        var marked = In("a\u0308");
        Assert.False(marked.HadMissingGlyphs);
        Assert.Equal(plain.TextWidth, marked.TextWidth, 1);
        Assert.All(marked.Glyphs, g => Assert.InRange(g.X, -2, plain.TextWidth + 2));
        // The diaeresis is drawn above the letter: something reaches higher than the plain "a".
        Assert.True(marked.PieceBounds.Y < plain.PieceBounds.Y - 2, $"the mark is not above the letter ({marked.PieceBounds} against {plain.PieceBounds})");
    }

    [Theory]
    [InlineData("Score 12")]
    [InlineData("مرحبا بالعالم ok")]
    [InlineData("שלום 123 😀")]
    [InlineData("服务器 नमस्ते")]
    public void The_measured_width_is_the_width_drawn_and_wrapped_lines_stay_in_their_box(string text)
    {
        var one = Lay(text);
        Assert.InRange(one.PieceBounds.XMax, one.TextWidth - 12, one.TextWidth + 4); // a vowel sign may hang a little past its advance
        string paragraph = string.Join(" ", Enumerable.Repeat(text, 6));
        float box = one.TextWidth * 1.5f;
        var wrapped = Lay(paragraph, box, wrap: true);
        Assert.True(wrapped.LineCount >= 3, $"{wrapped.LineCount} lines");
        Assert.True(wrapped.TextWidth <= box + 0.5f, $"{wrapped.TextWidth} wider than {box}");
        Assert.All(wrapped.Glyphs, g => Assert.InRange(g.X + g.Glyph.Width, -1, box + 12));
    }

    [Fact]
    public void An_emoji_keeps_its_colours()
    {
        var glyph = Lay("😀", size: 32).Glyphs.Single(g => g.Glyph.Width > 0).Glyph;
        Assert.True(glyph.Colour);
        var pixels = Fonts.Atlas.Texture.Pixels;
        int x = (int)(glyph.Uv.X * GlyphAtlas.Size) + glyph.Width / 2, y = (int)(glyph.Uv.Y * GlyphAtlas.Size) + glyph.Height / 2;
        int at = (y * GlyphAtlas.Size + x) * 4;
        Assert.True(pixels[at + 3] > 200 && pixels[at] > pixels[at + 2] + 60, $"the middle of the face is ({pixels[at]}, {pixels[at + 1]}, {pixels[at + 2]}, {pixels[at + 3]}), not yellow");
    }
}

/// <summary>A text field's `font` set from Lua: a font file's path is used, a name that is neither a face nor a file is reported once.</summary>
public sealed class FontLookupScriptTests : ScriptHostTest
{
    public FontLookupScriptTests()
    {
        Write("data/Brenlow/Lua/main.lua", "function Main() end function OnLevelWasLoaded() end");
        Boot();
    }

    [Fact]
    public void A_font_that_cannot_be_found_is_reported_once_by_name_and_a_font_file_path_is_used()
    {
        string missing = "NoSuchFace" + Guid.NewGuid().ToString("N")[..6];
        const string dejavu = ScriptTextTests.DejaVu;
        var widths = Host.State!.DoString($$"""
            local a = GTextField.New()
            a.font = "{{missing}}"
            a.text = "Score 12"
            local b = GTextField.New()
            b.font = "{{missing}}"
            b.text = "Score 12"
            local c = GTextField.New()
            c.font = "{{dejavu}}"
            c.text = "Score 12"
            local d = GTextField.New()
            d.text = "Score 12"
            return a.textWidth, b.textWidth, c.textWidth, d.textWidth, c.font
            """);
        var warnings = Log.Messages.Where(m => m.Level == LogLevel.Warning && m.Text.Contains(missing, StringComparison.Ordinal)).ToList();
        Assert.Single(warnings);
        Assert.Equal(widths[3], widths[0]); // the unknown face falls back on the default one
        Assert.Equal(dejavu, widths[4]);
        Assert.NotEqual((double)widths[3]!, (double)widths[2]!, 1); // the file's own face, not the default
    }
}
