/*
 * Drives MotionPlayer through fixed frame steps and checks what it does to nodes: which state it
 * is in, which values its clips write, and which events and behaviours are told. Most tests build
 * a MotionGraph in code from the small helpers, attach it with PlayerWith, advance with Frames and
 * then read the state name or a node's position. The last tests load graphs, clips and overrides
 * from JSON in an in-memory bundle instead. Timing runs through all of it: a step moves time and
 * applies values first and picks transitions at its end, so a new state's values show one frame
 * later.
 */
using System.Numerics;
using System.Text;
using Tamo.Engine;
using Tamo.Engine.Tests.Core;
using Xunit;

namespace Tamo.Engine.Tests.Animation;

/// <summary>A float member a clip animates on a component.</summary>
public sealed class Glow : Component
{
    /// <summary>
    /// Curves reach this field through a property made of type and member name, Glow.Strength.
    /// </summary>
    public float Strength;
}

/// <summary>Writes down what a state behaviour is told.</summary>
public sealed class RecordingBehaviour : MotionStateBehaviour
{
    /// <summary>
    /// Static because the player creates the behaviours from type names, so a test has no instance
    /// to pass a list to. Entries outlive a test, which is why the list is cleared before use.
    /// </summary>
    public static readonly List<string> Heard = [];
    public override void OnStateEnter(MotionPlayer player, in MotionStateInfo state, int layer) => Heard.Add($"enter {state.Name} {state.NormalizedTime:0.##}");
    public override void OnStateUpdate(MotionPlayer player, in MotionStateInfo state, int layer) => Heard.Add($"update {state.Name} {state.NormalizedTime:0.##}");
    public override void OnStateExit(MotionPlayer player, in MotionStateInfo state, int layer) => Heard.Add($"exit {state.Name} {state.NormalizedTime:0.##}");
    protected override void OnDisabled() => Heard.Add("disabled");
}

/// <summary>
/// Frames, which steps the engine, and Logs, which holds what it logged, come from EngineTest.
/// </summary>
public class MotionPlayerTests : EngineTest
{
    // Frames of a quarter second: binary fractions keep the times exact.
    const float Quarter = 0.25f;

    /// <summary>
    /// Both keys carry the same value, so the position tells which state is playing, whatever the
    /// time within the clip. The empty path means the player's own node.
    /// </summary>
    static MotionClip Hold(string name, string property, float value, float length = 1, bool loop = true, string path = "", params MotionEvent[] events) =>
        new(name, length, loop, [new MotionCurve(path, property, [0, length], [value, value])], events);

    /// <summary>
    /// No default state is named, so a layer built here starts in the first state of its list.
    /// </summary>
    static MotionLayer Layer(IReadOnlyList<MotionState> states, params MotionTransition[] transitions) =>
        new() { Name = "base", States = states, Transitions = transitions };

    static MotionPlayer PlayerWith(MotionGraph graph, Node? node = null)
    {
        var player = (node ?? new Node("hero")).AddComponent<MotionPlayer>();
        player.Graph = graph;
        return player;
    }

