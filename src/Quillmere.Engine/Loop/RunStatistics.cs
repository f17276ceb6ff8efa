using System.Diagnostics;
using System.Text.Json;

namespace Quillmere.Engine;

/// <summary>
/// How a run went, measured on the real clock whatever the frame clock does (under a simulated
/// frame time the game's clocks advance by a fixed step; these figures do not): the frames, the real
/// seconds, each frame's work time, draws and triangles, and the process's collections, allocations
/// and peak memory.
/// The loop records every frame; <see cref="Write"/> saves the summary as JSON.
/// <para>
/// Allocations and collections are also given for the steady part of the run, the frames after
/// its first <see cref="StartupSeconds"/>: the bytes the whole process allocated (every thread:
/// the sound device's and the network's too) from the end of one frame to the end of the next,
/// and the collections of each generation in that time.
/// </para>
/// </summary>
public sealed class RunStatistics
{
    /// <summary>Real seconds counted as start-up when none are given: loading, the first scenes and the scripts' own start.</summary>
    public const double DefaultStartupSeconds = 10;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly int[] _gcAtStart = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
    private readonly long _allocatedAtStart = GC.GetTotalAllocatedBytes(precise: false);
    private double[] _workMs = new double[4096];
    private int[] _draws = new int[4096];
    private long[] _triangles = new long[4096];
    private int _drawFrames;
    private long[] _allocatedBytes = new long[4096];
    private long _allocatedAtLastFrame = GC.GetTotalAllocatedBytes(precise: true);
    private int _steadyFrom = -1;
    private double _steadyStartSeconds;
    private readonly int[] _gcAtSteady = new int[3];
    private bool _pooled;

    /// <param name="startupSeconds">Real seconds from the start that the steady figures leave out.</param>
    public RunStatistics(double startupSeconds = DefaultStartupSeconds)
    {
        if (!double.IsFinite(startupSeconds) || startupSeconds < 0) throw new ArgumentOutOfRangeException(nameof(startupSeconds), startupSeconds, "must be a finite number of seconds, 0 or more");
        StartupSeconds = startupSeconds;
    }

    /// <summary>Real seconds from the start that count as start-up, not as steady play.</summary>
    public double StartupSeconds { get; }

    public int Frames { get; private set; }

    public double RealSeconds => _clock.Elapsed.TotalSeconds;

    /// <summary>Frames per second of real time since the statistics started.</summary>
    public double FramesPerSecond => RealSeconds > 0 ? Frames / RealSeconds : 0;

    /// <summary>Called by the loop after each frame's work (before it waits for the next frame).</summary>
    public void RecordFrame(double workSeconds)
    {
        if (Frames == _workMs.Length)
        {
            // The statistics' own room is left out of the frame's figure.
            long before = GC.GetTotalAllocatedBytes(precise: true);
            Array.Resize(ref _workMs, Frames * 2);
            Array.Resize(ref _allocatedBytes, Frames * 2);
            _allocatedAtLastFrame += GC.GetTotalAllocatedBytes(precise: true) - before;
        }
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        _allocatedBytes[Frames] = allocated - _allocatedAtLastFrame;
        _allocatedAtLastFrame = allocated;
        _workMs[Frames++] = workSeconds * 1000.0;
        if (_steadyFrom < 0 && RealSeconds >= StartupSeconds)
        {
            // Steady play is counted from the next frame on.
            _steadyFrom = Frames;
            _steadyStartSeconds = RealSeconds;
            for (int g = 0; g < 3; g++) _gcAtSteady[g] = GC.CollectionCount(g);
        }
    }

    /// <summary>Called by the loop after each frame's drawing: the draw calls and triangles it sent to the device.</summary>
    public void RecordDrawing(int draws, long triangles)
    {
        if (_drawFrames == _draws.Length)
        {
            Array.Resize(ref _draws, _drawFrames * 2);
            Array.Resize(ref _triangles, _drawFrames * 2);
        }
        _draws[_drawFrames] = draws;
        _triangles[_drawFrames++] = triangles;
    }

    /// <summary>The draws of a frame at a fraction of the sorted frames, by nearest rank (1 is the most).</summary>
    public double DrawsPercentile(double fraction) => SortedPercentile(_draws.AsSpan(0, _drawFrames), fraction);

    /// <summary>The triangles of a frame at a fraction of the sorted frames, by nearest rank (1 is the most).</summary>
    public double TrianglesPercentile(double fraction) => SortedPercentile(_triangles.AsSpan(0, _drawFrames), fraction);

