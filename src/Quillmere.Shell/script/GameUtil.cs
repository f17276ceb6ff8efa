using System.Globalization;
using System.Numerics;

namespace Quillmere.Shell;

/// <summary>A small in-memory log, newest line first, for an overlay; and a clamp used by the diagnostics.</summary>
public static class GameUtil
{
    private static string _log = string.Empty;
    private static Vector2 _logPosition;

    public static int FontSize { get; set; } = 16;

    /// <summary>The collected lines, newest first, each followed by "\r\n".</summary>
    public static string LogText => _log;

    /// <summary>Scroll position of the overlay; reset to the top by every new line.</summary>
    public static Vector2 LogPosition
    {
        get => _logPosition;
        set => _logPosition = value;
    }

    /// <summary>The smaller of value and max, then the larger of that and min (min wins when min &gt; max).</summary>
    public static float Clamp(float value, float min, float max) => Math.Max(Math.Min(value, max), min);

    public static void Log(string format, params object?[] args)
    {
        string line = args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
        _log = line + "\r\n" + _log;
        _logPosition.Y = 0;
    }
}
