using System.Globalization;
using System.Text.RegularExpressions;

namespace Quillmere.Engine.Tests;

public class WatchdogTests : EngineTest
{
    /// <summary>The durations the watchdog's warnings and errors name ("... has been running for 0.4 s ..."), in order.</summary>
    private static double[] Durations(IEnumerable<string> lines) => lines
        .Select(l => Regex.Match(l, @"^Watchdog: frame 7 has been running for (\d+\.\d) s"))
        .Where(m => m.Success)
        .Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture))
        .ToArray();

    [Fact]
    public void A_long_frame_is_reported_with_its_duration_and_ends_only_a_limited_run()
    {
        // The watchdog's thread may be scheduled late on a busy machine, so nothing here counts on when
        // it wakes: the waits are generous, and the checks are on the durations it names.
        var generous = TimeSpan.FromSeconds(30);
        foreach (var limited in new[] { false, true })
        {
            Log.Messages.Clear();
            using var stuck = new ManualResetEventSlim();
            string? line = null;
            using (var watchdog = new FrameWatchdog(0.4, endsRun: limited, runSeconds: 0, l => { line = l; stuck.Set(); }))
            {
                watchdog.Enter(7);
                if (limited)
                    Assert.True(stuck.Wait(generous), "a frame past the stall limit did not end a limited run");
                else
                    Assert.True(SpinWait.SpinUntil(() => Durations(Log.At(LogLevel.Warning)).Any(d => d >= 0.8), generous), "no warning past the stall limit");
                watchdog.Leave();
            }
            if (limited)
            {
                Assert.Contains("frame 7 has been running for", line);
                Assert.Contains(Log.At(LogLevel.Error), e => e == line);
                Assert.InRange(Assert.Single(Durations([line!])), 0.4, generous.TotalSeconds);
            }
            else
            {
                // Past the stall limit an unlimited run goes on, warned at half the limit and each time
                // that time doubles: the k-th warning names at least 0.2 * 2^k seconds.
                Assert.False(stuck.IsSet, "an unlimited run was ended");
                Assert.Empty(Log.At(LogLevel.Error));
                var warned = Durations(Log.At(LogLevel.Warning));
                Assert.NotEmpty(warned);
                for (int k = 0; k < warned.Length; k++)
                    Assert.True(warned[k] >= 0.2 * Math.Pow(2, k), $"warning {k + 1} at {warned[k]} s: " + string.Join(", ", warned));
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
