/*
 * Tests the components that hold a tween's settings as fields and make the tween from them. Two
 * tests build the same stored tree and check the tweens, their callbacks and what a copy of the
 * node gets; the others set the fields in code and call CreateTween themselves. The clock is
 * stepped by hand, and the results are read from the node or from counters. A component's Tween is
 * null when it has no live tween, and several tests rest on that.
 */
using System.Numerics;
using Tamo.Engine;
using Tamo.Engine.Tests.Core;

namespace Tamo.Engine.Tests.Tweening;

/// <summary>A component with a method that stored tween callbacks call.</summary>
public sealed class TweenCallProbe : Component
{
    /// <summary>
    /// Counts the calls, so a callback that runs twice is caught as well as one that never runs.
    /// </summary>
    public int Finished;

    /// <summary>
    /// The stored tree names this method as a string, so renaming it means changing the tree too.
    /// </summary>
    public void OnFinished() => Finished++;
}

/// <summary>The authored tween components, from tree files and from code.</summary>
public sealed class TweenComponentTests : EngineTest
{
    /// <summary>
    /// The stored callback reaches the probe through its id, 2. The move and the path drive the
    /// same node's position, so the path has autoPlay off and waits its turn. The path's ease curve
    /// has slopes of 1 at both keys, which makes it a straight line.
    /// </summary>
    private const string Tree = """
        {
          "format": "tamo.tree", "version": 1,
          "roots": [
            { "id": 1, "name": "Panel", "position": [0, 0, 0],
              "components": [
                { "id": 2, "type": "TweenCallProbe" },
                { "id": 3, "type": "TweenAnimation", "fields": {
                    "animationType": "LocalMove", "endValueV3": [10, 0, 0], "duration": 1, "easeType": "Linear",
                    "loops": 2, "loopType": "Yoyo", "id": "slide",
                    "hasOnComplete": true, "onComplete": { "Calls": [ { "Target": { "ref": 2 }, "Method": "OnFinished" } ] } } },
                { "id": 4, "type": "TweenPathAnimation", "fields": {
                    "wps": [[0, 5, 0], [5, 5, 0]], "pathType": "Linear", "duration": 2, "easeType": "Curve",
                    "easeCurve": { "Keys": [ { "Time": 0, "Value": 0, "InTangent": 1, "OutTangent": 1 }, { "Time": 1, "Value": 1, "InTangent": 1, "OutTangent": 1 } ] },
                    "autoPlay": false, "isRelative": true } }
              ],
              "children": [ { "name": "Fader", "components": [ { "type": "UiGroup" },
                { "type": "TweenAnimation", "fields": { "animationType": "Fade", "endValueFloat": 0, "duration": 0.5, "isFrom": false, "isIndependentUpdate": true } } ] } ]
            }
          ]
        }
        """;

    [Fact]
    public void Tween_components_stored_in_a_tree_make_their_tweens_and_call_their_stored_callbacks()
    {
        var root = NodeTreeFile.Parse(Tree, "panel.tree.json").Build(null)[0];
        var probe = root.GetComponent<TweenCallProbe>()!;
        var move = root.GetComponent<TweenAnimation>()!;
        var path = root.GetComponent<TweenPathAnimation>()!;
        var fade = root.Find("Fader")!.GetComponent<TweenAnimation>()!;
        // The tween exists as soon as the tree is built, before a frame has run.
        Assert.NotNull(move.Tween);
        // The stored "id" field is the id the tween is found by.
        Assert.Equal([move.Tween], Tweens.Find("slide"));
        Assert.False(path.Tween!.IsPlaying);

        Clock.TimeScale = 0f; // the unscaled fade runs on
        // Half a second of real time completes the fade, while the move, which follows game time,
        // has not left 0.
        Frames(2, 0.25f);
        Assert.Equal(0f, root.Find("Fader")!.GetComponent<UiGroup>()!.Alpha, 4);
        Assert.Equal(0f, root.LocalPosition.X);
        Clock.TimeScale = 1f;
        // One second brings the move to its far end; the next one plays it back. The callback
        // belongs to the whole tween, so two loops give one call.
        Frames(4, 0.25f);
        Assert.Equal(10f, root.LocalPosition.X, 4);
        Frames(4, 0.25f);
        Assert.Equal(0f, root.LocalPosition.X, 4);
        Assert.Equal(1, probe.Finished);
        Assert.Null(move.Tween); // killed on completion and forgotten

        // Half of the 2 s covers 5 of the path's 10 units, which is exactly its first point.
        path.DOPlayForward();
        Frames(4, 0.25f);
        Assert.Equal(new Vector3(0, 5, 0), root.LocalPosition); // the first point, relative to the start
        Frames(4, 0.25f);
        Assert.True(Vector3.Distance(new Vector3(5, 5, 0), root.LocalPosition) < 1e-3f);
        Assert.DoesNotContain(Logs, l => l.Kind is LogKind.Error or LogKind.Exception or LogKind.Warning);
    }

    [Fact]
    public void A_copy_of_an_authored_tween_calls_the_copys_components()
    {
        var original = NodeTreeFile.Parse(Tree, "panel.tree.json").Build(null)[0];
        original.GetComponent<TweenAnimation>()!.DOKill(); // only the copy's tween runs
        // The stored callback's target must be switched to the copy's own probe, or the original's
        // counter would go up.
        var copy = Node.Instantiate(original, null);
        var move = copy.GetComponent<TweenAnimation>()!;
        Assert.NotSame(original.GetComponent<TweenAnimation>()!.onComplete, move.onComplete);
        // Adding to the copy's event must not show on the original, which proves that the two do
        // not share one listener list.
        move.onComplete.AddListener(() => { });
        Assert.Equal(0, original.GetComponent<TweenAnimation>()!.onComplete.ListenerCount);
        // 2.5 s outlasts the two loops of 1 s.
        Frames(10, 0.25f);
        Assert.Equal(1, copy.GetComponent<TweenCallProbe>()!.Finished);
        Assert.Equal(0, original.GetComponent<TweenCallProbe>()!.Finished);
    }

