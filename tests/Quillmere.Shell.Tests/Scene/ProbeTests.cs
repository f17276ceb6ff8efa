/*
 * Checks the Fps label and the PerformanceTest draw benchmark in a headless engine by reading what
 * the backend recorded, what was logged and the benchmark's counters. Bench builds a camera with
 * the benchmark on it and hands it a FakeWatch, so the time of each batch is a chosen number and
 * totals and score come out exact. Frames drives everything: the benchmark changes state only as
 * frames run or when it is switched off and on.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Headless;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell.Tests.Scene;

public sealed class ProbeTests : HeadlessEngine
{
    public ProbeTests() : base(1080, 1920) { }

    [Fact]
    public void The_frame_rate_label_scales_with_the_screen_width_and_sits_top_left()
    {
        var fps = new SceneObject("fps").AddComponent<Fps>();
        Frames(5);
        Assert.Equal(15, fps.ScaledFontSize);
        Assert.Equal(new Rect(4, 4, 216, 480), Fps.LabelBox);
        // Single also demands that one text record is left after five frames, so the recorder must
        // not pile up records of earlier frames.
        var text = Backend.Recorder.Of(RecordKind.Text).Single();
        Assert.Equal(15f, text.Size);
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), text.Color);
        Assert.Equal("FPS: 30.00\n", text.Text);
        // Top-left box in a bottom-left screen: the text's top is 4 px padding below y = 1920 - 4.
        Assert.Equal(1920 - 4 - 4 - 15, text.Rect.Y);
        // The 4 px offset of the box plus 4 px padding.
        Assert.Equal(8, text.Rect.X);
    }

    private sealed class FakeWatch(Func<long> perBatch) : IStopwatch
    {
        private long _elapsed;
        public void Start() { }
        /// <summary>
        /// Time is added on each Stop and Start resets nothing, so a watch used for several batches
        /// reports a running total: 3, 6, 9 for batches of 3 ms.
        /// </summary>
        public void Stop() => _elapsed += perBatch();
        public long ElapsedMilliseconds => _elapsed;
    }

    private PerformanceTest Bench(Func<long> perBatch)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var test = cam.SceneObject.AddComponent<PerformanceTest>();
        test.mesh = new Mesh { Name = "probe", Positions = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Indices = [0, 1, 2] };
        test.mat = new Material(MakeShader("Test/Probe")) { Name = "probe" };
        // A factory, not one watch, so the benchmark can begin with a fresh total. It must be set
        // before the first frame runs.
        test.Clock = () => new FakeWatch(perBatch);
        return test;
    }

    [Fact]
    public void A_slow_first_batch_counts_100_draws_and_the_result_is_logged_once_after_11_measured_frames()
    {
        using var log = new LogCapture(Loop);
        // One batch of 20 ms is already past the 16 ms limit, so a frame stops after 100 draws,
        // and 100 draws / 20 ms gives the score 5.
        var test = Bench(() => 20);
        Frames(1);
        Assert.Equal(1, test._State);
        Assert.Contains(log.Lines, l => l.Text == "Performance\u00A0test\u00A0begin----------------");
        Frames(1);
        Assert.Equal(100, test._TotalDrawTimes);
        Assert.Equal(20, test._TotalDrawMilliseconds);
        Assert.Equal(5f, test.TestScore);
        var draws = Backend.Recorder.Of(RecordKind.Draw).Where(d => d.Mesh == test.mesh).ToList();
        Assert.Equal(100, draws.Count);
        Assert.Equal(new Vector3(0, 0, -10000), draws[0].Model.Translation);
        // More frames than the measurement needs: the count must stay at 11 and the result line
        // must not repeat.
        Frames(20);
        Assert.Equal(2, test._State);
        Assert.Equal(11, test._FrameCount);
        var result = Assert.Single(log.Lines, l => l.Text.StartsWith("Performance\u00A0test\u00A0draw", StringComparison.Ordinal));
        Assert.Equal("Performance\u00A0test\u00A0draw\u00A0mesh\u00A0time(MS):\u00A022,\u00A0draw\u00A0times:\u00A0110,\u00A0score:\u00A05", result.Text);
    }

    [Fact]
    public void A_fast_device_draws_batches_until_the_running_total_passes_16_ms_and_a_restart_begins_again()
    {
        var test = Bench(() => 3);
        Frames(2);
        // Running totals 3, 6, 9: the sum 3 + 6 + 9 = 18 passes 16 after three batches.
        Assert.Equal(300, test._TotalDrawTimes);
        Assert.Equal(18, test._TotalDrawMilliseconds);
        test.Enabled = false;
        Assert.Equal(2, test._State);
        test.Enabled = true;
        Assert.Equal((0, 0, 0f, 0), (test._State, test._FrameCount, test.TestScore, test._TotalDrawTimes));
    }
}
