/*
 * Plays the sample game from its start scene and checks that the hero takes the place of the
 * hidden ball. Held keys go into the backend's input snapshot, the game's scripts react over the
 * following frames, and the control's current clip shows the outcome. Each phase continues from
 * the state the last one left.
 */
using Quillmere.Engine;
using Quillmere.Shell.Tests.Support;

namespace Quillmere.Shell.Tests.Characters;

/// <summary>The sample game's player as the hero: the real start scene, scripts and bundles, keys held down.</summary>
public sealed class OrbRunHeroTests : ShellTest
{
    /// <summary>
    /// Paths and the scene catalog are set before the scene loads, since loading depends on them.
    /// The log line marks the point where play has begun; if it never comes, the whole log becomes
    /// the failure message.
    /// </summary>
    public OrbRunHeroTests()
    {
        CharacterTestState.Reset();
        var game = Path.Combine(Repository.Root, "game");
        AppEnvironment.Configure(game, GameContent.StreamingAssets, PersistentPath);
        SceneLoader.UseCatalog(Path.Combine(game, "Scenes"));
        SceneLoader.LoadNow("Start");
        Assert.True(RunUntil(() => Log.Contains("Field: play begins"), 600), string.Join("\n", Log.Texts()));
    }

    public override void Dispose()
    {
        CharacterTestState.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Replaces the whole snapshot, so keys stay down until the next call, and a call without keys
    /// releases them.
    /// </summary>
    private void Hold(params Key[] keys) => Backend.Input = new InputSnapshot { Keys = [.. keys] };

    [Fact]
    public void The_hero_stands_in_for_the_ball_idles_runs_while_moving_and_attacks_on_space()
    {
        Frames(1);
        var hero = SceneObject.Find("PlayerHero")!;
        var control = hero.GetComponent<KinemoControl>()!;
        var ball = SceneObject.Find("BlueBall")!;
        Assert.False(ball.GetComponent<Quillmere.Engine.Rendering.MeshRenderer>()!.Visible);
        // The ball is invisible but still moves, and the hero has to keep to its X position, here
        // at rest and below while rolling.
        Assert.Equal(ball.Transform.Position.X, hero.Transform.Position.X, 3);
        Assert.NotEqual("model/hero@run", control.GetCurrentClipName());

        Hold(Key.D);
        Frames(20);
        Assert.Equal("model/hero@run", control.GetCurrentClipName());
        Assert.True(control.IsPlaying("model/hero@run"));
        Assert.Equal(ball.Transform.Position.X, hero.Transform.Position.X, 3);
        Assert.Equal(90f, hero.Transform.EulerAngles.Y, 1); // facing +X, the way it rolls

        Hold();
        Frames(10);
        Assert.Equal("model/hero@idle01", control.GetCurrentClipName());

        Hold(Key.Space);
        Frames(1);
        Hold();
        Frames(5);
        Assert.Equal("model/hero@attack01", control.GetCurrentClipName());
        Hold(Key.A);
        Frames(10);
        Assert.Equal("model/hero@attack01", control.GetCurrentClipName()); // the attack is not cut short
        Hold();
        // Gives the attack time to finish, so that the same key A now starts the run.
        Frames(60);
        Hold(Key.A);
        Frames(5);
        Assert.Equal("model/hero@run", control.GetCurrentClipName());
        Assert.Empty(Log.Texts(LogLevel.Error));
    }
}
