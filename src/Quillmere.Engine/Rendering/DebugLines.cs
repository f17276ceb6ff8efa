using System.Numerics;

namespace Quillmere.Engine.Rendering;

/// <summary>
/// Lines for development views: added from anywhere on the main thread, drawn by every camera
/// while <see cref="Visible"/> is on, and kept for their duration (one frame by default).
/// </summary>
public static class DebugLines
{
    /// <summary>What one host keeps of this (see <see cref="EngineHost"/>).</summary>
    internal sealed class State
    {
        internal DebugLine[] _lines = new DebugLine[64];
        internal float[] _until = new float[64];
        internal int _count;
        internal bool Visible;
    }

    private static State S => EngineHost.Current.Render.DebugLines;


    /// <summary>Whether cameras draw the lines (development views).</summary>
    public static bool Visible { get => S.Visible; set => S.Visible = value; }

    public static int Count => S._count;


    public static ReadOnlySpan<DebugLine> Current => S._lines.AsSpan(0, S._count);

    public static void Add(Vector3 from, Vector3 to, Color color, float seconds = 0f)
    {
        if (S._count == S._lines.Length)
        {
            Array.Resize(ref S._lines, S._count * 2);
            Array.Resize(ref S._until, S._count * 2);
        }
        S._lines[S._count] = new DebugLine(from, to, color);
        S._until[S._count] = GameTime.Time + seconds;
        S._count++;
    }

    public static void Add(Vector3 from, Vector3 to) => Add(from, to, Color.White);

    /// <summary>End of frame: drops the lines whose time is up.</summary>
    internal static void EndFrame()
    {
        float now = GameTime.Time;
        int w = 0;
        for (int r = 0; r < S._count; r++)
        {
            if (S._until[r] > now)
            {
                S._lines[w] = S._lines[r];
                S._until[w] = S._until[r];
                w++;
            }
        }
        S._count = w;
    }
}
