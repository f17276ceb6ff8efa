using Quillmere.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// The window backend: a resizable native window with OpenGL drawing through raylib. The window
/// opens on a thread of its own while the host's first frame runs (see <see cref="WindowOpening"/>);
/// until it is there the surface has the size asked for, no input arrives, and drawing waits for it.
/// </summary>
public sealed class RaylibBackend : IEngineBackend, Audio.IAudioDeviceHost
{
    private RaylibRenderDevice? _device;
    private ButtonEventHook? _buttons;
    private readonly List<InputChange> _events = [];
    private WindowOpening? _opening;
    private BackendOptions _asked = new();
    private bool _open;

    public string Name => "window";

    public bool IsHeadless => false;

    public bool IsOpening => _opening is not null;

    public bool CloseRequested => _open && RL.WindowShouldClose();

    public (int Width, int Height) SurfaceSize =>
        _open ? (RL.GetRenderWidth(), RL.GetRenderHeight()) : _opening is not null ? (_asked.Width, _asked.Height) : (0, 0);

    public (int Width, int Height) DisplaySize
    {
        get
        {
            if (!_open) return (0, 0);
            int m = RL.GetCurrentMonitor();
            int w = RL.GetMonitorWidth(m), h = RL.GetMonitorHeight(m);
            // A monitor size of zero is treated as unknown, and the window's own size stands in
            // for it.
            return w > 0 && h > 0 ? (w, h) : SurfaceSize;
        }
    }

    public int DefaultFrameRate => 60;

    public IRenderDevice Device
    {
        get
        {
            FinishOpening();
            return _device ?? throw new InvalidOperationException("The window is not open.");
        }
    }

    /// <summary>
    /// Starts opening the window. While it opens, the process's working folder is a scratch one
    /// (see <see cref="OpenWindowAwayFromTheWorkingFolder"/>): what runs meanwhile uses full paths.
    /// </summary>
    public void Open(BackendOptions options)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new BackendUnavailableException("Cannot open a window: no display (DISPLAY is not set). Run under a desktop session or Xvfb, or pass --headless.");
        _asked = options;
        _opening = WindowOpening.Start(options);
    }

    /// <summary>Takes the window over from its opening thread (or opens it here, where it cannot be handed over).</summary>
    private void FinishOpening()
    {
        if (_opening is not { } opening) return;
        _opening = null;
        if (opening.Adopt()) _buttons = opening.Buttons;
        else
        {
            OpenWindow(_asked);
            _buttons = ButtonEventHook.TryInstall();
        }
        _open = true;
        _device = new RaylibRenderDevice();
        // Variant collections warmed from now on compile for this window's GPU.
        Quillmere.Engine.Assets.ShaderCompiler.Current = _device;
    }

    /// <summary>Opens the window and its context on the calling thread.</summary>
    internal static void OpenWindow(BackendOptions options)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        OpenWindowAwayFromTheWorkingFolder(options);
        if (!RL.IsWindowReady())
            throw new BackendUnavailableException($"Cannot open a window on display '{Environment.GetEnvironmentVariable("DISPLAY")}': the windowing system or OpenGL is not available. Pass --headless to run without a window.");
        // Escape belongs to the game, not to the window.
        RL.SetExitKey(KeyboardKey.Null);
    }

    public Audio.IAudioOutput? OpenAudioDevice(out string reason) => RaylibAudioOutput.TryOpen(out reason);

    public InputSnapshot PollInput()
    {
        if (!_open) return default;
        var mouse = RL.GetMousePosition();
        _events.Clear();
        _buttons?.Drain(_events);
        KeyMap.QueuedPresses(_events);
        return new InputSnapshot
        {
            // Screen pixels start at the bottom left in the engine, at the top left in the window system.
            PointerPosition = _device?.WindowToFrame(mouse) ?? new System.Numerics.Vector2(mouse.X, RL.GetRenderHeight() - mouse.Y),
            Wheel = RL.GetMouseWheelMove(),
            Buttons = HeldButtons(),
            Keys = KeyMap.HeldKeys(),
            Text = TypedText(),
            Events = _events.Count > 0 ? _events : null,
        };
    }

    private readonly bool[] _held = new bool[3];

    /// <summary>The pointer buttons held now, in an array reused from frame to frame (the frame reads it at once).</summary>
    private bool[] HeldButtons()
    {
        _held[0] = RL.IsMouseButtonDown(MouseButton.Left);
        _held[1] = RL.IsMouseButtonDown(MouseButton.Right);
        _held[2] = RL.IsMouseButtonDown(MouseButton.Middle);
        return _held;
    }

    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>The characters queued by the window since the last poll; empty (no allocation) when none.</summary>
    private string TypedText()
    {
        // GetCharPressed takes one character off raylib's queue and gives 0 when it is empty. The
        // first one is therefore already in c when the loop starts, and the loop must drain the
        // rest or they would show up in a later poll.
        int c = RL.GetCharPressed();
        if (c == 0) return "";
        _typed.Clear();
        for (; c != 0; c = RL.GetCharPressed())
            if (System.Text.Rune.IsValid(c)) _typed.Append(new System.Text.Rune(c).ToString());
        return _typed.ToString();
    }

    /// <summary>
    /// raylib saves a picture of the window on every F12 (screenshot000.png, ...), into the working
    /// folder as it was when the window opened; there is no switch for it. F12 is the inspector's,
    /// so the window is opened from an empty folder of its own, removed right after: raylib's
    /// picture then has nowhere to go and nothing lands in the game's folders.
    /// </summary>
    private static void OpenWindowAwayFromTheWorkingFolder(BackendOptions options)
    {
        string previous = Directory.GetCurrentDirectory();
        string scratch = Directory.CreateTempSubdirectory("quillmere-window-").FullName;
        Directory.SetCurrentDirectory(scratch);
        try { RL.InitWindow(options.Width, options.Height, options.Title); }
        finally
        {
            Directory.SetCurrentDirectory(previous);
            try { Directory.Delete(scratch, recursive: true); }
            catch (IOException) { }
        }
    }

    public bool SaveScreenshot(string path)
    {
        FinishOpening();
        if (!_open) return false;
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool ok = RL.ExportImage(image, full);
            if (!ok) EngineLog.Error("The screenshot could not be written to '{0}'.", full);
            else EngineLog.Info("Screenshot saved to '{0}'.", full);
            return ok;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Present()
    {
        FinishOpening();
        if (_open) RL.EndDrawing();
    }

    public void Dispose()
    {
        try { FinishOpening(); }
        catch (BackendUnavailableException) { return; }
        if (!_open) return;
        _device?.Dispose();
        _buttons?.Remove();
        _buttons = null;
        RL.CloseWindow();
        _open = false;
    }
}
