/*
 * Checks when tasks run within the frame loop: at start, after each kind of wait, and when they
 * are stopped or fail. Routines are iterators that yield a TaskWait, or null for the next frame,
 * and a Behaviour starts them with StartTask. Each step adds its name and the current frame number
 * to a shared list, so a single comparison covers both order and timing. Frames(n) moves the
 * engine on by n frames of 20 ms.
 */
namespace Quillmere.Engine.Tests;

public class TaskTests : EngineTest
{
    private sealed class Host : Behaviour { }

    private readonly Host _host;
    private readonly List<string> _steps = new();

    public TaskTests() => _host = new SceneObject("host").AddComponent<Host>();

    private void Step(string what) => _steps.Add($"{what}@{GameTime.FrameCount}");

    [Fact]
    public void The_first_step_runs_at_once_and_each_wait_resumes_at_its_phase()
    {
        IEnumerator<TaskWait?> Routine()
        {
            Step("start");
            yield return null;
            Step("next-frame");
            yield return TaskWait.FixedStep;
            Step("after-fixed");
            yield return TaskWait.EndOfFrame;
            Step("end-of-frame");
            yield return TaskWait.Seconds(0.09f);
            Step("after-0.09s");
        }
        // StartTask runs the routine up to its first yield before it returns, which is why "start"
        // is recorded at frame 0 with no frame run.
        var task = _host.StartTask(Routine());
        Assert.Equal(new[] { "start@0" }, _steps);
        Frames(10);
        // 20 ms frames: 0.09 s after frame 2 (t = 0.04) is frame 7 (t = 0.14).
        Assert.Equal(new[] { "start@0", "next-frame@1", "after-fixed@2", "end-of-frame@2", "after-0.09s@7" }, _steps);
        Assert.Equal(FrameTaskState.Finished, task.State);
    }

    /// <summary>
    /// Starts a task from inside the frame hook, where the task run of that frame is still to come.
    /// The routine is cleared afterwards so that it starts once only.
    /// </summary>
    private sealed class StartsInUpdate : Behaviour
    {
        public Func<IEnumerator<TaskWait?>>? Routine;

        protected override void OnFrame()
        {
            if (Routine is null) return;
            StartTask(Routine());
            Routine = null;
        }
    }

    [Fact]
    public void The_next_task_run_is_later_in_the_frame_from_a_frame_hook_and_the_next_frame_from_a_task()
    {
        IEnumerator<TaskWait?> Routine(string name)
        {
            Step(name + "-asked");
            yield return TaskWait.NextTaskRun;
            Step(name + "-resumed");
            // Asked again from within the task run: that run is this one, so the next is a frame later.
            yield return TaskWait.NextTaskRun;
            Step(name + "-again");
        }
        var starter = new SceneObject("starter").AddComponent<StartsInUpdate>();
        Frames(1);
        starter.Routine = () => Routine("hook");
        Frames(3);
        Assert.Equal(new[] { "hook-asked@2", "hook-resumed@2", "hook-again@3" }, _steps);
    }

    [Fact]
    public void Waiting_for_a_task_resumes_in_the_frame_after_it_finished()
    {
        IEnumerator<TaskWait?> Inner()
        {
            yield return null;
            yield return null;
            Step("inner-done");
        }
        IEnumerator<TaskWait?> Outer()
        {
            // Inner starts at frame 0 and yields twice, so it ends in frame 2. Outer notices that
            // in the next frame, not the same one.
            var inner = _host.StartTask(Inner());
            yield return TaskWait.For(inner);
            Step("outer-resumed");
        }
        _host.StartTask(Outer());
        Frames(5);
        Assert.Equal(new[] { "inner-done@2", "outer-resumed@3" }, _steps);
    }

    [Fact]
    public void Waiting_for_an_operation_resumes_once_it_is_done()
    {
        var op = new EngineOperation();
        IEnumerator<TaskWait?> Routine()
        {
            yield return TaskWait.For(op);
            Step("done");
        }
        _host.StartTask(Routine());
        Frames(3);
        Assert.Empty(_steps);
        op.Progress = 0.5f;
        // Join makes sure the operation is complete before the fourth frame runs. The task itself
        // still resumes in the frame loop, not on the worker thread.
        var worker = new Thread(op.Complete); // completed on another thread
        worker.Start();
        worker.Join();
        Frames(1);
        Assert.Equal(new[] { "done@4" }, _steps);
        Assert.Equal(1f, op.Progress);
    }

    [Fact]
    public void Tasks_stop_when_their_behaviour_is_destroyed_or_stopped()
    {
        IEnumerator<TaskWait?> Forever(string name)
        {
            while (true)
            {
                Step(name);
                yield return null;
            }
        }
        var a = _host.StartTask(Forever("a"));
        var other = new SceneObject("other").AddComponent<Host>();
        var b = other.StartTask(Forever("b"));
        Frames(1);
        // Both tasks have run in frames 0 and 1. One is stopped directly and the other loses its
        // behaviour, and neither may take a step in the two frames that follow.
        _host.StopTask(a);
        EngineObject.Destroy(other);
        Frames(2);
        Assert.Equal(new[] { "a@0", "b@0", "a@1", "b@1" }, _steps);
        Assert.Equal(FrameTaskState.Stopped, a.State);
        Assert.Equal(FrameTaskState.Stopped, b.State);
    }

    [Fact]
    public void A_failing_step_ends_the_task_and_is_logged()
    {
        IEnumerator<TaskWait?> Broken()
        {
            // The yield puts the throw inside a later frame, so the frame loop has to catch it and
            // not StartTask.
            yield return null;
            throw new InvalidOperationException("step failed");
        }
        var t = _host.StartTask(Broken());
        Frames(2);
        Assert.Equal(FrameTaskState.Failed, t.State);
        Assert.Contains("step failed", Log.At(LogLevel.Exception));
    }

    [Fact]
    public void Game_time_waits_follow_the_time_scale()
    {
        IEnumerator<TaskWait?> Routine()
        {
            // At half speed a 20 ms frame adds 10 ms of game time, so 95 ms is passed in frame 10.
            // The odd 5 ms keeps the wake-up off a frame boundary, where rounding would decide it.
            yield return TaskWait.Seconds(0.095f);
            Step("woke");
        }
        GameTime.TimeScale = 0.5f;
        _host.StartTask(Routine());
        Frames(12);
        Assert.Equal(new[] { "woke@10" }, _steps);
        Assert.Throws<ArgumentOutOfRangeException>(() => GameTime.TimeScale = -1f);
    }
}
