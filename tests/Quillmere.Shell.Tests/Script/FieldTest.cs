using System.Numerics;
using Quillmere.Engine;
using Quillmere.Shell.Tests.Characters;
using Quillmere.Shell.Tests.Support;
using Quillmere.UI;

namespace Quillmere.Shell.Tests.Script;

/// <summary>
/// The sample game on its field, booted as the client boots it: the real start scene, scripts,
/// characters and bundles, the field's scene from its scene bundle. Play has begun when a test starts.
/// </summary>
public abstract class FieldTest : ShellTest
{
    protected FieldTest(bool boot = true)
    {
        if (boot) BootField();
    }

    public override void Dispose()
    {
        base.Dispose();
    }

    protected void BootField()
    {
        var game = Path.Combine(Repository.Root, "game");
        AppEnvironment.Configure(game, GameContent.StreamingAssets, PersistentPath);
        // The texts the tests read are the English ones (the game starts in Chinese by default).
        Settings.SetString(LanguageSetting, "en");
        SceneLoader.UseCatalog(Path.Combine(game, "Scenes"));
        SceneLoader.LoadNow("Start");
        Assert.True(RunUntil(() => Log.Contains("Field: play begins"), 600), string.Join("\n", Log.Texts()));
    }

    /// <summary>The stored setting that names the game's language ("zh" or "en").</summary>
    protected const string LanguageSetting = "Quillmere_Language";

    protected static Quillmere.Lua.LuaState Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.State!;

    /// <summary>The ground's height under (x, z), as the scripts probe it.</summary>
    protected static float GroundAt(float x, float z) =>
        Convert.ToSingle(Lua.DoString(FormattableString.Invariant($"return ExtendedSceneObject.GetNavMeshPosY({x}, 0, {z}, 200)"))[0]);

    /// <summary>The player's body: the hero stands in it, the keys walk it.</summary>
    protected static Transform Player => SceneObject.Find("Field")!.Transform.Find("Player")!;

    protected static Transform Spawn(string name) => SceneObject.Find("Field")!.Transform.Find("Spawns/" + name)!;

    /// <summary>A child of the HUD the scripts built from the "hud" package.</summary>
    internal static GObject HudChild(string name) => ((GComponent)GRoot.inst.GetChild("Hud")!).GetChild(name)!;

    protected void Hold(params Key[] keys) => Backend.Input = new InputSnapshot { Keys = [.. keys] };

    protected void Press(Key key)
    {
        Hold(key);
        Frames(1);
        Backend.Input = default;
        Frames(1);
    }

    /// <summary>Puts the player beside a monster, on the ground there.</summary>
    protected static void StandBeside(string monster, float dx = 0.8f)
    {
        var at = SceneObject.Find(monster)!.Transform.Position;
        Player.Position = new Vector3(at.X + dx, at.Y, at.Z);
    }
}
