/*
 * Opens the developer inspector's Characters, Camera and UI pages without a window and checks the
 * text and fills it draws. Each test first builds the objects its page reports on, then calls
 * OpenPage, which installs the tools, picks the page by title and runs two frames. Lines and
 * AssertShown read the drawn text back from the backend's recorder, so a change to the scene or
 * the input shows only after more Frames. The tests steer the pointer and the wheel by replacing
 * Backend.Input.
 */
using System.Numerics;
using Brenlow;
using Game;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Headless;
using Quillmere.Engine.Physics;
using Quillmere.Engine.Rendering;
using Quillmere.Shell.DevTools;
using Quillmere.Shell.Tests.Characters;
using Quillmere.UI;

namespace Quillmere.Shell.Tests.DevTools;

/// <summary>
/// The Characters, Camera and UI pages opened headless on scenes holding their subsystem's
/// objects (with the bundle manager, which the effect pool clones through).
/// </summary>
public sealed class InspectorSubsystemPageTests : CharacterShellTest
{
    private DeveloperTools _tools = null!;


    /// <summary>Opens the inspector on the page with that title, the pointer at a top-left pixel.</summary>
    private void OpenPage(string title, Vector2 pointer = default)
    {
        _tools = DeveloperTools.Install(new DeveloperToolOptions());
        _tools.Inspector.Open();
        // IndexOf gives -1 for a title no panel has; the next line checks that the page now
        // selected is really the one asked for.
        _tools.Inspector.Page = _tools.Inspector.Panels.Select(p => p.Title).ToList().IndexOf(title);
        Assert.Equal(title, _tools.Inspector.Panels[_tools.Inspector.Page].Title);
        // UI positions count y from the top, the input's pointer from the bottom of a view 360
        // high, so (50, 60) is sent as (50, 300).
        Backend.Input = new InputSnapshot { PointerPosition = new Vector2(pointer.X, 360 - pointer.Y) };
        Frames(2);
    }

    private List<string> Lines() => Backend.Recorder.Of(RecordKind.Text).Select(r => r.Text!).ToList();

    /// <summary>
    /// Matches parts of lines, so an expected text may be just a piece of a row. A line containing
    /// "failed:" fails the test first, even if the expected texts are there, and the message lists
    /// every line drawn.
    /// </summary>
    private void AssertShown(params string[] expected)
    {
        var lines = Lines();
        Assert.False(lines.Any(l => l.Contains("failed:", StringComparison.Ordinal)), string.Join("\n", lines));
        foreach (var text in expected)
            Assert.True(lines.Any(l => l.Contains(text, StringComparison.Ordinal)), $"'{text}' not in:\n" + string.Join("\n", lines));
    }

    /// <summary>A template as the pools copy them: the first child carries the setup.</summary>
    private static SceneObject WithChild(string name)
    {
        var o = new SceneObject(name);
        new SceneObject("body").Transform.SetParent(o.Transform, false);
        return o;
    }

    /// <summary>
    /// The clip has a single curve, for a bone named Arm, so a rig that plays it should have a
    /// child of that name.
    /// </summary>
    private static AnimationClip Clip(string name, float length) => new()
    {
        Name = name,
        Length = length,
        Wrap = ClipWrap.Loop,
        Curves = [new BoneCurves("Arm") { Translation = [new VectorKey(0, Vector3.Zero), new VectorKey(length, Vector3.One)] }],
    };

