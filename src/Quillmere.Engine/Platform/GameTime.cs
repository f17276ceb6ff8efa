namespace Quillmere.Engine;

/// <summary>A host's clocks. Written by its frame loop at the start of each frame and fixed step.</summary>
public sealed class GameClock
{
    private float _timeScale = 1f;

    /// <summary>Scaled game seconds since the loop started (the fixed clock during fixed steps).</summary>
    public float Time { get; internal set; }

    /// <summary>Real seconds since the loop started, unaffected by the time scale.</summary>
    public float RealTimeSinceStart { get; internal set; }

    /// <summary>Scaled seconds of the current frame (the fixed step length inside fixed steps).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Frame time smoothed over recent frames.</summary>
    public float SmoothDeltaTime { get; internal set; }

    /// <summary>Scaled time at the current fixed step.</summary>
    public float FixedTime { get; internal set; }

    /// <summary>Frames started since the loop began; the first frame is 1.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>True while fixed-step hooks run.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Multiplier of game time; 0 pauses game time (real time goes on).</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is a finite number of at least 0.");
            _timeScale = value;
        }
    }
}

/// <summary>The clocks of the host the calling thread runs (see <see cref="EngineHost.Current"/>).</summary>
public static class GameTime
{
    /// <summary>Length of one fixed step in game seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Longest frame the game clock advances by, so a stall does not trigger a burst of fixed steps.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    // The clock of the process's only host, while it has one (see EngineHost); else the current host's.
    private static volatile GameClock? s_only;

    internal static GameClock? Only
    {
        set => s_only = value;
    }

    private static GameClock Clock => s_only ?? EngineHost.Current.Clock;

    /// <inheritdoc cref="GameClock.Time"/>
    public static float Time => Clock.Time;

    /// <inheritdoc cref="GameClock.RealTimeSinceStart"/>
    public static float RealTimeSinceStart => Clock.RealTimeSinceStart;

    /// <inheritdoc cref="GameClock.DeltaTime"/>
    public static float DeltaTime => Clock.DeltaTime;

    /// <inheritdoc cref="GameClock.UnscaledDeltaTime"/>
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <inheritdoc cref="GameClock.SmoothDeltaTime"/>
    public static float SmoothDeltaTime => Clock.SmoothDeltaTime;

    /// <inheritdoc cref="GameClock.FixedTime"/>
    public static float FixedTime => Clock.FixedTime;

    /// <inheritdoc cref="GameClock.FrameCount"/>
    public static int FrameCount => Clock.FrameCount;

    /// <inheritdoc cref="GameClock.InFixedStep"/>
    public static bool InFixedStep => Clock.InFixedStep;

    /// <inheritdoc cref="GameClock.TimeScale"/>
    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}
