using Brenlow;
using Quillmere.Engine;

namespace Quillmere.Shell;

/// <summary>
/// Base of managers and views: accessors for the other managers of the shell host the component
/// runs in (typed places of its registry: one read each).
/// </summary>
public abstract class Base : Behaviour
{
    private ShellHost? _shell;

    /// <summary>The shell host this component belongs to (the one current when it was first asked for).</summary>
    protected ShellHost Shell => _shell ??= ShellHost.Current;

    protected AppFacade facade => Shell.Facade;

    protected LuaManager? LuaManager => Shell.Managers.Lua;

    protected SDKManager? SDKManager => Shell.Managers.Sdk;

    protected ResourceManager? ResManager => Shell.Managers.Resources;

    protected NetworkManager? NetManager => facade.GetManager<NetworkManager>(ManagerName.Network);

    protected SoundManager? SoundManager => Shell.Managers.Sound;

    protected TimerManager? TimerManager => facade.GetManager<TimerManager>(ManagerName.Timer);

    protected ThreadManager? ThreadManager => facade.GetManager<ThreadManager>(ManagerName.Thread);

    protected ObjectPoolManager? ObjPoolManager => Shell.Managers.ObjectPools;
}

/// <summary>Base of the registered managers. Concrete managers use the engine's lifecycle hooks they need.</summary>
public abstract class Manager : Base { }

/// <summary>Base of views: components that listen to facade messages.</summary>
public abstract class View : Base, IView
{
    public virtual void OnMessage(IMessage message) { }
}
