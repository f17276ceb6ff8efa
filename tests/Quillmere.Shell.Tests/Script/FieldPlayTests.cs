/*
 * Plays the booted game headless by setting the backend's input or teleporting the player,
 * advancing whole frames, then reading back the player, HUD, sound, settings and Lua globals.
 * Input persists between frames, so a test that holds a key clears `Backend.Input` before its next
 * phase. Frames run at fifty to the second, which turns frame counts into distances: ten frames of
 * walking cover one unit. Work that finishes at no fixed frame, such as loading or network
 * replies, is awaited with `RunUntil`. The online tests postpone booting until a local server is
 * listening and the client's address and port point at it.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.SampleGame;
using Quillmere.UI;

namespace Quillmere.Shell.Tests.Script;

/// <summary>Walking the field, its sounds and screens, as a player meets them: keys held down.</summary>
public sealed class FieldPlayTests : FieldTest
{

    [Fact]
    public void The_keys_walk_the_player_the_way_the_camera_looks_over_the_grounds_heights()
    {
        var cam = CameraControl.Instance!;
        Assert.Equal(0f, cam.m_rotationY, 3); // the play view looks along +z
        var start = Player.Position;
        Hold(Key.D);
        Frames(25); // half a second at 5 units per second
        Backend.Input = default;
        var moved = Player.Position - start;
        // Twenty-five frames at 0.1 units each make 2.5 units; the band tolerates a frame or two
        // of difference, from 23 to 26 frames' worth.
        Assert.InRange(moved.X, 2.3f, 2.6f);
        Assert.Equal(0f, moved.Z, 2);
        Assert.Equal(GroundAt(Player.Position.X, Player.Position.Z), Player.Position.Y, 1);

        // Turned a quarter round, the camera looks along +x: W walks there, S back, A to the camera's left (+z).
        cam.CameraRotation(90, 0);
        Frames(1);
        foreach (var (key, expected) in new[] { (Key.W, Vector3.UnitX), (Key.S, -Vector3.UnitX), (Key.A, Vector3.UnitZ), (Key.Up, Vector3.UnitX) })
        {
            var before = Player.Position;
            Hold(key);
            Frames(10);
            Backend.Input = default;
            var step = Player.Position - before;
            // Height is dropped because rolling ground would tilt the step away from the flat
            // expected direction. A player who did not move fails too: normalizing a zero step
            // gives NaN, and NaN is never greater than 0.99.
            step.Y = 0;
            Assert.True(Vector3.Dot(Vector3.Normalize(step), expected) > 0.99f, $"{key} walked {step}");
            // The body faces the way it walks.
            Assert.True(Vector3.Dot(Player.Forward, expected) > 0.99f, $"{key}: facing {Player.Forward}");
        }
        Assert.Empty(Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Heights_follow_the_ground_down_into_the_pond_hollow_and_walls_trees_and_the_edge_stop_the_player()
    {
        // The ground rolls: walking the meadow changes the player's height with it.
        var heights = new List<float>();
        Player.Position = new Vector3(20, Player.Position.Y, -12);
        // Eighty frames walk about 8 units north, from z = -12 to about -4, with the height
        // sampled every 10 frames.
        for (int i = 0; i < 8; i++)
        {
            Hold(Key.W);
            Frames(10);
            heights.Add(Player.Position.Y);
            Assert.Equal(GroundAt(Player.Position.X, Player.Position.Z), Player.Position.Y, 1);
        }
        Backend.Input = default;
        // Matching the ground proves little where the ground is flat, so the samples must also
        // differ by more than 0.1 over the walk.
        Assert.True(heights.Max() - heights.Min() > 0.1f, string.Join(", ", heights));

        var field = SceneObject.Find("Field")!.Transform;
        foreach (var blocker in new[] { "Blockers/OldWall", "Blockers/Tree1", "Blockers/DenWallSouth" })
        {
            var at = field.Find(blocker)!.Position;
            // The walk starts 4 units south of the blocker and would cover 6, ending 2 units
            // beyond it if nothing stopped the player. Ending more than half a unit short of its
            // centre therefore shows that it blocks.
            Player.Position = new Vector3(at.X, Player.Position.Y, at.Z - 4);
            Hold(Key.W);
            Frames(60); // far enough to walk right through it
            Backend.Input = default;
            Assert.True(Player.Position.Z < at.Z - 0.5f, $"walked into {blocker}: {Player.Position} against {at}");
        }
        // From x = 20, a hundred frames would reach x = 30; the edge has to hold the player at 26.
        Player.Position = new Vector3(20, Player.Position.Y, 0);
        Hold(Key.D);
        Frames(100);
        Backend.Input = default;
        Assert.Equal(26f, Player.Position.X, 2);
    }

    [Fact]
    public void Regions_name_themselves_on_the_hud_and_the_field_music_plays_and_the_sound_keys_are_stored()
    {
        var sound = LuaHelper.GetSoundManager()!;
        Assert.True(RunUntil(() => sound.MusicSource!.IsPlaying));
        Assert.Equal("field", sound.MusicSource!.Clip!.Name);
        var hint = (GTextField)HudChild("hint");
        Assert.StartsWith("Brenlow Meadow", hint.text, StringComparison.Ordinal);
        Player.Position = Spawn("SlimeSpawn1").Position + new Vector3(2.5f, 0, 3f); // at the pond's edge
        Assert.True(RunUntil(() => hint.text.StartsWith("Mirror Pond", StringComparison.Ordinal), 20), hint.text);
        Player.Position = Spawn("PlayerStart").Position;
        Assert.True(RunUntil(() => hint.text.StartsWith("Brenlow Meadow", StringComparison.Ordinal), 20), hint.text);
        Assert.Equal("field", sound.MusicSource.Clip.Name);

        // Walking into a wall thumps there.
        var wall = SceneObject.Find("Field")!.Transform.Find("Blockers/OldWall")!.Position;
        // Two units of walking from 1.5 units away are enough to reach the wall. The distance
        // check below then ties the sound to the place of the bump, since the clip name alone does
        // not say where it played.
        Player.Position = new Vector3(wall.X, Player.Position.Y, wall.Z - 1.5f);
        Hold(Key.W);
        Frames(20);
        Backend.Input = default;
        Assert.Equal("hit", sound.LastEffect?.Clip?.Name);
        Assert.True(Vector3.Distance(sound.LastEffect!.Transform.Position, Player.Position) < 0.5f);

        Press(Key.M);
        Press(Key.N);
        // Two steps down and one up leave a net single step down, so both directions are exercised
        // before the 90 is checked. The switches and volumes are separate: the HUD line still
        // shows 100% for music and effects that are off.
        Press(Key.Minus);
        Press(Key.Minus);
        Press(Key.Equals);
        Assert.Equal((false, false, 90f), (sound.EnableBGM, sound.EnableSFX, sound.MasterVol));
        Assert.True(sound.MusicSource.Mute);
        var hud = SceneObject.Find("Field")!.GetComponent<HudText>()!;
        Assert.Equal("Sound: music off 100% (M), effects off 100% (N), master 90% (- / =)", hud.GetLine(5));

        // The order matters: shutdown writes the file, and selecting the same file again reads it
        // back, so the last check sees what was stored. Stored forms differ from the properties:
        // the switches are integers, and a master volume of 90 is kept as -8.
        Loop.Shutdown(); // the settings file is written
        Settings.UseFile(Settings.FilePath);
        Assert.Equal((0, 0, -8f), (Settings.GetInt("Quillmere_EnableBGM"), Settings.GetInt("Quillmere_EnableSFX"), Settings.GetFloat("Quillmere_MasterVol")));
    }

    [Fact]
    public void Keys_two_to_six_and_the_skill_buttons_switch_the_cameras_screen_effects()
    {
        // The order of this array follows the keys: index 0 belongs to Digit2 and `skill2`, index
        // 2 to Digit4 and `skill4`. Only the first four effects are checked against a HUD button;
        // the last is checked through its key.
        var cam = Quillmere.Engine.Rendering.Camera.Main!.SceneObject;
        Behaviour[] effects = [cam.GetComponent<BloomEffect>()!, cam.GetComponent<WaterWaveEffect>()!, cam.GetComponent<CRTEffect>()!,
                               cam.GetComponent<BWEffect>()!, cam.GetComponent<DynResEffect>()!];
        Assert.Equal([true, false, false, false, false], effects.Select(e => e.Enabled));
        Assert.True(((GButton)HudChild("skill2")).selected);
        // Each key flips its own effect, so bloom, which starts on, goes off while the other four
        // come on.
        foreach (var key in new[] { Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6 }) Press(key);
        Assert.Equal([false, true, true, true, true], effects.Select(e => e.Enabled));
        Assert.Equal([false, true, true, true], new[] { "skill2", "skill3", "skill4", "skill5" }.Select(b => ((GButton)HudChild(b)).selected));
        HudChild("skill4").onClick.Call();
        Assert.False(effects[2].Enabled);
        Assert.False(((GButton)HudChild("skill4")).selected);
        Assert.Empty(Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void In_the_booted_game_a_script_builds_a_panel_and_a_simulated_pointer_clicks_its_button()
    {
        Lua.DoString("""
            ExUIPackage.AddPackage("login")
            local panel = ExUIPackage.CreateObject("login", "LoginPanel")
            panel.name = "Second"
            panel.x = 0; panel.y = 0
            GRoot.inst:AddChild(panel)
            panel:GetChild("title").text = "第二个面板"
            panel:GetChild("start").onClick:Add(function(ctx) clicked = ctx.sender:GetChild("title").text end)
            """);
        // The script added the package once, so a count of two means the booted game already held
        // a reference of its own.
        Assert.Equal(2, ExUIPackage.RefCount("login"));
        var panel = (GComponent)GRoot.inst.GetChild("Second")!;
        Assert.Equal("第二个面板", panel.GetChild("title")!.text);
        // The pointer in engine coordinates (bottom-left origin) over the button's middle, pressed and released.
        var middle = panel.GetChild("start")!.LocalToGlobal(new Vector2(80, 26));
        // UI coordinates grow downwards and are scaled, so y is flipped in UI units and the result
        // scaled up to pixels. With a screen height of 720, a scale of 2 and y = 100, that is (360
        // - 100) * 2 = 520.
        var at = new Vector2(middle.X, Screen.Height / GRoot.contentScaleFactor - middle.Y) * GRoot.contentScaleFactor;
        // One frame with the button up brings the pointer over the target, the next presses and
        // the last releases, so the click passes through the ordinary input path instead of a
        // direct event call.
        foreach (var held in new[] { false, true, false })
        {
            Backend.Input = new InputSnapshot { PointerPosition = at, Buttons = [held] };
            Frames(1);
        }
        Assert.Equal("开始 Start", Lua["clicked"]);
        Assert.Empty(Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void The_settings_panel_switches_language_and_sound_and_the_HUD_shows_both_at_once()
    {
        Press(Key.Escape);
        var panel = (GComponent)GRoot.inst.GetChild("SettingsPanel")!;
        var music = (GButton)panel.GetChild("bgm")!;
        var textHud = SceneObject.Find("Field")!.GetComponent<HudText>()!;
        string Text(GComponent parent, string name) => parent.GetChild(name)!.text;
        // The language button's title names the language in use, not the one a click would switch
        // to: "English" here, "中文" after the click.
        Assert.Equal(("Settings", "on", "Language", "English"), (Text(panel, "title"), music.title, Text(panel, "languageLabel"), ((GButton)panel.GetChild("language")!).title));

        // The language button: every text on the panel and the HUD changes in the same frame, and the choice is kept.
        panel.GetChild("language")!.onClick.Call();
        Assert.Equal(("设置", "开", "中文", "关闭"), (Text(panel, "title"), music.title, ((GButton)panel.GetChild("language")!).title, ((GButton)panel.GetChild("close")!).title));
        var hud = (GComponent)GRoot.inst.GetChild("Hud")!;
        Assert.Equal(("击倒 0", "生命", "1\n旋斩"), (Text(hud, "score"), Text(hud, "hpLabel"), ((GButton)hud.GetChild("skill1")!).title));
        Assert.StartsWith("布伦洛草地", Text(hud, "hint"), StringComparison.Ordinal);
        Assert.StartsWith("服务器：", Text(hud, "server"), StringComparison.Ordinal);
        Assert.StartsWith("声音：", textHud.GetLine(5), StringComparison.Ordinal);
        Assert.Equal("zh", Settings.GetString(LanguageSetting));

        // The sliders and switches: the HUD's sound line says at once what they set.
        var slider = (GSlider)panel.GetChild("musicVol")!;
        // Code sets the value and raises the change event itself, as dragging the slider would, so
        // that the panel's handler runs.
        slider.value = 40;
        slider.onChanged.Call();
        Assert.Contains("音乐 开 40%", textHud.GetLine(5), StringComparison.Ordinal);
        // As a click does: the switch flips, then its handler runs.
        music.selected = false;
        music.onClick.Call();
        Assert.Equal("关", music.title);
        Assert.Contains("音乐 关 40%", textHud.GetLine(5), StringComparison.Ordinal);

        panel.GetChild("language")!.onClick.Call();
        Assert.Equal(("Settings", "Slimes 0"), (Text(panel, "title"), Text(hud, "score")));
        // The health bar makes room for the longer English label.
        var label = (GTextField)hud.GetChild("hpLabel")!;
        // The measured text width counts here, not the label's box: a label at x = 10 with 50
        // units of text needs the bar at 60 or further right.
        Assert.True(hud.GetChild("hp")!.x >= label.x + label.textWidth, $"the bar at {hud.GetChild("hp")!.x} covers \"{label.text}\"");
        Assert.Empty(Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void The_settings_panels_quit_button_ends_the_game_the_orderly_way()
    {
        Press(Key.Escape);
        var panel = (GComponent)GRoot.inst.GetChild("SettingsPanel")!;
        // Checked beforehand because the flag is static: had it been set already, the final
        // assertion would prove nothing about the button.
        Assert.False(EngineHost.QuitRequested);
        var middle = panel.GetChild("quit")!.LocalToGlobal(new Vector2(80, 24));
        var at = new Vector2(middle.X, Screen.Height / GRoot.contentScaleFactor - middle.Y) * GRoot.contentScaleFactor;
        foreach (var held in new[] { false, true, false })
        {
            Backend.Input = new InputSnapshot { PointerPosition = at, Buttons = [held] };
            Frames(1);
        }
        Assert.True(EngineHost.QuitRequested);
    }

    [Fact]
    public void The_scripting_reference_example_loads_and_places_a_crate()
    {
        Lua.DoString("""
            local res = LuaHelper.GetResManager()
            res:LoadPrefab("model/crate:crate", "model/crate", { "crate" }, function(uri, bundle, objects)
                if objects == nil then Util.LogError("no crate: " .. uri) return end
                local crate = Util.Instantiate(objects[1], nil)
                crate.Transform.Position = Vector3.New(0, 0, 5)
                placed = crate
            end)
            """);
        // The prefab arrives through a callback, so frames run until the script's global appears.
        // `placed` is assigned last, after the position, so the crate is fully set up once it is
        // visible here; a failed load leaves it nil and the logged error becomes the failure
        // message.
        Assert.True(RunUntil(() => Lua["placed"] is not null), string.Join("\n", Log.Texts(LogLevel.Error)));
        var crate = (SceneObject)Lua["placed"]!;
        Assert.Equal(new Vector3(0, 0, 5), crate.Transform.Position);
        Assert.False(crate.IsTemplate);
    }
}

/// <summary>The sample game against the demo game server on 127.0.0.1, as the client's default run plays it.</summary>
public sealed class FieldOnlineTests : FieldTest
{
    /// <summary>
    /// Field initializers run before the base constructor, so the server object exists early, but
    /// it listens only once `Start` is called.
    /// </summary>
    private readonly Quillmere.DemoServer.DemoGameServer _server = new();

    /// <summary>
    /// Booting is held back because the address and port must be in place before the game starts;
    /// the port is known only when the server's `Start` returns it.
    /// </summary>
    public FieldOnlineTests() : base(boot: false)
    {
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = _server.Start();
        BootField();
    }

    /// <summary>
    /// The game is torn down before the server it talks to. Address and port are static and would
    /// outlive this test, so they are reset to keep later tests from using this server's values.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _server.Dispose();
        AppConst.SocketAddress = string.Empty;
        AppConst.SocketPort = 0;
    }

    [Fact]
    public void The_hud_shows_the_login_and_other_players_hear_of_every_felled_slime()
    {
        // Headless, nobody can type a name: the game logs in at once with the default one.
        Assert.Null(GRoot.inst.GetChild("LoginPanel"));
        var server = HudChild("server");
        Assert.True(RunUntil(() => server.text.StartsWith("Server: online as player", StringComparison.Ordinal)), server.text);

        StandBeside("Slime1");
        // Two strikes fell the slime. The 28 frames after each press last 0.56 s, longer than the
        // 0.5 s the attack needs to become ready again.
        for (int i = 0; i < 2; i++)
        {
            Press(Key.Space);
            Frames(28);
        }
        var chat = HudChild("chat");
        // The leading line break requires an earlier chat line above this one, and the match at
        // the end requires it to be the latest. The count below shows a single connected player,
        // so the announcement is read in the sender's own chat.
        Assert.True(RunUntil(() => chat.text.EndsWith("\nplayer: felled slime 1", StringComparison.Ordinal)), chat.text); // under the login's hello
        Assert.Equal(1, _server.PlayerCount);
        Assert.Empty(Log.Texts(LogLevel.Error));
    }
}
