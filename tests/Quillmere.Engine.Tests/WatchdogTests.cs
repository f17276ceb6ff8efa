/*
 * Runs FrameWatchdog against real time, because it has to notice a frame that does not return.
 * Enter and Leave bracket one frame; between them the watchdog logs warnings and, if endsRun is
 * set, logs an error and calls the callback once the limit has passed.
 */
namespace Quillmere.Engine.Tests;

public class WatchdogTests : EngineTest
{
    [Fact]
    public void A_long_frame_is_reported_with_its_duration_and_ends_only_a_limited_run()
    {
        foreach (var limited in new[] { false, true })
        {
            // Warnings from the first pass would otherwise satisfy the check in the second.
            Log.Messages.Clear();
            using var stuck = new ManualResetEventSlim();
            string? line = null;
            using (var watchdog = new FrameWatchdog(0.4, endsRun: limited, runSeconds: 0, l => { line = l; stuck.Set(); }))
            {
                watchdog.Enter(7);
                // A limited run sets the event after about 0.4 s; an unlimited one waits out the
                // full 1.5 s and returns false.
                bool ended = stuck.Wait(TimeSpan.FromSeconds(1.5));
                watchdog.Leave();
                Assert.Equal(limited, ended);
            }
            Assert.Contains(Log.At(LogLevel.Warning), w => w.StartsWith("Watchdog: frame 7 has been running for 0.", StringComparison.Ordinal));
            if (limited)
            {
                Assert.Contains("frame 7 has been running for", line);
                Assert.Contains(Log.At(LogLevel.Error), e => e == line);
            }
            else
            {
                Assert.Empty(Log.At(LogLevel.Error));
                // Warnings double their interval: 0.2, 0.4, 0.8 s within 1.5 s.
                Assert.InRange(Log.At(LogLevel.Warning).Count(), 2, 4);
            }
        }
    }

    [Fact]
    public void Frames_that_end_in_time_are_not_reported()
    {
        bool ended = false;
        using (var watchdog = new FrameWatchdog(0.3, endsRun: true, runSeconds: 0, _ => ended = true))
        {
            // Ten rounds take about 1 s, so time added up across frames would pass the 0.3 s
            // limit.
            for (int frame = 1; frame <= 10; frame++)
            {
                // Deliberately lets real time pass: 50 ms of frame work, well under the 0.3 s limit, then 50 ms between frames.
                watchdog.Enter(frame);
                Thread.Sleep(50);
                watchdog.Leave();
                Thread.Sleep(50);
            }
        }
        Assert.False(ended);
        Assert.Empty(Log.At(LogLevel.Warning));
    }
}
