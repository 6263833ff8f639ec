namespace Tamo.Engine;

/// <summary>
/// Tweens and callbacks on one timeline, played, looped and controlled as one tween. <see cref="Append"/> puts a tween
/// after everything so far, <see cref="Join"/> with the last one added, <see cref="Insert"/> at a time. A tween given
/// to a sequence is driven by it (its own delay counts inside its slot) and is killed with it; it may not loop endlessly
/// nor be speed-based. Loops of a sequence restart or go back and forth (incremental loops restart).
/// </summary>
public sealed class TweenSequence : Tween
{
    private struct Entry
    {
        public Tween? Tween;
        public Action? Callback;
        public float At;
    }

    private readonly List<Entry> _entries = [];
    private float _length, _lastAt, _prevTime;
    private int _prevLoop;

    /// <summary>A sequence; make one with <see cref="Tweens.Sequence"/>.</summary>
    public TweenSequence() => SetEase(Ease.Linear).SetDuration(0f);

    /// <summary>Seconds of one pass of the timeline.</summary>
    public float Length => _length;

    /// <summary>Puts <paramref name="tween"/> after everything so far.</summary>
    public TweenSequence Append(Tween tween) => Place(_length, tween);

    /// <summary>Starts <paramref name="tween"/> together with the tween added last.</summary>
    public TweenSequence Join(Tween tween) => Place(_lastAt, tween);

    /// <summary>Starts <paramref name="tween"/> at <paramref name="seconds"/> into the timeline.</summary>
    public TweenSequence Insert(float seconds, Tween tween) => Place(MathF.Max(0f, seconds), tween);

    /// <summary>Adds empty time at the end.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        CheckOpen();
        _length += MathF.Max(0f, seconds);
        Remeasure();
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public TweenSequence AppendCallback(Action callback) => InsertCallback(_length, callback);

    /// <summary>Runs <paramref name="callback"/> when the timeline passes <paramref name="seconds"/> going forward.</summary>
    public TweenSequence InsertCallback(float seconds, Action callback)
    {
        CheckOpen();
        ArgumentNullException.ThrowIfNull(callback);
        seconds = MathF.Max(0f, seconds);
        _entries.Add(new Entry { Callback = callback, At = seconds });
        if (seconds > _length) _length = seconds;
        Remeasure();
        return this;
    }

    private TweenSequence Place(float at, Tween tween)
    {
        CheckOpen();
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this) throw new ArgumentException("a sequence cannot hold itself");
        if (!tween.IsActive) throw new ArgumentException("the tween was killed");
        if (tween.Owner != null) throw new ArgumentException("the tween is in a sequence already");
        if (tween.IsStarted) throw new ArgumentException("the tween has started: only new tweens go in a sequence");
        if (tween.Loops < 0) throw new ArgumentException("a tween in a sequence cannot loop endlessly");
        if (tween.IsSpeedBased) throw new ArgumentException("a tween in a sequence cannot be speed-based");
        tween.Owner = this;
        Tweens.Runner.Leave(tween);
        _entries.Add(new Entry { Tween = tween, At = at });
        _lastAt = at;
        _length = MathF.Max(_length, at + tween.Delay + tween.TotalDuration());
        Remeasure();
        return this;
    }

    private void CheckOpen()
    {
        if (IsStarted) throw new InvalidOperationException("a sequence cannot change once it started");
        if (!IsActive) throw new InvalidOperationException("the sequence was killed");
    }

    internal void Remeasure()
    {
        float length = 0f;
        foreach (var e in _entries)
            length = MathF.Max(length, e.At + (e.Tween != null ? e.Tween.Delay + e.Tween.TotalDuration() : 0f));
        _length = MathF.Max(_length, length);
        SetDuration(_length);
    }

    private protected override void Startup() { }

    private protected override void Apply(int loop, float eased)
    {
        float time = eased * _length;
        if (loop != _prevLoop && LoopKind != LoopKind.Yoyo)
        {
            // A new pass of a restarting loop: finish the old pass, put every tween back to its start, then go on.
            if (loop > _prevLoop) { Move(_prevTime, _length); Move(_length, 0f); _prevTime = 0f; }
            else { Move(_prevTime, 0f); Move(0f, _length); _prevTime = _length; }
        }
        _prevLoop = loop;
        Move(_prevTime, time);
        _prevTime = time;
    }

    private void Move(float from, float to)
    {
        if (to >= from)
        {
            for (int i = 0; i < _entries.Count && IsActive; i++)
            {
                var e = _entries[i];
                if (e.Callback != null)
                {
                    if (e.At > from && e.At <= to || e.At == 0f && from == 0f && to > 0f) Fire(e.Callback);
                    continue;
                }
                var t = e.Tween!;
                if (t.Dead || to < e.At + t.Delay && !t.IsStarted) continue;
                float total = t.TotalDuration();
                float local = Math.Clamp(to - e.At - t.Delay, 0f, total);
                if (t.IsComplete && local >= total) continue;
                if (!t.EnsureStarted(true)) continue;
                t.GotoFull(local, callbacks: true);
            }
        }
        else
        {
            for (int i = _entries.Count - 1; i >= 0 && IsActive; i--)
            {
                var t = _entries[i].Tween;
                if (t == null || t.Dead || !t.IsStarted) continue;
                float local = Math.Clamp(to - _entries[i].At - t.Delay, 0f, t.TotalDuration());
                if (local == t.ElapsedTotal && !t.IsComplete) continue;
                t.GotoFull(local, callbacks: true);
            }
        }
    }

    private protected override float Distance() => _length;

    private protected override void OnKilled()
    {
        foreach (var e in _entries) e.Tween?.Kill();
    }

    internal override void Recycle()
    {
        foreach (var e in _entries)
        {
            if (e.Tween == null) continue;
            e.Tween.Owner = null;
            Tweens.Runner.Return(e.Tween);
        }
        _entries.Clear();
        _length = _lastAt = _prevTime = 0f;
        _prevLoop = 0;
        base.Recycle();
        SetEase(Ease.Linear).SetDuration(0f);
    }
}
