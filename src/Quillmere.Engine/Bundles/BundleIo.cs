using System.Collections.Concurrent;

namespace Quillmere.Engine.Bundles;

/// <summary>
/// The background reader of bundle files: one thread takes opens and asset reads in the order
/// they were asked for. Reading in order keeps the disk (or page cache) streaming instead of
/// scattering a hundred small reads across pool threads, and keeps the frame loop's cores free.
/// </summary>
internal static class BundleIo
{
    private static readonly BlockingCollection<Action> s_jobs = new(new ConcurrentQueue<Action>());
    private static readonly object s_idleLock = new();
    private static int s_pending;

    static BundleIo()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "Bundle reader", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    public static void Enqueue(Action job)
    {
        Interlocked.Increment(ref s_pending);
        s_jobs.Add(job);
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
        foreach (var job in s_jobs.GetConsumingEnumerable())
        {
            try { job(); }
            catch (Exception e) { EngineLog.Exception(e); }
            if (Interlocked.Decrement(ref s_pending) == 0)
                lock (s_idleLock) Monitor.PulseAll(s_idleLock);
        }
    }
}
