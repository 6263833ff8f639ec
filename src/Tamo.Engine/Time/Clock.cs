namespace Tamo.Engine;

/// <summary>
/// Frame time of the running <see cref="EngineHost"/>. In fake mode real time does not come from the
/// machine's clock but advances by each stepped frame's delta, so tests see the same times on every run.
/// With no host running every value reads as before the first frame, and the settings cannot be changed.
/// </summary>
public static class Clock
{
    // What the values read between hosts: the first state of a clock, never stepped or set.
    private static readonly FrameClock Idle = new(fake: false, fixedDeltaTime: 0.02f);

    private static FrameClock Now => EngineHost.Current?.Time ?? Idle;

    private static FrameClock Settable => EngineHost.Current?.Time
        ?? throw new InvalidOperationException("no engine host is running: the clock's settings belong to a host");

    /// <summary>True when real time advances only with stepped frames.</summary>
    public static bool IsFake => Now.IsFake;

    /// <summary>True while the physics steps of a frame run; the deltas are then the step's own length.</summary>
    public static bool InPhysicsStep => Now.InPhysicsStep;

    /// <summary>Seconds since the host started, in real time (not scaled, not paused), as a double.</summary>
    public static double RealTimeSinceStartupAsDouble => Now.RealTimeSinceStartup;

    /// <summary>Seconds since the host started, in real time (not scaled, not paused).</summary>
    public static float RealTimeSinceStartup => (float)RealTimeSinceStartupAsDouble;

    /// <summary>Scaled seconds since the first frame (the fixed time while physics steps run).</summary>
    public static float Time => (float)Now.Time;

    /// <summary>Scaled seconds since the first frame, as a double (the fixed time while physics steps run).</summary>
    public static double TimeAsDouble => Now.Time;

    /// <summary>The frame's scaled time, also while physics steps run; scaled waits count against it.</summary>
    internal static double FrameTimeAsDouble => Now.FrameTime;

    /// <summary>Seconds since the first frame, not scaled.</summary>
    public static float UnscaledTime => (float)Now.UnscaledTime;

    /// <summary>Scaled seconds of the current frame (the fixed delta while physics steps run).</summary>
    public static float DeltaTime => Now.DeltaTime;

    /// <summary>
    /// Seconds of the current frame, not scaled. While physics steps run, the real length of one step: the fixed
    /// delta divided by the time scale, so what counts it per step keeps real time at every frame rate.
    /// </summary>
    public static float UnscaledDeltaTime => Now.UnscaledDeltaTime;

    /// <summary>Number of frames started so far; the first stepped frame is frame 1.</summary>
    public static int FrameCount => Now.FrameCount;

    /// <summary>Scaled seconds of the physics steps run so far.</summary>
    public static float FixedTime => (float)Now.FixedTime;

    /// <summary>How fast scaled time runs: 1 is real speed, 0 pauses it.</summary>
    public static float TimeScale
    {
        get => Now.TimeScale;
        set => Settable.TimeScale = value;
    }

    /// <summary>Seconds between physics steps (0.02 by default).</summary>
    public static float FixedDeltaTime
    {
        get => Now.FixedDeltaTime;
        set => Settable.FixedDeltaTime = value;
    }

    /// <summary>A frame never counts more than this many seconds, so a long stall does not run hundreds of physics steps.</summary>
    public static float MaximumDeltaTime
    {
        get => Now.MaximumDeltaTime;
        set => Settable.MaximumDeltaTime = value;
    }
}
