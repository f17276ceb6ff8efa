using System.Numerics;

namespace Quillmere.Engine.Rendering;

/// <summary>
/// Lines for development views: added from anywhere on the main thread, drawn by every camera
/// while <see cref="Visible"/> is on, and kept for their duration (one frame by default).
/// </summary>
public static class DebugLines
{
    private static DebugLine[] _lines = new DebugLine[64];
    private static float[] _until = new float[64];
    private static int _count;

    /// <summary>Whether cameras draw the lines (development views).</summary>
    public static bool Visible { get; set; }

    public static int Count => _count;

    public static ReadOnlySpan<DebugLine> Current => _lines.AsSpan(0, _count);

    public static void Add(Vector3 from, Vector3 to, Color color, float seconds = 0f)
    {
        if (_count == _lines.Length)
        {
            Array.Resize(ref _lines, _count * 2);
            Array.Resize(ref _until, _count * 2);
        }
        _lines[_count] = new DebugLine(from, to, color);
        _until[_count] = GameTime.Time + seconds;
        _count++;
    }

    public static void Add(Vector3 from, Vector3 to) => Add(from, to, Color.White);

    /// <summary>End of frame: drops the lines whose time is up.</summary>
    internal static void EndFrame()
    {
        float now = GameTime.Time;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            if (_until[r] > now)
            {
                _lines[w] = _lines[r];
                _until[w] = _until[r];
                w++;
            }
        }
        _count = w;
    }

    internal static void Reset()
    {
        _count = 0;
        Visible = false;
    }
}
