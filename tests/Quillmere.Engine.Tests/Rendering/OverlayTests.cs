/*
 * Checks that a label drawn in OnOverlay reaches the device with the right place, style and
 * background. Label rectangles count Y down from the top of the 800 by 600 window, while recorded
 * ones count up from the bottom, so each expected Y is turned over by hand.
 */
using System.Numerics;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Headless;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.Tests.Rendering;

public sealed class OverlayTests : IDisposable
{
    private readonly HeadlessEngine _kit = new(800, 600);

    public void Dispose() => _kit.Dispose();

    private sealed class Label : Behaviour
    {
        public LabelStyle Style = new();

        protected override void OnOverlay(IOverlayPainter painter) => painter.DrawLabel(new Rect(10, 20, 200, 50), "score 12", Style);
    }

    [Fact]
    public void Labels_are_laid_out_from_the_top_left_on_their_background_in_their_face_and_colour()
    {
        var label = new SceneObject("hud").AddComponent<Label>();
        var font = new OverlayFont("fonts/hud.ttf");
        label.Style = new LabelStyle { FontSize = 18, TextColor = Color.Red, BackgroundColor = new Color(0, 0, 0, 0.5f), Font = font, Padding = 3 };
        _kit.Frames(2);
        var fill = _kit.Recorder.Of(RecordKind.Fill).Single();
        Assert.Equal(new Rect(10, 600 - 20 - 50, 200, 50), fill.Rect);
        var text = _kit.Recorder.Of(RecordKind.Text).Single();
        Assert.Equal(("score 12", 18f, Color.Red), (text.Text, text.Size, text.Color));
        Assert.Same(font, text.Font);
        // Padding of 3 moves the text to x 13, and the font size of 18 puts its lower edge at 600
        // - 20 - 3 - 18 = 559.
        Assert.Equal(new Vector2(13, 600 - 20 - 3 - 18), new Vector2(text.Rect.X, text.Rect.Y));

        var image = new Texture(1, 1, TextureFormat.Rgba32, [1, 2, 3, 255]);
        label.Style.Background = image;
        _kit.Frames(1);
        Assert.Same(image, _kit.Recorder.Of(RecordKind.Image).Single().Source);
        // The image takes the place of the background colour, which is still set on the style.
        Assert.Empty(_kit.Recorder.Of(RecordKind.Fill));
    }
}
