using Quillmere.Engine;

namespace Quillmere.Shell;

/// <summary>
/// The manager registry and message dispatcher of a shell host. Managers are behaviour components
/// of the scene object "GameManager", found by their registry names; the registry (the host's
/// <see cref="ShellManagers"/>) outlives scene loads.
/// </summary>
public class Facade
{
    private readonly ShellHost _host;
    private SceneObject? m_GameManager;
    protected Controller m_controller;

    protected Facade(ShellHost host)
    {
        _host = host;
        m_controller = host.Commands;
    }

    private ShellManagers m_Managers => _host.Managers;

    /// <summary>The scene object named "GameManager", looked up among active objects while not known.</summary>
    private SceneObject? AppGameManager
    {
        get
        {
            if (EngineObject.IsMissing(m_GameManager)) m_GameManager = SceneObject.Find(ManagerName.Game);
            return m_GameManager;
        }
    }

    public void RegisterCommand(string commandName, Type commandType) => m_controller.RegisterCommand(commandName, commandType);

    public void RemoveCommand(string commandName) => m_controller.RemoveCommand(commandName);

    public bool HasCommand(string commandName) => m_controller.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames) RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (var name in commandNames) RemoveCommand(name);
    }

    public void SendMessageCommand(string message, object? body = null)
        => m_controller.ExecuteCommand(new Message(message, body));

    /// <summary>Stores an object under a name unless the name is taken (the existing entry stays).</summary>
    public void AddManager(string typeName, object obj) => m_Managers.TryAdd(typeName, obj);

    /// <summary>
    /// Adds a new component of kind T to "GameManager" and registers it, unless the name is taken:
    /// then nothing is created and the registered object is returned when it is a T.
    /// </summary>
    public T? AddManager<T>(string typeName) where T : Component, new()
    {
        if (m_Managers.TryGet(typeName, out var existing)) return existing as T;
        var host = AppGameManager
            ?? throw new InvalidOperationException($"There is no active scene object named \"{ManagerName.Game}\" to carry the manager {typeName}.");
        var manager = host.AddComponent<T>();
        m_Managers.TryAdd(typeName, manager);
        return manager;
    }

    /// <summary>The object registered under the name as a T, or null when the name is not registered.</summary>
    public T? GetManager<T>(string typeName) where T : class
    {
        if (!m_Managers.TryGet(typeName, out var obj)) return null;
        return (T)obj; // another kind under this name is a programming error: the cast fails
    }

    public void RemoveManager(string typeName)
    {
        if (m_Managers.Remove(typeName) is Behaviour b) EngineObject.Destroy(b);
    }

    /// <summary>Registered names in registration order.</summary>
    public IEnumerable<string> ManagerNames => m_Managers.Names;
}

/// <summary>The application's facade: registers the start-up command and runs it once.</summary>
public sealed class AppFacade : Facade
{
    internal AppFacade(ShellHost host) : base(host)
    {
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// <summary>The facade of the shell host the calling thread runs.</summary>
    public static AppFacade Instance => ShellHost.Current.Facade;

    /// <summary>Sends "StartUp" and removes its command, so a second call does nothing.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }
}