    private static double SortedPercentile<T>(ReadOnlySpan<T> values, double fraction) where T : System.Numerics.INumber<T>
    {
        var sorted = new double[values.Length];
        for (int i = 0; i < values.Length; i++) sorted[i] = double.CreateTruncating(values[i]);
        Array.Sort(sorted);
        return Percentile(sorted, fraction);
    }

    /// <summary>Frames recorded after the start-up.</summary>
    public int SteadyFrames => _steadyFrom < 0 ? 0 : Frames - _steadyFrom;

    /// <summary>Bytes the process allocated during each frame after the start-up, in frame order.</summary>
    public ReadOnlySpan<long> SteadyAllocatedBytes => _steadyFrom < 0 ? default : _allocatedBytes.AsSpan(_steadyFrom, Frames - _steadyFrom);

    /// <summary>Collections of generation <paramref name="generation"/> (0 to 2) since the start-up ended.</summary>
    public int SteadyCollections(int generation) => _steadyFrom < 0 ? 0 : GC.CollectionCount(generation) - _gcAtSteady[generation];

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

    /// <summary>
    /// Adds the frame work times <paramref name="other"/> recorded to these: a crowd of hosts pooled in
    /// one summary. Such a summary has no steady figures (its frames ran side by side, so the
    /// process's allocations between two of them belong to no one frame).
    /// </summary>
    public void Add(RunStatistics other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _pooled = true;
        if (Frames + other.Frames > _workMs.Length)
        {
            int size = Math.Max(_workMs.Length * 2, Frames + other.Frames);
            Array.Resize(ref _workMs, size);
            Array.Resize(ref _allocatedBytes, size);
        }
        other._workMs.AsSpan(0, other.Frames).CopyTo(_workMs.AsSpan(Frames));
        Frames += other.Frames;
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
        json.WriteStartObject("drawsPerFrame");
        json.WriteNumber("median", DrawsPercentile(0.5));
        json.WriteNumber("worst", DrawsPercentile(1));
        json.WriteEndObject();
        json.WriteStartObject("trianglesPerFrame");
        json.WriteNumber("median", TrianglesPercentile(0.5));
        json.WriteNumber("worst", TrianglesPercentile(1));
        json.WriteEndObject();
        json.WriteStartObject("gcCollections");
        for (int g = 0; g < 3; g++) json.WriteNumber("gen" + g, GC.CollectionCount(g) - _gcAtStart[g]);
        json.WriteEndObject();
        json.WriteNumber("allocatedBytes", GC.GetTotalAllocatedBytes(precise: false) - _allocatedAtStart);
        process.Refresh();
        json.WriteNumber("peakWorkingSetBytes", process.PeakWorkingSet64);
        if (!_pooled) WriteSteady(json);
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

    private void WriteSteady(Utf8JsonWriter json)
    {
        var perFrame = SteadyAllocatedBytes;
        var sorted = perFrame.ToArray();
        Array.Sort(sorted);
        long total = 0;
        int allocating = 0;
        foreach (long b in sorted)
        {
            total += b;
            if (b > 0) allocating++;
        }
        double seconds = _steadyFrom < 0 ? 0 : RealSeconds - _steadyStartSeconds;
        json.WriteStartObject("steady");
        json.WriteNumber("startupSeconds", StartupSeconds);
        json.WriteNumber("frames", sorted.Length);
        json.WriteNumber("realSeconds", Math.Round(seconds, 4));
        json.WriteNumber("allocatedBytes", total);
        json.WriteNumber("allocatedBytesPerFrame", sorted.Length == 0 ? 0 : Math.Round((double)total / sorted.Length, 1));
        json.WriteStartObject("frameAllocatedBytes");
        json.WriteNumber("median", PercentileOf(sorted, 0.5));
        json.WriteNumber("p99", PercentileOf(sorted, 0.99));
        json.WriteNumber("worst", PercentileOf(sorted, 1));
        json.WriteEndObject();
        json.WriteNumber("framesAllocating", allocating);
        json.WriteStartObject("gcCollections");
        for (int g = 0; g < 3; g++) json.WriteNumber("gen" + g, SteadyCollections(g));
        json.WriteEndObject();
        json.WriteNumber("gen0PerMinute", seconds > 0 ? Math.Round(SteadyCollections(0) * 60 / seconds, 2) : 0);
        json.WriteEndObject();
    }

    /// <summary>Nearest rank over sorted whole numbers (see the other overload).</summary>
    private static long PercentileOf(ReadOnlySpan<long> sorted, double fraction)
    {
        if (sorted.IsEmpty) return 0;
        int rank = (int)Math.Ceiling(Math.Clamp(fraction, 0, 1) * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
