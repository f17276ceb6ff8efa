/*
 * Starts the client in a real window for a single frame and checks that the saved screenshot has
 * the requested size and is not one flat colour.
 */
using StbImageSharp;

namespace Quillmere.Client.Tests;

public class WindowTests
{
    [Fact]
    public void A_windowed_run_saves_a_screenshot_with_more_than_one_colour()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "The window test needs a display: run it through scripts/test.sh, which starts Xvfb when there is none.");
        using var tmp = new TempFolder();
        var shot = tmp["shot.png"];
        // The first frame shows the splash card over the main camera's clear colour.
        var r = ClientProcess.Run(TimeSpan.FromSeconds(90), "--frames", "1", "--size", "640x360", "--screenshot", shot,
            "--data", ClientProcess.GameFolder, "--persistent", tmp["persistent"], "--server", "none");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((640, 360), (image.Width, image.Height));
        var colours = new HashSet<int>();
        // Three bytes make a pixel, as the image was loaded without alpha. They are packed into
        // one int, red 1, green 2, blue 3 becoming 0x010203, so the set counts distinct colours.
        for (int i = 0; i < image.Data.Length; i += 3)
            colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        Assert.True(colours.Count > 1, "the screenshot is a single colour");
    }
}
