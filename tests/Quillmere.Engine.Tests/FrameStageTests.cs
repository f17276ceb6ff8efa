/*
 * Pins the order and timing of the engine's frame stages and the rules for hooks added to them.
 * Tests add callbacks to Loop.Stages, step frames by hand and compare the calls made with an
 * expected sequence or count. Recorder and HookEveryStage can write to one shared list, so
 * behaviour hooks and stage hooks appear in their true relative order.
 */
namespace Quillmere.Engine.Tests;

public class FrameStageTests : EngineTest
{
    private readonly List<string> _journal = new();

    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame runs, as the hooks add to it without a null check.
        /// </summary>
        public List<string>? Journal;

        protected override void OnFirstFrame() => Journal!.Add("hook:first");
        protected override void OnFixedStep() => Journal!.Add("hook:fixed");
        protected override void OnFrame() => Journal!.Add("hook:frame");
        protected override void OnLateFrame() => Journal!.Add("hook:late");
    }

    private void HookEveryStage()
    {
        foreach (var stage in Enum.GetValues<FrameStage>())
            Loop.Stages.Add(stage, () => _journal.Add(stage.ToString()));
    }

    [Fact]
    public void A_frame_runs_its_stages_in_order_with_each_stage_after_the_engines_own_part_of_it()
    {
        var recorder = new SceneObject("recorder").AddComponent<Recorder>();
        recorder.Journal = _journal;
        IEnumerator<TaskWait?> Routine()
        {
            while (true)
            {
                yield return null;
                _journal.Add("task:frame");
                yield return TaskWait.EndOfFrame;
                _journal.Add("task:end");
            }
        }
        recorder.StartTask(Routine());
        HookEveryStage();

        Frames(2);
        // Drops the first frame, up to and including its End entry; hook:first belongs to that
        // frame and so is missing below.
        _journal.RemoveRange(0, _journal.IndexOf("End") + 1);
        // 20 ms frames: one fixed step in the second frame, whose hooks run before the stage's own.
        Assert.Equal(new[]
        {
            "Input", "UiInput", "hook:fixed", "FixedSteps", "Start", "hook:frame", "FrameHooks", "ScriptBeat",
            "task:frame", "Tasks", "Animation", "hook:late", "Late", "Audio", "Draw", "task:end", "End",
        }, _journal);
    }

    [Fact]
    public void Stage_hooks_run_at_every_fixed_step_and_not_at_all_while_time_stands_still()
    {
        int fixedSteps = 0;
        Loop.Stages.Add(FrameStage.FixedSteps, () => fixedSteps++);
        HookEveryStage();
        Frames(1);
        _journal.Clear();
        // At scale 3 a 20 ms frame covers 60 ms of game time, hence three steps; the unscaled
        // frame before it gave one, for 4 in total.
        GameTime.TimeScale = 3;
        Frames(1);
        Assert.Equal(1 + 3, fixedSteps);
        Assert.Equal(3, _journal.Count(s => s == "FixedSteps"));

        GameTime.TimeScale = 0;
        _journal.Clear();
        Frames(2);
        Assert.DoesNotContain("FixedSteps", _journal);
        Assert.Equal(2, _journal.Count(s => s == "Input"));
    }

    [Fact]
    public void A_failing_hook_is_logged_and_hooks_added_or_removed_while_a_stage_runs_count_from_its_next_run()
    {
        var calls = new List<string>();
        void Second() => calls.Add("second");
        void Late() => calls.Add("late");
        Loop.Stages.Add(FrameStage.ScriptBeat, () =>
        {
            calls.Add("first");
            // True only in the first call, as the list keeps growing. Frame 1 still runs Second,
            // though already removed, and not Late; frame 2 runs Late instead. The lambda, the
            // throwing hook and Late remain, which is the count of 3.
            if (calls.Count == 1)
            {
                Loop.Stages.Remove(FrameStage.ScriptBeat, Second);
                Loop.Stages.Add(FrameStage.ScriptBeat, Late);
            }
        });
        Loop.Stages.Add(FrameStage.ScriptBeat, () => throw new InvalidOperationException("a broken hook"));
        Loop.Stages.Add(FrameStage.ScriptBeat, Second);

        Frames(2);
        Assert.Equal(new[] { "first", "second", "first", "late" }, calls);
        Assert.Equal(2, Log.At(LogLevel.Exception).Count(m => m == "a broken hook"));
        Assert.False(Loop.Stages.Remove(FrameStage.ScriptBeat, Second));
        Assert.Equal(3, Loop.Stages.Count(FrameStage.ScriptBeat));
    }
}
