namespace Quillmere.Client.Tests.Screenshots;

/// <summary>
/// A character the builder made from a glTF file alone (make_rigs.py's figure: modelled Z-up under
/// a "Z_UP" node, an "Armature" matrix and matrix joints), drawn in a real window at rest and part
/// way through its clip. QUILLMERE_KEEP_SHOTS=DIR keeps the two pictures (docs/images has them).
/// </summary>
[Collection(ShowcaseWindowCollection.Name)]
public sealed class ImportedCharacterScreenshotTests(ShowcaseWindow window)
{
    private static readonly (byte R, byte G, byte B) Background = (0x24, 0x34, 0x4A);

    private static string Scene(string clip) => $$"""
        { "name": "Own", "objects": [
          { "name": "Director", "components": [ { "type": "ShowcaseLoader", "fields": {
              "bundles": ["shader/commonshaders", "model/figure"], "world": "model/figure:figure",
              "clip": "{{clip}}", "clipTime": 0.25, "clipSpeed": 0 } } ] },
          { "name": "Camera", "tag": "MainCamera", "position": [-2.6, 1.0, -2.6], "rotation": [0, 45, 0],
            "components": [ { "type": "Camera", "fields": { "BackgroundColor": "#24344AFF", "FieldOfView": 45, "NearClip": 0.1, "FarClip": 50 } } ] } ] }
        """;

    /// <summary>The box around every pixel that is not the background.</summary>
    private static (int X0, int Y0, int X1, int Y1) Figure(Picture shot)
    {
        int x0 = shot.Width, y0 = shot.Height, x1 = -1, y1 = -1;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                var (r, g, b) = shot[x, y];
                if (Math.Abs(r - Background.R) + Math.Abs(g - Background.G) + Math.Abs(b - Background.B) < 24) continue;
                (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
            }
        return (x0, y0, x1, y1);
    }

    [Fact]
    public void A_character_made_from_a_z_up_gltf_stands_and_plays_its_clip()
    {
        var streaming = window.BuildChangedContent("figure", content =>
        {
            Directory.CreateDirectory(Path.Combine(content, "model", "figure"));
            File.Copy(Path.Combine(ShowcaseWindow.RepoRoot, "tests", "Quillmere.Tools.Tests", "BundleBuilder", "Fixtures", "rigs", "zup_character.glb"),
                Path.Combine(content, "model", "figure", "figure.glb"));
        });
        var rest = window.ShootOwnScene("figure-rest", Scene(""), streaming);
        var walking = window.ShootOwnScene("figure-walk", Scene("model/figure:figure@walk"), streaming);
        if (Environment.GetEnvironmentVariable("QUILLMERE_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            rest.Save(Path.Combine(keep, "imported-character-rest.png"));
            walking.Save(Path.Combine(keep, "imported-character-walk.png"));
        }

        var (x0, y0, x1, y1) = Figure(rest);
        Assert.True(x1 > x0 && y1 - y0 > 1.5 * (x1 - x0), $"the figure should stand: it covers x {x0}..{x1}, y {y0}..{y1}");
        // A quarter into the walk the arms and legs have swung out: many pixels change.
        int changed = walking.PixelsBeyond(rest, 40);
        Assert.True(changed > 2000, $"only {changed} pixels changed between the rest pose and the walk");
    }
}
