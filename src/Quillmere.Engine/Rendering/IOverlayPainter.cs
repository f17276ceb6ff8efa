using System.Numerics;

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

    /// <summary>Draws text with its baseline box's bottom-left corner at <paramref name="position"/>.</summary>
    void DrawText(string text, Vector2 position, float size, Color color);

    /// <summary>Width and height the text takes at that size.</summary>
    Vector2 MeasureText(string text, float size);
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
}
