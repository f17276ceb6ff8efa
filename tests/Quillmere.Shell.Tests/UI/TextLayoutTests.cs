/*
 * Lays out text without a window and checks the resulting TextLayout: line count, width, glyph
 * positions and the missing-glyph flag. The constructor opens the UI on a headless engine before a
 * face is used, and Dispose shuts that engine down after each test. Lay builds a new layout in the
 * default face on every call, so layouts can be compared side by side. The last test goes on
 * through a GTextField and a UIBatch to count what is drawn.
 */
using Quillmere.UI;
using Quillmere.UI.Text;

namespace Quillmere.Shell.Tests.UI;

/// <summary>Text on the CPU: wrapping, alignment, Chinese, missing glyphs and what does not draw.</summary>
public sealed class TextLayoutTests : IDisposable
{
    // The faces and the glyph atlas belong to a host's UI; each test has its own.
    private readonly Quillmere.Engine.EngineHost _engine = Quillmere.Engine.EngineHost.CreateHeadless();

    public TextLayoutTests() => UIContext.Open(_engine);

    public void Dispose() => _engine.Shutdown();

    /// <summary>
    /// Looked up at each use, because the faces belong to the UI that the constructor opens.
    /// </summary>
    private static FontFace Face => Fonts.Default;

    private static TextLayout Lay(string text, float width, bool wrap = true, AlignType align = AlignType.Left, int size = 20)
    {
        var layout = new TextLayout();
        layout.Build(text, Face, size, width, 100, wrap, align, VertAlignType.Top);
        return layout;
    }

    [Fact]
    public void The_default_face_has_chinese_glyphs_and_lines_wrap_at_spaces_or_between_chinese_characters()
    {
        Assert.True(Face.HasOutlines, "no font with outlines was found");
        var chinese = Lay("服务器连接成功欢迎回来", 60);
        Assert.False(chinese.HadMissingGlyphs);
        Assert.True(chinese.LineCount >= 3, $"{chinese.LineCount} lines");
        Assert.True(chinese.TextWidth <= 60.5f, $"{chinese.TextWidth}");

        // The box is 2 wider than the first three words, too narrow for "orb", so exactly one
        // break is forced whatever the face's widths.
        var words = Lay("collect the golden orb", Lay("collect the golden", 1000).TextWidth + 2);
        Assert.Equal(2, words.LineCount);
        // The second line starts at the box's left edge with "orb".
        var second = words.Glyphs.Where(g => g.Y > words.Glyphs[0].Y).Min(g => g.X);
        Assert.True(second < 3, $"second line starts at {second}");

        Assert.Equal(1, Lay("collect the golden orb", 50, wrap: false).LineCount);
        // Line feeds break lines even where the width of 1000 would hold everything.
        Assert.Equal(3, Lay("a\nb\n\u4e2d", 1000).LineCount);
    }

    [Fact]
    public void Alignment_moves_each_line_within_the_box()
    {
        var left = Lay("Score 12", 200);
        var right = Lay("Score 12", 200, align: AlignType.Right);
        var centre = Lay("Score 12", 200, align: AlignType.Center);
        // The free space in the box: right alignment moves the line by all of it, centring by
        // half.
        float shift = 200 - left.TextWidth;
        Assert.Equal(left.Glyphs[0].X + shift, right.Glyphs[0].X, 2);
        Assert.Equal(left.Glyphs[0].X + shift / 2, centre.Glyphs[0].X, 2);
    }

    [Fact]
    public void Missing_glyphs_and_broken_text_draw_as_boxes_without_failing()
    {
        // An unpaired surrogate (what broken UTF-8 leaves) and a character no face has.
        var layout = Lay("ok \ud800 \U0010FFFD end", 1000);
        Assert.True(layout.HadMissingGlyphs);
        Assert.All(layout.Glyphs, g => Assert.True(g.Glyph.Advance > 0));
    }

    [Fact]
    public void A_long_chat_line_draws_only_what_fits_its_box()
    {
        var field = new GTextField { text = new string('长', 10_000), singleLine = true, fontSize = 16 };
        field.SetSize(300, 24);
        var batch = new UIBatch();
        batch.Begin(720);
        field.Draw(batch, 0, 0, 1);
        Assert.Equal(10_000, field.Layout.Glyphs.Count);
        // The layout keeps all 10,000 glyphs and only drawing cuts them down. At size 16, with
        // characters about as wide as they are high, some 19 fit in 300.
        Assert.InRange(batch.QuadCount, 10, 40);
    }
}
