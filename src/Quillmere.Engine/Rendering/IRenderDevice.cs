namespace Quillmere.Engine.Rendering;

/// <summary>
/// What the frame's drawing needs from a backend. The engine walks the cameras and calls these in
/// order; a headless device computes and records without touching a GPU.
/// </summary>
public interface IRenderDevice
{
    /// <summary>Starts the frame's drawing into the back buffer.</summary>
    void BeginFrame(int width, int height);

    /// <summary>Clears and draws what one camera sees.</summary>
    void DrawCamera(Camera camera);

    /// <summary>The 2D painter for the overlay pass, valid until <see cref="EndFrame"/>.</summary>
    IOverlayPainter BeginOverlay();

    void EndOverlay();

    void EndFrame();
}

/// <summary>Runs the drawing part of a frame: every camera by depth, then the overlay.</summary>
public static class RenderPipeline
{
    /// <summary>Number of cameras drawn in the last frame.</summary>
    public static int LastCameraCount { get; private set; }

    public static void RenderFrame(IRenderDevice device, int width, int height)
    {
        device.BeginFrame(width, height);
        var cameras = Camera.AllLive;
        int count = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (!cam.IsLive) continue;
            device.DrawCamera(cam);
            count++;
        }
        LastCameraCount = count;
        var painter = device.BeginOverlay();
        World.RunOverlayHooks(painter);
        device.EndOverlay();
        device.EndFrame();
    }
}
