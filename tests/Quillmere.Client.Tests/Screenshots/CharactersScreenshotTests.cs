namespace Quillmere.Client.Tests.Screenshots;

/// <summary>
/// The "Characters" scene in a real window against its committed 320x180 reference picture (set
/// QUILLMERE_UPDATE_REFERENCES=1 to rewrite it after a deliberate change, and look at it).
/// </summary>
[Collection(ShowcaseWindowCollection.Name)]
public sealed class CharactersScreenshotTests(ShowcaseWindow window)
{
    // Share of pixels allowed beyond the noise difference: the hit effect's particles move with real time.
    private const double MaxShare = 0.01;

    [Fact]
    public void The_characters_scene_matches_its_reference_picture()
    {
        // 1.5 s: the characters are in, the running hero is on its circle and a hit effect is showing.
        var shot = window.ShootScene("characters", "Characters", 90);
        ReferencePictures.AssertMatches(shot, "characters", MaxShare);
        // The heroes' tunics are there: a good number of clearly blue pixels in the middle band.
        int blue = 0;
        for (int y = 180; y < 540; y++)
            for (int x = 200; x < 1080; x++)
            {
                var (r, g, b) = shot[x, y];
                if (b > 120 && b > r + 60 && b > g + 30) blue++;
            }
        Assert.True(blue > 3000, $"only {blue} tunic-blue pixels");
    }
}
