namespace Quillmere.Engine;

/// <summary>How a part of the panel that shows no picture is shaped.</summary>
public enum CutoutShape
{
    /// <summary>A bar cut into the edge with rounded corners.</summary>
    Notch,

    /// <summary>A round hole for the camera.</summary>
    PunchHole,
}

/// <summary>A part of the screen the hardware hides, in rendering pixels with the origin at the bottom left.</summary>
public readonly record struct ScreenCutout(Rect Area, CutoutShape Shape);

/// <summary>
/// The screen of an emulated device. While one is installed the frame is rendered at its size, not
/// the window's: the screen size and the native display size come from it, and a window backend
/// shows the picture scaled into the window with the cutouts drawn over it. Read on the main thread.
/// </summary>
public abstract class DeviceScreen
{
    /// <summary>The device screen installed in the calling thread's host; null when the frame fills the window.</summary>
    public static DeviceScreen? Current
    {
        get => EngineHost.Current.DeviceScreen;
        set => EngineHost.Current.DeviceScreen = value;
    }

    /// <summary>The rendering resolution, which may be lower than the native one.</summary>
    public abstract (int Width, int Height) RenderSize { get; }

    /// <summary>The panel's size in physical pixels, in the current orientation.</summary>
    public abstract (int Width, int Height) NativeSize { get; }

    /// <summary>Where the panel shows no picture.</summary>
    public abstract IReadOnlyList<ScreenCutout> Cutouts { get; }

    /// <summary>Called at the start of each frame, after input is read (a device's own controls act here).</summary>
    public virtual void BeginFrame() { }
}
