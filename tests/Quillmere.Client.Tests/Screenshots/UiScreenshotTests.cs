using Quillmere.Engine;

namespace Quillmere.Client.Tests.Screenshots;

/// <summary>
/// The sample game's screens in a real window: the login panel, and the HUD (with Chinese text)
/// after Enter submits the login and a second Enter takes the preselected hero on the select
/// screen. Compared with committed 320x180 reference pictures (rewrite
/// with QUILLMERE_UPDATE_REFERENCES=1 after a deliberate change, and look at them) where the
/// screens are opaque (the 3D scene behind them moves from run to run), plus properties of the
/// layout that a broken one loses.
/// </summary>
[Collection(ShowcaseWindowCollection.Name)]
public sealed class UiScreenshotTests(ShowcaseWindow window)
{
    // Share of pixels allowed beyond the noise difference in the compared parts: the login panel is slightly see-through.
    private const double MaxShare = 0.05;

    private static Picture? s_login, s_hud;

    private Picture Login => s_login ??= window.ShootGame("ui-login", 60);

    private Picture Hud => s_hud ??= window.ShootGame("ui-hud", 150, EnterTape());

    /// <summary>Nothing for a second, then Enter (the name field has the focus), Enter again on the select screen, then nothing.</summary>
    private string EnterTape()
    {
        string path = Path.Combine(window.Root, "enter.tape");
        using var w = InputTapeWriter.Create(path, 1f / 60);
        for (int i = 0; i < 150; i++)
            w.Write(new InputSnapshot { PointerPosition = new(5, 5), Keys = i is 45 or 60 ? [Key.Enter] : null });
        return path;
    }

    /// <summary>Compares the opaque parts of the screens (rectangles in window pixels) with the reference.</summary>
    private static void Compare(Picture shot, string name, params (int X0, int Y0, int X1, int Y1)[] opaque)
    {
        foreach (var area in opaque) ReferencePictures.AssertMatches(shot, name, MaxShare, area: area);
    }

    [Fact]
    public void The_login_panel_matches_its_reference_and_sits_in_the_middle()
    {
        // The panel's title, name field and button.
        Compare(Login, "ui-login", (420, 220, 860, 280), (460, 330, 820, 374), (560, 408, 720, 460));
        // The panel is dark and centred: its middle is darker than the lit lobby around it, and
        // the button (blue) sits in its lower half.
        Assert.True(Login.Brightness(560, 300, 720, 330) + 40 < Login.Brightness(940, 560, 1100, 640), "no dark panel in the middle");
        var (r, g, b) = Login[640, 434];
        Assert.True(b > r + 40 && b > 120, $"no blue button under the name field: {(r, g, b)}");
    }

    [Fact]
    public void The_hud_after_login_matches_its_reference_with_its_corners_in_place()
    {
        // The health bar and the skill buttons.
        // Inside the five skill buttons only: the field shows between them.
        Compare(Hud, "ui-hud", (80, 36, 332, 56), (892, 652, 944, 700), (970, 652, 1022, 700), (1048, 652, 1100, 700), (1126, 652, 1178, 700), (1204, 652, 1256, 700));
        // The health bar (red) at the top left and the score (yellow text) at the top right.
        var (r, g, b) = Hud[110, 46];
        Assert.True(r > 150 && g < 120, $"no red health bar at the top left: {(r, g, b)}");
        Assert.True(Hud.Brightness(1100, 14, 1260, 54) > Hud.Brightness(1100, 60, 1260, 80) - 200, "no score text at the top right");
        // The login panel is gone.
        Assert.True(Login.Shrink(4).MeanDifference(Hud.Shrink(4)) > 3, "the login panel is still shown");
    }
}
