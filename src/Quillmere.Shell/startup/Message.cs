/*
 * Defines what the controller passes around, a message with a fixed name and changeable body and
 * type, and the contracts of its receivers. The controller matches on Name alone and hands the
 * same object to each listening view, so a Body set by one is seen by the next.
 */
namespace Quillmere.Shell;

public interface IMessage
{
    string Name { get; }
    object? Body { get; set; }
    string? Type { get; set; }
}

public sealed class Message : IMessage
{
    private readonly string m_name;
    private string? m_type;
    private object? m_body;

    public Message(string name, object? body = null, string? type = null)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    public string Name => m_name;

    public object? Body
    {
        get => m_body;
        set => m_body = value;
    }

    public string? Type
    {
        get => m_type;
        set => m_type = value;
    }

    /// <summary>
    /// Leaves the body out; a null type gives "Message StartUp (type none)".
    /// </summary>
    public override string ToString() => $"Message {m_name} (type {m_type ?? "none"})";
}

/// <summary>Something the controller runs for a message name.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}

/// <summary>Something that listens to message names.</summary>
public interface IView
{
    void OnMessage(IMessage message);
}

/// <summary>Base of commands run by the controller.</summary>
public abstract class ControllerCommand : ICommand
{
    public abstract void Execute(IMessage message);
}
