/*
 * Checks when frame tasks start, wait, resume and end. A Runner component on a host node starts
 * iterator routines with StartTask, and Frames or GameLoop.Step moves the engine on so that the
 * waits can finish. Most routines append to a list, shared by the whole test class or local to one
 * test, and the tests compare its content and order. The later tests cover the ways a task ends
 * early: being stopped, losing its node, throwing, or never being allowed to start.
 */
using System.Collections;
using Tamo.Engine;
using Tamo.Engine.Tests.Core;

namespace Tamo.Engine.Tests.Tasks;

public class FrameTaskTests : EngineTest
{
    private sealed class Runner : Component;

    /// <summary>
    /// Opens up the inherited progress and finish calls, so a test decides exactly when the
    /// operation moves on or completes.
    /// </summary>
    private sealed class ManualOp : AsyncOp
    {
        public void Advance(float p) => ReportProgress(p);
        public void Done() => Finish();
    }

    private readonly List<string> _events = [];
    private readonly Runner _host;

    public FrameTaskTests() => _host = new Node("host").AddComponent<Runner>();

    /// <summary>
    /// Waits once and notes the frame number before and after, so an entry such as "t:resumed@3"
    /// tells on which frame the wait ended.
    /// </summary>
    private IEnumerator Routine(object? wait, string name)
    {
        _events.Add($"{name}:begin@{Clock.FrameCount}");
        yield return wait;
        _events.Add($"{name}:resumed@{Clock.FrameCount}");
    }

