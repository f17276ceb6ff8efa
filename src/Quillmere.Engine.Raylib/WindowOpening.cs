namespace Quillmere.Engine.Raylib;

/// <summary>
/// Opens the window and its GL context on a thread of its own, so that the boot goes on meanwhile
/// (opening a GL context costs tens of milliseconds, mostly in the driver); <see cref="Adopt"/>
/// then hands the context to the thread that draws. One thread at a time calls into raylib's window
/// side: this one until it has let go of the context, the drawing thread from then on.
///
/// The hand-over uses the window library's own make-current function, which raylib links in
/// without exporting. Where it cannot be found the window is opened on the drawing thread at
/// <see cref="Adopt"/>, as if nothing had been started.
/// </summary>
internal sealed unsafe class WindowOpening
{
    private readonly BackendOptions _options;
    private readonly Thread _thread;
    private delegate* unmanaged[Cdecl]<nint, void> _makeCurrent;
    private nint _window;
    private bool _opened;
    private BackendUnavailableException? _failure;

    private WindowOpening(BackendOptions options)
    {
        _options = options;
        _thread = new Thread(Open) { IsBackground = true, Name = "window opening" };
    }

    /// <summary>The button hook installed on the window, when it could be.</summary>
    public ButtonEventHook? Buttons { get; private set; }

    public static WindowOpening Start(BackendOptions options)
    {
        var opening = new WindowOpening(options);
        opening._thread.Start();
        return opening;
    }

    private void Open()
    {
        try
        {
            var functions = NativeInternals.Find(out _, "glfwMakeContextCurrent", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            if (functions is null) return;
            _makeCurrent = (delegate* unmanaged[Cdecl]<nint, void>)functions[0];
            RaylibBackend.OpenWindow(_options);
            _window = ((delegate* unmanaged[Cdecl]<nint>)functions[1])();
            _opened = true;
            Buttons = ButtonEventHook.TryInstall(functions[2]);
            // Let go of the context, so the drawing thread can make it its own.
            _makeCurrent(0);
        }
        catch (BackendUnavailableException e) { _failure = e; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _failure = new BackendUnavailableException($"Cannot open a window: the raylib library could not be loaded ({e.Message}). Pass --headless to run without a window.");
        }
    }

    /// <summary>
    /// Waits for the opening and makes the window's context current on the calling thread; false
    /// when nothing was opened (the caller opens the window itself). Throws when opening failed.
    /// </summary>
    public bool Adopt()
    {
        _thread.Join();
        if (_failure is not null) throw _failure;
        if (!_opened) return false;
        _makeCurrent(_window);
        return true;
    }
}
