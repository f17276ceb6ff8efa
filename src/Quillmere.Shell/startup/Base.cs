using Brenlow;
using Quillmere.Engine;

namespace Quillmere.Shell;

/// <summary>
/// Base of managers and views: cached accessors for the other managers. Each accessor asks the
/// registry only while its cache is empty or holds a destroyed component.
/// </summary>
public abstract class Base : Behaviour
{
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private SDKManager? m_SDKMgr;
    private ResourceManager? m_ResMgr;
    private NetworkManager? m_NetMgr;
    private SoundManager? m_SoundMgr;
    private TimerManager? m_TimerMgr;
    private ThreadManager? m_ThreadMgr;
    private ObjectPoolManager? m_ObjectPoolMgr;

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    protected LuaManager? LuaManager => Cached(ref m_LuaMgr, ManagerName.Lua);

    protected SDKManager? SDKManager => Cached(ref m_SDKMgr, ManagerName.SDK);

    protected ResourceManager? ResManager => Cached(ref m_ResMgr, ManagerName.Resource);

    protected NetworkManager? NetManager => Cached(ref m_NetMgr, ManagerName.Network);

    protected SoundManager? SoundManager => Cached(ref m_SoundMgr, ManagerName.Sound);

    protected TimerManager? TimerManager => Cached(ref m_TimerMgr, ManagerName.Timer);

    protected ThreadManager? ThreadManager => Cached(ref m_ThreadMgr, ManagerName.Thread);

    protected ObjectPoolManager? ObjPoolManager => Cached(ref m_ObjectPoolMgr, ManagerName.ObjectPool);

    private T? Cached<T>(ref T? cache, string name) where T : Behaviour
    {
        if (IsMissing(cache)) cache = facade.GetManager<T>(name);
        return cache;
    }
}

/// <summary>Base of the registered managers. Concrete managers use the engine's lifecycle hooks they need.</summary>
public abstract class Manager : Base { }

/// <summary>Base of views: components that listen to facade messages.</summary>
public abstract class View : Base, IView
{
    public virtual void OnMessage(IMessage message) { }
}
