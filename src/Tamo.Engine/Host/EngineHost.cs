using System.Diagnostics;

namespace Tamo.Engine;

/// <summary>
/// The one owner of a running engine: it creates the loop, clock, scenes, input, UI, render frame, screen,
/// folders, fonts and loaded bundles in their first state, steps frames, and on <see cref="Dispose"/> runs the
/// app-quit steps, stops what was attached to it (last attached, first stopped) and puts every piece back to
/// its first state, so the next host in the same process starts from nothing. One host runs at a time.
/// The engine's static-looking API (<see cref="Clock.TimeScale"/>, <see cref="Scenes.Load(int, SceneLoadMode)"/>)
/// works on the current host's world.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static readonly object Gate = new();
    private readonly List<Action> _stops = [];
    private bool _disposed;

    private EngineHost(GameLoopOptions options)
    {
        lock (Gate)
        {
            if (Current != null)
                throw new InvalidOperationException("an engine host is already running: dispose it before making another");
            Current = this;
        }
        Options = options;
        Time = new FrameClock(options.FakeClock, options.FixedDeltaTime);
        EngineWorld.Reset();
        GameLoop.Init(options);
        RenderFrame.Install();
        PhysicsWorld.Install();
    }

    /// <summary>The running host, or none between hosts.</summary>
    public static EngineHost? Current { get; private set; }

    /// <summary>A host without window or sound; by default on the fake clock, whose frames last <see cref="GameLoopOptions.FakeFrameDelta"/>.</summary>
    public static EngineHost Headless(GameLoopOptions? options = null) =>
        new(options ?? new GameLoopOptions { FakeClock = true });

    /// <summary>A host for a backend that adds a window, input and sound (the backend attaches their stops).</summary>
    public static EngineHost ForBackend(GameLoopOptions options) => new(options);

    /// <summary>The loop options this host was made with.</summary>
    public GameLoopOptions Options { get; }

    /// <summary>This host's time, which <see cref="Clock"/> reads.</summary>
    internal FrameClock Time { get; }

    /// <summary>True once <see cref="Dispose"/> ran.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>Runs one frame, timed by the clock (the fake frame delta on the fake clock).</summary>
    public void Step()
    {
        ThrowIfDisposed();
        GameLoop.Step();
    }

    /// <summary>Runs one frame that lasted <paramref name="deltaSeconds"/>.</summary>
    public void Step(float deltaSeconds)
    {
        ThrowIfDisposed();
        GameLoop.Step(deltaSeconds);
    }

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="deltaSeconds"/> each.</summary>
    public void Frames(int count, float deltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Step(deltaSeconds);
    }

    /// <summary>
    /// Steps frames of <paramref name="deltaSeconds"/> until <paramref name="done"/> holds and returns how many ran.
    /// Work off the main thread (file reads, downloads) needs real time, so the wait is bounded in real seconds
    /// and yields the processor between frames.
    /// </summary>
    /// <exception cref="TimeoutException">the condition did not hold within <paramref name="timeoutSeconds"/>.</exception>
    public int StepUntil(Func<bool> done, string what, double timeoutSeconds = 30, float deltaSeconds = 1f / 60f)
    {
        ArgumentNullException.ThrowIfNull(done);
        var watch = Stopwatch.StartNew();
        int frames = 0;
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds)
                throw new TimeoutException($"timed out after {timeoutSeconds} s waiting for {what}");
            Step(deltaSeconds);
            frames++;
            if (!done()) Thread.Sleep(1);
        }
        return frames;
    }

    /// <summary>
    /// Adds work to run when the host is disposed, after the app-quit steps and before the engine is reset:
    /// a layer above the engine stops its threads and forgets its process-wide state here. Stops run last
    /// added, first run; one that throws is logged and the others still run.
    /// </summary>
    public void OnStop(Action stop)
    {
        ArgumentNullException.ThrowIfNull(stop);
        ThrowIfDisposed();
        _stops.Add(stop);
    }

    /// <summary>Quits: the app-quit steps, the attached stops, then every engine piece back to its first state.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            if (!GameLoop.InFrame) GameLoop.Shutdown();
            for (int i = _stops.Count - 1; i >= 0; i--)
            {
                try { _stops[i](); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
            _stops.Clear();
            EngineWorld.Reset();
        }
        finally
        {
            lock (Gate) Current = null;
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
