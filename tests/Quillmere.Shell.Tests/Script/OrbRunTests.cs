using System.Numerics;
using Quillmere.Engine;
using Quillmere.Shell.Tests.Support;

namespace Quillmere.Shell.Tests.Script;

/// <summary>The sample game as a player meets it: the real start scene, scripts and bundles, keys held down.</summary>
public sealed class OrbRunTests : ShellTest
{
    public OrbRunTests()
    {
        var game = Path.Combine(Repository.Root, "game");
        AppEnvironment.Configure(game, GameContent.StreamingAssets, PersistentPath);
        SceneLoader.UseCatalog(Path.Combine(game, "Scenes"));
        SceneLoader.LoadNow("Start");
        Assert.True(RunUntil(() => Log.Contains("Orb Run started")), string.Join("\n", Log.Texts()));
    }

    private static Transform World(string child) => SceneObject.Find("Showcase")!.Transform.Find(child)!;

    private void Hold(params Key[] keys) => Backend.Input = new InputSnapshot { Keys = [.. keys] };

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
        Assert.InRange(moved.X, 2.2f, 2.6f);
        Assert.Equal(0f, moved.Z, 2);
        Assert.Equal(start.Y, ball.Position.Y, 3);
        Frames(120);
        // After the opening orbit (2.5 s) the camera's controller holds it behind and above the ball, looking at it.
        Assert.Equal(ball.Position.X, camera.Position.X, 1);
        Assert.True(Vector3.Dot(camera.Forward, Vector3.Normalize(ball.Position - camera.Position)) > 0.95f);
        Assert.Empty(Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void The_ball_stops_at_the_field_edge_and_at_obstacles()
    {
        var ball = World("BlueBall");
        Hold(Key.A);
        Frames(200);
        Assert.Equal(-9f, ball.Position.X, 2);
        Hold(Key.S);
        Frames(200);
        Assert.Equal(2f, ball.Position.Z, 2);
        // The brick tower stands at (-2.6, 8): driving at it from the front stops short of its middle.
        ball.Position = new Vector3(-2.6f, ball.Position.Y, 4f);
        Hold(Key.W);
        Frames(60);
        Assert.True(8f - ball.Position.Z > 1.2f, $"the ball went into the tower: z = {ball.Position.Z}");
    }

    [Fact]
    public void Reaching_the_orb_scores_and_moves_it_elsewhere()
    {
        var ball = World("BlueBall");
        var orb = World("GoldBall");
        var hud = SceneObject.Find("Showcase Director")!.GetComponent<HudText>()!;
        Assert.Equal("Score 0    Best 0", hud.GetLine(1));
        var before = orb.Position;
        // Put the orb right in front of the ball and roll into it.
        orb.Position = ball.Position + new Vector3(0.6f, 0.3f, 0f);
        Hold(Key.D);
        Frames(10);
        Backend.Input = default;
        Assert.Equal("Score 1    Best 1", hud.GetLine(1));
        Assert.True(Vector3.Distance(orb.Position, ball.Position) > 2.9f, "the orb was not moved away");
        Assert.NotEqual(before, orb.Position);
    }

    [Fact]
    public void The_scripting_reference_example_loads_and_places_a_crate()
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.State!;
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
        Assert.False(crate.IsTemplate);
    }
}

/// <summary>The sample game against the demo game server on 127.0.0.1, as the client's default run plays it.</summary>
public sealed class OrbRunOnlineTests : ShellTest
{
    private readonly Quillmere.DemoServer.DemoGameServer _server = new();

    public OrbRunOnlineTests()
    {
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = _server.Start();
        var game = Path.Combine(Repository.Root, "game");
        AppEnvironment.Configure(game, GameContent.StreamingAssets, PersistentPath);
        SceneLoader.UseCatalog(Path.Combine(game, "Scenes"));
        SceneLoader.LoadNow("Start");
        Assert.True(RunUntil(() => Log.Contains("Orb Run started")), string.Join("\n", Log.Texts()));
    }

    public override void Dispose()
    {
        base.Dispose();
        _server.Dispose();
        AppConst.SocketAddress = string.Empty;
        AppConst.SocketPort = 0;
    }

    [Fact]
    public void The_hud_shows_the_login_and_other_players_hear_of_every_orb()
    {
        var hud = SceneObject.Find("Showcase Director")!.GetComponent<HudText>()!;
        Assert.True(RunUntil(() => hud.GetLine(3).StartsWith("Server: online as player", StringComparison.Ordinal)), hud.GetLine(3));

        var ball = SceneObject.Find("Showcase")!.Transform.Find("BlueBall")!;
        var orb = SceneObject.Find("Showcase")!.Transform.Find("GoldBall")!;
        orb.Position = ball.Position;
        Assert.True(RunUntil(() => hud.GetLine(4) == "player: collected orb 1"), hud.GetLine(4));
        Assert.Equal(1, _server.PlayerCount);
        Assert.Empty(Log.Texts(LogLevel.Error));
    }
}
