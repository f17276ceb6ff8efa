namespace Quillmere.Shell;

/// <summary>
/// Runs commands for messages: a command class mapped to the message name, or else every view
/// listening to the name. Maps are guarded by one lock; commands and views run outside it. One per
/// shell host.
/// </summary>
public sealed class Controller
{
    private readonly Dictionary<string, Type> m_commandMap = new(StringComparer.Ordinal);
    private readonly Dictionary<IView, List<string>> m_viewCmdMap = new();
    private readonly object m_syncRoot = new();

    internal Controller() { }

    /// <summary>The controller of the shell host the calling thread runs.</summary>
    public static Controller Instance => ShellHost.Current.Commands;

    public void ExecuteCommand(IMessage message)
    {
        Type? commandType = null;
        // Stays null when no view listens; a name nobody handles is then dropped silently.
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            if (m_commandMap.TryGetValue(message.Name, out var t))
            {
                commandType = t;
            }
            else
            {
                foreach (var (view, names) in m_viewCmdMap)
                {
                    if (names.Contains(message.Name)) (views ??= new List<IView>()).Add(view);
                }
            }
        }
        // Each message gets a new command object, so fields set by one run are gone in the next;
        // the type needs a public parameterless constructor or CreateInstance throws.
        if (commandType is not null)
        {
            // A class that is not a command is still created, then ignored.
            var instance = Activator.CreateInstance(commandType);
            if (instance is ICommand command) command.Execute(message);
        }
        if (views is not null)
        {
            // A view that throws keeps the later ones from being called.
            foreach (var view in views) view.OnMessage(message);
        }
    }

    public void RegisterCommand(string commandName, Type commandType)
    {
        lock (m_syncRoot) m_commandMap[commandName] = commandType;
    }

    public void RegisterViewCommand(IView view, params string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var list))
            {
                list = new List<string>();
                m_viewCmdMap[view] = list;
            }
            // Skipping duplicates lets a single Remove per name end the subscription.
            foreach (var name in commandNames)
                if (!list.Contains(name)) list.Add(name);
        }
    }

    public bool HasCommand(string commandName)
    {
        lock (m_syncRoot) return m_commandMap.ContainsKey(commandName);
    }

    public void RemoveCommand(string commandName)
    {
        lock (m_syncRoot) m_commandMap.Remove(commandName);
    }

    public void RemoveViewCommand(IView view, params string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var list)) return;
            foreach (var name in commandNames) list.Remove(name);
            // Dropping the empty entry releases the view, which this long-lived map would
            // otherwise keep alive.
            if (list.Count == 0) m_viewCmdMap.Remove(view);
        }
    }
}
