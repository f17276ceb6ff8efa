using Quillmere.Engine;

namespace Quillmere.Shell;

/// <summary>
/// Records how long each frame took (the loop's work, and the interval between frames) after a
/// warm-up, and logs the median and the worst when the run ends, for load tests. Both are real
/// time: under a simulated frame time (--frame-time) the game's clocks step by the fixed amount,
/// and the rate reported is still the one the machine reached.
/// </summary>
public sealed class FrameTimeReport : Behaviour
{
    public int warmUpFrames = 30;

    private float[] _work = new float[4096];
    private float[] _interval = new float[4096];
    private int _count;
    private int _seen;

    public int Count => _count;

    protected override void OnFrame()
    {
        if (++_seen <= warmUpFrames || EngineHost.CurrentOrNull is not { } loop) return;
        if (_count == _work.Length)
        {
            Array.Resize(ref _work, _count * 2);
            Array.Resize(ref _interval, _count * 2);
        }
        _work[_count] = (float)(loop.LastFrameWorkSeconds * 1000.0);
        _interval[_count] = (float)(loop.LastFrameRealInterval * 1000.0);
        _count++;
    }

    public (float Median, float Worst) Work => Stats(_work);

    public (float Median, float Worst) Interval => Stats(_interval);

    private (float, float) Stats(float[] values)
    {
        if (_count == 0) return (0f, 0f);
        var sorted = values.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        return (sorted[_count / 2], sorted[^1]);
    }

    protected override void OnDestroyed()
    {
        if (_count == 0) return;
        var (wm, ww) = Work;
        var (im, iw) = Interval;
        EngineLog.Info(System.FormattableString.Invariant(
            $"Frame times over {_count} frames: work median {wm:0.00} ms, worst {ww:0.00} ms; real frame interval median {im:0.00} ms, worst {iw:0.00} ms ({(im > 0 ? 1000f / im : 0f):0.0} fps real)."));
    }
}
