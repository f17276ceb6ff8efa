using Quillmere.Engine.Rendering;

namespace Quillmere.Engine;

/// <summary>Window size and title a backend opens with.</summary>
public sealed record BackendOptions(int Width = 1280, int Height = 720, string Title = "Quillmere");

/// <summary>
/// The machine-facing side of the engine: a window (or none), input devices, drawing and
/// presenting. The frame loop drives it; nothing above the engine talks to it directly.
/// </summary>
public interface IEngineBackend : IDisposable
{
    string Name { get; }

    bool IsHeadless { get; }

    void Open(BackendOptions options);

    /// <summary>
    /// True while the window opened by <see cref="Open"/> is not there yet: the surface has the size
    /// asked for, the display's is unknown, and <see cref="Device"/> waits for the window.
    /// </summary>
    bool IsOpening => false;

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Current drawable size in pixels.</summary>
    (int Width, int Height) SurfaceSize { get; }

    /// <summary>Size of the display the window is on.</summary>
    (int Width, int Height) DisplaySize { get; }

    /// <summary>Frame rate used while scripts have not set one.</summary>
    int DefaultFrameRate { get; }

    InputSnapshot PollInput();

    IRenderDevice Device { get; }

    /// <summary>Saves the frame drawn so far (before it is presented) as a PNG. False when there is nothing to save.</summary>
    bool SaveScreenshot(string path);

    void Present();
}

/// <summary>The backend cannot start on this machine (no display, no GL); the message says what to do.</summary>
public sealed class BackendUnavailableException : Exception
{
    public BackendUnavailableException(string message) : base(message) { }
}
