using Quillmere.Engine;

namespace Quillmere.Shell.Emulation;

/// <summary>
/// Where a profile's panel hides pixels, in the panel's own upright (portrait) pixels with the
/// origin at the top left: the box around the notch or the camera hole.
/// </summary>
public readonly record struct PanelCutout(CutoutShape Shape, int X, int Y, int Width, int Height);

/// <summary>
/// A phone the emulation can be: its panel in upright (portrait) physical pixels, the share of them
/// the game renders at, its API level, where its panel hides pixels, the orientation it starts in,
/// what its host application reports of the SDK it carries, and the language the phone is set to.
/// </summary>
public sealed record DeviceProfile(
    string Name,
    string Description,
    int PanelWidth,
    int PanelHeight,
    float RenderScale,
    int ApiLevel,
    PanelCutout? Cutout,
    int StartRotation,
    string SdkAdapterName,
    string SdkChannelCode)
{
    /// <summary>The phone's language as the system names it ("zh-CN", "en-US").</summary>
    public string Language { get; init; } = "zh-CN";

    /// <summary>The panel's size in physical pixels when turned by <paramref name="rotation"/> degrees.</summary>
    public (int Width, int Height) NativeSize(int rotation) =>
        rotation % 180 == 0 ? (PanelWidth, PanelHeight) : (PanelHeight, PanelWidth);

    /// <summary>The rendering resolution in that rotation: the native size times the render scale.</summary>
    public (int Width, int Height) RenderSize(int rotation)
    {
        var (w, h) = NativeSize(rotation);
        return (Math.Max(1, (int)MathF.Round(w * RenderScale)), Math.Max(1, (int)MathF.Round(h * RenderScale)));
    }

    /// <summary>
    /// The cutout's box on the screen turned by <paramref name="rotation"/> degrees (0, 90, 180, 270;
    /// 90 is the phone turned a quarter counter-clockwise, so the panel's top edge is on the left),
    /// in native pixels with the origin at the top left; null without a cutout.
    /// </summary>
    public (int X, int Y, int Width, int Height)? CutoutOnScreen(int rotation)
    {
        if (Cutout is not { } c) return null;
        return Rotations.Normalize(rotation) switch
        {
            0 => (c.X, c.Y, c.Width, c.Height),
            90 => (c.Y, PanelWidth - c.X - c.Width, c.Height, c.Width),
            180 => (PanelWidth - c.X - c.Width, PanelHeight - c.Y - c.Height, c.Width, c.Height),
            _ => (PanelHeight - c.Y - c.Height, c.X, c.Height, c.Width),
        };
    }

    /// <summary>
    /// The safe insets the system reports in that rotation: on the edge nearest the cutout, the depth
    /// from that edge to the cutout's far side; zero elsewhere and without a cutout.
    /// </summary>
    public Insets SafeInsets(int rotation)
    {
        if (CutoutOnScreen(rotation) is not { } box) return default;
        var (sw, sh) = NativeSize(rotation);
        int left = box.X, top = box.Y, right = sw - box.X - box.Width, bottom = sh - box.Y - box.Height;
        int nearest = Math.Min(Math.Min(left, top), Math.Min(right, bottom));
        if (nearest == top) return new Insets(0, box.Y + box.Height, 0, 0);
        if (nearest == left) return new Insets(box.X + box.Width, 0, 0, 0);
        if (nearest == bottom) return new Insets(0, 0, 0, sh - box.Y);
        return new Insets(0, 0, sw - box.X, 0);
    }

    private static class Rotations
    {
        public static int Normalize(int degrees) => ((degrees % 360) + 360) % 360 / 90 * 90;
    }
}

/// <summary>The phones a run can emulate, chosen with --device.</summary>
public static class DeviceProfiles
{
    public static readonly DeviceProfile Plain = new("plain", "no cutout, API level 33", 1080, 1920, 0.5f, 33,
        null, 90, "SKIRVAN", "DEFAULT");

    public static readonly DeviceProfile Notch = new("notch", "top notch, API level 29", 1080, 2340, 0.5f, 29,
        new PanelCutout(CutoutShape.Notch, 330, 0, 420, 118), 90, "SKIRVAN", "EMU_NOTCH");

    public static readonly DeviceProfile PunchHole = new("punch-hole", "camera hole at the left in landscape, API level 31", 1080, 2400, 0.5f, 31,
        new PanelCutout(CutoutShape.PunchHole, 48, 40, 76, 76), 90, "SKIRVAN", "EMU_HOLE")
    { Language = "en-US" };

    public static readonly DeviceProfile Api27 = new("api27", "top notch on Android 8.1 (API level 27): the system reports no cutout", 1080, 2280, 0.5f, 27,
        new PanelCutout(CutoutShape.Notch, 340, 0, 400, 100), 90, "SKIRVAN", "EMU_API27");

    /// <summary>Every profile, the default first.</summary>
    public static IReadOnlyList<DeviceProfile> All { get; } = [Plain, Notch, PunchHole, Api27];

    public static DeviceProfile Default => Plain;

    public static DeviceProfile? Find(string name) => All.FirstOrDefault(p => p.Name == name);

    /// <summary>One line per profile, for the command line's help.</summary>
    public static string Listing => string.Join("\n", All.Select(p => $"{p.Name,-12} {p.Description}, {p.PanelWidth}x{p.PanelHeight} rendered at {p.RenderScale:0.##}"));
}
