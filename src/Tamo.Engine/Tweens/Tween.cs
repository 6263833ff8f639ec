namespace Tamo.Engine;

/// <summary>
/// A change of something over time: its timing (delay, duration, loops, ease), its play state and its callbacks.
/// Tweens are made by <see cref="Tweens"/> and advanced by the frame loop; a killed tween goes back to a pool and
/// is handed out again, so keep no reference to one after its <see cref="Killed"/> callback (or check <see cref="Version"/>).
/// Every setter returns the tween, so settings chain.
/// </summary>
public abstract class Tween
{
    private float _delay, _elapsedDelay;
    private bool _delayComplete = true;
    private float _duration = 1f, _speedOrDuration = 1f;
    private bool _speedBased;
    private int _loops = 1;
    private LoopKind _loopKind;
    private Ease _ease = Tweens.DefaultEase;
    private EaseCurve? _curve;
    private float _overshoot = Easing.DefaultOvershoot, _period = Easing.DefaultPeriod;
    private float _timeScale = 1f;
    private float _position;
    private int _completedLoops;
    private bool _playing, _backwards, _started, _complete, _playedPending;
    internal bool Dead;
    internal bool InRunner;
    internal TweenUpdateKind ListKind;
    internal TweenSequence? Owner;

    /// <summary>Finds and controls the tween through <see cref="Tweens"/> (a string or a number); null for none.</summary>
    public object? Id { get; set; }

    /// <summary>What the tween is about (the node or component it changes, unless set otherwise); <see cref="Tweens"/> finds tweens by it.
    /// When it is an engine object that gets destroyed, the tween stops quietly.</summary>
    public object? Target
    {
        get => _target;
        set
        {
            _target = value;
            _targetObject = value as EngineObject;
        }
    }

    private object? _target;
    private EngineObject? _targetObject;

    /// <summary>The engine object the tween writes to, watched so the tween stops when it is destroyed.</summary>
    private protected EngineObject? Watched;

    /// <summary>Counts the times this object was handed out by the pool, so a holder can tell its tween from a later one.</summary>
    public int Version { get; private set; }

    // Callbacks live apart from the timing fields, so the tweens a frame walks stay small.
    private sealed class Callbacks
    {
        public Action? Started, Played, StepCompleted, Completed, Rewound, Killed;
    }

    private Callbacks? _calls;
    private Action? _updated;

    private Callbacks Calls => _calls ??= new Callbacks();

    /// <summary>Runs once, when the tween first starts after its delay.</summary>
    public Action? Started { get => _calls?.Started; set { if (value != null || _calls != null) Calls.Started = value; } }
    /// <summary>Runs each time the tween goes from paused to playing (the first play included).</summary>
    public Action? Played { get => _calls?.Played; set { if (value != null || _calls != null) Calls.Played = value; } }
    /// <summary>Runs after every change of the value.</summary>
    public Action? Updated { get => _updated; set => _updated = value; }
    /// <summary>Runs at the end of every loop.</summary>
    public Action? StepCompleted { get => _calls?.StepCompleted; set { if (value != null || _calls != null) Calls.StepCompleted = value; } }
    /// <summary>Runs when the last loop ends.</summary>
    public Action? Completed { get => _calls?.Completed; set { if (value != null || _calls != null) Calls.Completed = value; } }
    /// <summary>Runs when the tween is rewound, or when playing backwards brings it to its start.</summary>
    public Action? Rewound { get => _calls?.Rewound; set { if (value != null || _calls != null) Calls.Rewound = value; } }
    /// <summary>Runs when the tween is killed (its target destroyed included).</summary>
    public Action? Killed { get => _calls?.Killed; set { if (value != null || _calls != null) Calls.Killed = value; } }

    /// <summary>False once killed.</summary>
    public bool IsActive => !Dead;
    /// <summary>Whether it advances with time (waiting out its delay counts).</summary>
    public bool IsPlaying => _playing && !Dead;
    /// <summary>Whether it plays toward its start.</summary>
    public bool IsBackwards => _backwards;
    /// <summary>Whether it reached its end.</summary>
    public bool IsComplete => _complete;
    /// <summary>Whether it started (its start values are taken).</summary>
    public bool IsStarted => _started;
    /// <summary>Whether it belongs to a sequence, which then drives it.</summary>
    public bool IsInSequence => Owner != null;

