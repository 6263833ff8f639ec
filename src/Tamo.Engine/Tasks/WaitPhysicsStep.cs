namespace Tamo.Engine;

/// <summary>Yielded from a frame task: resume after the next physics step.</summary>
public sealed class WaitPhysicsStep
{
    /// <summary>The waits hold no state, so one instance serves every task.</summary>
    public static readonly WaitPhysicsStep Instance = new();
}
