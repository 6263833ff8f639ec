/*
 * Pins down when the engine calls component steps and when changes to nodes take effect. Most
 * tests attach probe components, advance frames and compare the shared journal or a frame counter
 * with the expected sequence. The rest cover construction through nodes, exceptions, shutdown and
 * work posted from another thread. The order in which nodes are created matters where one
 * component alters another during a pass.
 */
using Tamo.Engine;

namespace Tamo.Engine.Tests.Core;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// The base constructor has already made the host. Clearing here keeps lines from an earlier
    /// test out of the comparisons, as the journal is static.
    /// </summary>
    public LifecycleTests() => Journal.Lines.Clear();

    [Fact]
    public void Steps_run_in_frame_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        var node = new Node("n");
        var r = node.AddComponent<Recorder>();
        Assert.Equal(["r.created", "r.enabled"], Journal.Lines);
        Journal.Lines.Clear();

        // One step of 0.02 s covers exactly one physics step, and the start step comes before it.
        GameLoop.Step(0.02f);
        Assert.Equal(["r.start", "r.physics", "r.frame", "r.late", "r.end"], Journal.Lines);
        Journal.Lines.Clear();

        GameLoop.Render += () =>
        {
            Journal.Write("render");
            // Destroy only marks the node here. It is still alive inside the render handler, gets
            // its end step and is then disabled and destroyed.
            Node.Destroy(node);
            Assert.False(node.IsDestroyed);
        };
        GameLoop.Step(0.05f); // two physics steps, 0.01 s carried over
        Assert.Equal(["r.physics", "r.physics", "r.frame", "r.late", "render", "r.end", "r.disabled", "r.destroyed"], Journal.Lines);
        Assert.True(node.IsDestroyed);
        Assert.True(r.IsDestroyed);
    }

    [Fact]
    public void Inactive_nodes_and_disabled_components_do_not_step()
    {
        var parent = new Node("p");
        var child = new Node("c", parent);
        var counter = child.AddComponent<FrameCounter>();
        Frames(2);
        Assert.Equal(2, counter.Frames);

        // Switching off the parent stops the child through the hierarchy but leaves the child's
        // own flag set, so reactivating the parent is enough to resume it.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Frames(3);
        Assert.Equal(2, counter.Frames);

        parent.SetActive(true);
        // The node is active again here, so the count staying at 2 is due to the component's own
        // flag alone.
        counter.Enabled = false;
        Frames(2);
        Assert.Equal(2, counter.Frames);

        counter.Enabled = true;
        Frames(1);
        Assert.Equal(3, counter.Frames);
    }

    [Fact]
    public void Component_added_to_an_inactive_node_is_created_on_first_activation()
    {
        var node = new Node("n");
        // Must come before AddComponent: on an active node the created and enabled steps run
        // during that call.
        node.SetActive(false);
        node.AddComponent<Recorder>();
        Frames(1);
        Assert.Empty(Journal.Lines);
        node.SetActive(true);
        Assert.Equal(["r.created", "r.enabled"], Journal.Lines);
        node.SetActive(false);
        Assert.Equal("r.disabled", Journal.Lines[^1]);
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_others_keep_running()
    {
        new Node("bad").AddComponent<Thrower>();
        var good = new Node("good").AddComponent<FrameCounter>();
        Frames(3);
        Assert.Equal(3, good.Frames);
        var exceptions = Logs.Where(l => l.Kind == LogKind.Exception).ToList();
        Assert.Contains(exceptions, l => l.Message.Contains("start failed") && l.Message.Contains("Thrower on bad"));
        // One failure per frame: the component is neither removed nor disabled after throwing. The
        // start failure is logged separately and is not counted here.
        Assert.Equal(3, exceptions.Count(l => l.Message.Contains("frame failed")));
        Assert.All(exceptions, l => Assert.Contains("Thrower", l.Stack));
    }

    [Fact]
    public void Components_created_during_a_frame_start_before_their_first_frame_step()
    {
        var spawner = new Node("s").AddComponent<Spawner>();
        Frames(1);
        // Drops the created and enabled lines written while spawning, leaving the second frame's
        // lines to compare.
        Journal.Lines.Clear();
        Frames(1);
        // The spawned recorder starts at the start of the next frame, then gets its steps.
        Assert.Equal(["r.start", "r.physics", "r.frame", "r.late", "r.end"], Journal.Lines);
        Assert.NotNull(spawner.Spawned);
    }

    private sealed class Spawner : Component
    {
        public Recorder? Spawned;

        protected override void OnFrame()
        {
            // Without this guard each frame would spawn another recorder and clear the journal
            // again.
            if (Spawned != null) return;
            Journal.Lines.Clear();
            Spawned = new Node("spawned").AddComponent<Recorder>();
        }
    }

    [Fact]
    public void Destroying_a_component_mid_frame_keeps_it_stepping_until_the_frame_ends()
    {
        var a = new Node("a").AddComponent<Recorder>();
        a.Label = "a";
        Frames(1);
        Journal.Lines.Clear();
        // Called between two frames, so the component still gets a whole frame of steps before it
        // goes. Destroying a component leaves its node alive with a count of 0.
        Node.Destroy(a);
        Frames(1);
        Assert.Equal(["a.physics", "a.frame", "a.late", "a.end", "a.disabled", "a.destroyed"], Journal.Lines);
        Assert.Equal(0, a.Node.ComponentCount);
        Assert.False(a.Node.IsDestroyed);
    }

    [Fact]
    public void Shutdown_runs_the_app_quit_step_once()
    {
        new Node("n").AddComponent<Recorder>();
        Frames(1);
        Journal.Lines.Clear();
        GameLoop.Quit();
        Assert.True(GameLoop.IsQuitRequested);
        GameLoop.Shutdown();
        // The repeated call must add no second quit line.
        GameLoop.Shutdown();
        Assert.Equal(["r.quit"], Journal.Lines);
    }

    private sealed class Builder : Component
    {
        /// <summary>
        /// The initializer runs while Builder itself is still being constructed, so one
        /// AddComponent is nested inside another. Each component must still end up with its own
        /// node.
        /// </summary>
        public readonly FrameCounter Helper = new Node("helper").AddComponent<FrameCounter>();
    }

    public sealed class Fragile : Component
    {
        public Fragile() => throw new InvalidDataException("bad setup");
    }

    [Fact]
    public void A_throwing_constructor_surfaces_its_own_exception()
    {
        var node = new Node("n");
        // Both the generic and the Type overload must let the constructor's exception through as
        // it is, not wrapped in a TargetInvocationException as reflection may do.
        Assert.Throws<InvalidDataException>(() => node.AddComponent<Fragile>());
        Assert.Throws<InvalidDataException>(() => node.AddComponent(typeof(Fragile)));
        Assert.Equal(0, node.ComponentCount);
        var tree = NodeTreeFile.Parse("""{"roots":[{"name":"a","children":[{"name":"b","components":[{"type":"Fragile"}]}]}]}""", "f.tree.json");
        // Building from a file wraps the failure, and the message joins file name, node path,
        // component type and the inner message.
        var e = Assert.Throws<NodeTreeException>(() => tree.Build());
        Assert.Equal("f.tree.json: a/b (Fragile): bad setup", e.Message);
    }

    [Fact]
    public void Components_are_made_only_by_nodes_also_when_a_field_initializer_adds_another()
    {
        // Constructing a component directly, outside AddComponent, is refused.
        Assert.Throws<InvalidOperationException>(() => new FrameCounter());
        var builder = new Node("builder").AddComponent<Builder>();
        Assert.Equal("builder", builder.Node.Name);
        Assert.Equal("helper", builder.Helper.Node.Name);
    }

    private sealed class Saboteur : Component
    {
        /// <summary>
        /// Null during the first frame, so that every component starts and counts one undisturbed
        /// frame.
        /// </summary>
        public Action? Act;
        protected override void OnFrame() => Act?.Invoke();
    }

    /// <summary>
    /// These texts are also logic: the test selects the action by the exact text and takes "next"
    /// in it to mean that the victim is hit.
    /// </summary>
    public static TheoryData<string> Sabotage => new() { "destroy next now", "deactivate next", "disable next", "destroy self now", "deactivate self" };

    [Theory]
    [MemberData(nameof(Sabotage))]
    public void Changing_other_components_during_a_step_takes_effect_at_once_without_upsetting_the_pass(string action)
    {
        // The saboteur is created first and so steps before the victim, which means that a change
        // takes effect before the victim's step of the same frame.
        var first = new Node("first").AddComponent<Saboteur>();
        var victim = new Node("victim").AddComponent<FrameCounter>();
        var last = new Node("last").AddComponent<FrameCounter>();
        Frames(1);
        first.Act = action switch
        {
            "destroy next now" => () => Node.DestroyImmediate(victim.Node),
            "deactivate next" => () => victim.Node.SetActive(false),
            "disable next" => () => victim.Enabled = false,
            "destroy self now" => () => Node.DestroyImmediate(first.Node),
            "deactivate self" => () => first.Node.SetActive(false),
            _ => throw new ArgumentException(action),
        };
        // A saboteur that survives acts in both frames, so "destroy next now" also destroys a node
        // that is already gone, which must not log an exception.
        Frames(2);
        bool victimHit = action.Contains("next");
        Assert.DoesNotContain(Logs, l => l.Kind == LogKind.Exception);
        // A hit victim keeps its 1 from the first frame; an untouched one reaches 1 + 2 = 3.
        Assert.Equal(victimHit ? 1 : 3, victim.Frames);
        Assert.Equal(3, last.Frames);
        Assert.DoesNotContain(Logs, l => l.Kind == LogKind.Exception);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_stepping_thread_at_the_next_frame()
    {
        int loopThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var poster = new Thread(() => GameLoop.Post(() => ranOn = Environment.CurrentManagedThreadId));
        poster.Start();
        // Once the thread has ended, the work is surely posted, so the -1 below shows that posting
        // does not run it.
        Assert.True(poster.Join(TimeSpan.FromSeconds(5)));
        Assert.Equal(-1, ranOn);
        Frames(1);
        Assert.Equal(loopThread, ranOn);
    }
}