    [Fact]
    public void Play_verbs_drive_the_components_tween()
    {
        var node = new Node("n");
        var anim = node.AddComponent<TweenAnimation>();
        anim.animationType = TweenAnimationType.Scale;
        // With this set, the scale heads for endValueFloat. The duration stays at its default,
        // which the figures below show to be 1 s: 0.5 s takes X from 1 to 2, half way to 3.
        anim.optionalBool0 = true;
        anim.endValueFloat = 3f;
        anim.easeType = Ease.Linear;
        // The tween has to survive DOComplete, since the calls after it play it backwards and
        // rewind it.
        anim.autoKill = false;
        anim.autoPlay = false;
        anim.hasOnRewind = true;
        int rewound = 0;
        anim.onRewind.AddListener(() => rewound++);
        var t = anim.CreateTween()!;
        Assert.Equal([t], anim.GetTweens());
        // autoPlay is off, so time passing changes nothing until DOPlay.
        Frames(2, 0.25f);
        Assert.Equal(Vector3.One, node.LocalScale);
        anim.DOPlay();
        Frames(2, 0.25f);
        Assert.Equal(2f, node.LocalScale.X, 4);
        anim.DOPause();
        anim.DOComplete();
        Assert.Equal(3f, node.LocalScale.X);
        // Runs back from the completed end: 3 down to 2 in half a second.
        anim.DOPlayBackwards();
        Frames(2, 0.25f);
        Assert.Equal(2f, node.LocalScale.X, 4);
        anim.DORewind();
        Assert.Equal(1f, node.LocalScale.X);
        Assert.Equal(1, rewound);
        // With a single tween on the node, this plays it from the start again: a quarter of the
        // way from 1 to 3 is 1.5.
        anim.DOPlayNext();
        Frames(1, 0.25f);
        Assert.Equal(1.5f, node.LocalScale.X, 4);
        // fromHere takes the current scale as the new start, so half a second later X is midway
        // between 2 and 3.
        node.LocalScale = new Vector3(2f);
        anim.DORestart(fromHere: true);
        Frames(2, 0.25f);
        Assert.Equal(2.5f, node.LocalScale.X, 4);
        anim.DOKill();
        Assert.Null(anim.Tween);
        Assert.Empty(anim.GetTweens());

        // Killed by someone else, its object handed out again: the component does not take the new tween for its own.
        var mine = anim.CreateTween()!;
        // Drops any handler the tween carried, so the component cannot hear of the kill that way.
        mine.Killed = null;
        Tweens.Kill(node);
        // Gives the killed tween a frame to become free for reuse; the Assert.Same below depends
        // on it.
        Frames(1);
        var other = Tweens.Move(new Node("other"), Vector3.One, 1f);
        Assert.Same(mine, other);
        Assert.Null(anim.Tween);
        // Must not reach the reused object, which now moves another node.
        anim.DOComplete();
        Assert.True(other.IsActive);
    }

    [Fact]
    public void A_relative_from_animation_jumps_to_its_offset_and_comes_back()
    {
        var node = new Node("n") { LocalPosition = new Vector3(1, 0, 0) };
        var anim = node.AddComponent<TweenAnimation>();
        anim.animationType = TweenAnimationType.LocalMove;
        anim.endValueV3 = new Vector3(0, 4, 0);
        anim.isFrom = true;
        anim.isRelative = true;
        anim.easeType = Ease.Linear;
        // A "from" tween puts the node at its start at once: the offset added to the position, (1,
        // 4, 0). It then runs back to where the node stood, and half a second leaves half of the 4
        // units.
        anim.CreateTween();
        Assert.Equal(new Vector3(1, 4, 0), node.LocalPosition);
        Frames(2, 0.25f);
        Assert.Equal(new Vector3(1, 2, 0), node.LocalPosition);
        // 1.25 s in total, past the end, so the exact comparison reads the final value.
        Frames(3, 0.25f);
        Assert.Equal(new Vector3(1, 0, 0), node.LocalPosition);
    }

    [Fact]
    public void An_animation_that_does_not_fit_its_target_makes_no_tween_and_says_why_once()
    {
        var node = new Node("plain");
        var anim = node.AddComponent<TweenAnimation>();
        anim.animationType = TweenAnimationType.FillAmount;
        Assert.Null(anim.CreateTween());
        // The second attempt fails in the same way but must not log again, so a repeated call
        // cannot flood the log.
        Assert.Null(anim.CreateTween());
        Assert.Single(Logs, l => l.Kind == LogKind.Warning && l.Message.Contains("FillAmount"));
        // The node has no light either, so naming the target type outright still gives no tween.
        anim.targetType = TweenTargetType.Light;
        anim.animationType = TweenAnimationType.Color;
        Assert.Null(anim.CreateTween());
    }

    [Fact]
    public void Destroying_the_component_kills_its_tween()
    {
        var node = new Node("n");
        var anim = node.AddComponent<TweenAnimation>();
        anim.animationType = TweenAnimationType.Move;
        anim.endValueV3 = Vector3.One;
        anim.CreateTween();
        // Held separately, because the component's own reference goes away with the node.
        var t = anim.Tween!;
        Node.Destroy(node);
        // Frames run after the destruction show that the tween neither carries on nor logs an
        // error about its lost target.
        Frames(2);
        Assert.False(t.IsActive);
        Assert.DoesNotContain(Logs, l => l.Kind is LogKind.Error or LogKind.Exception);
    }
}
