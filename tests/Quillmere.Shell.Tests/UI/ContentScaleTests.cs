using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Rendering;
using Quillmere.UI;

namespace Quillmere.Shell.Tests.UI;

/// <summary>A package laid out for a design resolution on a screen of another size, set up from Lua as games do.</summary>
public sealed class ContentScaleTests : UiTestBase
{
    public ContentScaleTests()
    {
        AddStandardPackages();
        BuildAndInitialize();
        // What the stage does on a 1080p window.
        GRoot.inst.SetScreenSize(1920, 1080);
        Run("""
            ExUIPackage.AddPackage("common")
            ExUIPackage.AddPackage("login")
            log = {}
            """);
    }

    private GComponent Panel => (GComponent)Eval("panel")!;

    private void AddPanel() => Run("""
        panel = ExUIPackage.CreateObject("login", "LoginPanel")
        panel.x = (GRoot.inst.width - panel.width) / 2
        panel.y = (GRoot.inst.height - panel.height) / 2
        GRoot.inst:AddChild(panel)
        panel:GetChild("start").onClick:Add(function() table.insert(log, "click") end)
        """);

    /// <summary>The quads of one of the panel's elements as drawn (the others hidden), in screen pixels with y from the top.</summary>
    private List<OverlayQuad> QuadsOf(GObject o, out Texture? texture)
    {
        var root = GRoot.inst;
        for (int i = 0; i < Panel.numChildren; i++) Panel.GetChildAt(i)!.visible = Panel.GetChildAt(i) == o;
        root.Invalidate();
        root.Build();
        texture = root.Batch.Runs.Count > 0 ? root.Batch.Runs[0].Texture : null;
        var quads = root.Batch.Quads.ToArray()
            .Select(q => q with { Rect = new Rect(q.Rect.X, root.screenHeight - q.Rect.Y - q.Rect.Height, q.Rect.Width, q.Rect.Height) })
            .ToList();
        for (int i = 0; i < Panel.numChildren; i++) Panel.GetChildAt(i)!.visible = true;
        return quads;
    }

    private static Rect Union(Rect a, Rect b)
    {
        float x = Math.Min(a.X, b.X), y = Math.Min(a.Y, b.Y);
        return new Rect(x, y, Math.Max(a.XMax, b.XMax) - x, Math.Max(a.YMax, b.YMax) - y);
    }

    [Fact]
    public void A_design_720p_package_on_a_1080p_screen_is_drawn_at_one_and_a_half_with_sharp_text_and_hits_in_design_units()
    {
        Run("GRoot.inst:SetContentScaleFactor(1280, 720)");
        Assert.Equal(1.5, (double)Eval("GRoot.contentScaleFactor")!, 3);
        Assert.Equal("1280x720", (string)Eval("GRoot.inst.width .. 'x' .. GRoot.inst.height")!);
        AddPanel();
        // Design units: the 400x240 panel centred in 1280x720.
        Assert.Equal(new Vector2(440, 240), new Vector2(Panel.x, Panel.y));

        var bg = QuadsOf(Panel.GetChild("bg")!, out _);
        var outer = bg.Aggregate(bg[0].Rect, (a, q) => Union(a, q.Rect));
        Assert.Equal(new Rect(660, 360, 600, 360), outer);

        // The 28 px title is rasterised at 42 px: every glyph quad shows its bitmap one to one.
        var title = (GTextField)Panel.GetChild("title")!;
        var glyphs = QuadsOf(title, out var atlas);
        Assert.NotEmpty(glyphs);
        Assert.NotNull(atlas);
        foreach (var q in glyphs)
        {
            Assert.Equal(q.Uv.Width * atlas!.Width, q.Rect.Width, 0.01);
            Assert.Equal(q.Uv.Height * atlas.Height, q.Rect.Height, 0.01);
        }
        float scaledHeight = glyphs.Max(q => q.Rect.Height);
        Run("GRoot.inst:SetContentScaleFactor(0, 0)");
        float plainHeight = QuadsOf(title, out _).Max(q => q.Rect.Height);
        Assert.InRange(scaledHeight / plainHeight, 1.4, 1.6);
        Assert.Equal(title.textWidth, TextWidthAt(1280, 720), 2);

        // A press at the button's middle in screen pixels hits it.
        Run("GRoot.inst:SetContentScaleFactor(1280, 720)");
        var start = Panel.GetChild("start")!;
        var middle = start.LocalToGlobal(new Vector2(start.width / 2, start.height / 2)) * 1.5f;
        GRoot.inst.ProcessPointer(middle.X, middle.Y, true);
        GRoot.inst.ProcessPointer(middle.X, middle.Y, false);
        Assert.Equal("click", (string)Eval("table.concat(log, ' ')")!);
    }

    private float TextWidthAt(int w, int h)
    {
        Run($"GRoot.inst:SetContentScaleFactor({w}, {h})");
        return ((GTextField)Panel.GetChild("title")!).textWidth;
    }

    [Theory]
    [InlineData(1920, 1080, "Smaller", 1.5, 1280, 720)]
    [InlineData(960, 540, "Smaller", 0.75, 1280, 720)]
    // A portrait phone: the width decides, the root is taller than the design.
    [InlineData(1080, 2340, "Smaller", 0.84375, 1280, 2773.33)]
    [InlineData(2340, 1080, "Height", 1.5, 1560, 720)]
    [InlineData(1080, 2340, "Width", 0.84375, 1280, 2773.33)]
    public void The_scale_fits_the_design_to_the_screen_by_the_side_asked(int screenW, int screenH, string match, double scale, double width, double height)
    {
        GRoot.inst.SetScreenSize(screenW, screenH);
        Run($"GRoot.inst:SetContentScaleFactor(1280, 720, ScreenMatchMode.{match})");
        Assert.Equal(scale, (double)Eval("GRoot.contentScaleFactor")!, 4);
        Assert.Equal(width, GRoot.inst.width, 1);
        Assert.Equal(height, GRoot.inst.height, 1);
    }

    [Fact]
    public void The_safe_area_is_fitted_and_a_bad_design_size_is_refused()
    {
        GRoot.inst.SetScreenSize(2340, 1080);
        Run("GRoot.inst:SetContentScaleFactor(1280, 720)");
        // A notch of 120 px on the left: 2220x1080 of room, fitted by its height.
        GRoot.inst.SetSafeArea(120, 0, 2220, 1080);
        Assert.Equal(1.5f, GRoot.contentScaleFactor);
        Assert.Equal(new Vector4(80, 0, 1480, 720), new Vector4(GRoot.inst.x, GRoot.inst.y, GRoot.inst.width, GRoot.inst.height));
        var e = Assert.Throws<Quillmere.Lua.LuaScriptException>(() => Run("GRoot.inst:SetContentScaleFactor(1280, 0)"));
        Assert.Contains("1280x0", e.Message, StringComparison.Ordinal);
    }
}
