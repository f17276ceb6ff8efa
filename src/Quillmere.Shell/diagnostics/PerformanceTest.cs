/*
 * Runs a small state machine that advances once per camera draw. After enabling, the first call
 * only logs the start, each later call times one burst of mesh draws, and the call that completes
 * the last measured frame logs the result and stops. Enabling clears the totals and rearms the
 * machine; disabling parks it in the finished state, so a run that was cut short restarts from
 * zero.
 */
using System.Diagnostics;
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell;

/// <summary>
/// A short drawing benchmark run after its camera has rendered: over 11 frames it draws
/// <see cref="mesh"/> in batches of 100 and leaves <see cref="TestScore"/>, meshes per millisecond.
/// </summary>
[Quillmere.Lua.LuaExport]
public sealed class PerformanceTest : Behaviour
{
    public const int MeasuredFrames = 11;
    public const int BatchSize = 100;
    /// <summary>
    /// Ends the burst when the clock keeps reading 0 and the budget is never exceeded: at most 1000
    /// * 100 = 100,000 draws a frame.
    /// </summary>
    public const int MaxBatches = 1000;
    public const long FrameBudgetMilliseconds = 16;

    public Mesh? mesh;
    public Material? mat;
    public float TestScore;
    public int _TotalDrawTimes;
    public long _TotalDrawMilliseconds;
    /// <summary>
    /// 0 waits to announce the run, 1 measures, 2 is finished; AfterRender ignores everything but 0
    /// and 1.
    /// </summary>
    public int _State;
    public int _FrameCount;

    /// <summary>The clock of the benchmark; replaceable so the state machine can be checked with a fixed clock.</summary>
    public Func<IStopwatch> Clock { get; set; } = static () => new RealStopwatch();

    protected override void OnEnabled()
    {
        _TotalDrawMilliseconds = 0;
        _State = 0;
        _FrameCount = 0;
        TestScore = 0f;
        _TotalDrawTimes = 0;
    }

    protected override void OnDisabled() => _State = 2;

    protected override void OnAfterCameraDraw() => AfterRender();

    public void AfterRender()
    {
        switch (_State)
        {
            case 0:
                // This call measures nothing, so a full run takes 12 camera draws: one to announce
                // and 11 to measure.
                EngineLog.Info("Performance\u00A0test\u00A0begin----------------");
                _State = 1;
                break;
            case 1:
                MeasureFrame();
                break;
        }
    }

    private void MeasureFrame()
    {
        if (mat is not null) RenderOps.SetPass(mat, 0);
        var watch = Clock();
        long sum = 0;
        int draws = 0;
        var at = new Vector3(0f, 0f, -10000f);
        for (int batch = 0; batch < MaxBatches; batch++)
        {
            watch.Start();
            if (mesh is not null)
                for (int i = 0; i < BatchSize; i++) RenderOps.DrawMeshNow(mesh, at, Quaternion.Identity);
            watch.Stop();
            draws += BatchSize;
            sum += watch.ElapsedMilliseconds;
            // Checked after the batch, so a frame counts at least 100 draws, and a sum of exactly
            // 16 still lets another batch run.
            if (sum > FrameBudgetMilliseconds) break;
        }
        _TotalDrawTimes += draws;
        _TotalDrawMilliseconds += sum;
        _FrameCount++;
        // Recomputed from the running totals each frame. The cast keeps the fraction: 1100 draws
        // over 200 ms score 5.5, not 5. A zero total would otherwise give infinity.
        TestScore = _TotalDrawMilliseconds == 0 ? 0f : (float)_TotalDrawTimes / _TotalDrawMilliseconds;
        if (_FrameCount == MeasuredFrames)
        {
            EngineLog.Info("Performance\u00A0test\u00A0draw\u00A0mesh\u00A0time(MS):\u00A0{0},\u00A0draw\u00A0times:\u00A0{1},\u00A0score:\u00A0{2}",
                _TotalDrawMilliseconds / 10, _TotalDrawTimes / 10, TestScore);
            _State = 2;
        }
    }
}

/// <summary>A pausable stopwatch measuring whole milliseconds.</summary>
public interface IStopwatch
{
    void Start();
    void Stop();
    long ElapsedMilliseconds { get; }
}

internal sealed class RealStopwatch : IStopwatch
{
    private readonly Stopwatch _watch = new();
    public void Start() => _watch.Start();
    public void Stop() => _watch.Stop();
    /// <summary>
    /// Truncated to whole milliseconds, so 0.9 ms reads as 0.
    /// </summary>
    public long ElapsedMilliseconds => _watch.ElapsedMilliseconds;
}
