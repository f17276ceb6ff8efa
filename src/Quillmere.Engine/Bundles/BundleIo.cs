using System.Collections.Concurrent;

namespace Quillmere.Engine.Bundles;

/// <summary>
/// The background reader of bundle files: one thread takes opens and asset reads in the order
/// they were asked for; the decoding of large payloads goes on to pool threads (<see cref="Decode"/>).
/// Reading in order keeps the disk (or page cache) streaming instead of
/// scattering a hundred small reads across pool threads, and keeps the frame loop's cores free.
/// The reader is the process's (one disk); each job runs as the host that asked for it, so what
/// it posts reaches that host's main thread. The first host started starts the thread.
/// </summary>
internal static class BundleIo
{
    private static readonly BlockingCollection<Action> s_jobs = new(new ConcurrentQueue<Action>());
    private static readonly object s_idleLock = new();
    private static int s_pending;

    private static int s_started;

    /// <summary>Starts the reader thread once per process.</summary>
    internal static void Start()
    {
        if (Interlocked.Exchange(ref s_started, 1) != 0) return;
        var thread = new Thread(Run) { IsBackground = true, Name = "Bundle reader", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    public static void Enqueue(Action job)
    {
        var host = EngineHost.Current;
        Interlocked.Increment(ref s_pending);
        s_jobs.Add(() => host.RunAs(job));
    }

    /// <summary>
    /// Runs CPU work that follows a read (decoding) on a pool thread, as the host that asked for
    /// it, so that the reader goes on to the next read meanwhile. Counted like a read by
    /// <see cref="WaitUntilIdle"/>.
    /// </summary>
    public static void Decode(Action job)
    {
        var host = EngineHost.Current;
        Interlocked.Increment(ref s_pending);
        ThreadPool.UnsafeQueueUserWorkItem(static state =>
        {
            var (h, work) = state;
            RunCounted(() => h.RunAs(work));
        }, (host, job), preferLocal: false);
    }

    /// <summary>
    /// Waits until every job asked for so far has run (their results are posted to the main
    /// thread by then); false when <paramref name="timeout"/> passed first.
    /// </summary>
    public static bool WaitUntilIdle(TimeSpan timeout)
    {
        lock (s_idleLock)
        {
            var deadline = DateTime.UtcNow + timeout;
            while (Volatile.Read(ref s_pending) > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(s_idleLock, left);
            }
            return true;
        }
    }

    private static void Run()
    {
        foreach (var job in s_jobs.GetConsumingEnumerable()) RunCounted(job);
    }

    private static void RunCounted(Action job)
    {
        try { job(); }
        catch (Exception e) { EngineLog.Exception(e); }
        if (Interlocked.Decrement(ref s_pending) == 0)
            lock (s_idleLock) Monitor.PulseAll(s_idleLock);
    }
}
