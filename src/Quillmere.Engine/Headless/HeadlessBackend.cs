using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.Headless;

/// <summary>
/// The backend without a window, audio device or GPU. The frame loop, clocks, input (none),
/// cameras and overlay run exactly as with a window; the device records what each frame drew.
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

    public InputSnapshot PollInput() => default;

    public bool SaveScreenshot(string path) => false;

    public void Present() => _device.FramesPresented++;

    public void Dispose() { }
}

/// <summary>One recorded drawing command of a headless frame.</summary>
public readonly record struct DrawRecord(string Kind, string Detail);

/// <summary>Records each frame's drawing: cameras in order with their clears, and overlay commands.</summary>
public sealed class HeadlessRenderDevice : IRenderDevice
{
    private readonly HeadlessOverlayPainter _painter;

    public HeadlessRenderDevice() => _painter = new HeadlessOverlayPainter(this);

    /// <summary>Commands of the frame being drawn (cleared at the start of each frame).</summary>
    public List<DrawRecord> Frame { get; } = new();

    public int FramesPresented { get; internal set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public void BeginFrame(int width, int height)
    {
        Width = width;
        Height = height;
        Frame.Clear();
    }

    public void DrawCamera(Camera camera)
    {
        var clear = camera.ClearMode == CameraClear.Color ? camera.BackgroundColor.ToString() : camera.ClearMode.ToString();
        Frame.Add(new DrawRecord("camera", $"{camera.SceneObject.Name} depth={camera.Depth} clear={clear}"));
    }

    public IOverlayPainter BeginOverlay() => _painter;

    public void EndOverlay() { }

    public void EndFrame() { }

    private sealed class HeadlessOverlayPainter : IOverlayPainter
    {
        private readonly HeadlessRenderDevice _device;

        public HeadlessOverlayPainter(HeadlessRenderDevice device) => _device = device;

        public int Width => _device.Width;

        public int Height => _device.Height;

        public void FillRect(Rect rect, Color color) => _device.Frame.Add(new DrawRecord("fill", $"{rect} {color}"));

        public void DrawRect(Rect rect, float thickness, Color color) => _device.Frame.Add(new DrawRecord("rect", $"{rect} {color}"));

        public void DrawLine(System.Numerics.Vector2 from, System.Numerics.Vector2 to, float thickness, Color color)
            => _device.Frame.Add(new DrawRecord("line", $"{from} {to} {color}"));

        public void DrawText(string text, System.Numerics.Vector2 position, float size, Color color)
            => _device.Frame.Add(new DrawRecord("text", text));

        // Metrics of a monospaced face half as wide as it is tall.
        public System.Numerics.Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    }
}
