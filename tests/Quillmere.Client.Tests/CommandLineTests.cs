/*
 * Hands argument arrays to ClientOptions.Parse inside the test process and compares the options
 * that come back; no client is started. The tests cover values given outright, the defaults,
 * options that influence one another such as --rotation and --device, and input that must end in a
 * UsageException.
 */
using Quillmere.Engine;

namespace Quillmere.Client.Tests;

public class CommandLineTests
{
    [Fact]
    public void Options_are_read_with_their_values()
    {
        var o = ClientOptions.Parse(["--data", "d", "--streaming", "s", "--persistent", "p", "--headless", "--frames", "5",
            "--seconds", "1.5", "--size", "800x600", "--platform", "android", "--pointer-size", "4", "--screenshot", "a.png",
            "--log", "l.txt", "--server", "localhost:4000", "--package", "pkg.zip", "--scene", "Showcase", "--frame-time", "0.02", "--bots", "8"]);
        // Related values are compared as one tuple, so a failure shows the whole group at once.
        Assert.Equal(("d", "s", "p", "pkg.zip"), (o.DataPath, o.StreamingPath, o.PersistentPath, o.PackagePath));
        Assert.Equal((true, 8), (o.Headless, o.Bots));
        Assert.Equal((5, 1.5, 800, 600, 0.02f), (o.Frames, o.Seconds, o.Width, o.Height, o.FrameTime));
        Assert.Equal((AppPlatform.Android, 4), (o.Platform, o.PointerSize));
        Assert.Equal(("a.png", "l.txt", "Showcase"), (o.ScreenshotPath, o.LogPath, o.StartScene));
        // A value of the form host:port is split at the colon and also switches the mode to
        // Remote; no further option is needed for that.
        Assert.Equal((ServerMode.Remote, "localhost", 4000), (o.Server, o.ServerHost, o.ServerPort));
    }

    [Fact]
    public void Defaults_are_a_desktop_window_of_1280x720_with_the_embedded_server()
    {
        var o = ClientOptions.Parse([]);
        Assert.Equal((1280, 720, AppPlatform.Desktop, 8, ServerMode.Embedded, false), (o.Width, o.Height, o.Platform, o.PointerSize, o.Server, o.Headless));
        Assert.Equal(ServerMode.None, ClientOptions.Parse(["--server", "none"]).Server);
        Assert.Equal(Quillmere.Engine.Audio.AudioOutputKind.Device, o.Audio.Kind);
        Assert.Equal(Quillmere.Engine.Audio.AudioOutputKind.None, ClientOptions.Parse(["--audio", "none"]).Audio.Kind);
        // The pattern "is var a" matches whatever Parse returns and only gives it a name, so that
        // two properties can be read from a single call.
        Assert.Equal((Quillmere.Engine.Audio.AudioOutputKind.Wav, "out/mix.wav"), (ClientOptions.Parse(["--audio", "wav:out/mix.wav"]).Audio is var a ? (a.Kind, a.WavPath) : default));
    }

    [Fact]
    public void Rotation_starts_the_chosen_phone_turned_and_keeps_the_profile_otherwise()
    {
        // No --platform is given: choosing a device is enough to make the platform Android.
        var o = ClientOptions.Parse(["--rotation", "0", "--device", "notch"]);
        Assert.Equal(("notch", 0, AppPlatform.Android), (o.Device!.Name, o.Device.StartRotation, o.Platform));
        Assert.Equal(Quillmere.Shell.Emulation.DeviceProfiles.Notch.Cutout, o.Device.Cutout);
        // Without --rotation the notch profile keeps its own start rotation of 90, so the 0 above
        // did come from the option.
        Assert.Equal(90, ClientOptions.Parse(["--device", "notch"]).Device!.StartRotation);
        // A phone platform with no named device gets the profile "plain". Were Device null, the
        // default tuple would be compared and the test would fail without a null reference.
        Assert.Equal(("plain", 270), ClientOptions.Parse(["--platform", "android", "--rotation", "270"]).Device is { } d ? (d.Name, d.StartRotation) : default);
    }

    /// <summary>
    /// The rows cover an unknown option, a missing value, text that is no number, values out of
    /// range, and options that clash or lack a partner. In the --data row another option stands
    /// where the value belongs and must not be swallowed as a path.
    /// </summary>
    [Theory]
    [InlineData("--frobnicate")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "many")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--frame-time", "2")]
    [InlineData("--size", "800")]
    [InlineData("--size", "10x10")]
    [InlineData("--platform", "ios")]
    [InlineData("--pointer-size", "16")]
    [InlineData("--server", "host:0")]
    [InlineData("--server", "justahost")]
    [InlineData("--data", "--headless")]
    [InlineData("--audio", "speaker")]
    [InlineData("--audio", "wav:")]
    [InlineData("--record", "a.tape", "--replay", "b.tape")]
    [InlineData("--bots", "0")]
    [InlineData("--bots", "65")]
    [InlineData("--bots", "2", "--test-scripts", "t")]
    [InlineData("--rotation", "45", "--device", "notch")]
    [InlineData("--rotation", "0")]
    public void A_bad_option_or_value_is_a_usage_error_naming_it(params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => ClientOptions.Parse(args));
        // The message has to name the first argument, so a new row must begin with the option that
        // is to be blamed.
        Assert.Contains(args[0], e.Message);
    }
}
