using System.Diagnostics;

namespace Tamo.Engine;

/// <summary>
/// Frame time. In fake mode real time does not come from the machine's clock but advances by each
/// stepped frame's delta, so tests see the same times on every run.
/// </summary>
public static class Clock
{
    private static readonly Stopwatch _stopwatch = Stopwatch.StartNew();
    private static double _realOffset;
    private static double _fakeReal;
    private static double _time;
    private static double _unscaledTime;
    private static double _fixedTime;
    private static float _deltaTime;
    private static float _unscaledDeltaTime;
    private static float _timeScale = 1f;
    private static float _fixedDeltaTime = 0.02f;
    private static float _maximumDeltaTime = 1f / 3f;

    /// <summary>True when real time advances only with stepped frames.</summary>
    public static bool IsFake { get; private set; }

    /// <summary>True while the physics steps of a frame run; <see cref="DeltaTime"/> is then the fixed delta.</summary>
    public static bool InPhysicsStep { get; private set; }

    /// <summary><see cref="RealTimeSinceStartup"/> in double precision.</summary>
    public static double RealTimeSinceStartupAsDouble => IsFake ? _fakeReal : _stopwatch.Elapsed.TotalSeconds - _realOffset;

    /// <summary>Seconds since the engine started, in real time (not scaled, not paused).</summary>
    public static float RealTimeSinceStartup => (float)RealTimeSinceStartupAsDouble;

    /// <summary>Scaled seconds since the first frame (the fixed time while physics steps run).</summary>
    public static float Time => (float)(InPhysicsStep ? _fixedTime : _time);

    /// <summary><see cref="Time"/> in double precision.</summary>
    public static double TimeAsDouble => InPhysicsStep ? _fixedTime : _time;

    /// <summary>The frame's scaled time, also while physics steps run; scaled waits count against it.</summary>
    internal static double FrameTimeAsDouble => _time;

    /// <summary>Seconds since the first frame, not scaled.</summary>
    public static float UnscaledTime => (float)_unscaledTime;

    /// <summary>Scaled seconds of the current frame (the fixed delta while physics steps run).</summary>
    public static float DeltaTime => InPhysicsStep ? _fixedDeltaTime : _deltaTime;

    /// <summary>Seconds of the current frame, not scaled.</summary>
    public static float UnscaledDeltaTime => _unscaledDeltaTime;

    /// <summary>Number of frames started so far; the first stepped frame is frame 1.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Scaled time at the last physics step.</summary>
    public static float FixedTime => (float)_fixedTime;

    /// <summary>How fast scaled time runs: 1 is real speed, 0 pauses it.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be zero or positive");
            _timeScale = value;
        }
    }

    /// <summary>Seconds between physics steps (0.02 by default).</summary>
    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "fixed delta must be positive");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>A frame never counts more than this many seconds, so a long stall does not run hundreds of physics steps.</summary>
    public static float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "maximum delta must be positive");
            _maximumDeltaTime = value;
        }
    }

    internal static void Reset(bool fake, float fixedDeltaTime)
    {
        IsFake = fake;
        _fakeReal = 0;
        _realOffset = _stopwatch.Elapsed.TotalSeconds;
        _time = _unscaledTime = _fixedTime = 0;
        _deltaTime = _unscaledDeltaTime = 0;
        _timeScale = 1f;
        _fixedDeltaTime = fixedDeltaTime;
        _maximumDeltaTime = 1f / 3f;
        FrameCount = 0;
        InPhysicsStep = false;
    }

    /// <summary>Starts a frame that lasted <paramref name="unscaledDelta"/> seconds of real time; returns its scaled delta.</summary>
    internal static float BeginFrame(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0f)) unscaledDelta = 0f;
        if (IsFake) _fakeReal += unscaledDelta;
        float clamped = Math.Min(unscaledDelta, _maximumDeltaTime);
        FrameCount++;
        _unscaledDeltaTime = clamped;
        _unscaledTime += clamped;
        _deltaTime = clamped * _timeScale;
        _time += _deltaTime;
        return _deltaTime;
    }

    internal static void EnterPhysicsStep()
    {
        _fixedTime += _fixedDeltaTime;
        InPhysicsStep = true;
    }

    internal static void ExitPhysicsStep() => InPhysicsStep = false;
}
