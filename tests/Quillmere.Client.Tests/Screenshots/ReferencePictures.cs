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

    /// <summary>
    /// Compares a shot pixel by pixel with a committed picture of the same size (a screenshot the
    /// docs show, say), shrunk by <paramref name="shrink"/> on both sides first (1: as it is): no
    /// more than <paramref name="maxShare"/> of the pixels may differ by more than
    /// <paramref name="difference"/> in a channel. QUILLMERE_UPDATE_REFERENCES=1 rewrites the picture.
    /// </summary>
    public static void AssertMatchesPicture(Picture shot, string path, double maxShare, int difference = NoiseDifference, int shrink = 1)
    {
        if (Environment.GetEnvironmentVariable("QUILLMERE_UPDATE_REFERENCES") == "1") shot.Save(path);
        Assert.True(File.Exists(path), $"no reference picture {path}");
        var reference = Picture.Load(path);
        Assert.True((reference.Width, reference.Height) == (shot.Width, shot.Height),
            $"'{path}' is {reference.Width}x{reference.Height}, the shot {shot.Width}x{shot.Height}");
        if (shrink > 1) (shot, reference) = (shot.Shrink(shrink), reference.Shrink(shrink));
        int compared = shot.Width * shot.Height;
        int beyond = shot.PixelsBeyond(reference, difference);
        int allowed = (int)(compared * maxShare);
        if (beyond > allowed) shot.Save(Path.Combine(Path.GetTempPath(), "quillmere-differs-" + Path.GetFileName(path)));
        Assert.True(beyond <= allowed,
            $"'{path}': {beyond} of {compared} pixels differ from it by more than {difference} (allowed {allowed}); the fresh render is in the temporary folder as quillmere-differs-{Path.GetFileName(path)}");
    }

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
