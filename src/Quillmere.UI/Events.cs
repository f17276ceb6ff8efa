using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.UI;

/// <summary>A handler of a UI event; Lua functions are accepted (a function without parameters ignores the context).</summary>
public delegate void EventCallback1(EventContext context);

/// <summary>What the pointer or keyboard did, for the handlers of an input event.</summary>
public sealed class InputEvent
{
    /// <summary>Pointer position in root coordinates (x right, y down from the top-left corner).</summary>
    public float x { get; internal set; }
    public float y { get; internal set; }
    public int button { get; internal set; }
    /// <summary>The finger on a touch screen (0 for the first one down); <see cref="MouseId"/> for the mouse.</summary>
    public int touchId { get; internal set; } = MouseId;
    /// <summary>The <see cref="touchId"/> of the mouse's events.</summary>
    public const int MouseId = -1;
    public Key keyCode { get; internal set; }
    /// <summary>Text typed in this event (keyboard input), else empty.</summary>
    public string character { get; internal set; } = "";
    public Vector2 position => new(x, y);
}

/// <summary>One dispatch of an event: who sent it, who it started at, and its data.</summary>
public sealed class EventContext
{
    internal bool Stopped;

    public GObject sender { get; internal set; } = null!;
    public GObject initiator { get; internal set; } = null!;
    public string type { get; internal set; } = "";
    public object? data { get; internal set; }
    public InputEvent inputEvent { get; internal set; } = new();

    /// <summary>Keeps the event from reaching the sender's parents.</summary>
    public void StopPropagation() => Stopped = true;
}

/// <summary>
/// The handlers of one event of one object. Handlers run in the order they were added; adding or
/// removing while the event is being dispatched takes effect from the next dispatch. A handler
/// that throws is logged and the others still run.
/// </summary>
public sealed class EventListener
{
    private EventCallback1[] _handlers = [];

    public EventListener(GObject owner, string type)
    {
        this.owner = owner;
        this.type = type;
    }

    public GObject owner { get; }
    public string type { get; }
    public bool isEmpty => _handlers.Length == 0;
    public int Count => _handlers.Length;

    public void Add(EventCallback1 callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var next = new EventCallback1[_handlers.Length + 1];
        _handlers.CopyTo(next, 0);
        next[^1] = callback;
        _handlers = next;
    }

    /// <summary>Adds the handler unless it is already there.</summary>
    public void Set(EventCallback1 callback)
    {
        Clear();
        Add(callback);
    }

    public void Remove(EventCallback1 callback)
    {
        int i = Array.IndexOf(_handlers, callback);
        if (i < 0) return;
        var next = new EventCallback1[_handlers.Length - 1];
        Array.Copy(_handlers, 0, next, 0, i);
        Array.Copy(_handlers, i + 1, next, i, _handlers.Length - i - 1);
        _handlers = next;
    }

    public void Clear() => _handlers = [];

    /// <summary>Calls every handler with a fresh context; true when one stopped propagation.</summary>
    public bool Call(object? data = null) => Dispatch(owner, data, null);

    internal bool Dispatch(GObject initiator, object? data, InputEvent? input)
    {
        var handlers = _handlers;
        if (handlers.Length == 0) return false;
        var context = new EventContext { sender = owner, initiator = initiator, type = type, data = data, inputEvent = input ?? new InputEvent() };
        foreach (var h in handlers)
        {
            try { h(context); }
            catch (Exception e) { EngineLog.Exception(e, $"UI event '{type}' of '{owner.name}'"); }
        }
        return context.Stopped;
    }
}
