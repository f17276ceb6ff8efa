namespace Quillmere.Shell.Emulation;

/// <summary>The activity's window on an emulated phone: it holds the decor view.</summary>
public sealed class EmulatedWindow : EmulatedJavaObject
{
    public EmulatedWindow(EmulatedDecorView decorView) : base("android.view.Window")
    {
        DecorView = decorView;
        Members.Method("getDecorView", _ => DecorView);
    }

    public EmulatedDecorView DecorView { get; }
}

/// <summary>
/// The window's top view on an emulated phone. It takes one insets listener; when the phone delivers
/// new insets (on its own thread), the listener gets them, or the view applies them itself.
/// </summary>
public sealed class EmulatedDecorView : EmulatedJavaObject
{
    private readonly EmulatedPhone _phone;
    private volatile EmulatedJavaObject? _listener;

    public EmulatedDecorView(EmulatedPhone phone) : base("com.android.internal.policy.DecorView")
    {
        _phone = phone;
        Members.Method("setOnApplyWindowInsetsListener", args =>
        {
            _listener = args is [null or EmulatedJavaObject] ? (EmulatedJavaObject?)args[0]
                : throw new JavaException("setOnApplyWindowInsetsListener takes one listener");
            return null;
        });
        Members.Method("getRootWindowInsets", args =>
        {
            NoArguments("getRootWindowInsets", args);
            return _phone.InsetsAttached ? _phone.CurrentWindowInsets() : null;
        });
        Members.Method("onApplyWindowInsets", args =>
            args is [EmulatedWindowInsets insets] ? insets : throw new JavaException("onApplyWindowInsets takes one WindowInsets"));
    }

    /// <summary>The listener set last, if any.</summary>
    public EmulatedJavaObject? Listener => _listener;

    /// <summary>The managed thread the last insets were delivered on (0 before the first).</summary>
    public int LastDispatchThreadId { get; private set; }

    /// <summary>Hands the phone's current insets to the listener (or to the view itself); runs on the phone's thread.</summary>
    internal void DispatchApplyWindowInsets()
    {
        LastDispatchThreadId = Environment.CurrentManagedThreadId;
        var insets = _phone.CurrentWindowInsets();
        if (_listener is { } listener)
            listener.Call("onApplyWindowInsets", [this, insets]);
        else
            Call("onApplyWindowInsets", [insets]);
    }

    private static void NoArguments(string method, object?[] args)
    {
        if (args.Length != 0) throw new JavaException($"{method} takes no arguments");
    }
}

/// <summary>
/// The window insets an emulated phone delivers: a snapshot of its cutout's safe insets. Below API
/// level 28 there is no display cutout interface, so the method does not exist.
/// </summary>
public sealed class EmulatedWindowInsets : EmulatedJavaObject
{
    public EmulatedWindowInsets(Insets? cutoutInsets, int apiLevel) : base("android.view.WindowInsets")
    {
        CutoutInsets = cutoutInsets;
        if (apiLevel >= AndroidHost.CutoutApiLevel)
            Members.Method("getDisplayCutout", _ => CutoutInsets is { } i ? new EmulatedDisplayCutout(i) : null);
    }

    /// <summary>The cutout's safe insets; null when the panel has none.</summary>
    public Insets? CutoutInsets { get; }
}

/// <summary>The display cutout of an emulated phone's insets: its four safe insets in physical pixels.</summary>
public sealed class EmulatedDisplayCutout : EmulatedJavaObject
{
    public EmulatedDisplayCutout(Insets insets) : base("android.view.DisplayCutout")
    {
        Members.Method("getSafeInsetLeft", _ => insets.left);
        Members.Method("getSafeInsetTop", _ => insets.top);
        Members.Method("getSafeInsetRight", _ => insets.right);
        Members.Method("getSafeInsetBottom", _ => insets.bottom);
    }
}