    [Fact]
    public void Characters_lists_declared_clips_the_three_pools_and_what_each_animator_plays()
    {
        int run = LuaHelper.StringToHash("model/hero@run"), idle = LuaHelper.StringToHash("model/hero@idle");
        // The last argument reaches the page as the clip's type: 1 is written out as "(type 1)"
        // after idle, while 0 leaves run without a note.
        CharacterLoader.Instance.AddModelClip("hero", run, 0);
        CharacterLoader.Instance.AddModelClip("hero", idle, 1);
        AnimationClipPool.Put(run, Clip("run", 1f));
        // Put alone leaves a clip at 0 references, as the unnamed clip's row shows; this call
        // brings run to 1.
        AnimationClipPool.AddClipRef(run);
        // This id does not come from StringToHash, so the row is expected under the clip's own
        // name instead of a model path.
        AnimationClipPool.Put(unchecked((int)0x5eed0001), Clip("unnamed_clip", 1f));

        EffectPool.AddEffectPoolItem("fx/spark", WithChild("spark"), false);
        // Taking the effect out of the pool is what turns the pool's row into "0 idle, 1 used".
        Assert.NotNull(EffectPool.GetEffect("fx/spark"));
        CharacterPool.Put("model/villager", WithChild("villager"));

        var rig = new SceneObject("HeroRig");
        new SceneObject("Arm").Transform.SetParent(rig.Transform, false);
        var animator = rig.AddComponent<Quillmere.Engine.Animation.PoseAnimator>();
        var control = rig.AddComponent<KinemoControl>();
        control.AddClip(Clip("run", 2f), "run", 1f, ClipWrap.Loop);
        control.Init();
        control.Play("run");
        animator.Speed = 0.5f;

        OpenPage("Characters");
        AssertShown(
            "hero: model/hero@run, model/hero@idle (type 1)",
            "model/hero@run   refs 1",
            "unnamed_clip   refs 0",
            "fx/spark",
            "0 idle, 1 used",
            "character pool: 1 of",
            "model/villager",
            "HeroRig   run   ",
            "speed 0.5");
    }

    [Fact]
    public void Camera_shows_the_state_target_and_a_running_shake_and_who_is_inside_each_trigger_area()
    {
        var hero = new SceneObject("Hero");
        var rigObject = new SceneObject("MainCamera");
        rigObject.AddComponent<Camera>();
        var cam = rigObject.AddComponent<CameraControl>();
        cam.target = hero.Transform;
        cam.m_distance = 9;
        cam.CurrentState = CameraControl.NONE;
        // The shake has to be still running when the page is drawn several frames later, hence the
        // long 5.
        cam.Shake2(new Vector3(0.2f, 0, 0), 5f);

        // This area and the walker are both left at the origin and so overlap, while the area
        // named 40 stands 100 units away and stays empty.
        var area = new SceneObject("12");
        area.AddComponent<BoxCollider>().IsTrigger = true;
        area.AddComponent<TriggerArea>();
        var empty = new SceneObject("40");
        empty.Transform.Position = new Vector3(100, 0, 0);
        empty.AddComponent<BoxCollider>().IsTrigger = true;
        empty.AddComponent<TriggerArea>();
        var walker = new SceneObject("Walker");
        walker.AddComponent<SphereCollider>();
        // The areas learn who is inside as the frames run, so some must pass before the page is
        // opened.
        Frames(3);

        OpenPage("Camera");
        AssertShown("camera: NONE", "target Hero", "distance 9", "offset shake:", "faded occluders: 0",
            "trigger areas: 2", "12  12   inside: Walker", "40  40   empty");

        // At -100 the walker is clear of both areas. The open page must follow the change without
        // being opened again.
        walker.Transform.Position = new Vector3(-100, 0, 0);
        Frames(3);
        AssertShown("12  12   empty");
    }

    [Fact]
    public void UI_lists_the_packages_held_and_the_tree_marking_the_element_under_the_pointer()
    {
        UIPackage.AddPackage(new UiPackageData("hud", """{"name":"hud","components":{}}"""), _ => null);
        ExUIPackage.Retain("hud");
        // Two holds on one package: the page counts one package held, with 2 references.
        ExUIPackage.Retain("hud");
        var panel = new GComponent { name = "panel" };
        panel.SetXY(10, 20);
        panel.SetSize(200, 100);
        var button = new GComponent { name = "start" };
        // The position is relative to the panel: (10, 20) + (20, 30) = (30, 50), the place shown
        // in the tree. The button covers x 30 to 110 and y 50 to 80, so the pointer at (50, 60) is
        // over both it and the panel, and the inner one must be named.
        button.SetXY(20, 30);
        button.SetSize(80, 30);
        panel.AddChild(button);
        var hidden = new GComponent { name = "tip", visible = false };
        GRoot.inst.AddChild(panel);
        GRoot.inst.AddChild(hidden);

        OpenPage("UI", pointer: new Vector2(50, 60));
        AssertShown("UI packages held: 1", "hud   refs 2", "under the pointer: GComponent 'start'",
            "GComponent 'panel'   (10, 20, 200 x 100)", "GComponent 'start'   (30, 50, 80 x 30)", "'tip'", "hidden");

        // The row of the element under the pointer is filled as selected, the panel's is not.
        var rows = Backend.Recorder.Of(RecordKind.Text).ToList();
        var fills = Backend.Recorder.Of(RecordKind.Fill).ToList();
        // A row counts as filled when a rectangle in the selection colour starts at or left of its
        // text and lies less than half a row from it vertically, which keeps a neighbouring row's
        // fill from matching.
        bool Filled(string row)
        {
            var text = rows.Last(r => r.Text!.StartsWith(row, StringComparison.Ordinal));
            return fills.Any(f => f.Color == InspectorUi.SelectedFill && f.Rect.X <= text.Rect.X && Math.Abs(f.Rect.Y - text.Rect.Y) < InspectorUi.RowHeight / 2);
        }
        Assert.True(Filled("GComponent 'start'"));
        Assert.False(Filled("GComponent 'panel'"));
    }

