using System.Numerics;
using Quillmere.Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// The window's view of an emulated device: the frame is drawn into a target of the device's
/// rendering size, which is then shown scaled into the window inside a phone body, with the panel's
/// cutouts drawn over it where the hardware would hide pixels.
/// </summary>
internal sealed class DeviceScreenView : IDisposable
{
    private static readonly RColor Desk = new(46, 48, 54, 255);
    private static readonly RColor Body = new(14, 14, 16, 255);
    private static readonly RColor Rim = new(70, 72, 80, 255);
    private static readonly RColor Hidden = new(0, 0, 0, 255);

    private RenderTexture? _texture;
    private GpuRenderTarget? _target;
    private Rectangle _shown;   // where the screen is in the window, top-left origin

    /// <summary>The framebuffer the frame's "window" draws go to, for a device screen of that size.</summary>
    public uint Begin(int width, int height)
    {
        if (_texture is null || _texture.Width != width || _texture.Height != height || _target is null)
        {
            Release();
            _texture = new RenderTexture(width, height, 24) { Name = "device screen" };
            _target = GpuRenderTarget.Create(_texture);
        }
        return _target?.Framebuffer ?? 0;
    }

    /// <summary>Shows the finished frame in the window: desk, phone body, the picture, the cutouts.</summary>
    public void Present(IReadOnlyList<ScreenCutout> cutouts)
    {
        if (_texture is null || _target is null) return;
        int ww = RL.GetRenderWidth(), wh = RL.GetRenderHeight();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, ww, wh);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, ww, wh, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        RL.ClearBackground(Desk);

        float w = _texture.Width, h = _texture.Height;
        float bezel = MathF.Max(8f, MathF.Min(ww, wh) * 0.035f);
        float scale = MathF.Min((ww - 4 * bezel) / w, (wh - 4 * bezel) / h);
        if (scale <= 0) return;
        _shown = new Rectangle((ww - w * scale) / 2f, (wh - h * scale) / 2f, w * scale, h * scale);
        var body = new Rectangle(_shown.X - bezel, _shown.Y - bezel, _shown.Width + 2 * bezel, _shown.Height + 2 * bezel);
        float roundness = 2.2f * bezel / MathF.Min(body.Width, body.Height);
        RL.DrawRectangleRounded(body, roundness, 16, Body);
        RL.DrawRectangleRoundedLinesEx(body, roundness, 16, 2f, Rim);

        var picture = new Texture2D { Id = _target.ColorTexture, Width = _texture.Width, Height = _texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // The target's first row is the bottom of the picture: the source is flipped.
        RL.DrawTexturePro(picture, new Rectangle(0, 0, w, -h), _shown, Vector2.Zero, 0f, RColor.White);

        foreach (var cutout in cutouts)
        {
            var a = cutout.Area;
            var r = new Rectangle(_shown.X + a.X * scale, _shown.Y + (h - a.Y - a.Height) * scale, a.Width * scale, a.Height * scale);
            if (cutout.Shape == CutoutShape.PunchHole)
                RL.DrawCircleV(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f), MathF.Min(r.Width, r.Height) / 2f, Hidden);
            else
                RL.DrawRectangleRounded(r, 0.45f, 12, Hidden);
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>A window point (top-left origin) in the device screen's pixels (bottom-left origin).</summary>
    public Vector2 ToScreen(Vector2 window)
    {
        if (_texture is null || _shown.Width <= 0 || _shown.Height <= 0) return window;
        float x = (window.X - _shown.X) / _shown.Width * _texture.Width;
        float y = (window.Y - _shown.Y) / _shown.Height * _texture.Height;
        return new Vector2(x, _texture.Height - y);
    }

    private void Release()
    {
        _target?.Dispose();
        _target = null;
        if (_texture is not null) EngineObject.DestroyNow(_texture);
        _texture = null;
    }

    public void Dispose() => Release();
}
