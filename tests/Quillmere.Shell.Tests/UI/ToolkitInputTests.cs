/*
 * Drives the UI root with pointer, finger and key input and checks which Lua handlers run and in
 * what order. The constructor puts a "login" panel on the root and creates two Lua globals: panel,
 * and log, a table the handlers append words to. Tests attach handlers with Run, send input by
 * Click, ProcessFinger, ProcessKeys or the engine's backend, and compare Journal with the expected
 * sequence. The remaining tests check layout directly: relations, the safe area, nine-slice pieces
 * and the virtual list.
 */
using Quillmere.Engine;
using Quillmere.UI;

namespace Quillmere.Shell.Tests.UI;

/// <summary>Layout, hit testing and event delivery to Lua handlers through the root's pointer input.</summary>
public sealed class ToolkitInputTests : UiTestBase
{
    public ToolkitInputTests()
    {
        AddStandardPackages();
        BuildAndInitialize();
        Run("""
            ExUIPackage.AddPackage("common")
            ExUIPackage.AddPackage("login")
            panel = ExUIPackage.CreateObject("login", "LoginPanel")
            GRoot.inst:AddChild(panel)
            log = {}
            """);
    }

    /// <summary>
    /// Read from the Lua global on each use, so it is the very object the scripts work on.
    /// </summary>
    private GComponent Panel => (GComponent)Eval("panel")!;

    /// <summary>
    /// Moves the pointer there with the button up before pressing, so the press counts as a new one
    /// at this point. Press and release share the position, which makes it a click and not a drag.
    /// </summary>
    private void Click(float x, float y)
    {
        GRoot.inst.ProcessPointer(x, y, false);
        GRoot.inst.ProcessPointer(x, y, true);
        GRoot.inst.ProcessPointer(x, y, false);
    }

    /// <summary>
    /// The words in the order the handlers ran, joined by spaces; an empty log gives an empty
    /// string.
    /// </summary>
    private string Journal() => (string)Eval("table.concat(log, ' ')")!;

