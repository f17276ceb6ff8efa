using StbImageSharp;

namespace Quillmere.Client.Tests.Screenshots;

public class PhoneScreenshotTests
{
    [Fact]
    public void The_notch_phone_is_shown_in_the_window_with_its_cutout_drawn_and_the_HUD_beside_it()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "The window test needs a display: run it through scripts/test.sh, which starts Xvfb when there is none.");
        using var tmp = new TempFolder();
        var shot = tmp["phone.png"];
        // Enter on the login panel and again on the character select: the field (and its HUD) follows.
        using (var tape = Quillmere.Engine.InputTapeWriter.Create(tmp["enter.tape"], 1f / 60))
            for (int i = 0; i < 90; i++)
                tape.Write(new Quillmere.Engine.InputSnapshot { Keys = i is 20 or 40 ? [Quillmere.Engine.Key.Enter] : null });
        var r = ClientProcess.Run(TimeSpan.FromSeconds(90), "--device", "notch", "--size", "1280x720", "--screenshot", shot, "--replay", tmp["enter.tape"],
            "--data", ClientProcess.GameFolder, "--persistent", tmp["persistent"], "--log", tmp["run.log"], "--server", "none");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        (int, int, int) Pixel(int x, int y)
        {
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        // The 1170x540 picture is scaled by about 1.008 into the window, 50 px from the left and 88 px
        // from the top; the notch covers its left 59 rendering pixels from 165 to 375 up from the bottom.
        Assert.Equal((46, 48, 54), Pixel(4, 4));             // the desk around the phone
        Assert.Equal((14, 14, 16), Pixel(30, 360));          // the phone's body beside the screen
        Assert.Equal((0, 0, 0), Pixel(80, 360));             // the notch, where the panel shows nothing
        Assert.Equal((0, 0, 0), Pixel(100, 300));
        Assert.NotEqual((0, 0, 0), Pixel(200, 600));         // the picture itself
        Assert.Contains("[Info] Device: safe area 59,0,1111,540 of 1170x540", File.ReadAllText(tmp["run.log"]));
    }
}
