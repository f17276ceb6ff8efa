using Quillmere.Engine;

namespace Quillmere.Client.Tests.Screenshots;

/// <summary>
/// Three of the screens' pictures in docs/images/screens, taken again as scripts/screenshots.sh
/// takes them (the same key-only tapes, offline) and compared with the committed pictures pixel
/// by pixel: the login in a small window, the select screen in a large one, the login on the
/// notch phone held upright. A moved or resized panel, a lost text or a wrong scale differs in far
/// more pixels than the threshold lets through. Rewrite them with QUILLMERE_UPDATE_REFERENCES=1
/// after a deliberate change (or run scripts/screenshots.sh), and look at them.
/// </summary>
[Collection(ShowcaseWindowCollection.Name)]
public sealed class ScreensReferenceTests(ShowcaseWindow window)
{
    // The runs are repeatable to the byte here; the share leaves room for another GL driver's rounding.
    private const double MaxShare = 0.003;

    private static string Screens => Path.Combine(ShowcaseWindow.RepoRoot, "docs", "images", "screens");

    /// <summary>The tapes of scripts/screenshots.sh: keys only, so one tape serves every size.</summary>
    private string Tape(string screen)
    {
        string path = Path.Combine(window.Root, screen + ".tape");
        if (File.Exists(path)) return path;
        (int Frames, Key? Key)[] steps = screen == "login"
            ? [(90, null)]
            : [(20, null), (2, Key.Enter), (40, null), (2, Key.Right), (40, null)];
        using var w = InputTapeWriter.Create(path, 1f / 60);
        foreach (var (frames, key) in steps)
            for (int i = 0; i < frames; i++)
                w.Write(new InputSnapshot { PointerPosition = new(5, 5), Keys = key is { } k ? [k] : null });
        return path;
    }

    [Theory]
    [InlineData("login-960x540", "login", 1, "--size", "960x540")]
    [InlineData("select-1920x1080", "select", 2, "--size", "1920x1080")]
    [InlineData("login-notch-portrait", "login", 1, "--device", "notch", "--rotation", "0", "--size", "600x1080")]
    public void The_screen_draws_as_its_picture_in_the_docs(string picture, string screen, int shrink, params string[] where)
    {
        var shot = window.ShootGameWith(picture, [.. where, "--replay", Tape(screen)]);
        ReferencePictures.AssertMatchesPicture(shot, Path.Combine(Screens, picture + ".png"), MaxShare, shrink: shrink);
    }
}