    [Fact]
    public void Conditions_pick_the_transition_and_a_trigger_is_consumed_only_by_the_transition_that_takes_it()
    {
        // A From of null makes the transition available from any state. Speed starts at 0, below
        // the 5 that the attack transition asks for, so at first only the trigger holds it back.
        var graph = new MotionGraph("hero",
            [new("moving", MotionParamKind.Bool), new("attack", MotionParamKind.Trigger), new("speed", MotionParamKind.Float)],
            [Layer([new() { Name = "idle", Clip = Hold("idle", "position.x", 0) }, new() { Name = "run", Clip = Hold("run", "position.x", 1) },
                    new() { Name = "attack", Clip = Hold("attack", "position.x", 2, loop: false) }],
                new MotionTransition { From = null, To = "attack", Conditions = [new("attack", MotionTest.If), new("speed", MotionTest.Less, 5)] },
                new MotionTransition { From = "idle", To = "run", Conditions = [new("moving", MotionTest.If)] },
                new MotionTransition { From = "run", To = "idle", Conditions = [new("moving", MotionTest.IfNot)] },
                new MotionTransition { From = "attack", To = "idle", HasExitTime = true, ExitTime = 1 })]);
        var player = PlayerWith(graph);
        Frames(1, Quarter);
        Assert.Equal("idle", player.GetStateInfo().Name);

        player.SetBool("moving", true);
        Frames(1, Quarter);
        Assert.Equal("run", player.GetStateInfo().Name);
        // The switch to run came at the end of the last step, so one more frame is needed before
        // its clip moves the node to 1.
        Frames(1, Quarter);
        Assert.Equal(1, player.Node.LocalPosition.X);

        // A trigger whose other condition fails stays set until a transition can take it.
        player.SetFloat("speed", 9);
        player.SetTrigger("attack");
        // Speed 9 fails the Less 5 test on both frames, and the failed checks must not use up the
        // trigger.
        Frames(2, Quarter);
        Assert.Equal("run", player.GetStateInfo().Name);
        Assert.True(player.IsTriggerSet("attack"));
        player.SetFloat("speed", 0);
        Frames(1, Quarter);
        Assert.Equal("attack", player.GetStateInfo().Name);
        Assert.False(player.IsTriggerSet("attack"));

        // The attack clip runs to its end once, then its exit time leads back (moving is still on, so on to run).
        Frames(3, Quarter);
        // Attack was entered at time 0, so three quarter-second frames bring it to 0.75, short of
        // its exit time of 1. The fourth frame reaches 1 and leaves.
        Assert.Equal("attack", player.GetStateInfo().Name);
        Frames(1, Quarter);
        Assert.Equal("idle", player.GetStateInfo().Name);
        // A separate frame is needed because idle was only entered at the end of the last one; its
        // own transition is looked at in the next step.
        Frames(1, Quarter);
        Assert.Equal("run", player.GetStateInfo().Name);
    }

    [Theory]
    // exit time, looping clip, frame at which the condition turns on, frame the state is left on (quarter-second frames of a 1 s clip)
    [InlineData(0.75f, true, 0, 3)]
    [InlineData(0.5f, true, 3, 6)]   // missed at 0.5, so the next pass's 0.5 (1.5) takes it
    [InlineData(0.5f, false, 3, 3)]  // a clip that does not loop stays past its exit time
    [InlineData(2f, true, 0, 8)]     // two whole passes
    public void Exit_times_are_checked_against_the_normalized_time(float exitTime, bool loop, int conditionAt, int leftAt)
    {
        var graph = new MotionGraph("g", [new("go", MotionParamKind.Bool)],
            [Layer([new() { Name = "a", Clip = Hold("a", "position.x", 0, loop: loop) }, new() { Name = "b" }],
                new MotionTransition { From = "a", To = "b", HasExitTime = true, ExitTime = exitTime, Conditions = [new("go", MotionTest.If)] })]);
        var player = PlayerWith(graph);
        for (int frame = 1; frame <= 10; frame++)
        {
            // Frames count from 1, so a conditionAt of 0 is handled as being on before the first
            // frame.
            if (frame == conditionAt || (conditionAt == 0 && frame == 1)) player.SetBool("go", true);
            Frames(1, Quarter);
            // Frame n ends at normalized time n × 0.25. With exit time 0.5 and the condition on at
            // frame 3 (0.75), a looping clip has to wait for 1.5, which is frame 6, while a clip
            // that does not loop leaves at once.
            Assert.Equal(frame >= leftAt ? "b" : "a", player.GetStateInfo().Name);
        }
    }

    [Fact]
    public void A_cross_fade_mixes_by_elapsed_over_duration_and_values_only_the_old_state_set_ease_back()
    {
        // This clip drives x and y but the one it fades to drives only x, so y has no target value
        // in the new state and must return to what the node had before, 0.
        var a = new MotionClip("a", 1, true, [new MotionCurve("", "position.x", [0, 1], [0, 0]), new MotionCurve("", "position.y", [0, 1], [4, 4])]);
        var graph = new MotionGraph("g", [new("go", MotionParamKind.Trigger)],
            [Layer([new() { Name = "a", Clip = a }, new() { Name = "b", Clip = Hold("b", "position.x", 10) }],
                new MotionTransition { From = "a", To = "b", Duration = 0.5f, Conditions = [new("go", MotionTest.If)] })]);
        var player = PlayerWith(graph);
        Frames(1, 0.125f);
        Assert.Equal(new Vector3(0, 4, 0), player.Node.LocalPosition);
        player.SetTrigger("go");
        Frames(1, 0.125f); // the transition starts at the end of this frame's step
        // Steps of 0.125 s in a fade of 0.5 s add a weight of 0.25 each. At 0.5, x is halfway from
        // 0 to 10, giving 5, and y is halfway from 4 back to 0, giving 2.
        foreach (float f in new[] { 0.25f, 0.5f, 0.75f })
        {
            Frames(1, 0.125f);
            Assert.True(player.IsInTransition());
            Assert.Equal(f, player.FadeWeight(), 5);
            Assert.Equal(10 * f, player.Node.LocalPosition.X, 4);
            Assert.Equal(4 * (1 - f), player.Node.LocalPosition.Y, 4);
        }
        // The fourth step brings the weight to 1, which ends the fade and leaves y at its starting
        // value.
        Frames(1, 0.125f);
        Assert.False(player.IsInTransition());
        Assert.Equal(new Vector3(10, 0, 0), player.Node.LocalPosition);
    }