    [Fact]
    public void A_lua_click_handler_gets_the_click_and_events_bubble_target_first()
    {
        Run("""
            local start = panel:GetChild("start")
            start.onTouchBegin:Add(function() table.insert(log, "begin") end)
            start.onTouchEnd:Add(function() table.insert(log, "end") end)
            start.onClick:Add(function(ctx) table.insert(log, "click:" .. ctx.sender.name) end)
            panel.onClick:Add(function(ctx) table.insert(log, "panel:" .. ctx.initiator.name) end)
            """);
        var start = Panel.GetChild("start")!;
        var centre = start.LocalToGlobal(new System.Numerics.Vector2(60, 20));
        Click(centre.X, centre.Y);
        // The touch events come before the click, and the click reaches the button before its
        // parent. In the panel's handler the initiator is still the button that was hit.
        Assert.Equal("begin end click:start panel:start", Journal());
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_one_click_through_the_engine_input()
    {
        var backend = (Engine.Headless.HeadlessBackend)Loop.Backend;
        Run("""
            panel:GetChild("start").onClick:Add(function() table.insert(log, "click") end)
            """);
        var start = Panel.GetChild("start")!;
        var centre = start.LocalToGlobal(new System.Numerics.Vector2(60, 20));
        // The engine counts the pointer's y from the bottom of the screen and the UI from the top,
        // so y is turned over here.
        backend.Input = new InputSnapshot { PointerPosition = new System.Numerics.Vector2(centre.X, Screen.Height - centre.Y) };
        // Lets the pointer settle over the button while nothing is pressed.
        Frames(2);
        // The frame's end state shows the button up: only the queued events tell of the tap.
        backend.Queue(InputChange.ButtonDown(0));
        backend.Queue(InputChange.ButtonUp(0));
        backend.Queue(InputChange.KeyDown(Key.Space));
        backend.Queue(InputChange.KeyUp(Key.Space));
        Frames(1);
        Assert.Equal("click", Journal());
        // Down and up are both true for the one frame that held both events, while the held state
        // is false because the frame ended with the button and key up.
        Assert.Equal("true true false true true false", (string)Eval("""
            tostring(Input.GetButtonDown(0)) .. " " .. tostring(Input.GetButtonUp(0)) .. " " .. tostring(Input.GetButton(0)) .. " " ..
            tostring(Input.GetKeyDown(Key.Space)) .. " " .. tostring(Input.GetKeyUp(Key.Space)) .. " " .. tostring(Input.GetKey(Key.Space))
            """)!);
        // With nothing queued, the down and up flags must fall back and no second click may
        // follow.
        Frames(2);
        Assert.Equal("click", Journal());
        Assert.Equal(false, Eval("Input.GetButtonDown(0) or Input.GetButtonUp(0) or Input.GetKeyDown(Key.Space)"));
        // A release and a new press between two frames while held: up, then down, and the first hold's click.
        backend.Input = backend.Input with { Buttons = [true] };
        Frames(1);
        backend.Queue(InputChange.ButtonUp(0));
        backend.Queue(InputChange.ButtonDown(0));
        Frames(1);
        // The press seen from the held state ends with the queued release, which gives the second
        // click. The new press is still down, so there is no third.
        Assert.Equal("click click", Journal());
        Assert.Equal(true, Eval("Input.GetButtonDown(0) and Input.GetButtonUp(0) and Input.GetButton(0)"));
    }

    [Fact]
    public void Two_fingers_press_and_click_two_buttons_at_once_each_with_its_own_id()
    {
        // The second button sits at the panel's top left corner, clear of "start" at (140, 170).
        // Each pass of the loop has its own name, so every handler logs the button it was added
        // to.
        Run("""
            local other = ExUIPackage.CreateObject("common", "Button")
            other.name = "other"
            other:SetXY(0, 0)
            panel:AddChild(other)
            for _, name in ipairs({ "start", "other" }) do
                local b = panel:GetChild(name)
                b.onTouchBegin:Add(function(ctx) table.insert(log, "begin:" .. name .. ":" .. ctx.inputEvent.touchId) end)
                b.onClick:Add(function(ctx) table.insert(log, "click:" .. name .. ":" .. ctx.inputEvent.touchId) end)
            end
            """);
        var start = Panel.GetChild("start")!.LocalToGlobal(new System.Numerics.Vector2(60, 20));
        var other = Panel.GetChild("other")!.LocalToGlobal(new System.Numerics.Vector2(60, 20));
        var root = GRoot.inst;
        root.ProcessFinger(0, start.X, start.Y, true);
        root.ProcessFinger(1, other.X, other.Y, true);
        root.ProcessFinger(1, other.X, other.Y, false);
        // The first finger still holds its button: it clicks only when lifted over it.
        Assert.Equal("begin:start:0 begin:other:1 click:other:1", Journal());
        // A shift of 3 while held is small enough to remain a click.
        root.ProcessFinger(0, start.X + 3, start.Y, true);
        root.ProcessFinger(0, start.X + 3, start.Y, false);
        Assert.Equal("begin:start:0 begin:other:1 click:other:1 click:start:0", Journal());
        // A finger lifted away from the button it pressed clicks nothing; an id used again is a new finger.
        root.ProcessFinger(1, start.X, start.Y, true);
        root.ProcessFinger(1, other.X, other.Y, false);
        // The finger is already up, so this second release must add nothing.
        root.ProcessFinger(1, other.X, other.Y, false);
        Assert.EndsWith("click:start:0 begin:start:1", Journal(), StringComparison.Ordinal);
    }

    [Fact]
    public void An_erroring_handler_is_logged_and_the_others_still_run_and_removed_ones_do_not()
    {
        // The functions are locals because Remove has to be given the same function that was
        // passed to Add.
        Run("""
            local start = panel:GetChild("start")
            local function bad() error("boom") end
            local function gone() table.insert(log, "gone") end
            start.onClick:Add(bad)
            start.onClick:Add(gone)
            start.onClick:Add(function() table.insert(log, "ok") end)
            start.onClick:Remove(gone)
            """);
        // Added last and from C#, to cover a native handler that throws beside a Lua one that
        // errors.
        Panel.GetChild("start")!.onClick.Add(_ => throw new InvalidOperationException("native boom"));
        var p = Panel.GetChild("start")!.LocalToGlobal(new System.Numerics.Vector2(5, 5));
        Click(p.X, p.Y);
        Assert.Equal("ok", Journal());
        // The two failures are told apart by level: a Lua error is logged as Error, a .NET
        // exception as Exception.
        Assert.Contains(Log.At(LogLevel.Error), l => l.Contains("boom", StringComparison.Ordinal));
        Assert.Contains(Log.At(LogLevel.Exception), l => l.Contains("native boom", StringComparison.Ordinal));
        Run("""panel:GetChild("start").onClick:Clear()""");
        Click(p.X, p.Y);
        // Unchanged after Clear: neither the Lua handlers nor the native one ran on the second
        // click.
        Assert.Equal("ok", Journal());
    }

    [Fact]
    public void A_click_whose_handler_removes_the_panel_and_its_package_ends_there()
    {
        Run("""
            panel:GetChild("start").onClick:Add(function()
                table.insert(log, "close")
                GRoot.inst:RemoveChild(panel)
                panel:Dispose()
                ExUIPackage.RemovePackage("login")
            end)
            panel.onClick:Add(function() table.insert(log, "panel") end)
            """);
        // Taken while the button still exists, since the same point is pressed again after the
        // panel is gone.
        var p = Panel.GetChild("start")!.LocalToGlobal(new System.Numerics.Vector2(5, 5));
        GRoot.inst.ProcessPointer(p.X, p.Y, true);
        GRoot.inst.ProcessPointer(p.X, p.Y, false);
        // The panel went with its button: its own handler is not reached, and the pointer finds nothing there.
        Assert.Equal("close", Journal());
        Assert.False(ExUIPackage.IsLoaded("login"));
        GRoot.inst.ProcessPointer(p.X, p.Y, true);
        GRoot.inst.ProcessPointer(p.X, p.Y, false);
        // Null and not the root: an empty place on the root counts as nothing hit.
        Assert.Null(GRoot.inst.ObjectUnder(p));
        Assert.Empty(Log.At(LogLevel.Error));
    }

    [Fact]
    public void A_press_released_elsewhere_or_dragged_is_no_click_and_the_frontmost_object_takes_the_pointer()
    {
        Run("""panel:GetChild("start").onClick:Add(function() table.insert(log, "click") end)""");
        var start = Panel.GetChild("start")!;
        var p = start.LocalToGlobal(new System.Numerics.Vector2(10, 10));
        GRoot.inst.ProcessPointer(p.X, p.Y, true);
        // 300 to the right and 150 up is well outside the button, which is 120 wide, so the
        // release does not complete a click.
        GRoot.inst.ProcessPointer(p.X + 300, p.Y - 150, false);
        Assert.Equal("", Journal());
        // The button lies over the panel's background: it is what the pointer finds.
        Assert.Same(start, GRoot.inst.ObjectUnder(p));
        // y 230 is inside the panel's height of 240 but below the button, so the panel itself is
        // found and not its background picture.
        Assert.Same(Panel, GRoot.inst.ObjectUnder(Panel.LocalToGlobal(new System.Numerics.Vector2(5, 230))));
        Assert.Null(GRoot.inst.ObjectUnder(new System.Numerics.Vector2(600, 350)));
    }

    [Fact]
    public void Relations_keep_children_anchored_when_the_panel_resizes()
    {
        var panel = Panel;
        var start = panel.GetChild("start")!;
        var title = panel.GetChild("title")!;
        float rightGap = panel.width - start.x;
        // The panel grows from 400 by 240 to 600 by 300, that is by 200 across and 60 down. The
        // button moves by 100 and 60, from (140, 170) to (240, 230).
        panel.SetSize(600, 300);
        // Centre follows half the growth, the bottom edge all of it; the title and the background stretch.
        Assert.Equal(140 + 100, start.x);
        Assert.Equal(170 + 60, start.y);
        Assert.Equal(600, title.width);
        Assert.Equal((600f, 300f), (panel.GetChild("bg")!.width, panel.GetChild("bg")!.height));
        Assert.Equal(120, start.width);
        // The gap grows from 260 to 360, so the button follows the centre and is not tied to the
        // right edge.
        Assert.NotEqual(rightGap, panel.width - start.x);
    }

    [Fact]
    public void A_root_inset_by_a_safe_area_moves_its_screens_and_their_hit_testing_and_draws_in_few_batches()
    {
        var panel = Panel;
        var start = panel.GetChild("start")!;
        var before = start.LocalToGlobal(new System.Numerics.Vector2(10, 10));
        GRoot.inst.SetSafeArea(80, 30, 500, 300);
        var after = start.LocalToGlobal(new System.Numerics.Vector2(10, 10));
        // The point moves by exactly the inset, so the safe area shifts the content without
        // scaling it.
        Assert.Equal(before + new System.Numerics.Vector2(80, 30), after);
        Assert.Same(start, GRoot.inst.ObjectUnder(after));
        Assert.Equal((500f, 300f), (GRoot.inst.width, GRoot.inst.height));
        // Fills the batch that the checks below read; they need it to run after the safe area is
        // set.
        GRoot.inst.Build();
        // Background, field and button pictures share one atlas per package, the texts the glyph atlas.
        Assert.InRange(GRoot.inst.Batch.RunCount, 1, 8);
        // The first quad is the one drawn furthest back, here the panel's background.
        var first = GRoot.inst.Batch.Quads[0].Rect;
        // The panel's background starts at the inset corner (screen pixels count from the bottom).
        Assert.Equal((80f, GRoot.inst.screenHeight - 30f), (first.X, first.Y + first.Height));
        GRoot.inst.ClearSafeArea();
        Assert.Equal(before, start.LocalToGlobal(new System.Numerics.Vector2(10, 10)));
    }

    [Fact]
    public void Nine_slice_keeps_corners_and_stretches_edges_and_centre()
    {
        Span<(Rect Dest, Rect Src)> pieces = stackalloc (Rect, Rect)[9];
        // The inner rectangle leaves margins of 8 on every side of the 32 by 32 source. Pieces run
        // row by row from the top left. The centre is 100 - 16 = 84 wide and 50 - 16 = 34 high,
        // and the last corner starts at 10 + 100 - 8 = 102 across and 20 + 50 - 8 = 62 down.
        NineSlice.Compute(new Rect(10, 20, 100, 50), new Rect(0, 0, 32, 32), new Rect(8, 8, 16, 16), pieces);
        Assert.Equal(new Rect(10, 20, 8, 8), pieces[0].Dest);        // top-left corner, natural size
        Assert.Equal(new Rect(18, 20, 84, 8), pieces[1].Dest);       // top edge stretched across
        Assert.Equal(new Rect(102, 62, 8, 8), pieces[8].Dest);       // bottom-right corner
        Assert.Equal(new Rect(18, 28, 84, 34), pieces[4].Dest);      // centre
        Assert.Equal(new Rect(8, 8, 16, 16), pieces[4].Src);
        // A box narrower than both corners shrinks them and leaves no centre column.
        NineSlice.Compute(new Rect(0, 0, 8, 50), new Rect(0, 0, 32, 32), new Rect(8, 8, 16, 16), pieces);
        // The two corners want 8 + 8 = 16 but have 8, so each is halved to 4 and the middle column
        // gets 0.
        Assert.Equal((4f, 0f, 4f), (pieces[0].Dest.Width, pieces[1].Dest.Width, pieces[2].Dest.Width));
    }

    [Fact]
    public void The_text_input_takes_focus_and_typed_text_up_to_its_limit()
    {
        Run("""
            local name = panel:GetChild("name")
            name.onChanged:Add(function(ctx) table.insert(log, ctx.sender.text) end)
            name.onSubmit:Add(function() table.insert(log, "submit") end)
            """);
        var input = (GTextInput)Panel.GetChild("name")!;
        var p = input.LocalToGlobal(new System.Numerics.Vector2(4, 4));
        // Counts glyphs that have a picture. Spaces have no width, so "your name" counts as 8.
        static int Drawn(GTextInput field) => field.Layout.Glyphs.Count(g => g.Glyph.Width > 0);
        Click(p.X, p.Y);
        Assert.Same(input, GRoot.inst.focus);
        // Focused and still empty, it keeps saying what it wants.
        Assert.Equal("name".Length, Drawn(input));
        // The control character is dropped, so the handler sees "ab".
        GRoot.inst.ProcessKeys("ab\u0001", false, false);
        GRoot.inst.ProcessKeys("玩家", false, false);
        // Backspace and submit in one call: the last character goes first, which logs "ab玩", and
        // then the submit is raised.
        GRoot.inst.ProcessKeys("", true, true);
        Assert.Equal("ab ab玩家 ab玩 submit", Journal());
        GRoot.inst.ProcessKeys(new string('x', 40), false, false);
        // Three characters are already in the field, so no more than 13 of the 40 get in before
        // the limit of 16.
        Assert.Equal(16, input.text.Length);
        // Clicking elsewhere lets go of the focus.
        Click(600, 350);
        Assert.Null(GRoot.inst.focus);
        // An emptied field shows its prompt, and a new prompt at once.
        input.text = "";
        Assert.Equal("name".Length, Drawn(input));
        Run("panel:GetChild('name').promptText = 'your name'");
        Assert.Equal("yourname".Length, Drawn(input));
    }

    [Fact]
    public void A_virtual_list_makes_only_the_visible_rows_and_renders_each_index()
    {
        var list = new GList { defaultItem = "ui://common/Button" };
        list.SetSize(200, 200);
        Panel.AddChild(list);
        // The list is made in C#, so it is put among the Lua globals for the script below to use.
        Lua.Call("rawset", Lua["_G"], "list", list);
        Run("""
            list.itemRenderer = function(i, item) item.title = "item " .. i end
            list.numItems = 100000
            """);
        // Rows are 40 high, so 5 fill the height of 200; a sixth is allowed for a row cut by the
        // edge.
        Assert.InRange(list.numChildren, 5, 6);
        Assert.Equal("item 0", ((GButton)list.GetChildAt(0)!).title);
        // Puts the top of row 50000 at the top of the view.
        list.scrollY = 40 * 50000;
        Assert.InRange(list.numChildren, 5, 6);
        Assert.Equal(50000, list.firstVisibleIndex);
        // Looked for among all the children, so the check does not rely on where the row stands in
        // the child order.
        Assert.Contains(list.Children, c => ((GButton)c).title == "item 50000");
        list.scrollY = float.MaxValue;
        // Scrolling past the end stops where the last row meets the bottom: 4,000,000 of content
        // less the 200 in view is 3,999,800.
        Assert.Equal(100000 * 40 - 200, list.scrollY);
    }
}
