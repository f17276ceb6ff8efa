namespace Quillmere.Shell;

/// <summary>Names by which the shell reaches the host application's Java side on a phone.</summary>
public static class AndroidHost
{
    /// <summary>The engine's Java player class, whose static field holds the running activity.</summary>
    public const string PlayerClassName = "org.quillmere.host.HostPlayer";

    /// <summary>Static field of the player class holding the current activity.</summary>
    public const string CurrentActivityField = "currentActivity";

    /// <summary>Class name of the host application's activity.</summary>
    public const string ActivityClassName = "org.quillmere.host.HostActivity";

    /// <summary>The system class whose static "SDK_INT" is the device's API level.</summary>
    public const string BuildVersionClassName = "android.os.Build$VERSION";

    public const string SdkIntField = "SDK_INT";

    /// <summary>The first API level with display cutouts (Android 9).</summary>
    public const int CutoutApiLevel = 28;

    /// <summary>The interface of a view's window-insets listener.</summary>
    public const string InsetsListenerInterface = "android.view.View$OnApplyWindowInsetsListener";
}
