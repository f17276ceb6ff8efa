/*
 * Checks how RunStatistics turns recorded frames and drawing counts into nearest-rank percentiles
 * and allocation figures. The tests feed known values through RecordFrame and RecordDrawing, then
 * compare the figures read back. Frame times go in as seconds and come out as milliseconds.
 */
namespace Quillmere.Engine.Tests;

public sealed class RunStatisticsTests
{
    /// <summary>
    /// The rank is the fraction times the count, rounded up and held to at least 1. With ten
    /// values, 0.95 gives 9.5, so rank 10, while 0.0 still gives the first value.
    /// </summary>
    [Theory]
    [InlineData(0.5, 5.0)]
    [InlineData(0.95, 10.0)]
    [InlineData(0.99, 10.0)]
    [InlineData(1.0, 10.0)]
    [InlineData(0.1, 1.0)]
    [InlineData(0.0, 1.0)]
    public void Percentiles_take_the_nearest_rank(double fraction, double expected) =>
        Assert.Equal(expected, RunStatistics.Percentile([1, 2, 3, 4, 5, 6, 7, 8, 9, 10], fraction));

    [Fact]
    public void Frames_recorded_in_any_order_give_their_percentiles_in_milliseconds()
    {
        var stats = new RunStatistics();
        foreach (double s in new[] { 0.004, 0.001, 0.003, 0.002 }) stats.RecordFrame(s);
        Assert.Equal(4, stats.Frames);
        Assert.Equal(2.0, stats.WorkPercentile(0.5), 6);
        Assert.Equal(4.0, stats.WorkPercentile(1), 6);
        Assert.Equal(0, RunStatistics.Percentile([], 0.5));
    }

    [Fact]
    public void Draws_and_triangles_per_frame_give_their_median_and_most()
    {
        var stats = new RunStatistics();
        Assert.Equal(0, stats.DrawsPercentile(0.5));
        // Each series is ordered on its own, so the two medians come from different frames: 25
        // draws from the third, 9,000 triangles from the first.
        foreach (var (draws, triangles) in new[] { (40, 9_000L), (12, 3_000L), (25, 70_000L) }) stats.RecordDrawing(draws, triangles);
        Assert.Equal(25, stats.DrawsPercentile(0.5));
        Assert.Equal(40, stats.DrawsPercentile(1));
        Assert.Equal(9_000, stats.TrianglesPercentile(0.5));
        Assert.Equal(70_000, stats.TrianglesPercentile(1));
    }

    [Fact]
    public void Steady_figures_leave_out_the_start_up_and_give_each_frames_allocations()
    {
        var stats = new RunStatistics(startupSeconds: 0);
        stats.RecordFrame(0.001); // start-up ends with the first frame
        Assert.Equal(0, stats.SteadyFrames);
        stats.RecordFrame(0.001);
        // This allocation falls between the second and third RecordFrame calls, so it is charged
        // to the second steady frame, index 1.
        var kept = new byte[100_000];
        stats.RecordFrame(0.001);
        GC.KeepAlive(kept);
        Assert.Equal(2, stats.SteadyFrames);
        // The whole process counts (tests running beside this one too), so only the lower bound is sure.
        Assert.True(stats.SteadyAllocatedBytes[1] >= 100_000, $"{stats.SteadyAllocatedBytes[1]} bytes in the frame that allocated 100,000");

        var waiting = new RunStatistics(startupSeconds: 3600);
        waiting.RecordFrame(0.001);
        Assert.Equal(0, waiting.SteadyFrames);
        Assert.True(waiting.SteadyAllocatedBytes.IsEmpty);
        Assert.Throws<ArgumentOutOfRangeException>(() => new RunStatistics(double.NaN));
    }
}
