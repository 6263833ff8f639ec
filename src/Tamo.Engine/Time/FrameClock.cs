using System.Diagnostics;

namespace Tamo.Engine;

/// <summary>
/// The time of one running engine, owned by its <see cref="EngineHost"/>; <see cref="Clock"/> reads and sets
/// the current host's. In fake mode real time does not come from the machine's clock but advances by each
/// stepped frame's delta, so tests see the same times on every run.
/// </summary>
internal sealed class FrameClock(bool fake, float fixedDeltaTime)
{
    private readonly Stopwatch _stopwatch = Stopwatch.StartNew();
    private double _fakeReal;
    private double _time;
    private double _unscaledTime;
    private double _fixedTime;
    private float _deltaTime;
    private float _unscaledDeltaTime;
    private float _fixedUnscaledDeltaTime;
    private float _timeScale = 1f;
    private float _fixedDeltaTime = fixedDeltaTime;
    private float _maximumDeltaTime = 1f / 3f;

    public bool IsFake { get; } = fake;

    public bool InPhysicsStep { get; private set; }

    public double RealTimeSinceStartup => IsFake ? _fakeReal : _stopwatch.Elapsed.TotalSeconds;

    public double Time => InPhysicsStep ? _fixedTime : _time;

    public double FrameTime => _time;

    public double UnscaledTime => _unscaledTime;

    public float DeltaTime => InPhysicsStep ? _fixedDeltaTime : _deltaTime;

    public float UnscaledDeltaTime => InPhysicsStep ? _fixedUnscaledDeltaTime : _unscaledDeltaTime;

    public int FrameCount { get; private set; }

    public double FixedTime => _fixedTime;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be zero or positive");
            _timeScale = value;
        }
    }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "fixed delta must be positive");
            _fixedDeltaTime = value;
        }
    }

    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "maximum delta must be positive");
            _maximumDeltaTime = value;
        }
    }

    /// <summary>Starts a frame that lasted <paramref name="unscaledDelta"/> seconds of real time; returns its scaled delta.</summary>
    public float BeginFrame(float unscaledDelta)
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

    public void EnterPhysicsStep()
    {
        _fixedTime += _fixedDeltaTime;
        // A step stands for its fixed share of scaled time, which at this scale took fixed / scale real seconds;
        // a step run at scale 0 (the fixed delta shortened while paused) stands for no real time.
        _fixedUnscaledDeltaTime = _timeScale > 0f ? _fixedDeltaTime / _timeScale : 0f;
        InPhysicsStep = true;
    }

    public void ExitPhysicsStep() => InPhysicsStep = false;
}
