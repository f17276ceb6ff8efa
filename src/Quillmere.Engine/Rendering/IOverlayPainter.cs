using System.Numerics;
using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Rendering;

/// <summary>
/// 2D drawing on top of the frame, in screen pixels with (0, 0) at the bottom left. Behaviours
/// get one in <see cref="Behaviour.OnOverlay"/>.
/// </summary>
public interface IOverlayPainter
{
    int Width { get; }
    int Height { get; }

    void FillRect(Rect rect, Color color);

    void DrawRect(Rect rect, float thickness, Color color);

    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>Draws text with its box's bottom-left corner at <paramref name="position"/>.</summary>
    void DrawText(string text, Vector2 position, float size, Color color);

    /// <summary>As <see cref="DrawText(string, Vector2, float, Color)"/> in a given face (null: the default face).</summary>
    void DrawText(string text, Vector2 position, float size, Color color, OverlayFont? font);

    /// <summary>Draws a texture stretched over the rectangle, multiplied by <paramref name="tint"/>.</summary>
    void DrawImage(Texture texture, Rect rect, Color tint);

    /// <summary>
    /// Draws textured quads from one texture as one batch (UI screens, glyph runs). The texture's
    /// colour is multiplied by each quad's colour.
    /// </summary>
    void DrawQuads(Texture texture, ReadOnlySpan<OverlayQuad> quads);

    /// <summary>Width and height the text takes at that size.</summary>
    Vector2 MeasureText(string text, float size);

    Vector2 MeasureText(string text, float size, OverlayFont? font);
}

/// <summary>
/// One textured quad: <see cref="Rect"/> in screen pixels (bottom-left origin); <see cref="Uv"/>
/// in texture coordinates from 0 to 1 with (0, 0) at the texture's first (top) row.
/// </summary>
public readonly record struct OverlayQuad(Rect Rect, Rect Uv, Color Color);

/// <summary>A TrueType face for overlay text, read from a file; a face that cannot be read falls back to the default one (logged once).</summary>
public sealed class OverlayFont
{
    public OverlayFont(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
    }

    public string Path { get; }

    public override string ToString() => Path;
}

/// <summary>How an overlay label looks: text size and colour, and an optional background box.</summary>
public sealed class LabelStyle
{
    public int FontSize { get; set; } = 14;

    public Color TextColor { get; set; } = Color.White;

    /// <summary>Image drawn behind the text, stretched over the label's box; none draws <see cref="BackgroundColor"/>.</summary>
    public Texture? Background { get; set; }

    /// <summary>Box colour when there is no background image; fully clear draws no box.</summary>
    public Color BackgroundColor { get; set; } = Color.Clear;

    /// <summary>Space between the box's edge and the text, in pixels.</summary>
    public float Padding { get; set; } = 4f;

    /// <summary>The face of the text; null: the painter's default face.</summary>
    public OverlayFont? Font { get; set; }
}

/// <summary>Helpers built on the painter primitives.</summary>
public static class OverlayPainterExtensions
{
    /// <summary>A label on a filled background box with a margin around the text.</summary>
    public static void DrawLabel(this IOverlayPainter painter, string text, Vector2 position, float size, Color textColor, Color background, float margin = 4f)
    {
        var extent = painter.MeasureText(text, size);
        painter.FillRect(new Rect(position.X - margin, position.Y - margin, extent.X + 2 * margin, extent.Y + 2 * margin), background);
        painter.DrawText(text, position, size, textColor);
    }

    /// <summary>
    /// A label in a box given from the top-left corner of the screen (x right, y down), the way
    /// screen layouts are usually written: the background fills the box and the text starts at
    /// its top-left corner inside the padding.
    /// </summary>
    public static void DrawLabel(this IOverlayPainter painter, Rect boxFromTopLeft, string text, LabelStyle style)
    {
        var box = new Rect(boxFromTopLeft.X, painter.Height - boxFromTopLeft.Y - boxFromTopLeft.Height, boxFromTopLeft.Width, boxFromTopLeft.Height);
        if (style.Background is { } bg && !EngineObject.IsMissing(bg)) painter.DrawImage(bg, box, Color.White);
        else if (style.BackgroundColor.A > 0f) painter.FillRect(box, style.BackgroundColor);
        float size = Math.Max(1, style.FontSize);
        var position = new Vector2(box.X + style.Padding, box.YMax - style.Padding - size);
        painter.DrawText(text, position, size, style.TextColor, style.Font);
    }
}