    /// <summary>Seconds to wait before starting.</summary>
    public float Delay => _delay;
    /// <summary>Seconds of the delay waited so far.</summary>
    public float ElapsedDelay => _elapsedDelay;
    /// <summary>Whether the delay is over.</summary>
    public bool IsDelayComplete => _delayComplete;
    /// <summary>Seconds of one loop (for a speed-based tween known once it started).</summary>
    public float Duration => _duration;
    /// <summary>Loops to play; -1 for endless.</summary>
    public int Loops => _loops;
    /// <summary>What happens between loops.</summary>
    public LoopKind LoopKind => _loopKind;
    /// <summary>The ease.</summary>
    public Ease Ease => _ease;
    /// <summary>The curve eased with when <see cref="Ease"/> is <see cref="Ease.Curve"/>.</summary>
    public EaseCurve? EaseCurve => _curve;
    /// <summary>Loops finished.</summary>
    public int CompletedLoops => _completedLoops;
    /// <summary>Seconds into the current loop.</summary>
    public float Elapsed => _position;
    /// <summary>Seconds into the whole tween, loops included, delay excluded.</summary>
    public float ElapsedTotal => _completedLoops * _duration + _position;
    /// <summary>Whether <see cref="Duration"/> was given as a speed (units per second).</summary>
    public bool IsSpeedBased => _speedBased;
    /// <summary>Whether it advances by unscaled time, so it runs on while the game is paused (time scale 0).</summary>
    public bool IsUnscaled { get; private set; }
    /// <summary>Where in the frame it advances.</summary>
    public TweenUpdateKind UpdateKind { get; private set; }
    /// <summary>Whether it is killed when it completes (true by default).</summary>
    public bool AutoKill { get; private set; } = true;
    /// <summary>Whether a killed tween may go back to the pool (true by default).</summary>
    public bool Recyclable { get; private set; } = true;
    /// <summary>This tween's own speed factor.</summary>
    public float TimeScale => _timeScale;

    /// <summary>Seconds of all loops (positive infinity when endless); <paramref name="includeDelay"/> adds the delay.</summary>
    public float TotalDuration(bool includeDelay = false) =>
        (_loops < 0 ? float.PositiveInfinity : _duration * _loops) + (includeDelay ? _delay : 0f);

    // ---- settings -------------------------------------------------------------------------------------------

    /// <summary>Sets the id.</summary>
    public Tween SetId(object? id) { Id = id; return this; }
    /// <summary>Sets the target that finds it.</summary>
    public Tween SetTarget(object? target) { Target = target; return this; }

    /// <summary>Sets the delay (seconds); a tween not started yet waits it from now.</summary>
    public Tween SetDelay(float seconds)
    {
        _delay = MathF.Max(0f, seconds);
        if (!_started) { _elapsedDelay = 0f; _delayComplete = _delay <= 0f; }
        return this;
    }

    /// <summary>Makes the tween wait its delay again: <paramref name="delay"/> ≥ 0 replaces it; the delay waited goes back to 0.</summary>
    public Tween RestartDelay(float delay = -1f)
    {
        if (delay >= 0f) _delay = delay;
        _elapsedDelay = 0f;
        _delayComplete = false;
        return this;
    }

    /// <summary>Sets the seconds of one loop (or, speed-based, units per second).</summary>
    public Tween SetDuration(float seconds)
    {
        _speedOrDuration = MathF.Max(0f, seconds);
        if (!_speedBased) _duration = _speedOrDuration;
        else if (_started) _duration = SpeedDuration();
        return this;
    }

    /// <summary>Loops to play (-1 endless, 0 counts as 1) and what happens between them.</summary>
    public Tween SetLoops(int loops, LoopKind kind = LoopKind.Restart)
    {
        if (loops < 0 && Owner != null) throw new InvalidOperationException("a tween in a sequence cannot loop endlessly");
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopKind = kind;
        Owner?.Remeasure();
        return this;
    }

