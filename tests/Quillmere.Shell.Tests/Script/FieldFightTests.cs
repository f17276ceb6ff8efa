using System.Numerics;
using Quillmere.Engine;
using Quillmere.Shell.Tests.Support;
using Quillmere.UI;

namespace Quillmere.Shell.Tests.Script;

/// <summary>The field's fights as the player meets them: the real start scene, scripts, characters and bundles.</summary>
public sealed class FieldFightTests : ShellTest
{
    public FieldFightTests()
    {
        var game = Path.Combine(Repository.Root, "game");
        AppEnvironment.Configure(game, GameContent.StreamingAssets, PersistentPath);
        SceneLoader.UseCatalog(Path.Combine(game, "Scenes"));
        SceneLoader.LoadNow("Start");
        Assert.True(RunUntil(() => Log.Contains("Field: play begins"), 600), string.Join("\n", Log.Texts()));
    }

    private static Transform Ball => SceneObject.Find("Showcase")!.Transform.Find("BlueBall")!;

    private static double HudHealth => ((GProgressBar)OrbRunTests.HudChild("hp")).value;

    /// <summary>Puts the player (the ball the hero stands on) beside a monster, on the ball's own height.</summary>
    private static void StandBeside(string monster, float dx = 0.8f)
    {
        var at = SceneObject.Find(monster)!.Transform.Position;
        Ball.Position = new Vector3(at.X + dx, Ball.Position.Y, at.Z);
    }

    private void Strike()
    {
        Backend.Input = new InputSnapshot { Keys = [Key.Space] };
        Frames(1);
        Backend.Input = default;
        Frames(29); // the player's attack is ready again after 0.5 s
    }

    [Fact]
    public void Two_strikes_fell_a_slime_with_hit_effects_then_it_shrinks_away_and_comes_back_home()
    {
        var slime = SceneObject.Find("Slime1")!;
        StandBeside("Slime1");
        Backend.Input = new InputSnapshot { Keys = [Key.Space] };
        Frames(1);
        Backend.Input = default;
        // A hit: the pooled effect plays at the slime, the hit sounds there, a number floats up.
        Assert.Contains(Enumerable.Range(0, GRoot.inst.numChildren).Select(GRoot.inst.GetChildAt), c => c is GTextField { text: "10" });
        Assert.Equal("hit", LuaHelper.GetSoundManager()!.LastEffect?.Clip?.Name);
        var pool = global::Game.EffectPool.GetEffectPoolItem("effect/hit")!;
        Assert.Equal(0, pool.IdleCount); // the one effect is out, showing
        Frames(29);
        Frames(20);
        Assert.Equal(1, pool.IdleCount); // and back in the pool once it has played
        Strike();
        Assert.True(Log.Contains("Field: Slime1 falls (1 slimes down)"), string.Join("\n", Log.Texts()));

        Frames(40); // shrunk away
        Assert.False(slime.ActiveSelf);
        Assert.True(RunUntil(() => slime.ActiveSelf, 400)); // back after 6 s, at its spawn point, full size
        Assert.Equal(5.8f, slime.Transform.Position.X, 2); // its spawn point
        Assert.Equal(3.5f, slime.Transform.Position.Z, 2);
        Assert.Equal(1f, slime.Transform.LocalScale.X, 3);
        Assert.Empty(Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_slime_beside_the_player_wears_its_health_down_and_the_fallen_player_stands_up_at_the_start()
    {
        StandBeside("Slime2");
        Assert.True(RunUntil(() => HudHealth < 100, 200), "the slime never attacked");
        Assert.Equal(92, HudHealth); // one bite of 8
        Assert.True(RunUntil(() => Log.Contains("Field: the player falls"), 2000), $"health {HudHealth}");
        Assert.Equal(0, HudHealth);
        Assert.True(RunUntil(() => HudHealth == 100, 300));
        Assert.Equal(-1.2f, Ball.Position.X, 2);
        Assert.Equal(5.5f, Ball.Position.Z, 2);
        Assert.Empty(Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void The_boss_arena_locks_the_camera_and_plays_the_boss_music_and_the_fallen_boss_ends_with_the_victory_move()
    {
        var sound = LuaHelper.GetSoundManager()!;
        Ball.Position = new Vector3(-8.9f, Ball.Position.Y, 9.5f);
        Assert.True(RunUntil(() => Log.Contains("camera: boss lock"), 60));
        Assert.True(RunUntil(() => sound.MusicSource?.Clip?.Name == "boss", 120), sound.MusicSource?.Clip?.Name);
        Assert.Contains("Slime Den", ((GTextField)OrbRunTests.HudChild("hint")).text, StringComparison.Ordinal);

        for (int i = 0; i < 6 && !Log.Contains("Field: the boss falls"); i++)
        {
            Ball.Position = new Vector3(-8.9f, Ball.Position.Y, SceneObject.Find("BossSlime")!.Transform.Position.Z);
            Strike();
        }
        Assert.True(Log.Contains("Field: the boss falls"), string.Join("\n", Log.Texts()));
        Assert.True(RunUntil(() => Log.Contains("Field: victory"), 200));
        Assert.Empty(Log.Texts(LogLevel.Error));
    }
}
