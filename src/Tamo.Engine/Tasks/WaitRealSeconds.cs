namespace Tamo.Engine;

/// <summary>Yielded from a frame task: resume after this many seconds of real time (time scale does not apply).</summary>
public sealed class WaitRealSeconds(float seconds)
{
    /// <summary>How long to wait, in real seconds.</summary>
    public float Seconds { get; } = seconds;
}
