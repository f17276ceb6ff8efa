/*
 * Plays the sample game headless: the constructor boots the real start scene and waits until play
 * begins, then the tests set input snapshots on the backend and step frames. Results are read from
 * the scene's transforms, the HUD's texts, the sound manager, the log and globals of the Lua
 * state. A frame is a fiftieth of a second and the ball rolls at 5 units per second, so frame
 * counts translate directly into distances. Input stays as set until it is replaced, so a key must
 * be let go explicitly.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.SampleGame;
using Quillmere.Shell.Tests.Support;
using Quillmere.UI;

namespace Quillmere.Shell.Tests.Script;

/// <summary>The sample game as a player meets it: the real start scene, scripts and bundles, keys held down.</summary>
public sealed class OrbRunTests : ShellTest
{
    public OrbRunTests()
    {
        // The paths and the scene catalog must be set before LoadNow. If the log line never comes,
        // the whole log becomes the failure message.
        var game = Path.Combine(Repository.Root, "game");
        AppEnvironment.Configure(game, GameContent.StreamingAssets, PersistentPath);
        SceneLoader.UseCatalog(Path.Combine(game, "Scenes"));
        SceneLoader.LoadNow("Start");
        Assert.True(RunUntil(() => Log.Contains("Field: play begins")), string.Join("\n", Log.Texts()));
    }

    private static Transform World(string child) => SceneObject.Find("Showcase")!.Transform.Find(child)!;

    /// <summary>
    /// Replaces the whole snapshot, so keys held before are released unless they are named again.
    /// </summary>
    private void Hold(params Key[] keys) => Backend.Input = new InputSnapshot { Keys = [.. keys] };

    /// <summary>A child of the HUD the scripts built from the "hud" package.</summary>
    internal static GObject HudChild(string name) => ((GComponent)GRoot.inst.GetChild("Hud")!).GetChild(name)!;

    [Fact]
    public void Held_keys_roll_the_ball_and_the_camera_follows()
    {
        var ball = World("BlueBall");
        var camera = World("CameraRig/MainCamera");
        var start = ball.Position;
        Hold(Key.D);
        Frames(25); // half a second at 5 units per second
        Backend.Input = default;
        var moved = ball.Position - start;
        // 25 frames at 5 units per second make 2.5 units; the range leaves room for a frame or two
        // more or less.
        Assert.InRange(moved.X, 2.2f, 2.6f);
        Assert.Equal(0f, moved.Z, 2);
        Assert.Equal(start.Y, ball.Position.Y, 3);
        // These 120 frames add 2.4 s to the half second already played, which carries the test
        // past the 2.5 s of the opening orbit.
        Frames(120);
        // After the opening orbit (2.5 s) the camera's controller holds it behind and above the ball, looking at it.
        Assert.Equal(ball.Position.X, camera.Position.X, 1);
        // A dot product of 0.95 allows the view to miss the ball by about 18 degrees.
        Assert.True(Vector3.Dot(camera.Forward, Vector3.Normalize(ball.Position - camera.Position)) > 0.95f);
        Assert.Empty(Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void The_ball_stops_at_the_field_edge_and_at_obstacles()
    {
        var ball = World("BlueBall");
        Hold(Key.A);
        // Four seconds are enough for 20 units, so the ball is still being pushed against the edge
        // when its position is read.
        Frames(200);
        Assert.Equal(-9f, ball.Position.X, 2);
        Hold(Key.S);
        Frames(200);
        Assert.Equal(2f, ball.Position.Z, 2);
        // The brick tower stands at (-2.6, 8): driving at it from the front stops short of its middle.
        ball.Position = new Vector3(-2.6f, ball.Position.Y, 4f);
        Hold(Key.W);
        // 60 frames would take the ball 6 units, from z = 4 to 10 and so past the tower's middle
        // at 8; it has to stop before 6.8 instead.
        Frames(60);
        Assert.True(8f - ball.Position.Z > 1.2f, $"the ball went into the tower: z = {ball.Position.Z}");
    }

    [Fact]
    public void Reaching_the_orb_scores_and_moves_it_elsewhere()
    {
        var ball = World("BlueBall");
        var orb = World("GoldBall");
        Assert.Equal("得分 Score 0", HudChild("score").text);
        // The orb's original place, taken before the test moves it, so the last check also rules
        // out that scoring simply puts it back.
        var before = orb.Position;
        // Put the orb right in front of the ball and roll into it.
        orb.Position = ball.Position + new Vector3(0.6f, 0.3f, 0f);
        Hold(Key.D);
        // Ten frames roll the ball one unit, enough to cover the 0.6 to the orb.
        Frames(10);
        Backend.Input = default;
        Assert.Equal(("得分 Score 1", "最高 Best 1"), (HudChild("score").text, HudChild("best").text));
        Assert.True(Vector3.Distance(orb.Position, ball.Position) > 2.9f, "the orb was not moved away");
        Assert.NotEqual(before, orb.Position);
    }

    /// <summary>
    /// The frame without input is needed: without it, two presses of the same key in a row would
    /// look like one long hold.
    /// </summary>
    private void Press(Key key)
    {
        Hold(key);
        Frames(1);
        Backend.Input = default;
        Frames(1);
    }

    [Fact]
    public void Field_music_plays_effects_sound_where_they_happen_and_the_sound_keys_are_stored()
    {
        var sound = LuaHelper.GetSoundManager()!;
        Assert.True(RunUntil(() => sound.MusicSource!.IsPlaying));
        Assert.Equal("field", sound.MusicSource!.Clip!.Name);

        // Rolling into the orb chimes at the ball; rolling into the crate thumps there.
        var ball = World("BlueBall");
        World("GoldBall").Position = ball.Position + new Vector3(0.6f, 0.3f, 0f);
        Hold(Key.D);
        Frames(10);
        Assert.Equal("pickup", sound.LastEffect!.Clip!.Name);
        Assert.Equal(1f, sound.LastEffect.SpatialBlend);
        // From z = 4.5 the ball meets the crate after about 0.9 units, near z = 5.4. That is some
        // 1.1 from the point at z = 6.5 used below, within the allowed 1.5.
        ball.Position = new Vector3(2.4f, ball.Position.Y, 4.5f);
        Hold(Key.W);
        Frames(12); // the crate is met after 0.18 s; the thump lasts 0.3 s
        Backend.Input = default;
        Assert.Equal("hit", sound.LastEffect?.Clip?.Name);
        Assert.True(Vector3.Distance(sound.LastEffect!.Transform.Position, new Vector3(2.4f, ball.Position.Y, 6.5f)) < 1.5f);

        Press(Key.M);
        Press(Key.N);
        // Two steps down and one up leave the volume one step lower, at 90.
        Press(Key.Minus);
        Press(Key.Minus);
        Press(Key.Equals);
        Assert.Equal((false, false, 90f), (sound.EnableBGM, sound.EnableSFX, sound.MasterVol));
        Assert.True(sound.MusicSource.Mute);
        var hud = SceneObject.Find("Showcase Director")!.GetComponent<HudText>()!;
        Assert.Equal("Sound: music off (M), effects off (N), volume 90% (- / =)", hud.GetLine(5));

        Loop.Shutdown(); // the settings file is written
        Settings.Reset();
        // The switches are stored as 0 for off, and the volume on another scale than the
        // property's: 90 is kept as -8.
        Assert.Equal((0, 0, -8f), (Settings.GetInt("Quillmere_EnableBGM"), Settings.GetInt("Quillmere_EnableSFX"), Settings.GetFloat("Quillmere_MasterVol")));
    }

    [Fact]
    public void In_the_booted_game_a_script_builds_a_panel_and_a_simulated_pointer_clicks_its_button()
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.State!;
        // The panel gets a name of its own so that it can be found under the root, and the click
        // handler leaves the button's title in a global for the test to read.
        lua.DoString("""
            ExUIPackage.AddPackage("login")
            local panel = ExUIPackage.CreateObject("login", "LoginPanel")
            panel.name = "Second"
            panel.x = 0; panel.y = 0
            GRoot.inst:AddChild(panel)
            panel:GetChild("title").text = "第二个面板"
            panel:GetChild("start").onClick:Add(function(ctx) clicked = ctx.sender:GetChild("title").text end)
            """);
        // One reference comes from the AddPackage above, the other is held by the booted game.
        Assert.Equal(2, ExUIPackage.RefCount("login"));
        var panel = (GComponent)GRoot.inst.GetChild("Second")!;
        Assert.Equal("第二个面板", panel.GetChild("title")!.text);
        // The pointer in engine coordinates (bottom-left origin) over the button's middle, pressed and released.
        var middle = panel.GetChild("start")!.LocalToGlobal(new Vector2(80, 26));
        // UI coordinates count down from the top while the pointer counts up from the bottom, so y
        // is flipped.
        var at = new Vector2(middle.X, Screen.Height - middle.Y);
        // The first frame only brings the pointer over the button; the next two press and release
        // it at the same point, which makes the click.
        foreach (var held in new[] { false, true, false })
        {
            Backend.Input = new InputSnapshot { PointerPosition = at, Buttons = [held] };
            Frames(1);
        }
        Assert.Equal("开始 Start", lua["clicked"]);
        Assert.Empty(Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void The_scripting_reference_example_loads_and_places_a_crate()
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.State!;
        // The crate arrives through a callback, so the test steps frames until the global is set.
        // If loading fails, the script logs an error and leaves the global nil, and the wait then
        // fails with the logged errors.
        lua.DoString("""
            local res = LuaHelper.GetResManager()
            res:LoadPrefab("model/crate:crate", "model/crate", { "crate" }, function(uri, bundle, objects)
                if objects == nil then Util.LogError("no crate: " .. uri) return end
                local crate = Util.Instantiate(objects[1], nil)
                crate.Transform.Position = Vector3.New(0, 0, 5)
                placed = crate
            end)
            """);
        Assert.True(RunUntil(() => lua["placed"] is not null), string.Join("\n", Log.Texts(LogLevel.Error)));
        var crate = (SceneObject)lua["placed"]!;
        Assert.Equal(new Vector3(0, 0, 5), crate.Transform.Position);
        // What stands in the scene must be the instantiated copy, not the loaded template itself.
        Assert.False(crate.IsTemplate);
    }
}
