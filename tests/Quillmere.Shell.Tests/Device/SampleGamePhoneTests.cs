using Quillmere.Engine;
using Quillmere.Shell.Emulation;
using Quillmere.Shell.Tests.Support;
using Quillmere.UI;

namespace Quillmere.Shell.Tests.Device;

/// <summary>The sample game on each emulated phone: the real start scene, package scripts and bundles, offline.</summary>
public sealed class SampleGamePhoneTests : ShellTest
{
    private void BootGame(DeviceProfile profile)
    {
        AndroidEmulation.Profile = profile;
        var game = Path.Combine(Repository.Root, "game");
        AppEnvironment.Configure(game, GameContent.StreamingAssets, PersistentPath, AppPlatform.Android, 8, Path.Combine(game, "package"));
        SceneLoader.UseCatalog(Path.Combine(game, "Scenes"));
        SceneLoader.LoadNow("Start");
        Assert.True(RunUntil(() => Log.Contains("Field: play begins")), string.Join("\n", Log.Texts()));
    }

    /// <summary>The UI root's rectangle in screen pixels (top-left origin) and the safe area turned into it.</summary>
    private static (Rect Root, Rect Safe) Placement()
    {
        var root = GRoot.inst;
        float k = GRoot.contentScaleFactor;
        var safe = AndroidSafeArea.safeArea;
        return (new Rect(MathF.Round(root.x * k), MathF.Round(root.y * k), MathF.Round(root.width * k), MathF.Round(root.height * k)),
            new Rect(safe.X, Screen.Height - (safe.Y + safe.Height), safe.Width, safe.Height));
    }

    /// <summary>Also: the game speaks the phone's language (the punch-hole phone is set to English).</summary>
    [Theory]
    [InlineData("plain", 0f, "击倒 0")]
    [InlineData("notch", 59f, "击倒 0")]
    [InlineData("punch-hole", 58f, "Slimes 0")]
    [InlineData("api27", 0f, "击倒 0")]
    public void The_screens_stay_inside_the_safe_area_on_every_phone_and_after_a_turn(string profile, float left, string score)
    {
        BootGame(DeviceProfiles.Find(profile)!);
        Assert.True(RunUntil(() => Placement().Root == Placement().Safe), Placement().ToString());
        Assert.Equal(left, Placement().Root.X);
        // The 1280x720 design fits the safe area by its smaller side.
        var safeNow = Placement().Safe;
        Assert.Equal(Math.Min(safeNow.Width / 1280, safeNow.Height / 720), GRoot.contentScaleFactor, 4);
        Assert.Equal(score, ((GComponent)GRoot.inst.GetChild("Hud")!).GetChild("score")!.text);

        AndroidEmulation.Phone!.Rotate();
        Frames(1);
        Assert.True(RunUntil(() => WindowInsetsListener.SafeInset == AndroidEmulation.Phone.Profile.SafeInsets(180) || !AndroidSafeArea.InsetsListenerInstalled));
        Assert.True(RunUntil(() => Placement().Root == Placement().Safe && Screen.Height > Screen.Width), Placement().ToString());
        Assert.Contains(Log.Texts(LogLevel.Info), l => l.StartsWith("Device: safe area ", StringComparison.Ordinal) && l.EndsWith($" of {Screen.Width}x{Screen.Height}", StringComparison.Ordinal));
        Assert.Empty(Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void The_devices_notice_on_the_HUD_is_worded_again_in_the_language_switched_to()
    {
        BootGame(DeviceProfiles.Notch);
        var notice = ((GComponent)GRoot.inst.GetChild("Hud")!).GetChild("notice")!;
        Assert.True(RunUntil(() => notice.text.StartsWith("SDK：已登录为 emu-", StringComparison.Ordinal)), notice.text);
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.State!;
        // The notice shown is the device's: the sound line (written before it) does not come back in its place.
        lua.DoString("require('game.lang').Use('en')");
        Assert.True(RunUntil(() => notice.text.StartsWith("SDK: signed in as emu-", StringComparison.Ordinal), 30), notice.text);
        Assert.EndsWith("(EMU_NOTCH)", notice.text, StringComparison.Ordinal);
        // Once the sound keys wrote the line, a switch words their notice again instead.
        Backend.Input = new InputSnapshot { Keys = [Key.M] };
        Frames(1);
        Backend.Input = default;
        lua.DoString("require('game.lang').Use('zh')");
        Assert.True(RunUntil(() => notice.text.StartsWith("声音：音乐 关", StringComparison.Ordinal), 30), notice.text);
        Assert.Empty(Log.Texts(LogLevel.Error));
    }

    public override void Dispose()
    {
        LuaLoader.ReleaseAndroidObject();
        AndroidEmulation.Uninstall();
        NorvLuaUtil.ClearCallLuaFunction();
        base.Dispose();
        AndroidEmulation.Profile = DeviceProfiles.Default;
    }
}
