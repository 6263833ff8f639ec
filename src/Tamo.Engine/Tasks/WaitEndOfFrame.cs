namespace Tamo.Engine;

/// <summary>Yielded from a frame task: resume at the end of the frame, after rendering.</summary>
public sealed class WaitEndOfFrame
{
    /// <summary>The waits hold no state, so one instance serves every task.</summary>
    public static readonly WaitEndOfFrame Instance = new();
}
