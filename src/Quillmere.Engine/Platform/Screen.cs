namespace Quillmere.Engine;

/// <summary>A host's drawing surface and display settings. Sizes are in pixels.</summary>
public sealed class ScreenState
{
    private Rect? _safeArea;

    public int Width { get; internal set; } = 1280;

    public int Height { get; internal set; } = 720;

    /// <summary>Size of the display the window is on (the phone's panel on an emulated phone).</summary>
    public int NativeWidth { get; internal set; } = 1920;

    public int NativeHeight { get; internal set; } = 1080;

    /// <summary>Seconds of inactivity before the screen dims, or <see cref="Screen.NeverSleep"/>/<see cref="Screen.SystemSetting"/>.</summary>
    public int SleepTimeout { get; set; } = Screen.SystemSetting;

    /// <summary>Frames per second the loop paces to; 0 or less means the backend's default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Pixels per inch of the display.</summary>
    public float Dpi { get; internal set; } = 96f;

    /// <summary>The part of the screen free of cutouts and rounded corners; the whole screen unless set.</summary>
    public Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, Width, Height);
        set => _safeArea = value;
    }

    /// <summary>Forgets a safe area set earlier, so the whole screen counts as safe.</summary>
    public void ResetSafeArea() => _safeArea = null;

    internal void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

/// <summary>The screen of the host the calling thread runs (see <see cref="EngineHost.Current"/>).</summary>
public static class Screen
{
    /// <summary>Value of <see cref="SleepTimeout"/> that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary>Value of <see cref="SleepTimeout"/> that uses the device's own setting.</summary>
    public const int SystemSetting = -2;

    // The screen of the process's only host, while it has one (see EngineHost); else the current host's.
    private static volatile ScreenState? s_only;

    internal static ScreenState? Only
    {
        set => s_only = value;
    }

    private static ScreenState State => s_only ?? EngineHost.Current.Screen;

    public static int Width => State.Width;

    public static int Height => State.Height;

    /// <inheritdoc cref="ScreenState.NativeWidth"/>
    public static int NativeWidth
    {
        get => State.NativeWidth;
        internal set => State.NativeWidth = value;
    }

    public static int NativeHeight
    {
        get => State.NativeHeight;
        internal set => State.NativeHeight = value;
    }

    /// <inheritdoc cref="ScreenState.SleepTimeout"/>
    public static int SleepTimeout
    {
        get => State.SleepTimeout;
        set => State.SleepTimeout = value;
    }

    /// <inheritdoc cref="ScreenState.TargetFrameRate"/>
    public static int TargetFrameRate
    {
        get => State.TargetFrameRate;
        set => State.TargetFrameRate = value;
    }

    /// <inheritdoc cref="ScreenState.Dpi"/>
    public static float Dpi
    {
        get => State.Dpi;
        internal set => State.Dpi = value;
    }

    /// <inheritdoc cref="ScreenState.SafeArea"/>
    public static Rect SafeArea
    {
        get => State.SafeArea;
        set => State.SafeArea = value;
    }

    /// <inheritdoc cref="ScreenState.ResetSafeArea"/>
    public static void ResetSafeArea() => State.ResetSafeArea();

    internal static void SetSize(int width, int height) => State.SetSize(width, height);
}
