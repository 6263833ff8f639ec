namespace Tamo.Engine;

/// <summary>
/// Base of the authored tween components: the timing, ease, loops and callbacks set in a template, the tween made
/// from them when the component is enabled, and the play-control verbs. Derived components say what is animated
/// (<see cref="TweenAnimation"/>, <see cref="TweenPathAnimation"/>) by overriding <see cref="BuildTween"/>.
/// </summary>
public abstract class TweenPlayer : Component
{
    /// <summary>Seconds to wait before starting.</summary>
    public float delay;
    /// <summary>Seconds of one loop, or units per second when <see cref="isSpeedBased"/>.</summary>
    public float duration = 1f;
    /// <summary>The ease; <see cref="Ease.Curve"/> eases by <see cref="easeCurve"/>.</summary>
    public Ease easeType = Ease.OutQuad;
    /// <summary>The curve of the custom-curve ease.</summary>
    public EaseCurve? easeCurve;
    /// <summary>What happens between loops.</summary>
    public LoopKind loopType;
    /// <summary>Loops to play; -1 for endless.</summary>
    public int loops = 1;
    /// <summary>The tween's id, so <see cref="Tweens"/> finds it by name; empty for none.</summary>
    public string id = "";
    /// <summary>Whether the end value is added to the start value.</summary>
    public bool isRelative;
    /// <summary>Whether it advances by unscaled time, running on while the game is paused.</summary>
    public bool isIndependentUpdate;
    /// <summary>Where in the frame it advances.</summary>
    public TweenUpdateKind updateType;
    /// <summary>Whether <see cref="duration"/> is a speed.</summary>
    public bool isSpeedBased;
    /// <summary>Whether the tween is killed when it completes.</summary>
    public bool autoKill = true;
    /// <summary>Whether the tween plays as soon as it is made (otherwise it waits paused).</summary>
    public bool autoPlay = true;

    /// <summary>Whether <see cref="onStart"/> runs.</summary>
    public bool hasOnStart;
    /// <summary>Runs when the tween starts.</summary>
    public TweenEvent onStart = new();
    /// <summary>Whether <see cref="onPlay"/> runs.</summary>
    public bool hasOnPlay;
    /// <summary>Runs each time the tween starts playing.</summary>
    public TweenEvent onPlay = new();
    /// <summary>Whether <see cref="onUpdate"/> runs.</summary>
    public bool hasOnUpdate;
    /// <summary>Runs after each change of the value.</summary>
    public TweenEvent onUpdate = new();
    /// <summary>Whether <see cref="onStepComplete"/> runs.</summary>
    public bool hasOnStepComplete;
    /// <summary>Runs at the end of each loop.</summary>
    public TweenEvent onStepComplete = new();
    /// <summary>Whether <see cref="onComplete"/> runs.</summary>
    public bool hasOnComplete;
    /// <summary>Runs when the tween completes.</summary>
    public TweenEvent onComplete = new();
    /// <summary>Whether <see cref="onTweenCreated"/> runs.</summary>
    public bool hasOnTweenCreated;
    /// <summary>Runs once the tween was made.</summary>
    public TweenEvent onTweenCreated = new();
    /// <summary>Whether <see cref="onRewind"/> runs.</summary>
    public bool hasOnRewind;
    /// <summary>Runs when the tween is rewound.</summary>
    public TweenEvent onRewind = new();

    [NonSerialized] private Tween? _tween;
    [NonSerialized] private int _tweenVersion;

    /// <summary>The tween made from this component; null before it is made and once it was killed (even by others).</summary>
    public Tween? Tween
    {
        get => _tween != null && _tween.IsActive && _tween.Version == _tweenVersion ? _tween : null;
        private set
        {
            _tween = value;
            _tweenVersion = value?.Version ?? 0;
        }
    }

    /// <summary>Makes the tween when the component is enabled for the first time (or after its tween was killed).</summary>
    protected override void OnEnabled()
    {
        if (Tween == null && CanCreate()) CreateTween();
    }

    /// <summary>Whether enabling makes the tween.</summary>
    protected virtual bool CanCreate() => true;

