namespace Quillmere.Engine;

/// <summary>The drawing surface and display settings. Sizes are in pixels.</summary>
public static class Screen
{
    /// <summary>Value of <see cref="SleepTimeout"/> that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary>Value of <see cref="SleepTimeout"/> that uses the device's own setting.</summary>
    public const int SystemSetting = -2;

    private static Rect? _safeArea;

    public static int Width { get; internal set; } = 1280;

    public static int Height { get; internal set; } = 720;

    /// <summary>Size of the display the window is on (the phone's panel on an emulated phone).</summary>
    public static int NativeWidth { get; internal set; } = 1920;

    public static int NativeHeight { get; internal set; } = 1080;

    /// <summary>Seconds of inactivity before the screen dims, or <see cref="NeverSleep"/>/<see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Frames per second the loop paces to; 0 or less means the backend's default.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Pixels per inch of the display.</summary>
    public static float Dpi { get; internal set; } = 96f;

    /// <summary>The part of the screen free of cutouts and rounded corners; the whole screen unless set.</summary>
    public static Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, Width, Height);
        set => _safeArea = value;
    }

    /// <summary>Forgets a safe area set earlier, so the whole screen counts as safe.</summary>
    public static void ResetSafeArea() => _safeArea = null;

    internal static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    internal static void Reset()
    {
        Width = 1280;
        Height = 720;
        NativeWidth = 1920;
        NativeHeight = 1080;
        SleepTimeout = SystemSetting;
        TargetFrameRate = -1;
        _safeArea = null;
    }
}