    [Fact]
    public void Events_fire_once_per_pass_also_when_one_step_covers_several_and_again_on_each_entry()
    {
        var loop = Hold("walk", "position.x", 0, events: [new MotionEvent(0, "start", ""), new MotionEvent(0.5f, "step", "left")]);
        var once = Hold("hit", "position.x", 0, loop: false, events: [new MotionEvent(0.5f, "impact", "")]);
        var graph = new MotionGraph("g", [], [Layer([new() { Name = "walk", Clip = loop }, new() { Name = "hit", Clip = once }])]);
        var player = PlayerWith(graph);
        var heard = new List<string>();
        // The stamp is the player's time when the handler runs, which is the end of the step and
        // not the time the event is set at.
        player.EventHandler = (_, e) => heard.Add($"{e.Name}@{player.GetStateInfo().NormalizedTime}");

        Frames(4, Quarter); // 0.25 .. 1.0
        // An event at time 0 fires in the first step, and again when the fourth frame lands
        // exactly on 1.0, the start of the second pass.
        Assert.Equal(["start@0.25", "step@0.5", "start@1"], heard);
        heard.Clear();
        player.Advance(2.25f); // steps over 1.5, 2, 2.5, 3
        // The step goes from 1.0 to 3.25. The start event at 1.0 has already fired and is not
        // repeated, and the four that were passed come in time order, all stamped with the step's
        // end.
        Assert.Equal(["step@3.25", "start@3.25", "step@3.25", "start@3.25"], heard);

        heard.Clear();
        player.Play("hit");
        Frames(12, Quarter);
        // The stamp is overwritten with a fixed 1, so only the name and the number of events are
        // compared: one impact in three seconds of a one-second clip.
        Assert.Equal(["impact@1"], heard.Select(h => h[..h.IndexOf('@')] + "@1").ToList());
        // Playing the current state again starts it from the beginning. Three frames reach 0.75,
        // past the event at 0.5, and the list was not cleared, so it now holds two.
        player.Play("hit");
        Frames(3, Quarter);
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void Event_receivers_on_the_node_hear_events_also_when_added_late_and_a_throwing_handler_is_logged()
    {
        var graph = new MotionGraph("g", [], [Layer([new() { Name = "s", Clip = Hold("s", "position.x", 0, events: new MotionEvent(0.25f, "tick", "p")) }])]);
        var node = new Node("hero");
        var receiver = node.AddComponent<EventSink>();
        var player = PlayerWith(graph, node);
        // The throwing handler sits beside the receiver, so the test shows that its exception is
        // caught and logged and does not keep the event from the receiver.
        player.EventHandler = (_, _) => throw new InvalidOperationException("boom");
        Frames(1, Quarter);
        Assert.Equal(["tick:p"], receiver.Heard);
        Assert.Contains(Logs, l => l.Kind == LogKind.Exception && l.Message.Contains("boom"));

        // A receiver added while the animator plays hears the next pass.
        var late = node.AddComponent<EventSink>();
        // Four frames take the clip from 0.25 to 1.25, where the event comes round once more: the
        // first entry for the late receiver and the second for the early one.
        Frames(4, Quarter);
        Assert.Equal(["tick:p"], late.Heard);
        Assert.Equal(2, receiver.Heard.Count);
    }

    public sealed class EventSink : Component, IMotionEventReceiver
    {
        public readonly List<string> Heard = [];
        public void OnMotionEvent(MotionPlayer player, MotionEvent motionEvent) => Heard.Add(motionEvent.Name + ":" + motionEvent.Param);
    }

    [Fact]
    public void An_override_plays_its_clips_in_the_graph_s_states_and_undoing_a_swap_restores_the_original()
    {
        var graph = new MotionGraph("g", [], [Layer([new() { Name = "idle", Clip = Hold("idle", "position.x", 1) }])]);
        var swaps = new MotionOverride("knight", graph);
        var player = PlayerWith(graph);
        Frames(1, Quarter);
        Assert.Equal(1, player.Node.LocalPosition.X);

        // The replacement is twice as long, so the state's reported length shows that timing
        // follows the swapped clip and not just the written values.
        swaps.Set("idle", Hold("knight_idle", "position.x", 2, length: 2));
        player.Override = swaps;
        Frames(1, Quarter);
        Assert.Equal(2, player.Node.LocalPosition.X);
        Assert.Equal(2, player.GetStateInfo().Length);
        // Graph still returns the graph that was assigned; the override changes clips, not states
        // or transitions.
        Assert.Same(graph, player.Graph);

        // Null removes the swap. The playing animator picks this up on the next frame without
        // Override being assigned again.
        swaps.Set("idle", null);
        Frames(1, Quarter);
        Assert.Equal(1, player.Node.LocalPosition.X);
    }

    [Fact]
    public void Behaviours_hear_enter_updates_and_exit_with_normalized_times_including_during_a_fade()
    {
        RecordingBehaviour.Heard.Clear();
        // One state names the behaviour by its short type name, the other by its full name; both
        // must be found.
        var graph = new MotionGraph("g", [new("go", MotionParamKind.Trigger)],
            [Layer([new() { Name = "a", Clip = Hold("a", "position.x", 0), Behaviours = ["RecordingBehaviour"] },
                    new() { Name = "b", Clip = Hold("b", "position.x", 0), Behaviours = [typeof(RecordingBehaviour).FullName!] }],
                new MotionTransition { From = "a", To = "b", Duration = 0.25f, Conditions = [new("go", MotionTest.If)] })]);
        var player = PlayerWith(graph);
        Frames(1, Quarter);
        player.SetTrigger("go");
        Frames(2, Quarter);
        // Frame 1 enters a and moves it to 0.25. Frame 2 updates it to 0.5 and then starts the
        // fade, which enters b at 0. Frame 3 updates both states, the old one first, and completes
        // the 0.25 s fade, so a exits at 0.75.
        Assert.Equal(["enter a 0", "update a 0.25", "update a 0.5", "enter b 0", "update a 0.75", "update b 0.25", "exit a 0.75"], RecordingBehaviour.Heard);
        var behaviours = player.GetBehaviours<RecordingBehaviour>();
        // The states use the same type but get an instance each.
        Assert.Equal(2, behaviours.Length);

        // A switched-off behaviour hears nothing more, and hears that it was switched off.
        RecordingBehaviour.Heard.Clear();
        foreach (var b in behaviours) b.Enabled = false;
        Frames(1, Quarter);
        Assert.Equal(["disabled", "disabled"], RecordingBehaviour.Heard);
    }

    [Fact]
    public void Clips_set_rotation_scale_activity_colour_and_component_floats_of_nodes_below()
    {
        var root = new Node("hero");
        var arm = new Node("arm", new Node("body", root));
        var glow = arm.AddComponent<Glow>();
        var image = arm.AddComponent<UiImage>();
        // Paths run from the player's node downwards by child name, so body/arm is a grandchild of
        // hero. One clip can mix transform, colour, activity and component members.
        var clip = new MotionClip("pose", 1, false,
        [
            new MotionCurve("body/arm", "rotation.z", [0, 1], [0, 90]),
            new MotionCurve("body/arm", "scale.y", [0, 1], [1, 3]),
            new MotionCurve("body/arm", "color.a", [0, 1], [1, 0]),
            new MotionCurve("body/arm", "Glow.Strength", [0, 0.5f, 1], [0, 8, 0]),
            new MotionCurve("body", "active", [0, 0.5f], [1, 0]),
        ]);
        var player = PlayerWith(new MotionGraph("g", [], [Layer([new() { Name = "pose", Clip = clip }])]), root);
        Frames(1, Quarter);
        // A quarter of the way through, rotation is 90 × 0.25 = 22.5, scale 1 + 2 × 0.25 = 1.5 and
        // alpha 0.75. Strength is halfway to its middle key, so 4.
        Assert.Equal(22.5f, arm.LocalEulerAngles.Z, 3);
        Assert.Equal(1.5f, arm.LocalScale.Y, 5);
        Assert.Equal(0.75f, image.Color.A, 5);
        Assert.Equal(4f, glow.Strength, 5);
        Assert.True(arm.Parent!.ActiveSelf);
        Frames(1, Quarter);
        Assert.False(arm.Parent!.ActiveSelf); // held at each key, not faded
        // The arm now lies under an inactive body, and its values are still written.
        Assert.Equal(8f, glow.Strength, 5);
        // An absence of warnings shows that the paths and properties in the clip were all found.
        Assert.Equal(0, Logs.Count(l => l.Kind == LogKind.Warning));
    }

    [Fact]
    public void A_node_destroyed_under_a_playing_animator_is_left_alone_and_the_rest_still_plays()
    {
        var root = new Node("hero");
        var arm = new Node("arm", root);
        var leg = new Node("leg", root);
        var clip = new MotionClip("walk", 1, true, [new MotionCurve("arm", "position.x", [0, 1], [0, 4]), new MotionCurve("leg", "position.x", [0, 1], [0, 8])]);
        PlayerWith(new MotionGraph("g", [], [Layer([new() { Name = "walk", Clip = clip }])]), root);
        Frames(1, Quarter);
        // Destroyed at once and not at the end of a frame, so the next step meets a curve whose
        // node is already gone.
        Node.DestroyImmediate(arm);
        Frames(1, Quarter);
        // After two frames the clip is at 0.5, and leg has gone half of its way to 8, so the
        // missing arm did not stop the curve that comes after it.
        Assert.Equal(4, leg.LocalPosition.X, 4);
        Assert.DoesNotContain(Logs, l => l.Kind is LogKind.Exception or LogKind.Error);
    }

    [Fact]
    public void An_upper_layer_mixes_over_the_lower_by_its_weight()
    {
        var graph = new MotionGraph("g", [],
        [
            Layer([new() { Name = "walk", Clip = Hold("walk", "position.x", 2) }]),
            new MotionLayer { Name = "wave", Weight = 0.5f, States = [new() { Name = "wave", Clip = Hold("wave", "position.x", 10) }] },
        ]);
        var player = PlayerWith(graph);
        Frames(1, Quarter);
        // The upper layer pulls the lower one's result towards its own by its weight: 2 + (10 - 2)
        // × 0.5 = 6.
        Assert.Equal(6, player.Node.LocalPosition.X, 5);
        // Layers are numbered from 0, so 1 is the wave layer. With weight 0 it has no effect and
        // the walk value of 2 is back.
        player.SetLayerWeight(1, 0);
        Frames(1, Quarter);
        Assert.Equal(2, player.Node.LocalPosition.X, 5);
    }

    [Fact]
    public void Play_by_name_speed_and_unknown_names_warn_without_changing_state()
    {
        var graph = new MotionGraph("g", [new("n", MotionParamKind.Int)],
            [Layer([new() { Name = "a", Clip = Hold("a", "position.x", 0, length: 2) }, new() { Name = "b", Clip = Hold("b", "position.x", 0, length: 2), Speed = 2 }])]);
        var player = PlayerWith(graph);
        Assert.True(player.Play("b", normalizedTime: 0.25f));
        player.Speed = 0.5f;
        Frames(2, Quarter); // 2 × 0.25 s × 0.5 (player) × 2 (state) = 0.5 s of a 2 s clip
        // The state started at 0.25 of its clip, and 0.5 s of 2 s adds another 0.25.
        Assert.Equal(0.5f, player.GetStateInfo().NormalizedTime, 5);

        Assert.False(player.Play("nope"));
        player.SetFloat("n", 1);   // an int set as a float
        player.SetBool("missing", true);
        Assert.Equal("b", player.GetStateInfo().Name);
        Assert.Equal(0, player.GetInt("n"));
        // One warning each for the unknown state, the int set as a float and the undeclared
        // parameter. The calls are otherwise without effect: the state is still b and the int
        // still 0.
        Assert.Equal(3, Logs.Count(l => l.Kind == LogKind.Warning));
    }

    [Theory]
    [InlineData("a transition to a missing state", "\"to\": \"fly\"", "names a state that is not in layer")]
    [InlineData("a condition on an undeclared parameter", "\"to\": \"b\", \"when\": [[\"jump\"]]", "tests 'jump', which is not a parameter")]
    [InlineData("a transition that is always taken", "\"to\": \"b\"", "neither an exit time nor a condition")]
    public void A_bad_graph_is_refused_naming_the_entry(string what, string transition, string reason)
    {
        _ = what;
        // The clip the graph refers to is in the bundle, so the transition is the only thing wrong
        // with it.
        var bundle = BundleOf(("assets/hero/hero.animator", Graph(transition)), ("assets/hero/idle.anim", IdleClip));
        Assert.Null(bundle.LoadAsset<MotionGraph>("assets/hero/hero.animator"));
        // The log entry has to name the asset as well as the reason, since the caller gets only
        // null.
        Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Message.Contains("assets/hero/hero.animator") && l.Message.Contains(reason));
    }

