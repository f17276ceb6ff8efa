using System.Collections.Concurrent;

namespace Quillmere.Engine;

/// <summary>
/// Hands work from pool threads to the main thread. Posted actions run at the start of the next
/// frame, in the order posted.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == _mainThreadId;

    public static void Post(Action action) => Queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>Marks the calling thread as the main thread (the loop does this when it starts).</summary>
    public static void Claim() => _mainThreadId = Environment.CurrentManagedThreadId;

    internal static void Drain()
    {
        while (Queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    internal static void Reset() => Queue.Clear();
}