    /// <summary>Kills the tween with the component.</summary>
    protected override void OnDestroyed() => Tween?.Kill();

    /// <summary>
    /// Makes the tween now, killing one made before: the derived component's tween with this component's timing,
    /// ease, loops and callbacks; playing when <see cref="autoPlay"/>, paused otherwise. Null when nothing fits.
    /// </summary>
    public Tween? CreateTween()
    {
        Tween?.Kill();
        Tween = null;
        bool auto = Tweens.AutoPlay;
        Tween? t;
        Tweens.AutoPlay = false;
        try { t = BuildTween(); }
        finally { Tweens.AutoPlay = auto; }
        if (t == null) return null;
        Configure(t);
        Tween = t;
        if (hasOnTweenCreated) onTweenCreated.Invoke();
        if (autoPlay && t.IsActive) t.Launch(true);
        return t;
    }

    /// <summary>Makes the tween of what this component animates (a new tween, not yet playing), or null when nothing fits.</summary>
    protected abstract Tween? BuildTween();

    /// <summary>Applies the authored settings and callbacks to a new tween.</summary>
    protected virtual void Configure(Tween t)
    {
        t.SetDelay(delay).SetLoops(loops, loopType).SetAutoKill(autoKill).SetUpdate(updateType, isIndependentUpdate);
        if (easeType == Ease.Curve && easeCurve != null) t.SetEase(easeCurve);
        else t.SetEase(easeType == Ease.Curve ? Ease.Linear : easeType);
        if (isSpeedBased) t.SetSpeedBased();
        if (isRelative) t.SetRelative();
        if (!string.IsNullOrEmpty(id)) t.SetId(id);
        t.Target ??= this;
        if (hasOnStart) t.Started = onStart.Invoke;
        if (hasOnPlay) t.Played = onPlay.Invoke;
        if (hasOnUpdate) t.Updated = onUpdate.Invoke;
        if (hasOnStepComplete) t.StepCompleted = onStepComplete.Invoke;
        if (hasOnComplete) t.Completed = onComplete.Invoke;
        if (hasOnRewind) t.Rewound = onRewind.Invoke;
    }

    /// <summary>The tweens of this component (none or one), in a new list.</summary>
    public List<Tween> GetTweens()
    {
        var list = new List<Tween>(1);
        if (Tween is { IsActive: true } t) list.Add(t);
        return list;
    }

    /// <summary>Plays in the current direction.</summary>
    public void DOPlay() => Tween?.Play();
    /// <summary>Plays toward the start.</summary>
    public void DOPlayBackwards() => Tween?.PlayBackwards();
    /// <summary>Plays toward the end.</summary>
    public virtual void DOPlayForward() => Tween?.PlayForward();
    /// <summary>Pauses.</summary>
    public void DOPause() => Tween?.Pause();
    /// <summary>Pauses or plays.</summary>
    public void DOTogglePause() => Tween?.TogglePause();
    /// <summary>Back to the start, paused.</summary>
    public void DORewind() => Tween?.Rewind();
    /// <summary>Plays again from the start.</summary>
    public void DORestart() => Tween?.Restart();

    /// <summary>Plays again from the start; <paramref name="fromHere"/> takes the current value as the new start.</summary>
    public void DORestart(bool fromHere)
    {
        if (Tween == null) return;
        if (fromHere) Tween.TakeStartFromCurrent();
        Tween.Restart();
    }

    /// <summary>Jumps to the end.</summary>
    public void DOComplete() => Tween?.Complete();
    /// <summary>Kills the tween.</summary>
    public void DOKill() => Tween?.Kill();

    /// <summary>Plays the tween when it is neither playing nor complete.</summary>
    public void DOPlayNext()
    {
        if (Tween is { IsActive: true, IsPlaying: false, IsComplete: false } t) t.PlayForward();
    }

    /// <summary>Rewinds, then plays the tween.</summary>
    public void DORewindAndPlayNext()
    {
        Tween?.Rewind();
        DOPlayNext();
    }
}
