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

    static BundleIo()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "Bundle reader", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    public static void Enqueue(Action job) => s_jobs.Add(job);

    private static void Run()
    {
        foreach (var job in s_jobs.GetConsumingEnumerable())
        {
            try { job(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
