using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.Headless;

/// <summary>
/// The backend without a window, audio device or GPU. The frame loop, clocks, input (none),
/// cameras, post-processing and overlay run exactly as with a window; the device records what
/// each frame drew.
/// </summary>
public sealed class HeadlessBackend : IEngineBackend
{
    private readonly HeadlessRenderDevice _device = new();
    private (int, int) _size = (1280, 720);

    public string Name => "headless";

    public bool IsHeadless => true;

    public bool CloseRequested => false;

    public (int Width, int Height) SurfaceSize => _size;

    public (int Width, int Height) DisplaySize => _size;

    /// <summary>Headless runs pace themselves only when scripts set a frame rate.</summary>
    public int DefaultFrameRate => 0;

    public IRenderDevice Device => _device;

    /// <summary>What the last frame drew.</summary>
    public HeadlessRenderDevice Recorder => _device;

    public void Open(BackendOptions options) => _size = (options.Width, options.Height);

    /// <summary>Changes the pretend surface size, as a window resize would.</summary>
    public void Resize(int width, int height) => _size = (width, height);

    /// <summary>What the pretend devices report each frame (nothing pressed unless a test or tool sets it).</summary>
    public InputSnapshot Input { get; set; }

    private readonly List<InputChange> _events = [];

    /// <summary>Queues a press or release for the next poll, as a window reports one between two frames.</summary>
    public void Queue(InputChange e) => _events.Add(e);

    public InputSnapshot PollInput()
    {
        if (_events.Count == 0) return Input;
        var snapshot = Input;
        snapshot.Events = [.. _events];
        _events.Clear();
        return snapshot;
    }

    public bool SaveScreenshot(string path) => false;

    public void Present() => _device.FramesPresented++;

    public void Dispose() { }
}
