using System.Collections.Concurrent;

namespace Quillmere.Engine;

/// <summary>
/// Hands work from pool threads to a host's main thread. Posted actions run at the start of the
/// host's next frame, in the order posted.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that runs the host's frames.</summary>
    public bool IsCurrent => Environment.CurrentManagedThreadId == _mainThreadId;

    public void Post(Action action) => _queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>Marks the calling thread as the main thread (the host does this when it opens).</summary>
    public void Claim() => _mainThreadId = Environment.CurrentManagedThreadId;

    internal void Drain()
    {
        while (_queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

/// <summary>The main-thread queue of the host the calling code belongs to (see <see cref="EngineHost.Current"/>).</summary>
public static class MainThread
{
    /// <inheritdoc cref="MainThreadQueue.IsCurrent"/>
    public static bool IsCurrent => EngineHost.CurrentOrNull?.MainThread.IsCurrent ?? false;

    /// <inheritdoc cref="MainThreadQueue.Post"/>
    public static void Post(Action action) => EngineHost.Current.MainThread.Post(action);

    /// <inheritdoc cref="MainThreadQueue.Claim"/>
    public static void Claim() => EngineHost.Current.MainThread.Claim();
}
