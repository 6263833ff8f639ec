/*
 * Checks the timing, settings, callbacks and lifetime of tweens by stepping frames of a chosen
 * length and comparing the result with figures worked out from the elapsed time. A typical test
 * makes a tween through Tweens, often with the Float helper that reads and writes the _value
 * field, sets its options and callbacks, then calls Frames and looks at the value, the callback
 * counts or the tween's state. With frames of 0.25 s, a one-second linear tween from 0 to 10
 * stands at 2.5, 5, 7.5 and 10.
 */
using System.Numerics;
using Tamo.Engine;
using Tamo.Engine.Tests.Core;

namespace Tamo.Engine.Tests.Tweening;

/// <summary>Value tweens on the fake clock: timing, loops, settings, control, callbacks, ids and safety.</summary>
public sealed class TweenTests : EngineTest
{
    /// <summary>
    /// The tween's getter reads this field and its setter writes it. xUnit makes a new instance for
    /// each test, so it begins at 0 unless the test sets it.
    /// </summary>
    private float _value;

    /// <summary>
    /// Linear ease keeps the expected figures simple: at a fraction f of the duration the value is
    /// start + f × (end − start). A test can chain another SetEase, which replaces this one.
    /// </summary>
    private Tween<float> Float(float end, float duration) =>
        (Tween<float>)Tweens.ToFloat(() => _value, v => _value = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void A_tween_moves_its_value_over_its_duration_completes_once_and_is_killed()
    {
        int completed = 0, killed = 0;
        var t = Float(10f, 1f);
        t.Completed = () => completed++;
        t.Killed = () => killed++;
        var seen = new List<float>();
        // The fifth frame runs past the end: the value must stay at 10 and neither callback may
        // fire again.
        for (int i = 0; i < 5; i++) { Frames(1, 0.25f); seen.Add(_value); }
        Assert.Equal([2.5f, 5f, 7.5f, 10f, 10f], seen);
        Assert.Equal(1, completed);
        Assert.Equal(1, killed);
        Assert.False(t.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// Restart ends at 10 however many loops run, Yoyo ends at 0 after two loops and at 10 after
    /// three, and Incremental adds 10 per loop, so three loops give 30.
    /// </summary>
    [Theory]
    [InlineData(LoopKind.Restart, 3, 10f, 3)]
    [InlineData(LoopKind.Yoyo, 2, 0f, 2)]
    [InlineData(LoopKind.Yoyo, 3, 10f, 3)]
    [InlineData(LoopKind.Incremental, 3, 30f, 3)]
    public void Loops_end_on_their_value_and_count_their_steps(LoopKind kind, int loops, float end, int steps)
    {
        int stepCount = 0, completed = 0;
        var t = Float(10f, 1f).SetLoops(loops, kind);
        t.StepCompleted = () => stepCount++;
        t.Completed = () => completed++;
        // Four frames make one loop. The three spare frames show that completion fires once and
        // that no further step is counted.
        Frames(loops * 4 + 3, 0.25f);
        Assert.Equal(end, _value, 4);
        Assert.Equal(steps, stepCount);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_yoyo_goes_back_the_way_it_came_with_the_ease_mirrored()
    {
        Float(10f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopKind.Yoyo);
        Frames(2, 0.25f);
        Assert.Equal(2.5f, _value, 4); // 0.5² × 10
        // Six frames are 1.5 s, half way through the second loop. An ease run afresh on the way
        // back would give 10 − 2.5 = 7.5 here instead.
        Frames(4, 0.25f);
        Assert.Equal(2.5f, _value, 4); // half way back: the same eased point
    }

    [Fact]
    public void Endless_loops_never_complete_and_cannot_be_completed()
    {
        int completed = 0;
        var t = Float(10f, 1f).SetLoops(-1, LoopKind.Restart);
        t.Completed = () => completed++;
        // 41 × 0.25 s is 10.25 s: ten whole loops and a quarter of the eleventh, hence 2.5.
        Frames(41, 0.25f);
        Assert.Equal(2.5f, _value, 4);
        Assert.Equal(10, t.CompletedLoops);
        t.Complete();
        Assert.True(t.IsActive);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void A_delay_holds_the_start_and_restart_delay_makes_it_wait_again()
    {
        _value = 1f;
        int started = 0;
        var t = Float(11f, 1f).SetDelay(0.5f).SetAutoKill(false);
        t.Started = () => started++;
        Frames(1, 0.25f);
        Assert.Equal(1f, _value);
        Assert.Equal(0, started);
        // At 0.75 s the 0.5 s delay is over and the 0.25 s beyond it already counts as play: 1 +
        // 0.25 × 10 = 3.5.
        Frames(2, 0.25f);
        Assert.Equal(1, started);
        Assert.Equal(3.5f, _value, 4);
        // Only the wait begins again; the tween keeps its place and its value.
        t.RestartDelay();
        Frames(1, 0.25f);
        Assert.Equal(3.5f, _value, 4);
        Assert.False(t.IsDelayComplete);
        // A zero delay lets it go on from a quarter to half way, 1 + 0.5 × 10 = 6, without firing
        // Started a second time.
        t.RestartDelay(0f);
        Frames(1, 0.25f);
        Assert.Equal(6f, _value, 4);
        Assert.Equal(1, started);
    }

    [Fact]
    public void A_speed_based_tween_takes_its_duration_from_the_distance()
    {
        // SetSpeedBased makes the duration argument a speed: a distance of 10 at 5 units per
        // second takes 2 s, so 0.25 s covers 1.25.
        var t = Float(10f, 5f).SetSpeedBased();
        Frames(1, 0.25f);
        Assert.Equal(2f, t.Duration);
        Assert.Equal(1.25f, _value, 4);
    }

    [Fact]
    public void Unscaled_tweens_keep_running_while_the_game_is_paused()
    {
        float scaled = 0f;
        Tweens.ToFloat(() => scaled, v => scaled = v, 10f, 1f).SetEase(Ease.Linear);
        Float(10f, 1f).SetUnscaled();
        Clock.TimeScale = 0f;
        Frames(2, 0.25f);
        Assert.Equal(0f, scaled);
        Assert.Equal(5f, _value, 4);
        // At double speed a 0.25 s frame gives the scaled tween 0.5 s, which takes it from 0 to 5.
        Clock.TimeScale = 2f;
        Frames(1, 0.25f);
        Assert.Equal(5f, scaled, 4);
    }

    [Fact]
    public void Relative_from_and_snapped_tweens()
    {
        _value = 10f;
        Float(5f, 1f).SetRelative();
        Frames(5, 0.25f);
        Assert.Equal(15f, _value, 4);

        // From makes 40 the start and the current 15 the end, so half way is (40 + 15) / 2 = 27.5.
        Float(40f, 1f).From();
        Assert.Equal(40f, _value); // jumps to the from value at once
        Frames(2, 0.25f);
        Assert.Equal(27.5f, _value, 4);
        Frames(3, 0.25f);
        Assert.Equal(15f, _value, 4);

        _value = 0f;
        // Snapping rounds what is written: 0.25 gives 0 and 0.75 gives 1.
        Float(1f, 1f).SetSnap();
        Frames(1, 0.25f);
        Assert.Equal(0f, _value);
        Frames(2, 0.25f);
        Assert.Equal(1f, _value);
    }

    [Fact]
    public void Every_value_type_interpolates()
    {
        int i = 0;
        Vector2 v2 = default;
        Vector3 v3 = default;
        Vector4 v4 = default;
        Quaternion q = Quaternion.Identity;
        Color c = Color.Black;
        Rect r = default;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Tween[] all =
        [
            Tweens.ToInt(() => i, x => i = x, 9, 1f), Tweens.ToVector2(() => v2, x => v2 = x, new(2, 4), 1f),
            Tweens.ToVector3(() => v3, x => v3 = x, new(2, 4, 6), 1f), Tweens.ToVector4(() => v4, x => v4 = x, new(2, 4, 6, 8), 1f),
            Tweens.ToQuaternion(() => q, x => q = x, turn, 1f), Tweens.ToColor(() => c, x => c = x, Color.White, 1f),
            Tweens.ToRect(() => r, x => r = x, new Rect(2, 4, 6, 8), 1f),
        ];
        foreach (var t in all) t.SetEase(Ease.Linear);
        Frames(2, 0.25f);
        Assert.Equal(5, i); // 4.5 rounds away from zero
        Assert.Equal(new Vector2(1, 2), v2);
        Assert.Equal(new Vector3(1, 2, 3), v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), v4);
        // The W of a unit quaternion is the cosine of half its angle, so twice the arc cosine
        // gives the angle back: half of the 90° turn.
        Assert.Equal(45f, 2f * MathF.Acos(q.W) * 180f / MathF.PI, 3);
        Assert.Equal(0.5f, c.G, 4);
        Assert.Equal(new Rect(1, 2, 3, 4), r);
    }

    [Fact]
    public void Members_are_tweened_by_name_and_unknown_ones_are_refused()
    {
        var sprite = new Node("s").AddComponent<SpriteView>();
        sprite.Color = Color.Black;
        Tweens.ToMember(sprite, "Color", Color.White, 1f).SetEase(Ease.Linear);
        Tweens.ToMember(sprite, "SortingOrder", 10.0, 1f).SetEase(Ease.Linear); // a Lua number for an int member
        Frames(2, 0.25f);
        Assert.Equal(0.5f, sprite.Color.R, 4);
        Assert.Equal(5, sprite.SortingOrder);
        // The refusal comes from the call itself, before a frame runs, so a bad name or value
        // never becomes a running tween.
        Assert.Throws<ArgumentException>(() => Tweens.ToMember(sprite, "Nope", 1f, 1f));
        Assert.Throws<ArgumentException>(() => Tweens.ToMember(sprite, "Color", "red", 1f));
        Assert.Throws<ArgumentException>(() => Tweens.ToMember(sprite.Node, "InstanceId", 1, 1f));
    }

    [Fact]
    public void Play_controls_move_the_tween_and_fire_their_callbacks()
    {
        int rewound = 0, played = 0, completed = 0;
        // Without this the tween would be killed on completion, and the later Rewind and Restart
        // would have nothing to act on.
        var t = Float(10f, 1f).SetAutoKill(false);
        t.Rewound = () => rewound++;
        t.Played = () => played++;
        t.Completed = () => completed++;
        Frames(2, 0.25f);
        Assert.Equal(1, played);
        t.Pause();
        Frames(2, 0.25f);
        Assert.Equal(5f, _value, 4);
        t.PlayBackwards();
        // This is 0.75 s backwards from the 0.5 s mark: the tween stops at the start, fires
        // Rewound and no longer plays.
        Frames(3, 0.25f);
        Assert.Equal(0f, _value);
        Assert.Equal(1, rewound);
        Assert.False(t.IsPlaying);
        // Goto writes the value at 0.75 s but does not resume a stopped tween.
        t.Goto(0.75f);
        Assert.Equal(7.5f, _value, 4);
        Assert.False(t.IsPlaying);
        t.Complete();
        Assert.Equal(10f, _value);
        Assert.Equal(1, completed);
        t.Rewind();
        Assert.Equal(0f, _value);
        Assert.Equal(2, rewound);
        t.TogglePause();
        Frames(1, 0.25f);
        Assert.Equal(2.5f, _value, 4);
        t.Restart();
        Assert.Equal(0f, _value);
        Frames(4, 0.25f);
        Assert.Equal(2, completed);
        Assert.True(t.IsComplete);
        t.Kill();
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Callbacks_may_kill_restart_and_make_tweens()
    {
        float other = 0f;
        Tween? made = null;
        // self is made before second and is stepped first, so its callback can kill second before
        // second's turn in the same frame.
        var self = Float(10f, 1f);
        var second = Tweens.ToFloat(() => other, v => other = v, 10f, 1f).SetEase(Ease.Linear);
        int updates = 0;
        self.Updated = () =>
        {
            updates++;
            // _value is 5 in the second frame. The new tween starts there and heads for 100, so
            // _value must end above 5.
            if (updates == 2) { self.Kill(); second.Kill(); made = Float(100f, 1f); }
        };
        Frames(3, 0.25f);
        Assert.Equal(2, updates);
        Assert.False(self.IsActive);
        Assert.False(second.IsActive);
        Assert.Equal(2.5f, other, 4); // killed before its second step
        Assert.NotNull(made);
        Assert.True(made!.IsActive);
        Assert.True(_value > 5f);

        // Restarting from its own completion loops it by hand.
        _value = 0f;
        int runs = 0;
        // Each run takes two frames, and the callback restarts it after the first and second.
        // Twelve frames leave room for a fourth run, which must not happen.
        var again = Float(1f, 0.5f).SetAutoKill(false);
        again.Completed = () => { if (++runs < 3) again.Restart(); };
        Frames(12, 0.25f);
        Assert.Equal(3, runs);
        Assert.DoesNotContain(Logs, l => l.Kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_tween_goes_on()
    {
        var t = Float(10f, 1f);
        t.Updated = () => throw new InvalidOperationException("boom");
        Frames(4, 0.25f);
        Assert.Equal(10f, _value);
        Assert.Contains(Logs, l => l.Kind == LogKind.Exception && l.Message.Contains("boom"));
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_stops_without_an_error()
    {
        var node = new Node("mover");
        int killed = 0;
        var t = Tweens.Move(node, new Vector3(10, 0, 0), 1f);
        t.Killed = () => killed++;
        Frames(1, 0.25f);
        // The node goes a quarter of the way in. The following frames must end the tween and fire
        // Killed once, with no error logged.
        Node.Destroy(node);
        Frames(3, 0.25f);
        Assert.False(t.IsActive);
        Assert.Equal(1, killed);
        Assert.DoesNotContain(Logs, l => l.Kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void Tweens_are_found_and_controlled_by_id_or_target()
    {
        var node = new Node("n");
        var a = Tweens.Move(node, Vector3.One, 1f);
        var b = Float(1f, 1f).SetId("fade");
        var c = Float(1f, 1f).SetId(7L);
        Assert.Equal([a], Tweens.Find(node));
        Assert.Equal([b], Tweens.Find("fade"));
        Assert.Equal([c], Tweens.Find(7.0)); // a Lua number finds an integer id
        Assert.Equal(1, Tweens.Pause("fade"));
        Assert.False(b.IsPlaying);
        Assert.True(Tweens.IsTweening(node));
        Assert.False(Tweens.IsTweening("fade"));
        Assert.True(Tweens.IsTweening("fade", alsoPaused: true));
        Assert.Equal(1, Tweens.Kill(node));
        Assert.False(a.IsActive);
        // The two left are b, which is still paused, and c.
        Assert.Equal(2, Tweens.KillAll());
        Frames(1);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_running_tween_takes_a_new_end_value()
    {
        var t = Float(10f, 1f);
        Frames(2, 0.25f);
        // The start and the elapsed half second are kept, so the value is rewritten at once as
        // half of 20.
        t.ChangeEndValue(20f);
        Assert.Equal(10f, _value, 4);
        Frames(2, 0.25f);
        Assert.Equal(20f, _value, 4);

        _value = 0f;
        var u = Float(10f, 1f);
        Frames(2, 0.25f);
        // With fromCurrent the start becomes 5 while the elapsed time still counts, so 15 is
        // reached in the half second left.
        u.ChangeEndValue((object)15.0, fromCurrent: true);
        Frames(2, 0.25f);
        Assert.Equal(15f, _value, 4);
        Assert.Throws<ArgumentException>(() => Float(1f, 1f).ChangeEndValue((object)"x"));
    }

    [Fact]
    public void A_running_tween_is_pointed_at_another_node()
    {
        var a = new Node("a");
        var b = new Node("b") { LocalPosition = new Vector3(0, 0, 10) };
        var t = (Tween<Vector3>)Tweens.Move(a, new Vector3(10, 0, 10), 1f).SetEase(Ease.Linear);
        Frames(2, 0.25f);
        // The elapsed time is kept but the start is read from b: at 0.75 s its x is 7.5, while z
        // stays at the 10 where b already stood.
        t.Retarget(b);
        Assert.Equal([t], Tweens.Find(b));
        Frames(1, 0.25f);
        Assert.Equal(new Vector3(5, 0, 5), a.Position); // left where it was
        Assert.Equal(new Vector3(7.5f, 0, 10), b.Position);
        Assert.Throws<ArgumentException>(() => t.Retarget(b.AddComponent<SpriteView>()));
        Assert.Throws<ArgumentException>(() => Float(1f, 1f).Retarget(a));
    }

    [Fact]
    public void Killed_tweens_come_back_from_the_pool_as_new()
    {
        var t = Float(10f, 1f).SetId("old").SetDelay(3f);
        t.Completed = () => throw new InvalidOperationException("old callback");
        // Read before the kill, because t and again turn out to be the same object; Version tells
        // its two uses apart.
        int version = t.Version;
        t.Kill();
        Frames(1);
        var again = Float(5f, 1f);
        Assert.Same(t, again);
        Assert.NotEqual(version, again.Version);
        Assert.Null(again.Id);
        Assert.Equal(0f, again.Delay);
        // Reaching 5 in one second shows that the old 3 s delay is gone. A surviving old callback
        // would throw here and be logged.
        Frames(4, 0.25f);
        Assert.Equal(5f, _value);
        Assert.DoesNotContain(Logs, l => l.Message.Contains("old callback"));
    }

    [Theory]
    [InlineData(TweenUpdateKind.LateFrame)]
    [InlineData(TweenUpdateKind.PhysicsStep)]
    public void Tweens_advance_in_the_part_of_the_frame_they_ask_for(TweenUpdateKind kind)
    {
        Float(10f, 1f).SetUpdate(kind);
        Frames(5, 0.2f);
        Assert.Equal(10f, _value, 3);
    }

    [Fact]
    public void Manual_tweens_advance_only_when_told()
    {
        Float(10f, 1f).SetUpdate(TweenUpdateKind.Manual);
        // Ordinary frames leave the tween at its start; Advance then moves it by the 0.5 s it is
        // given.
        Frames(3, 0.25f);
        Assert.Equal(0f, _value);
        Tweens.Advance(0.5f);
        Assert.Equal(5f, _value, 4);
    }
}
