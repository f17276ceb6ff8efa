using System.Numerics;
using Quillmere.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Quillmere.Engine.Raylib;

/// <summary>Draws frames into the window: per-camera clears inside their viewports, then the overlay.</summary>
internal sealed class RaylibRenderDevice : IRenderDevice, IDisposable
{
    private readonly RaylibOverlayPainter _painter;
    private int _width;
    private int _height;

    public RaylibRenderDevice() => _painter = new RaylibOverlayPainter(this);

    internal int Width => _width;

    internal int Height => _height;

    public void BeginFrame(int width, int height)
    {
        _width = width;
        _height = height;
        RL.BeginDrawing();
        RL.ClearBackground(new RColor(0, 0, 0, 255));
    }

    public void DrawCamera(Camera camera)
    {
        var (x, y, w, h) = ViewportPixels(camera.Viewport);
        if (w <= 0 || h <= 0) return;
        if (camera.ClearMode == CameraClear.Color)
        {
            // The scissor keeps the clear inside the camera's viewport.
            RL.BeginScissorMode(x, _height - (y + h), w, h);
            RL.ClearBackground(ToRaylib(camera.BackgroundColor));
            RL.EndScissorMode();
        }
    }

    /// <summary>A normalised viewport in pixels, bottom-left origin.</summary>
    private (int X, int Y, int W, int H) ViewportPixels(Rect viewport)
    {
        int x0 = (int)MathF.Round(Math.Clamp(viewport.X, 0f, 1f) * _width);
        int y0 = (int)MathF.Round(Math.Clamp(viewport.Y, 0f, 1f) * _height);
        int x1 = (int)MathF.Round(Math.Clamp(viewport.XMax, 0f, 1f) * _width);
        int y1 = (int)MathF.Round(Math.Clamp(viewport.YMax, 0f, 1f) * _height);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    public IOverlayPainter BeginOverlay() => _painter;

    public void EndOverlay() { }

    public void EndFrame() { }

    public void Dispose() => _painter.Dispose();

    internal static RColor ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }
}

/// <summary>The overlay painter of the window: engine coordinates (bottom-left origin) to window coordinates.</summary>
internal sealed class RaylibOverlayPainter : IOverlayPainter, IDisposable
{
    // A scalable face from the system when there is one; the library's built-in pixel font otherwise.
    private static readonly string[] FontCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
    ];

    private readonly RaylibRenderDevice _device;
    private Font _font;
    private bool _fontLoaded;
    private bool _ownsFont;

    public RaylibOverlayPainter(RaylibRenderDevice device) => _device = device;

    public int Width => _device.Width;

    public int Height => _device.Height;

    private Font Font
    {
        get
        {
            if (_fontLoaded) return _font;
            _fontLoaded = true;
            _font = RL.GetFontDefault();
            foreach (var path in FontCandidates)
            {
                if (!File.Exists(path)) continue;
                var f = RL.LoadFontEx(path, 64, null, 0);
                if (f.Texture.Id == 0) continue;
                RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                _font = f;
                _ownsFont = true;
                break;
            }
            return _font;
        }
    }

    private float FlipY(float y, float height) => Height - (y + height);

    public void FillRect(Rect rect, Color color)
        => RL.DrawRectangleRec(new Rectangle(rect.X, FlipY(rect.Y, rect.Height), rect.Width, rect.Height), RaylibRenderDevice.ToRaylib(color));

    public void DrawRect(Rect rect, float thickness, Color color)
        => RL.DrawRectangleLinesEx(new Rectangle(rect.X, FlipY(rect.Y, rect.Height), rect.Width, rect.Height), thickness, RaylibRenderDevice.ToRaylib(color));

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
        => RL.DrawLineEx(new Vector2(from.X, Height - from.Y), new Vector2(to.X, Height - to.Y), thickness, RaylibRenderDevice.ToRaylib(color));

    public void DrawText(string text, Vector2 position, float size, Color color)
        => RL.DrawTextEx(Font, text, new Vector2(position.X, FlipY(position.Y, size)), size, size / 16f, RaylibRenderDevice.ToRaylib(color));

    public Vector2 MeasureText(string text, float size) => RL.MeasureTextEx(Font, text, size, size / 16f);

    public void Dispose()
    {
        if (_ownsFont) RL.UnloadFont(_font);
        _ownsFont = false;
        _fontLoaded = false;
    }
}
