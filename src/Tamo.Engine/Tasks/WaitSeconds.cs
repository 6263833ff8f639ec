namespace Tamo.Engine;

/// <summary>Yielded from a frame task: resume after this many seconds of scaled time.</summary>
public sealed class WaitSeconds(float seconds)
{
    /// <summary>How long to wait, in scaled seconds.</summary>
    public float Seconds { get; } = seconds;
}
