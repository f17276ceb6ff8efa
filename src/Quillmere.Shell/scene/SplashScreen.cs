/*
 * Draws a centred card with a title, a subtitle and a moving bar on each overlay call. No layout
 * is kept between calls: sizes and positions are worked out from the painter's current width and
 * height, so a resize needs no extra handling.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell;

/// <summary>The start-up splash: a title card drawn over the picture until the scripts hide it.</summary>
public sealed class SplashScreen : Behaviour
{
    public string Title = AppConst.AppName;
    public string Subtitle = "loading...";
    public Color Background = new(0.05f, 0.06f, 0.1f, 0.92f);
    public Color Accent = new(0.95f, 0.72f, 0.3f);

    protected override void OnOverlay(IOverlayPainter painter)
    {
        float w = painter.Width, h = painter.Height;
        float boxW = MathF.Min(560f, w * 0.8f), boxH = MathF.Min(220f, h * 0.5f);
        var box = new Rect((w - boxW) / 2f, (h - boxH) / 2f, boxW, boxH);
        painter.FillRect(box, Background);
        painter.DrawRect(box, 3f, Accent);
        // Text scales with the box: at 1280x720 the box is 560x220 and the title size 64, while at
        // 600x300 the box is 480x150 and the title size 52.5.
        float titleSize = MathF.Min(64f, boxH * 0.35f);
        var titleExtent = painter.MeasureText(Title, titleSize);
        painter.DrawText(Title, new Vector2(box.Center.X - titleExtent.X / 2f, box.Center.Y + 6f), titleSize, Accent);
        float subSize = titleSize * 0.4f;
        var subExtent = painter.MeasureText(Subtitle, subSize);
        painter.DrawText(Subtitle, new Vector2(box.Center.X - subExtent.X / 2f, box.Center.Y - subSize - 14f), subSize, Color.White);
        // A bar that fills with time, so a stalled boot is visible.
        float t = GameTime.RealTimeSinceStart % 2f / 2f;
        // The fill restarts every two seconds (at 3 s, 3 % 2 / 2 gives 0.5), so it shows that
        // frames still run, not how far loading has come.
        painter.FillRect(new Rect(box.X + 24f, box.Y + 20f, (boxW - 48f) * t, 6f), Accent);
    }
}
