namespace Quillmere.Engine;

/// <summary>The frame loop's clocks. Written by the loop at the start of each frame and fixed step.</summary>
public static class GameTime
{
    /// <summary>Length of one fixed step in game seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Longest frame the game clock advances by, so a stall does not trigger a burst of fixed steps.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private static float _timeScale = 1f;

    /// <summary>Scaled game seconds since the loop started (the fixed clock during fixed steps).</summary>
    public static float Time { get; internal set; }

    /// <summary>Real seconds since the loop started, unaffected by the time scale.</summary>
    public static float RealTimeSinceStart { get; internal set; }

    /// <summary>Scaled seconds of the current frame (the fixed step length inside fixed steps).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Real seconds of the current frame.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Frame time smoothed over recent frames.</summary>
    public static float SmoothDeltaTime { get; internal set; }

    /// <summary>Scaled time at the current fixed step.</summary>
    public static float FixedTime { get; internal set; }

    /// <summary>Frames started since the loop began; the first frame is 1.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>True while fixed-step hooks run.</summary>
    public static bool InFixedStep { get; internal set; }

    /// <summary>Multiplier of game time; 0 pauses game time (real time goes on).</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is a finite number of at least 0.");
            _timeScale = value;
        }
    }

    internal static void Reset()
    {
        Time = RealTimeSinceStart = DeltaTime = UnscaledDeltaTime = SmoothDeltaTime = FixedTime = 0f;
        FrameCount = 0;
        InFixedStep = false;
        _timeScale = 1f;
    }
}
