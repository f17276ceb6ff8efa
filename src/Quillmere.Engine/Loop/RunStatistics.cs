using System.Diagnostics;
using System.Text.Json;

namespace Quillmere.Engine;

/// <summary>
/// How a run went, measured on the real clock whatever the frame clock does (under a simulated
/// frame time the game's clocks advance by a fixed step; these figures do not): the frames, the real
/// seconds, each frame's work time, and the process's collections, allocations and peak memory.
/// The loop records every frame; <see cref="Write"/> saves the summary as JSON.
/// </summary>
public sealed class RunStatistics
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly int[] _gcAtStart = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
    private readonly long _allocatedAtStart = GC.GetTotalAllocatedBytes(precise: false);
    private double[] _workMs = new double[4096];

    public int Frames { get; private set; }

    public double RealSeconds => _clock.Elapsed.TotalSeconds;

    /// <summary>Frames per second of real time since the statistics started.</summary>
    public double FramesPerSecond => RealSeconds > 0 ? Frames / RealSeconds : 0;

    /// <summary>Called by the loop after each frame's work (before it waits for the next frame).</summary>
    public void RecordFrame(double workSeconds)
    {
        if (Frames == _workMs.Length) Array.Resize(ref _workMs, Frames * 2);
        _workMs[Frames++] = workSeconds * 1000.0;
    }

    /// <summary>The frame work time (milliseconds) at a fraction of the sorted frames, by nearest rank (1 is the worst).</summary>
    public double WorkPercentile(double fraction)
    {
        if (Frames == 0) return 0;
        var sorted = _workMs.AsSpan(0, Frames).ToArray();
        Array.Sort(sorted);
        return Percentile(sorted, fraction);
    }

    /// <summary>Nearest rank: the smallest value with at least <paramref name="fraction"/> of the values at or below it.</summary>
    public static double Percentile(ReadOnlySpan<double> sorted, double fraction)
    {
        if (sorted.IsEmpty) return 0;
        int rank = (int)Math.Ceiling(Math.Clamp(fraction, 0, 1) * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>Adds the frames <paramref name="other"/> recorded to these (a crowd's frames pooled in one summary).</summary>
    public void Add(RunStatistics other)
    {
        ArgumentNullException.ThrowIfNull(other);
        for (int i = 0; i < other.Frames; i++) RecordFrame(other._workMs[i] / 1000.0);
    }

    /// <summary>Writes the summary to <paramref name="path"/> (created or replaced); <paramref name="more"/> adds fields of its own.</summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be written.</exception>
    public void Write(string path, Action<Utf8JsonWriter>? more = null)
    {
        using var process = Process.GetCurrentProcess();
        using var file = File.Create(path);
        using var json = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        WriteFrameFigures(json);
        json.WriteStartObject("gcCollections");
        for (int g = 0; g < 3; g++) json.WriteNumber("gen" + g, GC.CollectionCount(g) - _gcAtStart[g]);
        json.WriteEndObject();
        json.WriteNumber("allocatedBytes", GC.GetTotalAllocatedBytes(precise: false) - _allocatedAtStart);
        process.Refresh();
        json.WriteNumber("peakWorkingSetBytes", process.PeakWorkingSet64);
        more?.Invoke(json);
        json.WriteEndObject();
    }

    /// <summary>The frame figures of the summary: frames, real seconds, frames per second and the frame work time.</summary>
    public void WriteFrameFigures(Utf8JsonWriter json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var sorted = _workMs.AsSpan(0, Frames).ToArray();
        Array.Sort(sorted);
        json.WriteNumber("frames", Frames);
        json.WriteNumber("realSeconds", Math.Round(RealSeconds, 4));
        json.WriteNumber("framesPerSecond", Math.Round(FramesPerSecond, 2));
        json.WriteStartObject("frameWorkMs");
        json.WriteNumber("median", Math.Round(Percentile(sorted, 0.5), 3));
        json.WriteNumber("p95", Math.Round(Percentile(sorted, 0.95), 3));
        json.WriteNumber("p99", Math.Round(Percentile(sorted, 0.99), 3));
        json.WriteNumber("worst", Math.Round(Percentile(sorted, 1), 3));
        json.WriteEndObject();
    }
}