    /// <summary>
    /// Moves x evenly from 0 to 4 in one second, with an event at the halfway point. The template
    /// test changes the last key by replacing its text, so that key's spelling matters.
    /// </summary>
    const string IdleClip = """
        { "format": "tamo.clip", "length": 1, "loop": true,
          "curves": [ { "path": "", "property": "position.x", "keys": [[0, 0], [1, 4]] } ],
          "events": [ { "time": 0.5, "name": "footstep", "param": "left" } ] }
        """;

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only the doubled ones are filled in.
    /// The argument is a fragment of the transition object, starting after its from field. The clip
    /// name is relative to the graph's own folder in the bundle.
    /// </summary>
    static string Graph(string transition) => $$"""
        { "format": "tamo.animator",
          "params": [ { "name": "go", "kind": "trigger" } ],
          "layers": [ { "name": "base", "default": "a",
            "states": [ { "name": "a", "clip": "idle.anim" }, { "name": "b" } ],
            "transitions": [ { "from": "a", {{transition}} } ] } ] }
        """;

    /// <summary>
    /// The entry type comes from the extension: .tmpl is a template, and clips, graphs and
    /// overrides all go in as animation entries.
    /// </summary>
    static Bundle BundleOf(params (string Name, string Json)[] entries)
    {
        var w = new BundleArchiveWriter();
        foreach (var (name, json) in entries)
            w.Add(name, name.EndsWith(".tmpl") ? BundleEntryType.Template : BundleEntryType.Animation, Encoding.UTF8.GetBytes(json));
        return Bundle.LoadFromMemory(w.ToArray(), "test")!;
    }

