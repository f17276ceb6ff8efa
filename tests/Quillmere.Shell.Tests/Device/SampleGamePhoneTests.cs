using Quillmere.Engine;
using Quillmere.Shell.Emulation;
using Quillmere.Shell.Tests.Support;
using Quillmere.UI;

namespace Quillmere.Shell.Tests.Device;

/// <summary>The sample game on each emulated phone: the real start scene, package scripts and bundles, offline.</summary>
[Collection(Support.EmulatedPhoneCollection.Name)]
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
        // Upright the screens have a layout of their own: a 720x1280 design (the text as large as
        // in landscape), the text lines across the width and the minimap below them, the
        // chat above the touch controls.
        safeNow = Placement().Safe;
        Assert.Equal(Math.Min(safeNow.Width / 720, safeNow.Height / 1280), GRoot.contentScaleFactor, 4);
        var hud = (GComponent)GRoot.inst.GetChild("Hud")!;
        GObject Part(string name) => hud.GetChild(name)!;
        foreach (var line in new[] { "server", "hint", "notice" })
            Assert.True(Part(line).x >= 0 && Part(line).x + Part(line).width <= hud.width, $"{line} runs past the edge");
        Assert.True(Part("minimap").y >= Part("notice").y + Part("notice").height, "the minimap covers the text lines");
        Assert.True(Part("chatbg").y + Part("chatbg").height <= Part("strike").y, "the chat runs under the strike button");
        Assert.True(Part("skill5").x + Part("skill5").width <= hud.width && Part("skill1").x >= Part("stick").x + Part("stick").width, "the skill row leaves the screen or meets the stick");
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

    /// <summary>Where the middle of a HUD part (plus an offset in design units) is, as a pointer position (pixels from the bottom left).</summary>
    private static System.Numerics.Vector2 PointerAt(string part, float dx = 0, float dy = 0)
    {
        var o = ((GComponent)GRoot.inst.GetChild("Hud")!).GetChild(part)!;
        var g = o.LocalToGlobal(new System.Numerics.Vector2(o.width / 2 + dx, o.height / 2 + dy)) * GRoot.contentScaleFactor;
        return new System.Numerics.Vector2(g.X, Screen.Height - g.Y);
    }

    private void Mouse(System.Numerics.Vector2 at, bool held, bool ctrl = false, int frames = 1)
    {
        Backend.Input = new InputSnapshot { PointerPosition = at, Buttons = [held], Keys = ctrl ? [Key.LeftControl] : null };
        Frames(frames);
    }

    [Fact]
    public void On_the_phone_the_stick_walks_the_hero_and_the_buttons_cast_and_strike_with_a_second_finger()
    {
        BootGame(DeviceProfiles.Notch);
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.State!;
        var hud = (GComponent)GRoot.inst.GetChild("Hud")!;
        Assert.True(hud.GetChild("stick")!.visible && hud.GetChild("strike")!.visible);
        Assert.StartsWith("布伦洛草地  ·  摇杆 移动", hud.GetChild("hint")!.text, StringComparison.Ordinal);
        var player = SceneObject.Find("Field")!.Transform.Find("Player")!;

        // A finger on the stick pushed up the screen walks the hero ahead (the camera looks along +z).
        var start = player.Position;
        Mouse(PointerAt("stick"), true);
        Mouse(PointerAt("stick", 0, -60), true, frames: 25);
        Assert.Equal("1 0 false", lua.DoString("local f = Input.GetFinger(0) return Input.FingerCount .. ' ' .. f.Id .. ' ' .. tostring(f.Began)")[0]);
        var walked = player.Position - start;
        Assert.True(walked.Z > 2 && MathF.Abs(walked.X) < 0.3f, $"walked {walked}");
        Mouse(PointerAt("stick", 0, -60), false, frames: 2);
        var stopped = player.Position;
        Frames(10);
        Assert.Equal(stopped, player.Position);

        // A tap on the first skill button casts the whirl.
        Assert.Equal(0.0, Convert.ToDouble(lua.DoString("return require('game.monsters').SkillCooldown()")[0]));
        Mouse(PointerAt("skill1"), true);
        Mouse(PointerAt("skill1"), false);
        Assert.True(Log.Contains("Field: whirl"));
        Assert.True(Convert.ToDouble(lua.DoString("return require('game.monsters').SkillCooldown()")[0]) > 3);

        // Ctrl keeps the finger on the stick (pushed right) while a second finger taps the strike button.
        start = player.Position;
        Mouse(PointerAt("stick"), true, ctrl: true);
        Mouse(PointerAt("stick", 60, 0), true, ctrl: true, frames: 5);
        Mouse(PointerAt("stick", 60, 0), false, ctrl: true, frames: 5);
        const string Striking = "local Hero = require('game.hero') return Hero.Control():IsPlaying(Hero.Clip('attack'))";
        Assert.True(RunUntil(() => Equals(lua.DoString(Striking)[0], false)));
        // The UI hears the finger after the scripts' update: the strike comes in the next frame.
        Mouse(PointerAt("strike"), true, ctrl: true, frames: 2);
        Assert.Equal(true, lua.DoString(Striking)[0]);
        Mouse(PointerAt("strike"), false, ctrl: true, frames: 5);
        Assert.True(player.Position.X - start.X > 1, $"the pinned stick did not keep walking: {player.Position - start}");
        // Letting go of Ctrl lifts the pinned finger: the hero stands.
        Mouse(PointerAt("strike"), false, frames: 2);
        stopped = player.Position;
        Frames(10);
        Assert.Equal(stopped, player.Position);

        // A phone has no Esc: the HUD's settings button opens the panel, and closes it again.
        Mouse(PointerAt("menu"), true);
        Mouse(PointerAt("menu"), false);
        Assert.NotNull(GRoot.inst.GetChild("SettingsPanel"));
        Mouse(PointerAt("menu"), true);
        Mouse(PointerAt("menu"), false);
        Assert.Null(GRoot.inst.GetChild("SettingsPanel"));
        Assert.Empty(Log.Texts(LogLevel.Error));
    }

    public override void Dispose()
    {
        LuaLoader.ReleaseAndroidObject();
        AndroidEmulation.Uninstall();
        base.Dispose();
        AndroidEmulation.Profile = DeviceProfiles.Default;
    }
}
