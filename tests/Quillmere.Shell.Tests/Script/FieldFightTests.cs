using System.Numerics;
using Quillmere.Engine;
using Quillmere.UI;

namespace Quillmere.Shell.Tests.Script;

/// <summary>The field's fights as the player meets them.</summary>
public sealed class FieldFightTests : FieldTest
{
    private static double HudHealth => ((GProgressBar)HudChild("hp")).value;

    private void Strike()
    {
        Hold(Key.Space);
        Frames(1);
        Backend.Input = default;
        Frames(29); // the player's attack is ready again after 0.5 s
    }

    [Fact]
    public void Two_strikes_fell_a_slime_with_hit_effects_then_it_dies_shrinks_away_and_comes_back_to_its_spawn_point()
    {
        var slime = SceneObject.Find("Slime1")!;
        StandBeside("Slime1");
        Hold(Key.Space);
        Frames(1);
        Backend.Input = default;
        // A hit: the pooled effect plays at the slime, the hit sounds there, a number floats up.
        Assert.Contains(Enumerable.Range(0, GRoot.inst.numChildren).Select(GRoot.inst.GetChildAt), c => c is GTextField { text: "10" });
        Assert.Equal("hit", LuaHelper.GetSoundManager()!.LastEffect?.Clip?.Name);
        var pool = global::Game.EffectPool.GetEffectPoolItem("effect/hit")!;
        Assert.Equal(0, pool.IdleCount); // the one effect is out, showing
        Frames(49);
        Assert.Equal(1, pool.IdleCount); // and back in the pool once it has played
        Strike();
        Assert.True(Log.Contains("Field: Slime1 falls (1 slimes down)"), string.Join("\n", Log.Texts()));
        Assert.Equal("Slimes 1", HudChild("score").text);

        // It plays its die clip at full size first, then shrinks away.
        Frames(5);
        Assert.Equal("model/slime@die", slime.GetComponent<KinemoControl>()!.GetCurrentClipName());
        Assert.Equal(1f, slime.Transform.LocalScale.X, 3);
        Frames(65);
        Assert.False(slime.ActiveSelf);
        Assert.True(RunUntil(() => slime.ActiveSelf, 400)); // back after 6 s, at its spawn point, full size
        var home = Spawn("SlimeSpawn1").Position;
        Assert.Equal(home.X, slime.Transform.Position.X, 2);
        Assert.Equal(home.Z, slime.Transform.Position.Z, 2);
        Assert.Equal(GroundAt(home.X, home.Z), slime.Transform.Position.Y, 1); // on the ground, as the probe finds it
        Assert.Equal(1f, slime.Transform.LocalScale.X, 3);
        Assert.Empty(Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void The_whirl_strikes_every_slime_round_the_player_with_the_pooled_effect_and_then_cools_down()
    {
        // Two slimes on either side of the player, both within the whirl's reach, one beyond it.
        var first = SceneObject.Find("Slime1")!.Transform;
        var second = SceneObject.Find("Slime2")!.Transform;
        Player.Position = first.Position + new Vector3(1.5f, 0, 0);
        second.Position = Player.Position + new Vector3(2.5f, 0, 0);
        Lua.DoString("""
            for _, m in ipairs(require("game.monsters").All()) do
                if m.name == "Slime2" then m.x, m.z, m.home = m.go.Transform.Position.x, m.go.Transform.Position.z, { x = m.go.Transform.Position.x, z = m.go.Transform.Position.z } end
            end
            """);
        Press(Key.Digit1);
        Assert.True(Log.Contains("Field: whirl"));
        var pool = global::Game.EffectPool.GetEffectPoolItem("effect/levelup")!;
        Assert.Equal(0, pool.IdleCount);
        Assert.Equal("model/hero@attack01", SceneObject.Find("PlayerHero")!.GetComponent<KinemoControl>()!.GetCurrentClipName());
        Assert.Equal(2, GRoot.inst.Children.Count(c => c is GTextField { text: "15" }));

        // Cooling down: neither the key nor the HUD's button casts again yet.
        Press(Key.Digit1);
        HudChild("skill1").onClick.Call();
        Assert.Single(Log.Texts(), l => l == "Field: whirl");
        Frames(200); // 4 s
        Assert.Equal(1, pool.IdleCount);
        HudChild("skill1").onClick.Call();
        Frames(1);
        Assert.Equal(2, Log.Texts().Count(l => l == "Field: whirl"));
        Assert.True(Log.Contains("Field: Slime1 falls"), string.Join("\n", Log.Texts()));
        Assert.Empty(Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_slime_beside_the_player_wears_its_health_down_and_the_fallen_player_stands_up_at_the_start()
    {
        StandBeside("Slime2");
        Assert.True(RunUntil(() => HudHealth < 100, 200), "the slime never attacked");
        Assert.Equal(95, HudHealth); // one bite of 5
        Assert.True(RunUntil(() => Log.Contains("Field: the player falls"), 2000), $"health {HudHealth}");
        Assert.Equal(0, HudHealth);
        Assert.Equal("model/hero@die", SceneObject.Find("PlayerHero")!.GetComponent<KinemoControl>()!.GetCurrentClipName());
        // Down, the keys do not walk.
        var down = Player.Position;
        Hold(Key.W);
        Frames(10);
        Assert.Equal(down, Player.Position);
        Backend.Input = default;
        Assert.True(RunUntil(() => HudHealth == 100, 300));
        var start = Spawn("PlayerStart").Position;
        Assert.Equal(start.X, Player.Position.X, 2);
        Assert.Equal(start.Z, Player.Position.Z, 2);
        Assert.Empty(Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void The_boss_arena_locks_the_camera_and_plays_the_boss_music_and_the_fallen_boss_ends_with_the_victory_move()
    {
        var sound = LuaHelper.GetSoundManager()!;
        var boss = SceneObject.Find("BossSlime")!.Transform;
        Player.Position = boss.Position + new Vector3(2.5f, 0, 0);
        Assert.True(RunUntil(() => Log.Contains("camera: boss lock"), 60));
        Assert.Equal(CameraControl.LOCK_SIGHT3, CameraControl.Instance!.CurrentState);
        Assert.True(RunUntil(() => sound.MusicSource?.Clip?.Name == "boss", 120), sound.MusicSource?.Clip?.Name);
        Assert.StartsWith("Slime Den", ((GTextField)HudChild("hint")).text, StringComparison.Ordinal);

        Assert.True(RunUntil(() => Lua.DoString("return require('game.fight_view').BossShown()")[0] is true, 30), "no boss bar");
        for (int i = 0; i < 20 && !Log.Contains("Field: the boss falls"); i++)
        {
            StandBeside("BossSlime", 2.2f);
            Strike();
        }
        Assert.True(Log.Contains("Field: the boss falls"), string.Join("\n", Log.Texts()));
        // The boss counts among the slimes felled, its bar goes and the victory banner shows.
        Assert.True(Log.Contains("Field: BossSlime falls (1 slimes down)"), string.Join("\n", Log.Texts()));
        Frames(1);
        Assert.Equal(false, Lua.DoString("return require('game.fight_view').BossShown()")[0]);
        Assert.NotNull(Lua.DoString("return require('game.fight_view').BannerText()")[0]);
        Assert.True(RunUntil(() => Log.Contains("Field: victory"), 200));
        Assert.Empty(Log.Texts(LogLevel.Error));
    }
}
