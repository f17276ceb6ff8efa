/*
 * Checks how script errors reach the developer, from the raw text to the panel on the screen.
 * ScriptErrorReport.Parse splits a text into message, place and traceback; one test lets a booted
 * script fail and waits for the error to appear in the installed tools' panel, and the others show
 * a text on a panel of their own. The panel takes errors only where ScriptErrorPanel.Enabled is
 * true, which it is not on a phone.
 */
using Quillmere.Engine;
using Quillmere.Shell.DevTools;
using Quillmere.Shell.Tests.Script;

namespace Quillmere.Shell.Tests.DevTools;

/// <summary>Script errors shown over the game in development runs.</summary>
[Collection(Support.EmulatedPhoneCollection.Name)]
public sealed class ScriptErrorPanelTests : ScriptHostTest
{
    private const string FailingMain = """
        local frames = 0
        local function explode(t) return t.x end
        function Main()
          UpdateBeat:Add(function()
            frames = frames + 1
            if frames == 40 then explode(nil) end
          end)
        end
        function OnLevelWasLoaded() end
        """;

    [Theory]
    [InlineData("/game/Brenlow/Lua/game/boom.lua:4: attempt to index local 't' (a nil value)\nstack traceback:\n\t[C]: in ?\n\t/game/Brenlow/Lua/game/boom.lua:4: in function 'explode'",
        "/game/Brenlow/Lua/game/boom.lua", 4, 2)]
    [InlineData("Hot reload of game.arena failed, the previous version keeps running: ...rlow/Lua/game/arena.lua:42: '=' expected near 'end'",
        "...rlow/Lua/game/arena.lua", 42, 0)]
    [InlineData("(error object is not a string)", null, 0, 0)]
    public void An_error_text_is_read_into_message_place_and_traceback(string text, string? file, int line, int frames)
    {
        var report = ScriptErrorReport.Parse(text);
        Assert.Equal((file, line, frames), (report.File, report.Line, report.Traceback.Count));
        Assert.DoesNotContain("stack traceback", report.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_error_in_a_frame_listener_shows_on_the_panel_with_its_place_until_dismissed()
    {
        Write("data/Brenlow/Lua/main.lua", FailingMain);
        Boot();
        var tools = DeveloperTools.Install(new DeveloperToolOptions());
        Assert.True(RunUntil(() => tools.ErrorPanel.Current is not null), string.Join("\n", Log.Texts()));
        var error = tools.ErrorPanel.Current!;
        Assert.EndsWith("main.lua", error.File, StringComparison.Ordinal);
        Assert.Equal(2, error.Line);
        Assert.Contains("attempt to index local 't'", error.Message, StringComparison.Ordinal);
        Assert.Contains(error.Traceback, f => f.Contains("main.lua:6:", StringComparison.Ordinal));
        // The same text is in the log (which the remote console streams).
        Assert.Contains(Errors, e => e.Contains("attempt to index local 't'", StringComparison.Ordinal));
        tools.ErrorPanel.Dismiss();
        Assert.Null(tools.ErrorPanel.Current);
    }

    [Fact]
    public void On_a_large_screen_the_panel_grows_as_the_inspector_does_and_its_close_box_moves_with_it()
    {
        Assert.True(ScriptErrorPanel.Enabled);
        // Not connected to the developer tools, so the test has to call Draw and HandleInput
        // itself.
        var panel = new ScriptErrorPanel();
        panel.Show("main.lua:1: boom");
        Backend.Resize(1920, 1080);
        Frames(1);
        var painter = Backend.Device.BeginOverlay();
        // Removes what the frame before recorded, so that only this panel's drawing is measured.
        Backend.Recorder.Frame.Clear();
        panel.Draw(painter);
        // The scale at this size is 1.5, as for the inspector: 24 = 16 × 1.5, and the box below is
        // 33 = 22 × 1.5.
        Assert.All(Backend.Recorder.Of(Quillmere.Engine.Headless.RecordKind.Text), t => Assert.Equal(24f, t.Size));
        // The close box is the second outline drawn, so a change in the drawing order would pick
        // another shape.
        var box = Backend.Recorder.Of(Quillmere.Engine.Headless.RecordKind.Outline)[1].Rect;
        Assert.Equal(33f, box.Width);
        // A click in the middle of the grown box dismisses the panel.
        Backend.Input = new InputSnapshot { PointerPosition = new(box.X + box.Width / 2, box.Y + box.Height / 2), Buttons = [true] };
        // The snapshot becomes the current input only when a frame runs, so this must come before
        // HandleInput.
        Frames(1);
        panel.HandleInput();
        Assert.Null(panel.Current);
    }

    [Fact]
    public void A_phone_run_never_shows_the_panel()
    {
        // Must come first, because Enabled depends on the platform. Show then drops the text
        // without an error.
        UsePlatform(AppPlatform.Android);
        Assert.False(ScriptErrorPanel.Enabled);
        var panel = new ScriptErrorPanel();
        panel.Show("main.lua:1: boom");
        Assert.Null(panel.Current);
    }
}
