/*
 * Drives the in-game inspector the way a developer would: each test calls Start, feeds input
 * snapshots to the headless backend, runs frames, and reads back the text and shapes recorded
 * while drawing. Click and ClickPlusBeside find their target in the recorded text, so they work
 * only on what the last frame drew, and a frame must have run after any change before the next
 * lookup. Results are checked on the scene objects and panels as well as on the screen text.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Headless;
using Quillmere.Shell.DevTools;

namespace Quillmere.Shell.Tests.DevTools;

/// <summary>A test behaviour with one public field of each editable kind.</summary>
public sealed class Tunable : Behaviour
{
    public float speed = 2f;
    public bool armed;
    public Color tint = new(0.5f, 0.5f, 0.5f);
    public Vector3 offset;
    public string label = "fixed";
}

/// <summary>The inspector on the headless backend, worked with the mouse and keys as a developer would.</summary>
public sealed class InspectorTests : ShellTest
{
    private DeveloperTools _tools = null!;
    private SceneObject _arena = null!, _player = null!;

    /// <summary>
    /// Builds Arena with the children Player and GoldenOrb, then opens the inspector with F12. The
    /// tests rely on Arena starting closed, with its children undrawn.
    /// </summary>
    private void Start()
    {
        _arena = new SceneObject("Arena");
        _player = new SceneObject("Player");
        _player.Transform.SetParent(_arena.Transform, keepWorldPlacement: false);
        _player.AddComponent<Tunable>();
        var orb = new SceneObject("GoldenOrb");
        orb.Transform.SetParent(_arena.Transform, keepWorldPlacement: false);
        _tools = DeveloperTools.Install(new DeveloperToolOptions());
        Press(Key.F12);
        Frames(1);
    }

    /// <summary>
    /// The cast fixes the scene panel as page 0; another panel in that place would break the tests
    /// that use this property.
    /// </summary>
    private ScenePanel Scene => (ScenePanel)_tools.Inspector.Panels[0];

    /// <summary>
    /// Holds the keys for one frame and releases them for the next, so that pressing the same key
    /// again counts as a new press.
    /// </summary>
    private void Press(params Key[] keys)
    {
        Backend.Input = new InputSnapshot { Keys = [.. keys] };
        Frames(1);
        Backend.Input = default;
        Frames(1);
    }

    /// <summary>
    /// The text is cleared after one frame, otherwise the following frames would enter it again.
    /// </summary>
    private void Type(string text)
    {
        Backend.Input = new InputSnapshot { Text = text };
        Frames(1);
        Backend.Input = default;
        Frames(1);
    }

    /// <summary>Clicks the middle of the first text drawn that satisfies the test (the last frame's drawing).</summary>
    private void Click(Func<string, bool> text, int nth = 0)
    {
        // ElementAt throws when fewer than nth + 1 texts match, so a missing label fails here and
        // not in a later assertion.
        var record = Backend.Recorder.Of(RecordKind.Text).Where(r => text(r.Text!)).ElementAt(nth);
        // The point is 3 pixels in from the left edge and half a text height down. On a tree row
        // such as "+ Arena" that lands on the leading marker, not on the name.
        var at = new Vector2(record.Rect.X + 3, record.Rect.Y + record.Size / 2);
        Backend.Input = new InputSnapshot { PointerPosition = at, Buttons = [true] };
        Frames(1);
        // The button goes up at the same point, which completes the click and leaves it released
        // for the next one.
        Backend.Input = new InputSnapshot { PointerPosition = at };
        Frames(1);
    }

    /// <summary>The "+" button on the same row as a label.</summary>
    private void ClickPlusBeside(string label, int nth = 0)
    {
        var texts = Backend.Recorder.Of(RecordKind.Text);
        float y = texts.First(r => r.Text == label).Rect.Y;
        // Texts whose tops differ by less than 3 pixels count as one row. A field with several
        // components has several "+" on its row, and nth picks among those.
        var plus = texts.Where(r => r.Text == "+" && Math.Abs(r.Rect.Y - y) < 3).ElementAt(nth);
        // Click counts over the whole screen, so the button found on the row is turned into its
        // position among all the "+" texts.
        Click(t => t == "+", texts.Where(r => r.Text == "+").ToList().IndexOf(plus));
    }

    /// <summary>
    /// Matches any part of a drawn text, so a short argument can also be found inside a longer
    /// label.
    /// </summary>
    private bool Drawn(string text) => Backend.Recorder.Of(RecordKind.Text).Any(r => r.Text!.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void The_tree_expands_and_selects_with_the_mouse_and_the_fields_of_a_component_are_edited()
    {
        Start();
        Assert.True(_tools.Inspector.IsOpen);
        Assert.True(Drawn("+ Arena"));
        Assert.False(Drawn("Player"));

        Click(t => t == "+ Arena");               // the marker opens the branch
        Assert.True(Drawn("- Arena"));
        Click(t => t.EndsWith("Player", StringComparison.Ordinal));
        Assert.Same(_player, Scene.Selected);
        Assert.True(Drawn("Tunable"));
        Assert.True(Drawn("label: \"fixed\""), "text fields are shown, not edited");

        ClickPlusBeside("speed");
        // One click adds a step of 0.1 to the float: 2 becomes 2.1.
        Assert.Equal(2.1f, _player.GetComponent<Tunable>()!.speed, 3);
        // Only armed is false at this point, so the first "[ ] false" is its box. Once it is
        // ticked, "[x] true" stands on more than one row, which is why the order matters for the
        // next click.
        Click(t => t == "[ ] false");
        Assert.True(_player.GetComponent<Tunable>()!.armed);
        Click(t => t == "[x] true", nth: 0);      // the object's own "active" comes first
        Assert.False(_player.ActiveSelf);
        ClickPlusBeside("tint", 0);
        // Colour components move by 0.05, and the first "+" on the row belongs to R: 0.5 becomes
        // 0.55.
        Assert.Equal(0.55f, _player.GetComponent<Tunable>()!.tint.R, 3);
        // Index 1 is the second "+" on the row, the Y component, so only Y moves, by 0.1.
        ClickPlusBeside("position", 1);
        Assert.Equal(new Vector3(0, 0.1f, 0), _player.Transform.LocalPosition);
    }

    [Fact]
    public void The_inspector_grows_with_the_screen_as_the_game_screens_do_and_its_clicks_land_in_the_grown_layout()
    {
        Start();
        // Single throws if two sizes are on the screen, so each call also checks that the text is
        // all drawn at one size.
        float TextSize() => Backend.Recorder.Of(RecordKind.Text).Select(r => r.Size).Distinct().Single();
        // A small screen keeps the inspector at its own size.
        Assert.Equal(InspectorUi.TextSize, TextSize());
        // The three screens whose shorter side is 1080 share the scale 1.5, whether upright, wide
        // or very wide; 960 by 540 stays at 1 and is not shrunk.
        foreach (var (w, h, scale) in new[] { (1920, 1080, 1.5f), (1080, 1920, 1.5f), (2560, 1080, 1.5f), (960, 540, 1f) })
        {
            Backend.Resize(w, h);
            Frames(2);
            Assert.Equal(InspectorUi.TextSize * scale, TextSize());
            // The panel's back covers the right part of the screen, full height, in screen pixels.
            var back = Backend.Recorder.Of(RecordKind.Fill)[0].Rect;
            // The width is 62% of the screen, but at least 360 scaled pixels and at most the whole
            // screen. At 1920 that is max(540, 1190.4) = 1190.4, so the back starts at 729.6. The
            // percentage decides in all four cases here.
            float width = MathF.Min(w, MathF.Max(360 * scale, w * 0.62f));
            Assert.Equal(w - width, back.X, 2);
            Assert.Equal(width, back.Width, 2);
            Assert.Equal((0f, (float)h), (back.Y, back.Height));
        }
        // The loop ended on the small screen at scale 1, so the size goes up again to try the
        // clicks in a grown layout.
        Backend.Resize(1920, 1080);
        Frames(2);
        Click(t => t == "Frame");
        Assert.Equal("Frame", _tools.Inspector.Panels[_tools.Inspector.Page].Title);
        Click(t => t == "Scene");
        Click(t => t == "+ Arena");
        Assert.True(Drawn("- Arena"));
    }

    [Fact]
    public void Search_lists_matching_objects_anywhere_in_the_tree_and_Tab_and_the_tabs_change_pages()
    {
        Start();
        Click(t => t == "search");
        Type("or");
        // Typed in a later frame than "or", so the search must append to what it holds.
        Type("b");
        Assert.Equal("orb", Scene.Search);
        // GoldenOrb is found although Arena is still closed, and "orb" matches "Orb", so case is
        // ignored. Its parent is not listed with it.
        Assert.Equal(["GoldenOrb"], Scene.CollectRows().Select(r => r.Object.Name));
        Assert.True(Drawn("  GoldenOrb"));
        Press(Key.Backspace);
        Assert.Equal("or", Scene.Search);

        Click(t => t == "Frame");
        Assert.Equal("Frame", _tools.Inspector.Panels[_tools.Inspector.Page].Title);
        Assert.True(Drawn("frame work time"));
        Press(Key.Tab);
        Assert.Equal(0, _tools.Inspector.Page);

        Press(Key.F12);
        Assert.False(_tools.Inspector.IsOpen);
        // The recorder holds the frame after closing, so no text at all means that the inspector
        // has stopped drawing.
        Assert.Empty(Backend.Recorder.Of(RecordKind.Text));
    }

    [Fact]
    public void Every_page_draws_with_nothing_loaded()
    {
        Start();
        foreach (var title in _tools.Inspector.Panels.Select(p => p.Title).ToArray())
        {
            // Relies on the tab's text being exactly the panel's title.
            Click(t => t == title);
            Assert.False(Drawn("failed:"), title);
        }
    }
}
