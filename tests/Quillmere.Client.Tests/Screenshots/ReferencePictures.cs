namespace Quillmere.Client.Tests.Screenshots;

/// <summary>
/// Committed reference pictures (320x180, a quarter of the window) and the comparison with them:
/// no more than a given share of the pixels may differ by more than a given amount in a channel.
/// QUILLMERE_UPDATE_REFERENCES=1 rewrites the references from the shots (after a deliberate
/// change; look at them before committing).
/// </summary>
public static class ReferencePictures
{
    /// <summary>A channel difference up to this much is noise (particles, filtering, timing).</summary>
    public const int NoiseDifference = 48;

    /// <param name="shot">The full-size shot; it is shrunk by 4 for the comparison.</param>
    /// <param name="maxShare">The share of the compared pixels allowed beyond <paramref name="difference"/>.</param>
    /// <param name="area">Compared rectangle in window pixels (top-left origin); the whole picture when none.</param>
    public static void AssertMatches(Picture shot, string name, double maxShare, int difference = NoiseDifference,
        (int X0, int Y0, int X1, int Y1)? area = null)
    {
        var small = shot.Shrink(4);
        var path = Path.Combine(ShowcaseWindow.ReferenceFolder, name + ".png");
        if (Environment.GetEnvironmentVariable("QUILLMERE_UPDATE_REFERENCES") == "1") small.Save(path);
        Assert.True(File.Exists(path), $"no reference picture {path}");
        var scaled = area is var (x0, y0, x1, y1) ? (x0 / 4, y0 / 4, x1 / 4, y1 / 4) : (0, 0, small.Width, small.Height);
        int compared = (scaled.Item3 - scaled.Item1) * (scaled.Item4 - scaled.Item2);
        int beyond = small.PixelsBeyond(Picture.Load(path), difference, scaled);
        int allowed = (int)(compared * maxShare);
        Assert.True(beyond <= allowed,
            $"'{name}'{(area is null ? "" : $" in {area}")}: {beyond} of {compared} pixels differ from the reference by more than {difference} (allowed {allowed})");
    }
}
