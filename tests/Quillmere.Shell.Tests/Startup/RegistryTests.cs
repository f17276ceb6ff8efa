/*
 * Exercises the AppFacade's manager registry and message dispatch without a boot: no start scene
 * is loaded, and a bare object named "GameManager" carries the components. Managers the facade
 * creates must appear on that object, and the nested Probe shows what a manager sees through its
 * inherited accessors. For messages, a mapped command runs first, and registered views hear only
 * names without one. The nested commands count in static fields, which the dispatch test resets
 * before use.
 */
using Brenlow;
using Quillmere.Engine;

namespace Quillmere.Shell.Tests.Startup;

public class RegistryTests : ShellTest
{
    private readonly SceneObject _host;

    /// <summary>
    /// The facade is never handed this object, yet the managers it creates must land on it, so the
    /// name matters.
    /// </summary>
    public RegistryTests() => _host = new SceneObject("GameManager");

    private sealed class Counter : ControllerCommand
    {
        /// <summary>
        /// Static because the test registers only the type and never holds the instance that runs.
        /// </summary>
        public static int Runs;
        public override void Execute(IMessage message) => Runs++;
    }

    /// <summary>
    /// Has no Execute to call, so counting constructions is the way to see that its message was
    /// dispatched.
    /// </summary>
    private sealed class NotACommand
    {
        public static int Created;
        public NotACommand() => Created++;
    }

    private sealed class ListeningView : View
    {
        public readonly List<string> Heard = new();
        public override void OnMessage(IMessage message) => Heard.Add($"{message.Name}:{message.Body}");
    }

    /// <summary>
    /// Republishes the accessors inherited from Manager so that a test can read them.
    /// </summary>
    private sealed class Probe : Manager
    {
        public LuaManager? Lua => LuaManager;
        public NetworkManager? Net => NetManager;
        public TimerManager? Timer => TimerManager;
        public ThreadManager? Thread => ThreadManager;
        public ObjectPoolManager? Pools => ObjPoolManager;
    }

    [Fact]
    public void A_taken_name_keeps_its_first_object_in_both_forms()
    {
        var facade = AppFacade.Instance;
        var first = new object();
        facade.AddManager("Thing", first);
        // The second object is dropped without an exception; the first keeps the name.
        facade.AddManager("Thing", new object());
        Assert.Same(first, facade.GetManager<object>("Thing"));

        var sound = facade.AddManager<SoundManager>(ManagerName.Sound);
        var again = facade.AddManager<SoundManager>(ManagerName.Sound);
        Assert.Same(sound, again);
        Assert.Single(_host.Components.OfType<SoundManager>());
        Assert.Null(facade.AddManager<SoundManager>("Thing")); // taken by another kind: nothing created
        Assert.Single(_host.Components.OfType<SoundManager>());
    }

    [Fact]
    public void Lookups_give_none_for_unknown_names_and_fail_for_another_kind()
    {
        var facade = AppFacade.Instance;
        facade.AddManager<SoundManager>(ManagerName.Sound);
        Assert.Null(facade.GetManager<PanelManager>(ManagerName.Panel));
        // Null is the answer for a name nobody registered. A registered name asked for as the
        // wrong type throws instead, so the two cases stay distinguishable.
        Assert.Throws<InvalidCastException>(() => facade.GetManager<LuaManager>(ManagerName.Sound));
    }

    [Fact]
    public void Removing_a_manager_destroys_its_component_at_the_end_of_the_frame()
    {
        var facade = AppFacade.Instance;
        var sound = facade.AddManager<SoundManager>(ManagerName.Sound)!;
        facade.RemoveManager(ManagerName.Sound);
        // Removing an unknown name must pass without an exception.
        facade.RemoveManager("never registered");
        // Removal has two steps: the manager counts as missing and leaves the registry at once,
        // but its component stays listed on the host until the frame ends.
        Assert.True(EngineObject.IsMissing(sound));
        Assert.Null(facade.GetManager<SoundManager>(ManagerName.Sound));
        Frames(1);
        Assert.DoesNotContain(sound, _host.Components);
    }

    [Fact]
    public void Base_accessors_cache_registered_managers_and_find_none_for_the_unregistered()
    {
        var facade = AppFacade.Instance;
        var probe = _host.AddComponent<Probe>();
        // Reading before registration matters: the empty result must not be cached, or the lookup
        // after AddManager would still give null.
        Assert.Null(probe.Lua);
        var lua = facade.AddManager<LuaManager>(ManagerName.Lua);
        var pools = facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        Assert.Same(lua, probe.Lua);
        Assert.Same(pools, probe.Pools);
        Assert.Null(probe.Net);
        Assert.Null(probe.Timer);
        Assert.Null(probe.Thread);

        // A destroyed manager is looked up again: the registry no longer has it.
        facade.RemoveManager(ManagerName.Lua);
        Assert.Null(probe.Lua);
    }

    [Fact]
    public void Commands_run_for_their_message_and_views_hear_the_rest()
    {
        var facade = AppFacade.Instance;
        Counter.Runs = 0;
        NotACommand.Created = 0;
        facade.RegisterMultiCommand(typeof(Counter), "a", "b");
        facade.RegisterCommand("odd", typeof(NotACommand));
        var view1 = _host.AddComponent<ListeningView>();
        var view2 = _host.AddComponent<ListeningView>();
        // This view also listens to "a", which has a command. It must stay silent for the first
        // "a" and hear it only after the mapping is removed.
        Controller.Instance.RegisterViewCommand(view1, "news", "a");
        Controller.Instance.RegisterViewCommand(view2, "news");

        facade.SendMessageCommand("a");
        facade.SendMessageCommand("b", 7);
        facade.SendMessageCommand("odd");
        facade.SendMessageCommand("news", "x");
        facade.RemoveMultiCommand("a", "b");
        facade.SendMessageCommand("a", 1);

        // "a" and "b" ran the command once each; the last "a" came after the removal and went to
        // the view.
        Assert.Equal(2, Counter.Runs);
        Assert.Equal(1, NotACommand.Created);
        // A mapped command wins over views; once removed, the views listening to the name hear it.
        Assert.Equal(new[] { "news:x", "a:1" }, view1.Heard);
        Assert.Equal(new[] { "news:x" }, view2.Heard);
    }
}
