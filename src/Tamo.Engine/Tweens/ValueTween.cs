/*
 * Animates a value whose arithmetic TMath supplies, reached through a getter and setter or through
 * an accessor and its subject. A Setup call comes first; Startup then settles the two ends, and
 * Apply blends between them and writes the result. The Change methods only store values before the
 * start, but afterwards they also replay the elapsed time so the new ends take effect.
 */
namespace Tamo.Engine;

/// <summary>A value tween: reads and writes its value through a getter and setter or a built-in accessor.</summary>
internal sealed class ValueTween<T, TMath> : Tween<T> where TMath : struct, ITweenMath<T>
{
    private Func<T>? _getter;
    private Action<T>? _setter;
    private TweenAccessor<T>? _accessor;
    private object? _subject;
    /// <summary>
    /// _given holds the end as the caller passed it, which is an offset when _relative is set; _end
    /// is absolute and valid only while _endResolved is true.
    /// </summary>
    private T _start = default!, _end = default!, _given = default!;
    private bool _relative, _snap, _startGiven, _endResolved;

    public override T StartValue => _start;
    /// <summary>
    /// For a relative tween from 10 with 5 given, this yields 5 until the end is resolved and 15
    /// after.
    /// </summary>
    public override T EndValue => _endResolved ? _end : _given;

    public void Setup(Func<T> getter, Action<T> setter, T end, float duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _given = end;
        SetDuration(duration);
    }

    public void Setup(TweenAccessor<T> accessor, object subject, T end, float duration)
    {
        _accessor = accessor;
        _subject = subject;
        Target = subject;
        Watched = subject as EngineObject;
        _given = end;
        SetDuration(duration);
    }

    private T Read() => _getter != null ? _getter() : _accessor!.Get(_subject!);

    private void Write(T value)
    {
        if (_snap) value = TMath.Snap(value);
        if (_setter != null) _setter(value);
        else _accessor!.Set(_subject!, value);
    }

    private protected override void Startup()
    {
        // A start set by From or a Change method is kept instead of being read over.
        if (!_startGiven) _start = Read();
        if (!_endResolved)
        {
            _end = _relative ? TMath.Add(_start, _given) : _given;
            _endResolved = true;
        }
    }

    private protected override void Apply(int loop, float eased)
    {
        T value = TMath.Lerp(_start, _end, eased);
        // Each finished loop shifts the value by the whole change: for floats 0 to 10, loop 2 at
        // eased 0.5 gives 20 + 5 = 25.
        if (loop > 0 && LoopKind == LoopKind.Incremental) value = TMath.Add(TMath.Times(TMath.Change(_start, _end), loop), value);
        if (_snap) value = TMath.Snap(value);
        if (_accessor != null) _accessor.Set(_subject!, value);
        else _setter!(value);
    }

    private protected override float Distance() => TMath.Distance(_start, _end);

    public override Tween SetRelative(bool relative = true)
    {
        // Ignored once started, because _end has already been computed from the flag.
        if (!IsStarted) _relative = relative;
        return this;
    }

    public override Tween SetSnap(bool snap = true)
    {
        _snap = snap;
        return this;
    }

    public override Tween From() => From(_given, _relative);

    /// <summary>
    /// Makes the current value the end and writes the start at once, so the subject jumps before
    /// the first Apply. With 10 current, a relative 4 runs from 14 to 10.
    /// </summary>
    public override Tween<T> From(T value, bool relative = false)
    {
        if (IsStarted || IsSubjectGone()) return this;
        T current = Read();
        _end = current;
        _endResolved = true;
        _start = relative ? TMath.Add(current, value) : value;
        _startGiven = true;
        Write(_start);
        return this;
    }

    public override Tween<T> ChangeEndValue(T value, bool fromCurrent = false)
    {
        _given = value;
        if (!IsStarted)
        {
            // Makes Startup work out the end again, replacing one that From had pinned.
            _endResolved = false;
            return this;
        }
        // Must precede the next step, since a relative end is added to the new start.
        if (fromCurrent) _start = Read();
        _end = _relative ? TMath.Add(_start, value) : value;
        Reapply();
        return this;
    }

    public override Tween Retarget(EngineObject subject, bool fromCurrent = true)
    {
        ArgumentNullException.ThrowIfNull(subject);
        if (_accessor == null || _subject == null || !_subject.GetType().IsInstanceOfType(subject))
            throw new ArgumentException($"this tween cannot be pointed at a {subject.GetType().Name}");
        // Compared before _subject changes, so a Target set to something else is left alone.
        bool followed = ReferenceEquals(Target, _subject);
        _subject = subject;
        Watched = subject;
        if (followed) Target = subject;
        if (fromCurrent && IsStarted) ChangeStartValue(Read());
        return this;
    }

    internal override void TakeStartFromCurrent()
    {
        if (!IsSubjectGone()) ChangeStartValue(Read());
    }

    public override Tween<T> ChangeStartValue(T value)
    {
        _start = value;
        _startGiven = true;
        if (IsStarted) Reapply();
        return this;
    }

    public override Tween<T> ChangeValues(T start, T end)
    {
        _start = start;
        _startGiven = true;
        _given = end;
        _end = end;
        // Marks the end as absolute, so Startup adds no offset even when _relative is set.
        _endResolved = true;
        if (IsStarted) Reapply();
        return this;
    }

    private void Reapply()
    {
        GotoFull(ElapsedTotal, callbacks: false);
    }

    internal override void Recycle()
    {
        base.Recycle();
        // Read prefers the getter, so one left here would override an accessor given by the next
        // Setup.
        _getter = null;
        _setter = null;
        _accessor = null;
        _subject = null;
        _start = _end = _given = default!;
        _relative = _snap = _startGiven = _endResolved = false;
    }
}
