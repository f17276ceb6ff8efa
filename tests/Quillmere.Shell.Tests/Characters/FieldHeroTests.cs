/*
 * Drives the field's player with held keys and reads the hero's current clip after each phase:
 * idle, run, idle, attack, run. The phases build on one another, so their order and frame counts
 * matter.
 */
using Quillmere.Engine;
using Quillmere.Shell.Tests.Script;

namespace Quillmere.Shell.Tests.Characters;

/// <summary>The sample game's player as the hero: it stands in the player's body on the field.</summary>
public sealed class FieldHeroTests : FieldTest
{
    [Fact]
    public void The_hero_stands_in_the_player_idles_runs_while_walking_and_attacks_on_space()
    {
        Frames(1);
        var hero = SceneObject.Find("PlayerHero")!;
        var control = hero.GetComponent<KinemoControl>()!;
        Assert.Equal(Player, hero.Transform.Parent);
        Assert.Equal(Player.Position, hero.Transform.Position);
        Assert.NotEqual("model/hero@run", control.GetCurrentClipName());

        Hold(Key.D);
        Frames(20);
        Assert.Equal("model/hero@run", control.GetCurrentClipName());
        Assert.True(control.IsPlaying("model/hero@run"));
        Assert.Equal(90f, hero.Transform.EulerAngles.Y, 1); // facing +X, the way it walks

        // No keys means everything is released, and the hero falls back to idle within ten frames.
        Hold();
        Frames(10);
        Assert.Equal("model/hero@idle01", control.GetCurrentClipName());

        Hold(Key.Space);
        Frames(1);
        Hold();
        Frames(5);
        Assert.Equal("model/hero@attack01", control.GetCurrentClipName());
        // A movement key during the attack must not switch the clip to run; the same key does so
        // further down, once 60 more frames have let the attack end.
        Hold(Key.A);
        Frames(10);
        Assert.Equal("model/hero@attack01", control.GetCurrentClipName()); // the attack is not cut short
        Hold();
        Frames(60);
        Hold(Key.A);
        Frames(5);
        Assert.Equal("model/hero@run", control.GetCurrentClipName());
        Assert.Empty(Log.Texts(LogLevel.Error));
    }
}
