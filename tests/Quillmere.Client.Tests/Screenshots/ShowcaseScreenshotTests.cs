using System.Text.Json.Nodes;

namespace Quillmere.Client.Tests.Screenshots;

/// <summary>
/// The showcase in a real window with each screen effect, against committed 320x180 reference
/// pictures (set QUILLMERE_UPDATE_REFERENCES=1 to rewrite them after a deliberate change, and
/// look at them), plus properties each effect must have whatever the details.
/// </summary>
[Collection(ShowcaseWindowCollection.Name)]
public sealed class ShowcaseScreenshotTests(ShowcaseWindow window)
{
    private static readonly Dictionary<string, Picture> Shots = new();

    private Picture Shot(string effect)
    {
        if (Shots.TryGetValue(effect, out var p)) return p;
        var controls = new JsonObject { ["bloom"] = false };
        if (effect != "off") controls[effect] = true;
        return Shots[effect] = window.Shoot(effect, controls);
    }

    // The share of pixels allowed beyond the noise difference: about twice what particles and the
    // ripple, which move with real time, change between two runs.
    [Theory]
    [InlineData("off", 0.025)]
    [InlineData("bloom", 0.05)]
    [InlineData("crt", 0.025)]
    [InlineData("bw", 0.025)]
    [InlineData("waterWave", 0.1)]
    [InlineData("dynRes", 0.03)]
    public void Each_effect_matches_its_reference_picture(string effect, double maxShare)
    {
        ReferencePictures.AssertMatches(Shot(effect), effect, maxShare);
    }

    [Fact]
    public void Effects_change_the_picture_and_off_leaves_it_alone()
    {
        var off = Shot("off").Shrink(4);
        foreach (var effect in new[] { "crt", "bw", "waterWave", "bloom" })
            Assert.True(Shot(effect).Shrink(4).MeanDifference(off) > 2.0, $"'{effect}' did not change the picture");
    }

    [Fact]
    public void Black_and_white_has_equal_channels_everywhere()
    {
        var bw = Shot("bw");
        int worst = 0;
        for (int y = 0; y < bw.Height; y++)
            for (int x = 0; x < bw.Width; x++)
            {
                var (r, g, b) = bw[x, y];
                worst = Math.Max(worst, Math.Max(Math.Abs(r - g), Math.Abs(g - b)));
            }
        Assert.True(worst <= 1, $"channels differ by up to {worst}");
    }

    [Fact]
    public void Bloom_brightens_around_bright_things_and_leaves_dark_areas_dark()
    {
        var off = Shot("off");
        var bloom = Shot("bloom");
        // Around the glowing lamp (upper left) and on the dark sky far from anything bright.
        double lampGain = bloom.Brightness(300, 80, 430, 210) - off.Brightness(300, 80, 430, 210);
        double skyGain = bloom.Brightness(20, 40, 120, 120) - off.Brightness(20, 40, 120, 120);
        Assert.True(lampGain > 30, $"the lamp's surroundings gained only {lampGain:0.0}");
        Assert.True(skyGain < 3, $"the dark sky gained {skyGain:0.0}");
    }
}
