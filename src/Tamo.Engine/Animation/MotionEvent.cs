namespace Tamo.Engine;

/// <summary>A named moment of a clip: the animator reports it once each time playback passes its time. Read only: clips are shared.</summary>
public sealed class MotionEvent(float time, string name, string param)
{
    /// <summary>Seconds into the clip.</summary>
    public float Time { get; } = time;

    /// <summary>What happened ("footstep").</summary>
    public string Name { get; } = name ?? "";

    /// <summary>Free text handed on with it.</summary>
    public string Param { get; } = param ?? "";

    /// <summary>The event as "name(param) at time s".</summary>
    public override string ToString() => $"{Name}({Param}) at {Time} s";
}