    /// <summary>Sets the ease (a script may give its name: "OutBack").</summary>
    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        return this;
    }

    /// <summary>Shapes the back eases (<paramref name="overshoot"/>, 1.70158 by default) and the elastic ones (<paramref name="period"/>, 0.3).</summary>
    public Tween SetEaseShape(float overshoot, float period = Easing.DefaultPeriod)
    {
        _overshoot = overshoot;
        _period = period > 0f ? period : Easing.DefaultPeriod;
        return this;
    }

    /// <summary>Eases by an authored curve.</summary>
    public Tween SetEase(EaseCurve curve)
    {
        _curve = curve ?? throw new ArgumentNullException(nameof(curve));
        _ease = Ease.Curve;
        return this;
    }

    /// <summary>Eases by name: a built-in ease ("OutBack", any case) or a curve registered with <see cref="Easing.RegisterCurve"/>.</summary>
    public Tween SetEaseByName(string name)
    {
        if (Easing.TryParse(name, out var ease)) return SetEase(ease);
        var curve = Easing.FindCurve(name) ?? throw new ArgumentException($"no ease or curve is named \"{name}\"", nameof(name));
        return SetEase(curve);
    }

    /// <summary>Reads <see cref="Duration"/> as a speed (units per second): the duration follows from the distance once the tween starts.</summary>
    public Tween SetSpeedBased(bool speedBased = true)
    {
        if (speedBased && Owner != null) throw new InvalidOperationException("a tween in a sequence cannot be speed-based");
        _speedBased = speedBased;
        if (!speedBased) _duration = _speedOrDuration;
        else if (_started) _duration = SpeedDuration();
        return this;
    }

    /// <summary>Advances by unscaled time (true: keeps running while the time scale is 0) and in which part of the frame.</summary>
    public Tween SetUpdate(TweenUpdateKind kind, bool unscaled = false)
    {
        if (kind != UpdateKind) Tweens.Runner.Leave(this);
        UpdateKind = kind;
        IsUnscaled = unscaled;
        return this;
    }

    /// <summary>Advances by unscaled time (true) or scaled time.</summary>
    public Tween SetUnscaled(bool unscaled = true) { IsUnscaled = unscaled; return this; }
    /// <summary>Whether it is killed when it completes.</summary>
    public Tween SetAutoKill(bool autoKill = true) { AutoKill = autoKill; return this; }
    /// <summary>Whether it goes back to the pool once killed.</summary>
    public Tween SetRecyclable(bool recyclable = true) { Recyclable = recyclable; return this; }
    /// <summary>This tween's own speed factor (2 plays twice as fast).</summary>
    public Tween SetTimeScale(float scale) { _timeScale = MathF.Max(0f, scale); return this; }

    /// <summary>Takes the end value as relative to the start (end = start + given).</summary>
    public virtual Tween SetRelative(bool relative = true) => this;
    /// <summary>Rounds values to whole numbers.</summary>
    public virtual Tween SetSnap(bool snap = true) => this;
    /// <summary>Plays from the given end value to the current one (the target jumps to the end value now).</summary>
    public virtual Tween From() => this;
    /// <summary>
    /// Points the tween at another object of the same kind (another node for a move); with <paramref name="fromCurrent"/>
    /// it goes on from that object's current value. Refused for tweens of a getter and setter or of another kind of object.
    /// </summary>
    public virtual Tween Retarget(EngineObject subject, bool fromCurrent = true) =>
        throw new InvalidOperationException($"{GetType().Name} cannot change what it changes");

    /// <summary>Takes the current value as the start value (a restart "from here").</summary>
    internal virtual void TakeStartFromCurrent() { }

    /// <summary>Changes the end value of a running tween; <paramref name="fromCurrent"/> starts again from the current value. Values of the wrong kind are refused.</summary>
    public virtual Tween ChangeEndValue(object value, bool fromCurrent = false) =>
        throw new InvalidOperationException($"{GetType().Name} has no end value to change");

    // ---- control ----------------------------------------------------------------------------------------------

    /// <summary>Plays in the current direction.</summary>
    public void Play()
    {
        if (Dead || _playing) return;
        _playing = true;
        Fire(Played);
    }

    /// <summary>Stops advancing; <see cref="Play"/> goes on from here.</summary>
    public void Pause()
    {
        _playing = false;
        _playedPending = false;
    }

    /// <summary>Pauses a playing tween, plays a paused one.</summary>
    public void TogglePause()
    {
        if (_playing) Pause();
        else Play();
    }

    /// <summary>Plays toward the end.</summary>
    public void PlayForward()
    {
        _backwards = false;
        Play();
    }

    /// <summary>Plays toward the start.</summary>
    public void PlayBackwards()
    {
        _backwards = true;
        Play();
    }

    /// <summary>Goes back to the start values and pauses; <paramref name="includeDelay"/> makes it wait its delay again when played.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (Dead) return;
        bool moved = _started && (ElapsedTotal > 0f || _complete);
        _playing = false;
        _backwards = false;
        if (includeDelay) ResetElapsedDelay();
        if (_started) GotoFull(0f, callbacks: false);
        _complete = false;
        if (moved) Fire(Rewound);
    }

    /// <summary>Plays again from the start; <paramref name="changeDelayTo"/> ≥ 0 sets a new delay.</summary>
    public void Restart(bool includeDelay = true, float changeDelayTo = -1f)
    {
        if (Dead) return;
        if (changeDelayTo >= 0f) _delay = changeDelayTo;
        _backwards = false;
        if (includeDelay) ResetElapsedDelay();
        if (_started) GotoFull(0f, callbacks: false);
        _complete = false;
        _playing = false;
        Play();
    }

    /// <summary>Jumps to the end (nothing for an endless tween); the completion callbacks run unless told not to.</summary>
    public void Complete(bool withCallbacks = true)
    {
        if (Dead || _loops < 0) return;
        _delayComplete = true;
        if (!EnsureStarted(withCallbacks)) return;
        GotoFull(TotalDuration(), withCallbacks);
    }

    /// <summary>Jumps to <paramref name="seconds"/> into the tween (loops included) without running loop or completion callbacks.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (Dead) return;
        _delayComplete = true;
        if (!EnsureStarted(true)) return;
        GotoFull(seconds, callbacks: false);
        if (andPlay) Play();
        else _playing = false;
    }

    /// <summary>Stops the tween for good (after jumping to its end when <paramref name="complete"/>); safe from its own callbacks.</summary>
    public void Kill(bool complete = false)
    {
        if (Dead) return;
        if (complete)
        {
            bool auto = AutoKill;
            AutoKill = false;
            Complete();
            AutoKill = auto;
            if (Dead) return;
        }
        Dead = true;
        _playing = false;
        OnKilled();
        Fire(Killed);
        Tweens.Runner.Release(this);
    }

    // ---- time -------------------------------------------------------------------------------------------------

    /// <summary>A new tween starts playing (or paused); its first <see cref="Played"/> runs with its first step, after its callbacks are set.</summary>
    internal void Launch(bool play)
    {
        _playing = play;
        _playedPending = play;
    }

    internal void Tick(float scaledDelta, float unscaledDelta)
    {
        if (!_playing || Dead) return;
        float dt = (IsUnscaled ? unscaledDelta : scaledDelta) * _timeScale;
        if (IsSubjectGone())
        {
            Kill();
            return;
        }
        if (_started && _delayComplete && !_backwards && !_complete && !_playedPending && _duration > 0f)
        {
            // The common step, kept short: forward within the current loop, no boundary to cross.
            float pos = _position + dt;
            if (pos < _duration)
            {
                _position = pos;
                Apply(_completedLoops, EasedProgress(_completedLoops, pos));
                if (_updated != null) Fire(_updated);
                return;
            }
        }
        Advance(dt); // the runner logs what a setter throws and kills the tween
    }

    private void Advance(float dt)
    {
        if (_playedPending)
        {
            _playedPending = false;
            Fire(Played);
            if (Dead || !_playing) return;
        }
        if (!_delayComplete)
        {
            if (_backwards) return;
            _elapsedDelay += dt;
            if (_elapsedDelay < _delay) return;
            dt = _elapsedDelay - _delay;
            _elapsedDelay = _delay;
            _delayComplete = true;
        }
        if (!EnsureStarted(true)) return;
        if (_backwards ? ElapsedTotal <= 0f && !_complete : _complete)
        {
            _playing = false;
            return;
        }
        GotoFull(_backwards ? ElapsedTotal - dt : ElapsedTotal + dt, callbacks: true, byTime: true);
    }

    /// <summary>Starts the tween when it has not started: takes its start values and runs <see cref="Started"/>. False when that killed it.</summary>
    internal bool EnsureStarted(bool callbacks)
    {
        if (_started) return true;
        _started = true;
        Startup();
        if (_speedBased) _duration = SpeedDuration();
        if (callbacks) Fire(Started);
        return !Dead;
    }

    /// <summary>Moves to <paramref name="t"/> seconds into the tween, applies the value and runs the callbacks it crosses.</summary>
    internal void GotoFull(float t, bool callbacks, bool byTime = false)
    {
        float total = TotalDuration();
        if (t < 0f || float.IsNaN(t)) t = 0f;
        if (t > total) t = total;
        bool atEnd = _loops >= 0 && (t >= total || _duration <= 0f && t > 0f);
        int loop;
        float pos;
        if (atEnd) { loop = _loops - 1; pos = _duration; }
        else if (_duration <= 0f) { loop = 0; pos = 0f; }
        else
        {
            loop = (int)MathF.Floor(t / _duration);
            pos = MathF.Max(0f, t - loop * _duration);
        }
        int before = _completedLoops;
        bool wasComplete = _complete;
        _completedLoops = loop;
        _position = pos;
        if (!atEnd) _complete = false;
        Apply(loop, EasedProgress(loop, pos));
        if (Dead || !callbacks) { if (atEnd) _complete = true; return; }
        Fire(Updated);
        int crossed = Math.Abs(loop - before) + (atEnd && !wasComplete ? 1 : 0);
        for (int i = 0; i < crossed && !Dead; i++) Fire(StepCompleted);
        if (Dead) return;
        if (atEnd && !wasComplete)
        {
            _complete = true;
            _playing = false;
            Fire(Completed);
            if (!Dead && AutoKill && Owner == null) Kill();
        }
        else if (byTime && _backwards && t <= 0f)
        {
            _playing = false;
            Fire(Rewound);
        }
    }

    private float EasedProgress(int loop, float pos)
    {
        float p = _duration > 0f ? pos / _duration : 1f;
        if (_loopKind == LoopKind.Restart && _ease != Ease.Curve) return Easing.Evaluate(_ease, p, _overshoot, _period);
        if (_loopKind == LoopKind.Yoyo && (loop & 1) == 1) p = 1f - p;
        return _ease == Ease.Curve && _curve != null ? _curve.Evaluate(p) : Easing.Evaluate(_ease, p, _overshoot, _period);
    }

    private void ResetElapsedDelay()
    {
        _elapsedDelay = 0f;
        _delayComplete = _delay <= 0f;
    }

    private float SpeedDuration()
    {
        float distance = Distance();
        return _speedOrDuration > 0f ? distance / _speedOrDuration : 0f;
    }

    /// <summary>Runs a callback; an exception is logged and the tween goes on.</summary>
    internal void Fire(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { EngineLog.Exception(e, Target as EngineObject); }
    }

    // ---- what subclasses supply -------------------------------------------------------------------------

    /// <summary>Takes the start values (the tween starts).</summary>
    private protected abstract void Startup();

    /// <summary>Applies the value for loop <paramref name="loop"/> at eased progress <paramref name="eased"/>.</summary>
    private protected abstract void Apply(int loop, float eased);

    /// <summary>The distance a speed-based tween covers in one loop.</summary>
    private protected virtual float Distance() => 0f;

    /// <summary>Whether what the tween changes was destroyed.</summary>
    private protected bool IsSubjectGone() => Watched is { IsDestroyed: true } || _targetObject is { IsDestroyed: true };

    /// <summary>The tween was killed (a sequence kills its children here).</summary>
    private protected virtual void OnKilled() { }

    /// <summary>Back to the state of a new tween, for the pool.</summary>
    internal virtual void Recycle()
    {
        _delay = _elapsedDelay = 0f;
        _delayComplete = true;
        _duration = _speedOrDuration = 1f;
        _speedBased = false;
        _loops = 1;
        _loopKind = LoopKind.Restart;
        _ease = Tweens.DefaultEase;
        _curve = null;
        _overshoot = Easing.DefaultOvershoot;
        _period = Easing.DefaultPeriod;
        _timeScale = 1f;
        _position = 0f;
        _completedLoops = 0;
        _playing = _backwards = _started = _complete = _playedPending = false;
        Dead = true; // stays dead in the pool; taking it out revives it
        Owner = null;
        Id = null;
        Target = null;
        Watched = null;
        if (_calls != null) _calls.Started = _calls.Played = _calls.StepCompleted = _calls.Completed = _calls.Rewound = _calls.Killed = null;
        _updated = null;
        IsUnscaled = false;
        UpdateKind = TweenUpdateKind.Frame;
        AutoKill = true;
        Recyclable = true;
        Version++;
    }
}
