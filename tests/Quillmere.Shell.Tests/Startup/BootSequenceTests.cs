/*
 * Boots the start scene with the helpers of ShellTest and watches the boot through the managers'
 * state, GameManager's stage and the log. On a desktop the boot runs by itself to
 * BootStage.Complete, so those tests step one frame when they need only the managers, or run until
 * complete. On an emulated phone it stops in the update task until OnResourceInited is called,
 * which the phone test does itself in place of the update script.
 */
using Quillmere.Engine;

namespace Quillmere.Shell.Tests.Startup;

public class DesktopBootTests : ShellTest
{
    [Fact]
    public void The_six_managers_are_registered_in_order_as_components_of_GameManager()
    {
        var gm = LoadStartScene();
        Frames(1);
        Assert.Equal(new[] { "LuaManager", "SoundManager", "ResourceManager", "ObjectPoolManager", "SDKManager", "GameManager" },
            AppFacade.Instance.ManagerNames);
        // The facade's names and the object's components are two separate lists, so the order is
        // checked in both.
        var managerTypes = gm.Components.OfType<Manager>().Select(m => m.GetType().Name);
        Assert.Equal(new[] { "LuaManager", "SoundManager", "ResourceManager", "ObjectPoolManager", "SDKManager", "GameManager" }, managerTypes);
        foreach (var name in new[] { ManagerName.Panel, ManagerName.Network, ManagerName.Thread, ManagerName.Timer })
            Assert.Null(AppFacade.Instance.GetManager<Manager>(name));
    }

    [Fact]
    public void Resources_initialise_in_the_frame_GameManager_starts_before_frame_rate_and_sleep_are_set()
    {
        // Frame -1 can't be a real frame count, so the test fails if the log line never comes.
        int rateAtInit = 0, sleepAtInit = 0, frameAtInit = -1;
        // The values have to be caught while the message is being logged; by the end of the same
        // frame GameManager has already replaced them.
        Log.Listener = (_, text) =>
        {
            if (!text.StartsWith("Resources initialising", StringComparison.Ordinal)) return;
            (rateAtInit, sleepAtInit, frameAtInit) = (Screen.TargetFrameRate, Screen.SleepTimeout, GameTime.FrameCount);
        };
        var gm = LoadStartScene();
        Frames(1);
        Assert.Equal(1, frameAtInit);
        // Rate -1 and the system's sleep setting are what stands before GameManager sets its own;
        // the asserts on GameFrameRate and NeverSleep then show that the same frame changes them.
        Assert.Equal(-1, rateAtInit);
        Assert.Equal(Screen.SystemSetting, sleepAtInit);
        Assert.Equal(AppConst.GameFrameRate, Screen.TargetFrameRate);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.True(RunUntil(() => Game!.Stage == BootStage.Complete));
        Assert.Single(Log.Texts(LogLevel.Info), t => t == GameManager.InitializeOkMessage);
        Assert.True(gm.IsKeptAcrossLoads);
    }

    [Fact]
    public void GameManager_and_its_managers_survive_a_scene_load()
    {
        var gm = LoadStartScene();
        Frames(1);
        SceneLoader.LoadNow(SceneReader.Parse("""{ "objects": [ { "name": "level" } ] }""", "level"), 1);
        Assert.False(EngineObject.IsMissing(gm));
        Assert.NotNull(SceneObject.Find("Splash")); // the script host keeps the splash until the scripts drop it
        Assert.NotNull(AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource));
    }

    [Fact]
    public void Sending_StartUp_again_does_nothing()
    {
        var gm = LoadStartScene();
        Frames(1);
        // Managers are components of this object, so a start-up that ran twice would show as a
        // higher count.
        int components = gm.Components.Count;
        Assert.False(AppFacade.Instance.HasCommand(NotiConst.START_UP));
        AppFacade.Instance.StartUp();
        AppFacade.Instance.SendMessageCommand(NotiConst.START_UP);
        Assert.Equal(components, gm.Components.Count);
    }

    [Fact]
    public void OnResourceInited_again_repeats_the_manifest_load_and_script_start()
    {
        LoadStartScene();
        Assert.True(RunUntil(() => Game?.Stage == BootStage.Complete));
        Game!.OnResourceInited();
        // The stage falls back from Complete within the call, before a frame runs. Without that
        // the next RunUntil would return at once on the old Complete and prove nothing.
        Assert.Equal(BootStage.BundleManagerInitialising, Game.Stage);
        Assert.True(RunUntil(() => Game.Stage == BootStage.Complete));
        // One message comes from the boot and one from the repeat, as the log keeps both.
        Assert.Equal(2, Log.Texts(LogLevel.Info).Count(t => t == GameManager.InitializeOkMessage));
    }

    [Fact]
    public void CheckExtractResource_runs_the_update_task_again_from_its_beginning()
    {
        LoadStartScene();
        Assert.True(RunUntil(() => Game?.Stage == BootStage.Complete));
        Game!.CheckExtractResource(); // on a desktop the update task goes straight to OnResourceInited
        Assert.Equal(BootStage.BundleManagerInitialising, Game.Stage);
        Assert.True(RunUntil(() => Game.Stage == BootStage.Complete));
        Assert.Equal(2, Log.Texts(LogLevel.Info).Count(t => t == GameManager.InitializeOkMessage));
    }

    [Fact]
    public void Destroying_GameManager_logs_its_end()
    {
        var gm = LoadStartScene();
        Frames(1);
        // Destruction is immediate here, so the message is expected without stepping another
        // frame.
        EngineObject.DestroyNow(gm);
        Assert.Contains(GameManager.DestroyedMessage, Log.Texts(LogLevel.Info));
    }

    [Fact]
    public void The_pool_root_is_created_under_GameManager_on_first_use()
    {
        var gm = LoadStartScene();
        Frames(1);
        var pools = AppFacade.Instance.GetManager<ObjectPoolManager>(ManagerName.ObjectPool)!;
        // Moving the parent off the origin gives the local position check its meaning: a root left
        // at the world origin would show a local x of -5 instead of 0.
        gm.Transform.Position = new System.Numerics.Vector3(5, 0, 0);
        var root = pools.PoolRootObject;
        Assert.Equal("ObjectPool", root.Name);
        Assert.Same(gm.Transform, root.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, root.LocalPosition);
        Assert.Equal(System.Numerics.Vector3.One, root.LocalScale);
        // A second read must return the object made by the first, not create another.
        Assert.Same(root, pools.PoolRootObject);
    }
}

[Collection(Support.EmulatedPhoneCollection.Name)]
public class PhoneBootTests : ShellTest
{
    public PhoneBootTests() : base(AppPlatform.Android) { }

    [Fact]
    public void On_a_phone_the_update_task_runs_and_nothing_loads_until_the_patcher_calls_back()
    {
        LoadStartScene();
        // Several frames give the boot the chance to go on by itself, so the missing completion
        // message shows that it is really waiting.
        Frames(5);
        Assert.True(AppConst.UpdateMode);
        Assert.False(AppConst.LuaDevMode);
        var game = AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)!;
        Assert.DoesNotContain(GameManager.InitializeOkMessage, Log.Texts());
        Assert.True(Log.Contains("Update mode"));
        // Sleep and frame rate are set although the resources are not loaded yet; they don't wait
        // for the callback.
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.Equal(AppConst.GameFrameRate, Screen.TargetFrameRate);

        // The update script ends by calling back; then the boot goes on.
        game.OnResourceInited();
        Assert.True(RunUntil(() => game.Stage == BootStage.Complete));
        Assert.Contains(GameManager.InitializeOkMessage, Log.Texts());
    }
}
