using Quillmere.Engine;

namespace Quillmere.Shell.Tests.Characters;

/// <summary>
/// A fresh shell with a "GameManager" carrying a registered bundle manager whose manifest is the
/// sample game's built content (hero, slime, effects, the built-in "controller1"); 20 ms frames.
/// </summary>
public abstract class CharacterShellTest : ShellTest
{
    protected CharacterShellTest()
    {
        Manager = new SceneObject(ManagerName.Game);
        Res = Manager.AddComponent<ResourceManager>();
        AppFacade.Instance.AddManager(ManagerName.Resource, Res);
        bool ready = false;
        Res.Initialize(AppConst.AssetDir, () => ready = true);
        Assert.True(RunUntil(() => ready), "the manifest did not load");
    }

    protected SceneObject Manager { get; }

    protected ResourceManager Res { get; }

    /// <summary>Loads an object template by URI through the bundle manager.</summary>
    protected SceneObject Template(string uri)
    {
        SceneObject? template = null;
        bool done = false;
        Res.LoadPrefab(uri, t => { template = t; done = true; });
        Assert.True(RunUntil(() => done), "the template load did not finish");
        return template ?? throw new InvalidOperationException($"no template at {uri}");
    }

    public override void Dispose()
    {
        base.Dispose();
        GC.SuppressFinalize(this);
    }
}
