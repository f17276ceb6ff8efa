/*
 * Compares the draw calls from the root's kept frame with those from a full redraw of the same
 * tree. Each theory case builds a Screen, applies the steps of one entry of Changes and calls
 * AssertFrameAsFresh after each step, so a stale or misplaced quad is caught at the step that
 * caused it. That comparison alone would also pass if the root redrew everything, so a second test
 * counts the Draw calls of two graphs to show that unchanged elements are reused. The constructor
 * has to open the UI context and add the "retain" package before a Screen is made, as the screen's
 * list takes its rows from it.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Rendering;
using Quillmere.UI;

namespace Quillmere.Shell.Tests.UI;

/// <summary>
/// The root keeps the last frame's quads and draws again only what was marked changed. Whatever
/// changes, what the painter receives must be what drawing the whole tree afresh gives.
/// </summary>
[Collection("engine")]
public sealed class FrameReuseTests : IDisposable
{
    /// <summary>Keeps every draw call it is given.</summary>
    private sealed class Recorder : IOverlayPainter
    {
        /// <summary>
        /// One entry for each draw call, in call order; order matters because the comparison goes
        /// by index.
        /// </summary>
        public readonly List<(Texture Texture, OverlayQuad[] Quads)> Calls = new();

        /// <summary>
        /// The same size as the screen set in Screen's constructor.
        /// </summary>
        public int Width => 640;
        public int Height => 480;

        /// <summary>
        /// A span can't be kept beyond the call, so the quads are copied.
        /// </summary>
        public void DrawQuads(Texture texture, ReadOnlySpan<OverlayQuad> quads) => Calls.Add((texture, quads.ToArray()));

        /// <summary>
        /// Only DrawQuads is recorded and compared; the remaining drawing methods do nothing and
        /// the measuring ones return zero.
        /// </summary>
        public void FillRect(Rect rect, Color color) { }
        public void DrawRect(Rect rect, float thickness, Color color) { }
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
        public void DrawText(string text, Vector2 position, float size, Color color) { }
        public void DrawText(string text, Vector2 position, float size, Color color, OverlayFont? font) { }
        public void DrawImage(Texture texture, Rect rect, Color tint) { }
        public Vector2 MeasureText(string text, float size) => default;
        public Vector2 MeasureText(string text, float size, OverlayFont? font) => default;
    }

    private sealed class CountingGraph : GGraph
    {
        /// <summary>
        /// Rises only when the element is really drawn; a frame that reuses its kept quads leaves
        /// it as it was.
        /// </summary>
        public int Draws;

        /// <summary>
        /// Counts and then draws as the base does, so the counted graphs give the same quads as
        /// plain ones.
        /// </summary>
        public override void Draw(UIBatch batch, float gx, float gy, float parentAlpha)
        {
            Draws++;
            base.Draw(batch, gx, gy, parentAlpha);
        }
    }

    /// <summary>
    /// A small screen: a clipping panel (nine-slice background, texts, an icon, a nested group with
    /// a counted graph and an outlined Chinese text, a text cut by the panel's edge), a scrolled
    /// list and two elements after them that every change before them shifts.
    /// </summary>
    private sealed class Screen
    {
        public readonly GRoot Root = new();
        public readonly GComponent Panel = new() { name = "panel", clipChildren = true };
        public readonly GComponent Inner = new() { name = "inner" };
        public readonly GTextField Title = new() { text = "Score 7", fontSize = 16 };
        public readonly GTextField Note = new() { text = "服务器 ok", fontSize = 14, stroke = 1 };
        public readonly GTextField Status = new() { text = "Ready", fontSize = 16 };
        public readonly GTextInput Input = new() { promptText = "name", fontSize = 16 };
        /// <summary>
        /// Made in the constructor, because their sprites need the textures passed to it.
        /// </summary>
        public readonly GImage Icon, Badge;
        public readonly CountingGraph Bar = new(), Frame = new();
        public readonly GList List = new() { defaultItem = "ui://retain/Row" };
        /// <summary>
        /// SpriteA and SpriteA2 are neighbouring 16 px squares of one atlas, while SpriteB is
        /// another texture. Swapping between the first two can keep a run of quads together;
        /// changing to or from SpriteB can split or join runs.
        /// </summary>
        public readonly NTexture SpriteA, SpriteA2, SpriteB;

        public Screen(Texture atlas, Texture other)
        {
            // The textures come from the test class and are passed in, so the sprites are told not
            // to destroy them.
            SpriteA = new NTexture(atlas, new Rect(0, 0, 16, 16)) { destroyMethod = DestroyMethod.None };
            SpriteA2 = new NTexture(atlas, new Rect(16, 0, 16, 16)) { destroyMethod = DestroyMethod.None };
            SpriteB = new NTexture(other) { destroyMethod = DestroyMethod.None };
            Icon = new GImage { texture = SpriteB };
            Badge = new GImage { texture = SpriteA2 };
            Root.SetScreenSize(640, 480);

            Panel.SetXY(20, 30);
            Panel.SetSize(300, 200);
            // The grid leaves a 4 px border on each side of the 16 px sprite, with the middle 8 px
            // stretched.
            var bg = new GImage { texture = SpriteA, scale9Grid = new Rect(4, 4, 8, 8) };
            bg.SetSize(300, 200);
            // Tied while both are 300x200, so when a change resizes the panel to 220x150 the
            // background follows without being touched itself.
            bg.AddRelation(Panel, RelationType.Size);
            Panel.AddChild(bg);
            Title.SetXY(10, 10);
            Title.SetSize(200, 24);
            Panel.AddChild(Title);
            Icon.SetXY(250, 10);
            Icon.SetSize(32, 32);
            // The icon's right edge is at 250 + 32 = 282, which is 18 short of the panel's. With
            // the panel 220 wide, keeping that distance moves the icon to x 170.
            Icon.AddRelation(Panel, RelationType.Right_Right);
            Panel.AddChild(Icon);
            Inner.SetXY(10, 60);
            Inner.SetSize(280, 120);
            Bar.DrawRect(100, 10, 1, Color.Black, new Color(1, 0, 0, 1));
            Inner.AddChild(Bar);
            Note.SetXY(0, 20);
            Note.SetSize(280, 40);
            Inner.AddChild(Note);
            Panel.AddChild(Inner);
            var cut = new GTextField { text = "cut by the edge", fontSize = 16 };
            // The box reaches x 410 and y 220 in a 300x200 panel, so it crosses the clip on the
            // right and at the bottom.
            cut.SetXY(250, 180);
            cut.SetSize(160, 40);
            Panel.AddChild(cut);
            Root.AddChild(Panel);

            List.SetXY(340, 30);
            List.SetSize(200, 100);
            // Writes to the "title" child of the Row component, so the name must match the package
            // in the test's constructor.
            List.itemRenderer = static (i, item) => ((GComponent)item).GetChild("title")!.text = "row " + i;
            // Rows are 24 high in a view of 100, so most of the 50 lie outside it and scrolling
            // changes which are drawn.
            List.numItems = 50;
            Root.AddChild(List);

            Status.SetXY(20, 300);
            Status.SetSize(200, 24);
            Root.AddChild(Status);
            Badge.SetXY(20, 330);
            Badge.SetSize(24, 24);
            Root.AddChild(Badge);
            Frame.DrawRect(40, 40, 2, Color.White, new Color(0, 0, 1, 0.5f));
            // 600 + 40 and 440 + 40 put the graph exactly into the bottom right corner of the
            // 640x480 screen.
            Frame.SetXY(600, 440);
            Root.AddChild(Frame);
            Input.SetXY(340, 200);
            Input.SetSize(200, 30);
            Root.AddChild(Input);
        }
    }

    // Screen sizes and the UI's objects belong to a host; each test has its own.
    private readonly EngineHost _engine = EngineHost.CreateHeadless();
    /// <summary>
    /// The pixels play no part: the tests compare quads and which texture object is drawn, not the
    /// image.
    /// </summary>
    private readonly Texture _atlas = new(64, 64, TextureFormat.Rgba32, new byte[64 * 64 * 4]);
    private readonly Texture _other = new(32, 32, TextureFormat.Rgba32, new byte[32 * 32 * 4]);

    public FrameReuseTests()
    {
        // Comes before the package and any UI object, since these belong to the host opened here.
        UIContext.Open(_engine);
        var row = new Texture(8, 8, TextureFormat.Rgba32, new byte[8 * 8 * 4]);
        UIPackage.AddPackage(new UiPackageData("retain", """
            { "name": "retain", "images": { "row": { "texture": "row" } },
              "components": { "Row": { "size": [200, 24], "children": [
                { "type": "image", "name": "bg", "image": "row", "size": [200, 24] },
                { "type": "text", "name": "title", "size": [200, 24], "fontSize": 14 } ] } } }
            """), _ => row);
    }

    public void Dispose() => _engine.Shutdown();

    /// <summary>Changes, each drawn as one frame, in the order given.</summary>
    private static readonly Dictionary<string, Action<Screen>[]> Changes = new()
    {
        ["a text to one of the same length"] = [s => s.Title.text = "Score 8"],
        ["a text longer, then empty, then back"] = [s => s.Title.text = "Score 12345 and more", s => s.Title.text = "", s => s.Title.text = "Score 7"],
        ["texts of two elements in one frame"] = [s => { s.Note.text = "连接成功"; s.Status.text = "Connected to the server"; }],
        ["a child hidden, then shown"] = [s => s.Icon.visible = false, s => s.Icon.visible = true],
        ["a parent hidden, a child changed meanwhile, the parent shown"] = [s => s.Panel.visible = false, s => s.Note.text = "while hidden", s => s.Panel.visible = true],
        ["alpha of a parent and of a child inside it"] = [s => s.Panel.alpha = 0.5f, s => { s.Note.alpha = 0.25f; s.Inner.alpha = 0.5f; }, s => s.Panel.alpha = 0, s => { s.Panel.alpha = 1; s.Title.text = "back"; }],
        ["a parent moved, then a child in it"] = [s => s.Panel.SetXY(40, 60), s => s.Title.SetXY(12, 14)],
        ["a parent resized: relations and its clip follow"] = [s => s.Panel.SetSize(220, 150), s => s.Panel.SetSize(300, 200)],
        ["a child moved out of its parent's clip and back"] = [s => s.Title.SetXY(280, 190), s => s.Title.SetXY(10, 10)],
        ["drawing order changed in a parent and in the root"] = [s => s.Panel.SetChildIndex(s.Icon, 0), s => s.Root.SetChildIndex(s.Status, 0), s => s.Root.SetChildIndex(s.Badge, 1)],
        ["a child moved to another parent and back"] = [s => s.Inner.AddChild(s.Icon), s => s.Panel.AddChildAt(s.Icon, 2)],
        ["a child removed, another added"] = [s => s.Inner.RemoveChild(s.Bar), s => s.Inner.AddChildAt(new GGraph { width = 30, height = 30 }, 0), s => s.Root.AddChild(s.Bar)],
        ["textures changed, splitting and joining runs"] = [s => s.Badge.texture = s.SpriteB, s => s.Icon.texture = s.SpriteA, s => s.Badge.texture = s.SpriteA2],
        ["a list scrolled, then given fewer items"] = [s => s.List.scrollY = 50, s => s.List.scrollY = 51.5f, s => s.List.numItems = 3, s => s.List.numItems = 40],
        ["clipping switched off and on"] = [s => s.Panel.clipChildren = false, s => s.Panel.clipChildren = true],
        ["colours, outline and a pivot"] = [s => { s.Note.color = new Color(1, 1, 0, 1); s.Note.stroke = 2; }, s => s.Bar.lineSize = 0, s => s.Badge.pivotX = 0.5f],
        ["the root inset to a safe area"] = [s => s.Root.SetSafeArea(10, 12, 600, 400), s => s.Root.ClearSafeArea()],
        ["elements before a change grow and shrink in the same frame"] = [s => { s.Title.text = "a much longer score line"; s.Icon.visible = false; s.Status.text = "x"; s.Badge.SetXY(30, 340); }],
        ["an input's prompt changed, then typed into"] = [s => s.Input.promptText = "your name here", s => s.Input.HandleKeys("李", false, false)],
        ["the screen height changed"] = [s => s.Root.SetScreenSize(640, 400)],
    };

    public static TheoryData<string> ChangeNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in Changes.Keys) data.Add(name);
        // This name has no entry in Changes, and that is how the test recognises it.
        data.Add("all of the above in turn");
        return data;
    }

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void After_a_change_the_painter_gets_what_drawing_afresh_gives(string change)
    {
        var screen = new Screen(_atlas, _other);
        // The extra name isn't found, so the steps of all entries are joined and run on one
        // screen. Each change then starts from what the earlier ones left, and the step number in
        // a failure counts across entries.
        var steps = Changes.TryGetValue(change, out var some) ? some : Changes.Values.SelectMany(s => s).ToArray();
        // Nothing is kept before this frame; it fills the store that the later steps reuse.
        AssertFrameAsFresh(screen, "first frame");
        for (int i = 0; i < steps.Length; i++)
        {
            // One step for each frame: two steps drawn together would hide a fault in the frame
            // between them.
            steps[i](screen);
            AssertFrameAsFresh(screen, $"step {i + 1}");
        }
        // Places left behind by the change must hold for the next one elsewhere.
        screen.Status.text = "after";
        AssertFrameAsFresh(screen, "a later change");
        screen.Title.text = "later still";
        AssertFrameAsFresh(screen, "a change after that");
    }

    [Fact]
    public void Only_what_changed_is_drawn_again()
    {
        var screen = new Screen(_atlas, _other);
        // The first build draws everything, so the counts are taken after it and the asserts look
        // only at increases.
        screen.Root.Build();
        int bar = screen.Bar.Draws, frame = screen.Frame.Draws;

        screen.Title.text = "Score 9";
        screen.Status.text = "Ready now";
        screen.Root.Build();
        // Builds once more with nothing marked, which must not draw the graphs either.
        screen.Root.Build();
        // The title sits in the same panel as the bar, so this also shows that redrawing one
        // element doesn't draw its neighbours again.
        Assert.Equal((bar, frame), (screen.Bar.Draws, screen.Frame.Draws));

        // The bar's parent fades: the bar is drawn again, the frame elsewhere is not.
        screen.Inner.alpha = 0.5f;
        // A parent's alpha is passed down to Draw and ends up in the quads, so the bar's kept
        // quads no longer fit although the bar itself is unchanged.
        screen.Root.Build();
        Assert.Equal((bar + 1, frame), (screen.Bar.Draws, screen.Frame.Draws));

        // A sibling added before the bar moves nothing on screen: the bar is copied, not drawn.
        screen.Inner.AddChildAt(new GGraph { width = 5, height = 5 }, 0);
        screen.Root.Build();
        // Still bar + 1, the one draw caused by the fade.
        Assert.Equal((bar + 1, frame), (screen.Bar.Draws, screen.Frame.Draws));
    }

    /// <summary>
    /// Renders the root the normal way into one recorder, then draws the whole tree into a new
    /// batch and flushes that into a second one. The two must agree in number of calls, textures
    /// and quads; the text in when names the step in the failure message.
    /// </summary>
    private static void AssertFrameAsFresh(Screen screen, string when)
    {
        var root = screen.Root;
        var kept = new Recorder();
        // Taken first, so that it shows the root's own kept state before the direct Draw goes
        // through the same elements.
        root.Render(kept);

        var fresh = new UIBatch();
        // The batch holds y from the bottom of the screen, so it needs the root's current height;
        // after the change to 640x400 a fixed 480 would shift every quad by 80.
        fresh.Begin(root.screenHeight);
        // Draw is called directly, so visibility is tested here, and a hidden root gives no calls.
        // The root's left and top carry the inset of a safe area into the fresh drawing.
        if (root.visible) root.Draw(fresh, root.left, root.top, 1);
        var expected = new Recorder();
        fresh.Flush(expected);

        // Checked before the loop, which indexes both lists by the same number. A differing count
        // also reveals runs that were split or joined wrongly.
        Assert.True(expected.Calls.Count == kept.Calls.Count, $"{when}: {kept.Calls.Count} draw calls, drawn afresh {expected.Calls.Count}");
        for (int c = 0; c < expected.Calls.Count; c++)
        {
            var (texture, quads) = expected.Calls[c];
            // Compared by reference, since two textures of equal size and content would still be
            // different draws.
            Assert.True(ReferenceEquals(texture, kept.Calls[c].Texture), $"{when}: call {c} draws another texture");
            Assert.True(quads.Length == kept.Calls[c].Quads.Length, $"{when}: call {c} has {kept.Calls[c].Quads.Length} quads, drawn afresh {quads.Length}");
            // The quads must be exactly equal, without a tolerance, so one that was moved with a
            // rounding error while being reused fails too.
            for (int q = 0; q < quads.Length; q++)
                Assert.True(quads[q] == kept.Calls[c].Quads[q], $"{when}: call {c} quad {q} is {kept.Calls[c].Quads[q]}, drawn afresh {quads[q]}");
        }
    }
}
