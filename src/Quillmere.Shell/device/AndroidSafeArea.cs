using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Shell;

/// <summary>
/// The part of the screen free of the display cutout, for laying out the UI. On Android 9 and later
/// the first of these components to run installs, once per process, a listener on the activity's
/// window that keeps the cutout's safe insets; <see cref="safeArea"/> scales them to the rendering
/// resolution. Elsewhere, and until the listener is installed, it is the engine's safe area.
/// </summary>
[LuaExport]
public sealed class AndroidSafeArea : Behaviour
{
    private static volatile bool m_insetsListenerInstalled;

    // The Java side holds the listener through its proxy; this keeps the C# object as long.
    private static WindowInsetsListener? s_listener;

    /// <summary>True once the window-insets listener is installed.</summary>
    public static bool InsetsListenerInstalled => m_insetsListenerInstalled;

    /// <summary>The safe rectangle in rendering pixels, origin at the bottom left.</summary>
    public static Rect safeArea
    {
        get
        {
            if (!m_insetsListenerInstalled)
                return Screen.SafeArea;
            var inset = WindowInsetsListener.SafeInset;
            return FromInsets(inset, Screen.Width, Screen.Height, Screen.NativeWidth, Screen.NativeHeight);
        }
    }

    /// <summary>
    /// The rectangle left by insets given in native pixels, on a screen rendered at width × height:
    /// scaled in single precision, each value rounded to the nearest whole pixel, halves to even.
    /// </summary>
    [LuaHidden]
    public static Rect FromInsets(Insets inset, int width, int height, int nativeWidth, int nativeHeight)
    {
        float sx = (float)width / nativeWidth;
        float sy = (float)height / nativeHeight;
        float x = sx * inset.left;
        float w = width - sx * (inset.right + inset.left);
        float y = sy * inset.bottom;
        float h = height - sy * (inset.bottom + inset.top);
        return new Rect(MathF.Round(x, MidpointRounding.ToEven), MathF.Round(y, MidpointRounding.ToEven),
            MathF.Round(w, MidpointRounding.ToEven), MathF.Round(h, MidpointRounding.ToEven));
    }

    protected override void OnFirstFrame() => InstallInsetsListener();

    /// <summary>Installs the listener on a suitable phone; a failure is logged and a later component tries again.</summary>
    [LuaHidden]
    public static void InstallInsetsListener()
    {
        if (!AppEnvironment.IsMobile || m_insetsListenerInstalled)
            return;
        JavaClass? version = null, player = null;
        JavaObject? activity = null, window = null, decorView = null;
        try
        {
            version = JavaBridge.FindClass(AndroidHost.BuildVersionClassName)
                      ?? throw new JavaException($"no class {AndroidHost.BuildVersionClassName}");
            if (version.GetStatic<int>(AndroidHost.SdkIntField) < AndroidHost.CutoutApiLevel)
                return;
            player = JavaBridge.FindClass(AndroidHost.PlayerClassName)
                     ?? throw new JavaException($"no class {AndroidHost.PlayerClassName}");
            activity = player.GetStatic<JavaObject>(AndroidHost.CurrentActivityField)
                       ?? throw new JavaException("no current activity");
            window = activity.CallOrThrow("getWindow") as JavaObject ?? throw new JavaException("the activity has no window");
            decorView = window.CallOrThrow("getDecorView") as JavaObject ?? throw new JavaException("the window has no decor view");

            var listener = new WindowInsetsListener();
            listener.InitInsets(decorView);
            using (var proxy = listener.CreateJavaObject() ?? throw new JavaException("the listener could not be made"))
                decorView.CallOrThrow("setOnApplyWindowInsetsListener", proxy);
            s_listener = listener;
            m_insetsListenerInstalled = true;
        }
        catch (Exception e)
        {
            EngineLog.Error("AndroidSafeArea: the window-insets listener was not installed: {0}", e.Message);
        }
        finally
        {
            decorView?.Dispose();
            window?.Dispose();
            activity?.Dispose();
            player?.Dispose();
            version?.Dispose();
        }
    }

    /// <summary>Back to not installed, with no insets (a new emulated run in the same process).</summary>
    [LuaHidden]
    public static void ResetForNewRun()
    {
        m_insetsListenerInstalled = false;
        s_listener = null;
        WindowInsetsListener.Reset();
    }
}