    [Fact]
    public void A_template_authors_the_animator_with_a_graph_and_clip_swaps_from_its_bundle()
    {
        var bundle = BundleOf(
            ("assets/hero/idle.anim", IdleClip),
            ("assets/hero/fast.anim", IdleClip.Replace("[1, 4]", "[1, 8]")),
            ("assets/hero/hero.animator", Graph("\"to\": \"b\", \"when\": [[\"go\"]]")),
            ("assets/hero/knight.animator", """{ "format": "tamo.animator-override", "graph": "hero.animator", "clips": { "idle": "fast.anim" } }"""),
            ("assets/hero/hero.tmpl", """
                { "format": "tamo.tree", "version": 1, "roots": [ { "name": "hero", "components": [
                  { "type": "MotionPlayer", "fields": { "_override": { "asset": "assets/hero/knight.animator" }, "_speed": 2 } } ] } ] }
                """));
        var hero = bundle.LoadAsset<NodeTemplate>("assets/hero/hero.tmpl")!.Instantiate(null);
        var player = hero.GetComponent<MotionPlayer>()!;
        var heard = new List<string>();
        // Attached after Instantiate but before the first frame, so the event in the first step is
        // not missed.
        player.EventHandler = (_, e) => heard.Add(e.Name + ":" + e.Param);
        Frames(1, Quarter);
        // The template sets speed 2, so a quarter-second frame plays 0.5 s. That also reaches the
        // footstep event at 0.5, which the swapped clip kept. The swap is keyed by the clip's
        // name, idle, as the state is called a.
        Assert.Equal(4, hero.LocalPosition.X, 4); // half of the swapped clip's 8
        Assert.Equal(["footstep:left"], heard);
        // The graph's JSON has no name field, so its name is taken from the entry, hero.animator.
        Assert.Equal("hero", player.Graph!.Name);
        player.SetTrigger("go");
        Frames(1, Quarter);
        Assert.Equal("b", player.GetStateInfo().Name);
    }
}
