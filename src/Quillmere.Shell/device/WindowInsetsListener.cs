namespace Quillmere.Shell;

/// <summary>
/// The window's insets listener: each time the system delivers new window insets (on its own
/// thread) it keeps the display cutout's safe insets, which <see cref="AndroidSafeArea"/> reads on
/// the main thread. The four values are written and read together under one lock.
/// </summary>
public sealed class WindowInsetsListener : JavaProxy
{
    private static readonly object m_safeInsetLock = new();
    private static Insets m_safeInset;

    public WindowInsetsListener() : base(AndroidHost.InsetsListenerInterface) { }

    /// <summary>A copy of the latest safe insets.</summary>
    public static Insets SafeInset
    {
        get
        {
            lock (m_safeInsetLock)
                return m_safeInset;
        }
    }

    /// <summary>Reads the decor view's current insets at once, without waiting for the next change.</summary>
    public void InitInsets(JavaObject decorView)
    {
        ArgumentNullException.ThrowIfNull(decorView);
        var insets = decorView.Call<JavaObject>("getRootWindowInsets")
                     ?? throw new JavaException("the decor view has no window insets yet");
        using (insets)
            onApplyWindowInsets(decorView, insets)?.Dispose();
    }

    /// <summary>Keeps the cutout's safe insets (all zero without a cutout) and lets the view apply the insets as usual.</summary>
    public JavaObject? onApplyWindowInsets(JavaObject view, JavaObject windowInsets)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(windowInsets);
        var cutout = windowInsets.Call<JavaObject>("getDisplayCutout");
        if (cutout is null)
        {
            lock (m_safeInsetLock)
                m_safeInset = default;
        }
        else
        {
            using (cutout)
            {
                lock (m_safeInsetLock)
                {
                    m_safeInset = new Insets(
                        cutout.Call<int>("getSafeInsetLeft"),
                        cutout.Call<int>("getSafeInsetTop"),
                        cutout.Call<int>("getSafeInsetRight"),
                        cutout.Call<int>("getSafeInsetBottom"));
                }
            }
        }
        return view.Call<JavaObject>("onApplyWindowInsets", windowInsets);
    }

    protected override object? Invoke(string method, JavaArguments args) => method switch
    {
        "onApplyWindowInsets" when args.Count == 2 => onApplyWindowInsets(
            args.Get<JavaObject>(0) ?? throw new JavaException("onApplyWindowInsets: no view"),
            args.Get<JavaObject>(1) ?? throw new JavaException("onApplyWindowInsets: no insets")),
        _ => throw new JavaException($"{InterfaceName} has no method {method} taking {args.Count} argument(s)"),
    };

    /// <summary>Back to no insets (a new emulated run).</summary>
    internal static void Reset()
    {
        lock (m_safeInsetLock)
            m_safeInset = default;
    }
}
