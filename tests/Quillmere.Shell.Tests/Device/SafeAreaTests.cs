/*
 * Follows the safe area from the phone's cutout to the value a script reads. Adding the component
 * installs a window-insets listener on the phone's decor view; the listener stores insets in
 * native pixels, and the safe area scales them to the rendering resolution. Without a listener the
 * engine's own safe area is used. Insets arrive on the phone's thread, so tests that turn the
 * phone run frames until the expected value shows up.
 */
using Quillmere.Engine;
using Quillmere.Shell.Emulation;

namespace Quillmere.Shell.Tests.Device;

[Collection(Support.EmulatedPhoneCollection.Name)]
public sealed class SafeAreaTests : DeviceTest
{
    /// <summary>safeArea read by a script, as "x,y,width,height".</summary>
    private string SafeAreaFromLua() => (string)Lua.DoString("""
        local r = AndroidSafeArea.safeArea
        return string.format("%g,%g,%g,%g", r.X, r.Y, r.Width, r.Height)
        """)[0]!;

    /// <summary>
    /// The frame lets the component run, so callers can check the result straight away.
    /// </summary>
    private void AddSafeAreaComponent()
    {
        new SceneObject("SafeArea").AddComponent<AndroidSafeArea>();
        Frames(1);
    }

    [Fact]
    public void On_a_desktop_it_is_the_engine_safe_area_the_full_screen()
    {
        BootDevice(null, "function Main() end function OnLevelWasLoaded() end");
        AddSafeAreaComponent();
        Assert.False(AndroidSafeArea.InsetsListenerInstalled);
        Assert.Equal("0,0,640,360", SafeAreaFromLua());
    }

