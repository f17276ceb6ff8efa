/*
 * Draws the 2D overlay with raylib, turning y coordinates over against the height of the device's
 * current frame. The render device hands this painter out from BeginOverlay, which has set the
 * projection and blend state these draws need, and EndOverlay flushes what they queued. Textures
 * are resolved to GPU ids by the device. Fonts are loaded when first asked for and kept until
 * Dispose, which must run while the window is still open.
 */
using System.Numerics;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Rendering;
using Raylib_cs;
using BlendMode = Quillmere.Engine.Assets.BlendMode;
using Color = Quillmere.Engine.Color;
using DrawCall = Quillmere.Engine.Rendering.DrawCall;
using Material = Quillmere.Engine.Assets.Material;
using Mesh = Quillmere.Engine.Assets.Mesh;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using Shader = Quillmere.Engine.Assets.Shader;
using Texture = Quillmere.Engine.Assets.Texture;

namespace Quillmere.Engine.Raylib;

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
    /// <summary>
    /// True when _font came from a file. Raylib's default font belongs to raylib and is not
    /// unloaded here.
    /// </summary>
    private bool _ownsFont;

    public RaylibOverlayPainter(RaylibRenderDevice device) => _device = device;

    public int Width => _device.Width;

    public int Height => _device.Height;

    private Font Font
    {
        get
        {
            if (_fontLoaded) return _font;
            // Set before the search, so a system with none of the candidates is not searched again
            // for each text.
            _fontLoaded = true;
            _font = RL.GetFontDefault();
            foreach (var path in FontCandidates)
            {
                if (!File.Exists(path)) continue;
                // Glyphs are rasterised at 64 pixels and scaled to the size asked for, hence the
                // bilinear filter. The null and 0 select raylib's default character set.
                var f = RL.LoadFontEx(path, 64, null, 0);
                if (f.Texture.Id == 0) continue;
                RL.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
                _font = f;
                _ownsFont = true;
                break;
            }
            return _font;
        }
    }

    /// <summary>
    /// Gives the window y of a box's top edge from the engine y of its bottom edge: with Height
    /// 600, a box at y 10 that is 20 high starts at 600 - 30 = 570.
    /// </summary>
    private float FlipY(float y, float height) => Height - (y + height);

    public void FillRect(Rect rect, Color color)
        => RL.DrawRectangleRec(new Rectangle(rect.X, FlipY(rect.Y, rect.Height), rect.Width, rect.Height), RaylibRenderDevice.ToRaylib(color));

    public void DrawRect(Rect rect, float thickness, Color color)
        => RL.DrawRectangleLinesEx(new Rectangle(rect.X, FlipY(rect.Y, rect.Height), rect.Width, rect.Height), thickness, RaylibRenderDevice.ToRaylib(color));

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
        => RL.DrawLineEx(new Vector2(from.X, Height - from.Y), new Vector2(to.X, Height - to.Y), thickness, RaylibRenderDevice.ToRaylib(color));

    public void DrawText(string text, Vector2 position, float size, Color color) => DrawText(text, position, size, color, null);

    /// <summary>
    /// The position is the bottom left of the text line, with size taken as its height. The letter
    /// spacing of size / 16 (2 pixels at size 32) must match the one in MeasureText, or measured
    /// and drawn widths drift apart.
    /// </summary>
    public void DrawText(string text, Vector2 position, float size, Color color, OverlayFont? font)
        => RL.DrawTextEx(Face(font), text, new Vector2(position.X, FlipY(position.Y, size)), size, size / 16f, RaylibRenderDevice.ToRaylib(color));

    /// <summary>
    /// Keyed by file path. A null value records a font that could not be loaded, so the file is not
    /// tried again and the warning is logged once until Dispose clears the table.
    /// </summary>
    private readonly Dictionary<string, Font?> _faces = new(StringComparer.Ordinal);

    /// <summary>The loaded face of a font file, loaded once; the default face when it cannot be read.</summary>
    private Font Face(OverlayFont? font)
    {
        if (font is null) return Font;
        if (!_faces.TryGetValue(font.Path, out var face))
        {
            face = null;
            if (File.Exists(font.Path))
            {
                var f = RL.LoadFontEx(font.Path, 64, null, 0);
                if (f.Texture.Id != 0)
                {
                    RL.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
                    face = f;
                }
            }
            if (face is null) EngineLog.Warning("The overlay font '{0}' cannot be read; using the default face.", font.Path);
            _faces[font.Path] = face;
        }
        return face ?? Font;
    }

    public void DrawImage(Texture texture, Rect rect, Color tint)
    {
        uint id = _device.TextureId(texture);
        if (id == 0) return;
        // Only a description of the texture already on the GPU; nothing is loaded, so nothing is
        // unloaded. Raylib divides the source rectangle by this width and height to get texture
        // coordinates.
        var t = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Render textures hold their rows bottom-up.
        float srcH = texture is RenderTexture ? -texture.Height : texture.Height;
        // Raylib flips the picture vertically when the source height is negative, which sets a
        // render texture upright.
        RL.DrawTexturePro(t, new Rectangle(0, 0, texture.Width, srcH), new Rectangle(rect.X, FlipY(rect.Y, rect.Height), rect.Width, rect.Height), Vector2.Zero, 0f, RaylibRenderDevice.ToRaylib(tint));
    }

    public void DrawQuads(Texture texture, ReadOnlySpan<OverlayQuad> quads)
    {
        if (quads.IsEmpty) return;
        uint id = _device.TextureId(texture);
        if (id == 0) return;
        // One texture for the run: rlgl keeps the quads in its current batch until the texture changes.
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        float h = Height;
        foreach (ref readonly var q in quads)
        {
            var (r, g, b, a) = q.Color.ToBytes();
            Rlgl.Color4ub(r, g, b, a);
            float x0 = q.Rect.X, x1 = q.Rect.X + q.Rect.Width;
            float yTop = h - (q.Rect.Y + q.Rect.Height), yBottom = h - q.Rect.Y;
            float u0 = q.Uv.X, u1 = q.Uv.X + q.Uv.Width, v0 = q.Uv.Y, v1 = q.Uv.Y + q.Uv.Height;
            // The corners run top left, bottom left, bottom right, top right. That is
            // counter-clockwise on screen, which the back-face culling turned on by BeginOverlay
            // requires. The smaller v goes to the top edge.
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, yTop);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, yBottom);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, yBottom);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, yTop);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public Vector2 MeasureText(string text, float size) => MeasureText(text, size, null);

    public Vector2 MeasureText(string text, float size, OverlayFont? font) => RL.MeasureTextEx(Face(font), text, size, size / 16f);

    public void Dispose()
    {
        // The flags are reset below, so a second call unloads nothing twice and a later use would
        // load the fonts afresh.
        if (_ownsFont) RL.UnloadFont(_font);
        foreach (var face in _faces.Values)
            if (face is { } f) RL.UnloadFont(f);
        _faces.Clear();
        _ownsFont = false;
        _fontLoaded = false;
    }
}