    /// <summary>
    /// With steps of 0.1 s, a wait of 0.25 s isn't over after frame 2 (0.2 s) but is after frame 3
    /// (0.3 s). A wait of 0 seconds still gives up the current run and resumes on frame 1, just
    /// like null.
    /// </summary>
    public static TheoryData<string, int> Waits => new()
    {
        // wait kind, frame (dt 0.1 s) at which the task resumes when started before frame 1
        { "null", 1 },
        { "seconds 0.25", 3 },
        { "real seconds 0.25", 3 },
        { "seconds 0", 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Time_and_frame_waits_resume_on_the_expected_frame(string wait, int frame)
    {
        object? y = wait switch
        {
            "null" => null,
            "seconds 0.25" => new WaitSeconds(0.25f),
            "real seconds 0.25" => new WaitRealSeconds(0.25f),
            "seconds 0" => new WaitSeconds(0f),
            _ => throw new ArgumentException(wait),
        };
        var task = _host.StartTask(Routine(y, "t"));
        // StartTask runs the routine up to its first yield at once, so the entry is there at frame
        // 0 before any frame has passed.
        Assert.Equal(["t:begin@0"], _events);
        Frames(5, 0.1f);
        Assert.Equal(["t:begin@0", $"t:resumed@{frame}"], _events);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale_and_real_waits_do_not()
    {
        // At scale 0 game time stands still: the scaled wait gains nothing over three frames,
        // while the real one needs only its 0.1 s.
        Clock.TimeScale = 0f;
        var scaled = _host.StartTask(Routine(new WaitSeconds(0.1f), "scaled"));
        var real = _host.StartTask(Routine(new WaitRealSeconds(0.1f), "real"));
        Frames(3, 0.1f);
        Assert.False(scaled.IsDone);
        Assert.True(real.IsDone);
        Clock.TimeScale = 1f;
        // One frame at normal scale supplies the whole 0.1 s, so the frozen wait wasn't lost, only
        // held.
        Frames(1, 0.1f);
        Assert.True(scaled.IsDone);
    }

    [Fact]
    public void End_of_frame_and_physics_waits_resume_in_their_phase()
    {
        var journal = new List<string>();
        GameLoop.Render += () => journal.Add("render");
        GameLoop.PhysicsStep += () => journal.Add("physics");
        _host.StartTask(Wait(WaitEndOfFrame.Instance, "eof"));
        _host.StartTask(Wait(WaitPhysicsStep.Instance, "fixed"));
        GameLoop.Step(0.02f);
        // The physics wait resumes right after the physics step and before rendering; the
        // end-of-frame wait resumes after rendering. The single Step call covers both phases.
        Assert.Equal(["physics", "fixed", "render", "eof"], journal);

        IEnumerator Wait(object y, string name)
        {
            yield return y;
            journal.Add(name);
        }
    }

    [Fact]
    public void A_task_waits_for_another_task_and_for_an_async_op()
    {
        var op = new ManualOp();
        // The start order matters: inner ends on frame 2, and outer, started after it, comes later
        // in the same pass and so can resume on that frame too.
        var inner = _host.StartTask(Routine(new WaitSeconds(0.2f), "inner"));
        var outer = _host.StartTask(Routine(inner, "outer"));
        var waiter = _host.StartTask(Routine(op, "op"));
        float seenProgress = -1;
        op.Completed += o => seenProgress = o.Progress;

        Frames(1, 0.1f);
        Assert.False(outer.IsDone);
        Frames(1, 0.1f);
        Assert.Contains("inner:resumed@2", _events);
        Assert.Contains("outer:resumed@2", _events); // a waiting task later in the frame's pass goes on at once
        Frames(1, 0.1f);

        // Reporting progress doesn't complete the operation, so the waiting task must still be
        // pending after the next frame.
        op.Advance(0.5f);
        Frames(1, 0.1f);
        Assert.False(waiter.IsDone);
        Assert.Equal(0.5f, op.Progress);
        op.Done();
        // Completed is raised inside Done, with progress already at 1; no frame is needed for the
        // callback. The waiting task, however, resumes only when the next frame runs.
        Assert.Equal(1f, seenProgress);
        Frames(1, 0.1f);
        Assert.True(waiter.IsDone);

        bool late = false;
        op.Completed += _ => late = true; // added after completion: called at once
        Assert.True(late);
    }

    [Fact]
    public void Nested_routines_run_to_their_end_before_the_outer_one_continues()
    {
        var order = new List<string>();
        _host.StartTask(Outer());
        Frames(4);
        Assert.Equal(["outer", "inner1", "inner2", "after"], order);

        IEnumerator Outer()
        {
            order.Add("outer");
            // Yielding an enumerator runs it as part of this task. Inner has a wait of its own, so
            // "after" must hold back until "inner2" has been added on a later step.
            yield return Inner();
            order.Add("after");
        }

        IEnumerator Inner()
        {
            order.Add("inner1");
            yield return null;
            order.Add("inner2");
        }
    }

    [Fact]
    public void Stopped_tasks_and_tasks_of_deactivated_or_destroyed_nodes_end_and_run_their_finally()
    {
        var finallies = new List<string>();
        var stopped = _host.StartTask(Forever("stopped"));
        var other = new Node("other").AddComponent<Runner>();
        var deactivated = other.StartTask(Forever("deactivated"));
        var third = new Node("third").AddComponent<Runner>();
        var destroyed = third.StartTask(Forever("destroyed"));
        var survivor = _host.StartTask(Forever("survivor"));

        _host.StopTask(stopped);
        other.Node.SetActive(false);
        Node.Destroy(third.Node);
        Frames(2);

        Assert.True(stopped.IsDone);
        Assert.True(deactivated.IsDone);
        Assert.True(destroyed.IsDone);
        Assert.False(survivor.IsDone);
        // The list also fixes the order of the cleanup: the explicit stop first, then the
        // deactivated node, then the destroyed one. The survivor on the host is missing, so
        // stopping one task leaves its neighbours alone.
        Assert.Equal(["stopped", "deactivated", "destroyed"], finallies);

        // Takes effect immediately, as no frame runs before the check.
        _host.StopAllTasks();
        Assert.True(survivor.IsDone);

        // The loop never ends by itself, so the finally block can run only when the engine
        // disposes the enumerator. That makes the list a record of proper cleanup.
        IEnumerator Forever(string name)
        {
            try
            {
                while (true) yield return null;
            }
            finally { finallies.Add(name); }
        }
    }

    [Fact]
    public void A_throwing_task_ends_with_a_logged_exception()
    {
        var task = _host.StartTask(Throws());
        Frames(2);
        Assert.True(task.IsDone);
        Assert.Contains(Logs, l => l.Kind == LogKind.Exception && l.Message.Contains("task broke"));

        static IEnumerator Throws()
        {
            // The first yield moves the exception into the frame pass, so it's the engine's loop
            // that has to catch and log it, not the caller of StartTask.
            yield return null;
            throw new InvalidOperationException("task broke");
        }
    }

    [Fact]
    public void A_task_started_on_an_inactive_node_does_not_run()
    {
        _host.Node.SetActive(false);
        var task = _host.StartTask(Routine(null, "t"));
        // The caller still gets a task object, already done, and the routine's body is never
        // entered, not even up to its first yield.
        Assert.True(task.IsDone);
        Assert.Empty(_events);
    }

    [Fact]
    public void A_task_that_stops_itself_or_destroys_its_node_ends_cleanly()
    {
        var other = new Node("other").AddComponent<Runner>();
        var selfStop = _host.StartTask(StopSelf());
        var selfDestroy = other.StartTask(DestroyOwnNode());
        Frames(3);
        Assert.True(selfStop.IsDone);
        Assert.True(selfDestroy.IsDone);
        Assert.True(other.IsDestroyed);
        Assert.Equal(["stopping", "destroying"], _events);
        Assert.DoesNotContain(Logs, l => l.Kind == LogKind.Exception);

        IEnumerator StopSelf()
        {
            yield return null;
            _events.Add("stopping");
            // Stops the task from inside its own step. The routine runs on to its next yield but
            // must not be resumed, or "after stop" would show up in the events.
            _host.StopAllTasks();
            yield return null;
            _events.Add("after stop");
        }

        IEnumerator DestroyOwnNode()
        {
            yield return null;
            _events.Add("destroying");
            // The same case through the node: its runner is destroyed while the engine is in the
            // middle of stepping this task.
            Node.DestroyImmediate(other.Node);
            yield return null;
            _events.Add("after destroy");
        }
    }
}
