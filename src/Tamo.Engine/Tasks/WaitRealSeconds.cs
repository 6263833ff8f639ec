namespace Tamo.Engine;

/// <summary>Yielded from a frame task: resume after this many seconds of real time (time scale does not apply).</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