    /// <summary>
    /// Profile, expected safe area and whether a listener is installed. For the notch, 118 native
    /// pixels at half resolution are 59, which leaves 1170 - 59 = 1111 of the width.
    /// </summary>
    public static TheoryData<string, string, bool> Profiles => new()
    {
        { "plain", "0,0,960,540", true },          // no cutout: insets of 0, the full screen
        { "notch", "59,0,1111,540", true },        // notch of 118 px on the left in landscape, at half resolution
        { "punch-hole", "58,0,1142,540", true },   // hole reaching 116 px from the left edge
        { "api27", "0,0,1140,540", false },        // API level 27: the engine's safe area, no listener
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void Each_profile_gives_the_screen_free_of_its_cutout(string profile, string expected, bool installed)
    {
        BootDevice(DeviceProfiles.Find(profile));
        Assert.Equal("0,0," + Screen.Width + "," + Screen.Height, SafeAreaFromLua());   // before any component ran

        AddSafeAreaComponent();

        Assert.Equal(installed, AndroidSafeArea.InsetsListenerInstalled);
        // The component's flag must agree with what the phone's view really holds.
        Assert.Equal(installed, Phone.DecorView.Listener is not null);
        Assert.Equal(expected, SafeAreaFromLua());
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(117, "58,0,482,960")]   // 58.5 and 481.5 go to the even 58 and 482
    [InlineData(119, "60,0,480,960")]   // 59.5 and 480.5 go to the even 60 and 480
    public void Insets_are_scaled_to_the_rendering_resolution_and_rounded_half_to_even(int leftInset, string expected)
    {
        // 1080 pixels at a scale of 0.5 render as 540, so an inset of 117 gives x = 58.5 and width
        // = 540 - 58.5 = 481.5 before rounding.
        var upright = new DeviceProfile("test", "cutout on the left edge", 1080, 1920, 0.5f, 30,
            new PanelCutout(CutoutShape.PunchHole, 0, 800, leftInset, 200), 0, "SKIRVAN", "TEST");
        BootDevice(upright);
        AddSafeAreaComponent();
        // The stored inset stays in native pixels; scaling and rounding come later.
        Assert.Equal(new Insets(leftInset, 0, 0, 0), WindowInsetsListener.SafeInset);
        Assert.Equal(expected, SafeAreaFromLua());
    }

    [Fact]
    public void Turning_the_phone_delivers_new_insets_on_the_phone_thread_and_the_safe_area_follows()
    {
        BootDevice(DeviceProfiles.Notch);
        AddSafeAreaComponent();
        var seen = new List<string> { SafeAreaFromLua() };
        for (int turn = 0; turn < 4; turn++)
        {
            Assert.Equal(true, Lua.DoString("return EmulatedDevice.Rotate()")[0]);
            Frames(1);   // the new screen size applies at the next frame; the insets come on their own
            // Another thread delivers the insets, so the number of frames until they arrive is not
            // fixed.
            Assert.True(RunUntil(() => WindowInsetsListener.SafeInset == Phone.Profile.SafeInsets(Phone.Rotation)), $"no new insets after turn {turn + 1}");
            seen.Add(SafeAreaFromLua());
            Assert.NotEqual(Environment.CurrentManagedThreadId, Phone.DecorView.LastDispatchThreadId);
        }
        // Y counts from the bottom of the screen. The notch moves from the left edge to the
        // bottom, the right, the top and back to the left; where it is on the right or at the top,
        // only the size shrinks.
        Assert.Equal(["59,0,1111,540", "0,59,540,1111", "0,0,1111,540", "0,0,540,1111", "59,0,1111,540"], seen);
        Assert.Equal(90.0, Lua.DoString("return EmulatedDevice.Rotation")[0]);
        Assert.Empty(Errors);
    }

    [Fact]
    public void F9_turns_the_phone()
    {
        BootDevice(DeviceProfiles.PunchHole);
        Backend.Input = new InputSnapshot { Keys = [Key.F9] };
        Frames(1);
        // The key is down for one frame only, which makes one turn, from 90 to 180 degrees.
        Backend.Input = default;
        Frames(1);
        Assert.Equal(180, Phone.Rotation);
        Assert.Equal((540, 1200), (Screen.Width, Screen.Height));
        Assert.Equal((1080, 2400), (Screen.NativeWidth, Screen.NativeHeight));
    }

    [Fact]
    public void A_failed_installation_is_logged_releases_its_handles_and_a_later_component_tries_again()
    {
        BootDevice(DeviceProfiles.Notch);
        // A rectangle unlike the full screen, so the fallback to the engine's value can be
        // recognised below.
        Screen.SafeArea = new Rect(1, 2, 300, 200);
        // Start-up may hold handles of its own, so the tests compare with this count and not with
        // zero.
        int handles = Runtime.LiveReferences;
        Phone.InsetsAttached = false;

        AddSafeAreaComponent();

        Assert.False(AndroidSafeArea.InsetsListenerInstalled);
        Assert.Contains(Errors, e => e.Contains("window-insets listener was not installed") && e.Contains("no window insets yet"));
        Assert.Equal(handles, Runtime.LiveReferences);
        Assert.Null(Phone.DecorView.Listener);
        Assert.Equal("1,2,300,200", SafeAreaFromLua());

        Phone.InsetsAttached = true;
        // The failure is not remembered: a new component installs the listener once insets are
        // attached.
        AddSafeAreaComponent();
        Assert.True(AndroidSafeArea.InsetsListenerInstalled);
        Assert.Equal("59,0,1111,540", SafeAreaFromLua());
        Assert.Equal(handles, Runtime.LiveReferences);
    }

    /// <summary>
    /// Throws for every method: a plain exception for the insets callback, and a JavaException for
    /// a name it does not know. Calls is raised first, so failed calls count too.
    /// </summary>
    private sealed class FailingListener() : JavaProxy(AndroidHost.InsetsListenerInterface)
    {
        public int Calls;

        protected override object? Invoke(string method, JavaArguments args)
        {
            Calls++;
            return method == "onApplyWindowInsets" ? throw new InvalidOperationException("listener broke") : throw new JavaException($"no method {method}");
        }
    }

    [Fact]
    public void A_listener_that_throws_on_the_phone_thread_is_logged_and_the_thread_goes_on()
    {
        BootDevice(DeviceProfiles.Notch);
        var listener = new FailingListener();
        // The handles are released when this block ends, yet the view keeps the listener, as the
        // turns below show.
        using (var proxy = listener.CreateJavaObject())
        using (var activity = LuaLoader.currentActivity!.Call<JavaObject>("getWindow"))
        using (var decor = activity!.Call<JavaObject>("getDecorView"))
            decor!.Call("setOnApplyWindowInsetsListener", proxy);
        int handles = Runtime.LiveReferences;

        Phone.Rotate();
        Phone.Rotate();
        // The second report proves that the phone's thread outlived the first exception.
        Assert.True(RunUntil(() => Errors.Count(e => e.Contains("listener broke")) == 2));
        Assert.Equal(2, listener.Calls);
        Assert.Contains(Errors, e => e.StartsWith("Java proxy android.view.View$OnApplyWindowInsetsListener.onApplyWindowInsets(): InvalidOperationException", StringComparison.Ordinal));

        // The Java side calling a method the proxy does not have, or an unknown interface.
        Assert.Null(Phone.DecorView.Listener!.Call("onSomethingElse", []));
        Assert.Contains(Errors, e => e.Contains("no method onSomethingElse"));
        Assert.Null(new UnknownInterface().CreateJavaObject());
        Assert.Contains(Errors, e => e.Contains("no interface org.example.Nothing"));
        Assert.Equal(handles, Runtime.LiveReferences);
    }

    /// <summary>
    /// Creating its Java object fails because the interface is unknown, so Invoke only satisfies
    /// the base class.
    /// </summary>
    private sealed class UnknownInterface() : JavaProxy("org.example.Nothing")
    {
        protected override object? Invoke(string method, JavaArguments args) => null;
    }
}
