namespace Tamo.Engine;

/// <summary>Settings of the frame loop, given to an <see cref="EngineHost"/>.</summary>
public sealed class GameLoopOptions
{
    /// <summary>Real time advances only by stepped frame deltas (tests).</summary>
    public bool FakeClock { get; init; }

    /// <summary>Seconds between physics steps.</summary>
    public float FixedDeltaTime { get; init; } = 0.02f;

    /// <summary>The delta <see cref="GameLoop.Step()"/> uses with a fake clock.</summary>
    public float FakeFrameDelta { get; init; } = 1f / 60f;
}
