namespace Tamo.Engine;

/// <summary>Where a state stands, as its behaviours see it.</summary>
/// <param name="Name">The state's name.</param>
/// <param name="NormalizedTime">Passes of the clip so far (1.5 = half through the second pass of a looping clip).</param>
/// <param name="Length">Seconds of one pass of the clip played (1/60 s for a state without a clip).</param>
/// <param name="Speed">The state's speed factor.</param>
/// <param name="Loop">Whether the clip loops.</param>
public readonly record struct MotionStateInfo(string Name, float NormalizedTime, float Length, float Speed, bool Loop);

/// <summary>
/// Code attached to a state: told when the state is entered, on every frame it plays (also while it fades in
/// or out) and when it is left. Each animator has its own instances, made from the type names a state lists
/// or added by code with <see cref="MotionPlayer.AddBehaviour"/>.
/// </summary>
public abstract class MotionStateBehaviour
{
    /// <summary>Whether the callbacks run.</summary>
    public bool Enabled
    {
        get => _enabled;
        set { if (_enabled != value) { _enabled = value; if (!value) OnDisabled(); } }
    }
    bool _enabled = true;

    /// <summary>The animator the behaviour belongs to, set when it is attached.</summary>
    public MotionPlayer? Player { get; internal set; }

    /// <summary>The state was entered (its time is at the transition's offset).</summary>
    public virtual void OnStateEnter(MotionPlayer player, in MotionStateInfo state, int layer) { }

    /// <summary>A frame of the state, after its time advanced.</summary>
    public virtual void OnStateUpdate(MotionPlayer player, in MotionStateInfo state, int layer) { }

    /// <summary>The state was left (at the end of the fade out of it).</summary>
    public virtual void OnStateExit(MotionPlayer player, in MotionStateInfo state, int layer) { }

    /// <summary>The behaviour was switched off.</summary>
    protected virtual void OnDisabled() { }
}
