/*
 * Builds sequences from linear tweens on plain fields, steps the clock by hand and compares the
 * fields with the timeline's arithmetic. With a linear ease the expected value is start plus
 * distance times elapsed share, so 0.25 s of a one-second tween to 10 gives 2.5. The tests cover
 * placement, loops, control of the whole, what a sequence refuses, and a kill from inside a
 * callback.
 */
using Tamo.Engine;
using Tamo.Engine.Tests.Core;

namespace Tamo.Engine.Tests.Tweening;

/// <summary>Sequences on the fake clock: where each tween and callback falls on the timeline.</summary>
public sealed class SequenceTests : EngineTest
{
    /// <summary>
    /// Targets of the tweens. xUnit makes a new instance for each test, so they start at 0.
    /// </summary>
    private float _a, _b, _c;

    private Tween Lin(Func<float> get, Action<float> set, float end, float duration) =>
        Tweens.ToFloat(get, set, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void Append_join_insert_and_callbacks_fall_where_the_timeline_says()
    {
        var calls = new List<(string What, float At)>();
        var seq = Tweens.Sequence()
            .Append(Lin(() => _a, v => _a = v, 10f, 1f))          // 0..1
            .Join(Lin(() => _b, v => _b = v, 10f, 0.5f))          // 0..0.5
            .AppendCallback(() => calls.Add(("mid", Clock.Time))) // at 1
            .Append(Lin(() => _c, v => _c = v, 10f, 1f).SetDelay(0.5f)) // waits 1..1.5, runs 1.5..2.5
            .Insert(0.25f, Lin(() => _b, v => _b = v, 20f, 0.25f));     // 0.25..0.5, over the join
        int completed = 0;
        seq.Completed = () => completed++;
        // 1 for the first tween, 0.5 for the delay and 1 for the last; the joined and inserted
        // tweens end at 0.5 and add nothing.
        Assert.Equal(2.5f, seq.Length);

        // At 0.25 s the joined tween is half way, 5 of 10, and the inserted one has only reached
        // its start.
        Frames(1, 0.25f);
        Assert.Equal((2.5f, 5f), (_a, _b));
        Frames(1, 0.25f);
        Assert.Equal(20f, _b); // the later insert wins where they overlap
        // Now at 1 s, where the first tween ends and the callback falls.
        Frames(2, 0.25f);
        Assert.Equal(10f, _a);
        Assert.Equal(["mid"], calls.Select(c => c.What));
        Assert.Equal(1f, calls[0].At, 3);
        Frames(2, 0.25f);
        Assert.Equal(0f, _c); // its delay
        Frames(2, 0.25f);
        Assert.Equal(5f, _c, 4);
        // Runs to 2.75 s, past the end at 2.5, and completion must still be reported once.
        Frames(3, 0.25f);
        Assert.Equal(10f, _c);
        Assert.Equal(1, completed);
        Assert.False(seq.IsActive);
        // The sequence is inactive at once, but the active count is read only after a further
        // frame.
        Frames(1);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_looping_sequence_starts_its_tweens_over_or_plays_them_back()
    {
        int stepped = 0;
        var seq = Tweens.Sequence()
            .Append(Lin(() => _a, v => _a = v, 10f, 1f))
            .Append(Lin(() => _b, v => _b = v, 10f, 1f));
        seq.SetLoops(2, LoopKind.Restart);
        seq.StepCompleted = () => stepped++;
        // 2.5 s is 0.5 s into the second pass. _b must be back at 0 although its own tween has not
        // begun again.
        Frames(10, 0.25f);
        Assert.Equal((5f, 0f), (_a, _b)); // half a second into the second pass: both started over
        Frames(6, 0.25f);
        Assert.Equal((10f, 10f), (_a, _b));
        Assert.Equal(2, stepped);

        // Tweens start from what their getter returns, so the fields are reset before the second
        // sequence uses them.
        _a = _b = 0f;
        var yoyo = Tweens.Sequence().Append(Lin(() => _a, v => _a = v, 10f, 1f)).Append(Lin(() => _b, v => _b = v, 10f, 1f));
        yoyo.SetLoops(2, LoopKind.Yoyo);
        // On the way back, 2.5 s stands at 1.5 on the timeline: _a is still at its end and _b is
        // half undone.
        Frames(10, 0.25f);
        Assert.Equal((10f, 5f), (_a, _b));
        Frames(6, 0.25f);
        Assert.Equal((0f, 0f), (_a, _b));
    }

    [Fact]
    public void A_sequence_is_controlled_as_one_tween_and_killing_it_kills_its_tweens()
    {
        var inner = Lin(() => _a, v => _a = v, 10f, 1f);
        // Without auto-kill the sequence outlives Complete, so Rewind still has something to act
        // on.
        var seq = Tweens.Sequence().Append(inner).AppendInterval(1f).SetId("seq").SetAutoKill(false);
        Frames(2, 0.25f);
        Tweens.Pause("seq");
        Frames(2, 0.25f);
        Assert.Equal(5f, _a, 4);
        // Goto moves a paused sequence too, and its member follows to 7.5.
        seq.Goto(0.75f);
        Assert.Equal(7.5f, _a, 4);
        seq.Complete();
        Assert.Equal(10f, _a);
        seq.Rewind();
        Assert.Equal(0f, _a);
        seq.Kill();
        Assert.False(inner.IsActive);
        Assert.Empty(Tweens.Find("seq"));
    }

    [Fact]
    public void Only_new_finite_tweens_go_in_a_sequence_and_a_started_sequence_is_closed()
    {
        var seq = Tweens.Sequence();
        var endless = Lin(() => _a, v => _a = v, 1f, 1f).SetLoops(-1);
        Assert.Throws<ArgumentException>(() => seq.Append(endless));
        var speed = Lin(() => _a, v => _a = v, 1f, 1f).SetSpeedBased();
        Assert.Throws<ArgumentException>(() => seq.Append(speed));
        var member = Lin(() => _a, v => _a = v, 1f, 1f);
        seq.Append(member);
        // A tween belongs to one sequence, so a second one refuses it.
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(member));
        Assert.Throws<ArgumentException>(() => seq.Append(seq));
        // One frame starts the sequence. Adding then fails with InvalidOperationException, and
        // Assert.Throws accepts only that exact type.
        Frames(1);
        Assert.Throws<InvalidOperationException>(() => seq.Append(Lin(() => _b, v => _b = v, 1f, 1f)));
    }

    [Fact]
    public void A_callback_inside_a_sequence_may_kill_the_sequence()
    {
        // Declared first because the callback captures the variable before the chain has returned
        // the sequence.
        TweenSequence? seq = null;
        seq = Tweens.Sequence()
            .Append(Lin(() => _a, v => _a = v, 10f, 0.5f))
            .AppendCallback(() => seq!.Kill())
            .Append(Lin(() => _b, v => _b = v, 10f, 0.5f));
        // The kill falls at 0.5 s, so the rest of the 1.5 s must leave _b untouched.
        Frames(6, 0.25f);
        Assert.Equal(10f, _a);
        Assert.Equal(0f, _b);
        Assert.False(seq.IsActive);
        Assert.DoesNotContain(Logs, l => l.Kind is LogKind.Error or LogKind.Exception);
    }
}