    [Fact]
    public void The_UI_page_keeps_the_wheel_from_the_game_stops_its_tree_at_the_end_and_shows_a_cut_row_whole_when_pointed_at()
    {
        string longName = "chat line " + string.Concat(Enumerable.Range(0, 40).Select(i => $"word{i} "));
        // The first child gets the long name and the others are row1 to row39, so 'row39' is the
        // end of the tree.
        for (int i = 0; i < 40; i++) GRoot.inst.AddChild(new GComponent { name = i == 0 ? longName : "row" + i });
        OpenPage("UI", pointer: new Vector2(600, 300));

        // Turned over the inspector, the wheel scrolls the tree and the game reads no turn; far
        // past the end, the last row still shows at the bottom, and a turn back moves up at once.
        Backend.Input = Backend.Input with { Wheel = -1 };
        Frames(1);
        Assert.Equal((0f, -1f), (Input.Wheel, InspectorUi.Wheel));
        // The wheel stays at -1 in the input, so it turns again every frame. At 3 rows a turn, 41
        // frames ask for 123 rows, far more than this tree of about forty has.
        Frames(40);
        var page = _tools.Inspector.Panels.OfType<UiPanel>().Single();
        int end = page.Scroll;
        AssertShown("GComponent 'row39'");
        Backend.Input = Backend.Input with { Wheel = 1 };
        Frames(1);
        // One turn is 3 rows. Had Scroll run on past the end, the first turns back would only have
        // used up the surplus and the tree would have stood still.
        Assert.Equal(end - 3, page.Scroll);

        // Away from the inspector the turn is the game's; closed, it is the game's everywhere.
        Backend.Input = Backend.Input with { PointerPosition = new Vector2(20, 180) };
        Frames(1);
        Assert.Equal(1f, Input.Wheel);
        // The pointer returns to the spot OpenPage used, (600, 300) from the top being y 60 from
        // the bottom. With the inspector closed, that same place must leave the turn to the game.
        Backend.Input = Backend.Input with { PointerPosition = new Vector2(600, 60) };
        _tools.Inspector.Close();
        Frames(1);
        Assert.Equal(1f, Input.Wheel);

        // A row longer than the column ends in an ellipsis; pointing at it shows all of it.
        _tools.Inspector.Open();
        Backend.Input = new InputSnapshot { PointerPosition = new Vector2(600, 360 - 300) };
        Frames(1);
        Backend.Input = Backend.Input with { Wheel = 1 };
        // 30 turns back are enough to reach the top of the tree, where the row with the long name
        // is.
        Frames(30);
        var cut = Lines().Single(l => l.StartsWith("GComponent 'chat line", StringComparison.Ordinal));
        Assert.EndsWith("…", cut, StringComparison.Ordinal);
        var row = Backend.Recorder.Of(RecordKind.Text).Single(r => r.Text == cut);
        // The recorded rectangle is used as it is, without OpenPage's 360 - y; the small offsets
        // put the pointer inside the row and not on its edge.
        Backend.Input = new InputSnapshot { PointerPosition = new Vector2(row.Rect.X + 10, row.Rect.Y + 4) };
        Frames(1);
        // The full text may be drawn in several pieces after the cut row, so the lines that follow
        // it are joined before the name is looked for. Skip(1) leaves out the cut row itself.
        var shown = string.Concat(Lines().SkipWhile(l => !l.StartsWith("GComponent 'chat line", StringComparison.Ordinal)).Skip(1));
        Assert.Contains(longName, shown, StringComparison.Ordinal);
    }
}
