using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Shell.Tests.Characters;
using Quillmere.Shell.Tests.Support;
using Quillmere.UI;

namespace Quillmere.Shell.Tests.Script;

/// <summary>
/// The character select between the login and the field: the real start scene, scripts and
/// bundles, the pointer simulated. Headless the game would take the stored look at once, so the
/// game's folder is copied with <c>Select.interactive</c> switched on before its main script runs.
/// </summary>
public sealed class CharacterSelectTests : ShellTest
{
    private const string LookKey = "Quillmere_HeroLook";


    public override void Dispose()
    {
        base.Dispose();
    }

    private Quillmere.Lua.LuaState Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.State!;

    /// <summary>Boots the game; with <paramref name="waitForPick"/> from a copy whose select screen waits for input.</summary>
    private void Boot(bool waitForPick)
    {
        var game = Path.Combine(Repository.Root, "game");
        var data = game;
        if (waitForPick)
        {
            data = DataPath;
            Copy(Path.Combine(game, "Scenes"), Path.Combine(data, "Scenes"));
            Copy(Path.Combine(game, "Brenlow"), Path.Combine(data, "Brenlow"));
            var main = Path.Combine(data, "Brenlow", "Lua", "main.lua");
            File.WriteAllText(main, "require(\"game.select\").interactive = true\n" + File.ReadAllText(main));
        }
        AppEnvironment.Configure(data, GameContent.StreamingAssets, PersistentPath);
        SceneLoader.UseCatalog(Path.Combine(data, "Scenes"));
        SceneLoader.LoadNow("Start");
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    private void WaitForLobby()
    {
        Assert.True(RunUntil(() => Log.Contains("Select: choose a hero") && Log.Contains("Select: hero stands") && Log.Contains("Select: hero2 stands")
            && SceneObject.Find("Marker") is not null, 600), string.Join("\n", Log.Texts()));
        Frames(1);
    }

    private void WaitForField()
        => Assert.True(RunUntil(() => Log.Contains("Field: play begins"), 600), string.Join("\n", Log.Texts()));

    private static GComponent Panel => (GComponent)GRoot.inst.GetChild("SelectPanel")!;

    private static GButton Card(int i) => (GButton)Panel.GetChild("hero" + i)!;

    /// <summary>Pointer input for some frames at a point in engine coordinates (bottom-left origin).</summary>
    private void Pointer(Vector2 at, params bool[] heldPerFrame)
    {
        foreach (var held in heldPerFrame)
        {
            Backend.Input = new InputSnapshot { PointerPosition = at, Buttons = [held] };
            Frames(1);
        }
    }

    private void Click(Vector2 at) => Pointer(at, false, true, false);

    /// <summary>Where a UI element's middle is, in engine coordinates.</summary>
    private static Vector2 Middle(GObject o)
    {
        var m = o.LocalToGlobal(new Vector2(o.width / 2, o.height / 2)) * GRoot.contentScaleFactor;
        return new Vector2(m.X, Screen.Height - m.Y);
    }

    /// <summary>Where a lobby hero's chest shows on the screen.</summary>
    private static Vector2 Chest(int i)
    {
        var camera = SceneObject.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        var s = camera.WorldToScreenPoint(SceneObject.Find("SelectHero" + i)!.Transform.Position + new Vector3(0, 1.3f, 0));
        return new Vector2(s.X, s.Y);
    }

    private static Vector3 RightHand(int i) => Bone("SelectHero" + i, "Hand.R").Position;

    private static Transform Bone(string character, string bone)
    {
        var root = SceneObject.Find(character)!.Transform;
        return Find(root, bone) ?? throw new InvalidOperationException(bone + " not in " + character);
    }

    private static Transform? Find(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (Find(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    [Fact]
    public void The_pointer_picks_the_second_hero_and_the_field_is_entered_with_that_look()
    {
        Boot(waitForPick: true);
        WaitForLobby();
        Assert.Equal("Lobby", SceneLoader.ActiveScene!.Name);
        // Nothing stored: the first look is preselected, its card lit and the gold ring under it.
        Assert.True(Card(1).selected);
        Assert.False(Card(2).selected);
        Assert.Equal(-1.25f, SceneObject.Find("Marker")!.Transform.Position.X, 3);

        // Both heroes hold a raised sword arm, frozen: the baked attack sampled, not playing.
        var hands = new[] { RightHand(1), RightHand(2) };
        Assert.All(hands, h => Assert.True(h.Y > 1.45f, $"the sword hand is not raised: {h}"));
        Frames(10);
        Assert.Equal(hands[0], RightHand(1));
        Assert.Equal(hands[1], RightHand(2));
        Assert.True(SceneObject.Find("SelectHero2")!.GetComponent<KinemoControl>()!.Animator!.IsPlayingBack);

        // Pointing at the second hero lifts it; a click there picks it.
        Pointer(Chest(2), false, false);
        Assert.Equal(1.05f, SceneObject.Find("SelectHero2")!.Transform.LocalScale.X, 3);
        Assert.Equal(1f, SceneObject.Find("SelectHero1")!.Transform.LocalScale.X, 3);
        Pointer(Chest(2), true, false);
        Assert.True(Card(2).selected);
        Assert.False(Card(1).selected);
        Assert.Equal(1.25f, SceneObject.Find("Marker")!.Transform.Position.X, 3);
        // A click beside both heroes changes nothing.
        Click(new Vector2(Screen.Width / 2f, Screen.Height * 0.6f));
        Assert.True(Card(2).selected);

        Click(Middle(Panel.GetChild("start")!));
        WaitForField();
        var hero = SceneObject.Find("PlayerHero")!.GetComponent<KinemoControl>()!;
        Assert.Equal("hero2", hero.modelName);
        // Its clips are the look's own, under the names the field plays.
        Assert.Equal(0.8f, hero.GetAnimationLength("model/hero2@run"), 3);
        Assert.Equal(1.2f, hero.GetAnimationLength("model/hero2@attack01"), 3);
        Assert.Equal("hero2", Settings.GetString(LookKey));
        // The lobby is gone; its heroes wait in the pool, hidden.
        Assert.Null(GRoot.inst.GetChild("SelectPanel"));
        Assert.Null(SceneObject.Find("SelectHero1"));
        foreach (var bundle in new[] { "model/hero", "model/hero2" })
        {
            var cached = global::Game.CharacterPool.Get(bundle)!;
            Assert.Equal("cacheobject_" + bundle, cached.Name);
            Assert.False(cached.ActiveSelf);
        }
        Assert.Empty(Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void The_stored_look_is_preselected_keys_pick_and_enter_and_a_second_visit_takes_the_heroes_from_the_pool()
    {
        Settings.SetString(LookKey, "hero2");
        Boot(waitForPick: true);
        WaitForLobby();
        Assert.True(Card(2).selected);
        Assert.Equal(1.25f, SceneObject.Find("Marker")!.Transform.Position.X, 3);

        Backend.Input = new InputSnapshot { Keys = [Key.Left] };
        Frames(1);
        Backend.Input = new InputSnapshot { Keys = [Key.Enter] };
        Frames(1);
        Backend.Input = default;
        WaitForField();
        Assert.Equal("hero", SceneObject.Find("PlayerHero")!.GetComponent<KinemoControl>()!.modelName);
        Assert.Equal("hero", Settings.GetString(LookKey));

        // Back to the lobby: both heroes stand again, copied from the pool and posed as before.
        Lua.DoString("""require("game.select").Run(function(look) picked = look.model end)""");
        Assert.True(RunUntil(() => Log.Texts().Count(t => t.Contains("Select: choose a hero")) == 2
            && Log.Contains("Select: hero2 stands (from the pool)") && Log.Contains("Select: hero stands (from the pool)"), 300), string.Join("\n", Log.Texts()));
        Frames(1);
        Assert.True(Card(1).selected);
        Assert.True(RightHand(2).Y > 1.45f);
        Assert.True(SceneObject.Find("SelectHero1")!.ActiveSelf);
        Click(Middle(Card(2)));
        Click(Middle(Panel.GetChild("start")!));
        Assert.Equal("hero2", Lua["picked"]);
        Assert.Empty(Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Headless_the_stored_look_is_taken_at_once_without_the_lobby()
    {
        Settings.SetString(LookKey, "hero2");
        Boot(waitForPick: false);
        WaitForField();
        Assert.Equal("hero2", SceneObject.Find("PlayerHero")!.GetComponent<KinemoControl>()!.modelName);
        Assert.False(Log.Contains("Select: choose a hero"));
        Assert.DoesNotContain(Log.Texts(), t => t.StartsWith("Brenlow level loaded: 4", StringComparison.Ordinal));
        Assert.Empty(Log.Texts(LogLevel.Error));
    }
}
