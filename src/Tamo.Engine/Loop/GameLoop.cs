using System.Diagnostics;

namespace Tamo.Engine;

/// <summary>
/// The frame loop. One <see cref="Step(float)"/> runs a frame in this order:
/// the before-frame hooks (input polling) and posted main-thread work, start steps, physics steps (0..n),
/// start steps of components created meanwhile, per-frame steps, frame tasks, late-frame steps, the render hooks,
/// end-of-frame tasks and steps, and last the deferred destroys.
/// </summary>
public static class GameLoop
{
    private static readonly HookList _beforeFrame = new();
    private static readonly HookList _render = new();
    private static readonly HookList _physicsStep = new();
    private static readonly List<Component> _pendingStarts = [];
    private static readonly List<EngineObject> _pendingDestroys = [];
    private static readonly Queue<Action> _posted = new();
    private static readonly Stopwatch _frameWatch = new();
    private static GameLoopOptions _options = new();
    private static double _physicsAccumulator;
    private static bool _inFrame;

    internal static readonly ComponentSteps Steps = new();

    /// <summary>Runs at the start of every frame, before any component step: the backend polls input here.</summary>
    public static event Action BeforeFrame
    {
        add => _beforeFrame.Add(value);
        remove => _beforeFrame.Remove(value);
    }

    /// <summary>Runs after the late-frame steps: the backend renders and runs its GUI pass (<see cref="DrawGui"/>) here.</summary>
    public static event Action Render
    {
        add => _render.Add(value);
        remove => _render.Remove(value);
    }

    /// <summary>Runs after the physics-step components of each physics step (collision and contact passes go here).</summary>
    public static event Action PhysicsStep
    {
        add => _physicsStep.Add(value);
        remove => _physicsStep.Remove(value);
    }

    /// <summary>True once <see cref="Quit"/> asked the app to end.</summary>
    public static bool IsQuitRequested { get; private set; }

    /// <summary>True once <see cref="Shutdown"/> ran the app-quit steps.</summary>
    public static bool HasShutDown { get; private set; }

    /// <summary>True while a frame runs.</summary>
    public static bool InFrame => _inFrame;

    /// <summary>The options the running engine host started the loop with.</summary>
    public static GameLoopOptions Options => _options;

    /// <summary>Resets the loop and applies <paramref name="options"/>; the <see cref="EngineHost"/> calls this as it starts.</summary>
    internal static void Init(GameLoopOptions? options = null)
    {
        _options = options ?? new GameLoopOptions();
        Reset();
    }

    /// <summary>
    /// Destroys every node and clears the hooks, registries, tasks and scenes (keeping the options of the
    /// last <see cref="Init"/>). Part of the host's reset of the whole engine; each host has a clock of its own.
    /// </summary>
    internal static void Reset()
    {
        FrameTaskRunner.Reset();
        Scenes.ResetState();
        Steps.Clear();
        _pendingStarts.Clear();
        _pendingDestroys.Clear();
        lock (_posted) _posted.Clear();
        _beforeFrame.Clear();
        _render.Clear();
        _physicsStep.Clear();
        _physicsAccumulator = 0;
        _inFrame = false;
        IsQuitRequested = false;
        HasShutDown = false;
        ComponentTypes.Reset();
        BuiltInAssets.ResetCache();
        Layers.Reset();
        InputState.Reset();
        EngineLog.ResetCallbacks();
        _frameWatch.Restart();
    }

    /// <summary>Runs one frame, measuring its delta from the real time since the last frame (the fake frame delta with a fake clock).</summary>
    public static void Step()
    {
        float dt = Clock.IsFake ? _options.FakeFrameDelta : (float)_frameWatch.Elapsed.TotalSeconds;
        Step(dt);
    }

    /// <summary>Runs one frame that lasted <paramref name="deltaSeconds"/> of real time; an <see cref="EngineHost"/> must be running.</summary>
    public static void Step(float deltaSeconds)
    {
        if (_inFrame) throw new InvalidOperationException("GameLoop.Step called from inside a frame");
        var clock = EngineHost.Current?.Time
            ?? throw new InvalidOperationException("no engine host is running: make one (EngineHost.Headless) before stepping frames");
        _inFrame = true;
        _frameWatch.Restart();
        try
        {
            float scaled = clock.BeginFrame(deltaSeconds);
            _beforeFrame.Run();
            InputState.Latch();
            RunPosted();
            Scenes.Pump();
            RunPendingStarts();

            _physicsAccumulator += scaled;
            double fixedDelta = clock.FixedDeltaTime;
            while (_physicsAccumulator + 1e-7 >= fixedDelta)
            {
                _physicsAccumulator -= fixedDelta;
                clock.EnterPhysicsStep();
                try
                {
                    Steps[StepKind.PhysicsStep].Run();
                    _physicsStep.Run();
                    Tweens.RunFrame(TweenUpdateKind.PhysicsStep, (float)fixedDelta, (float)fixedDelta);
                    FrameTaskRunner.Run(FrameTaskRunner.Phase.PhysicsStep);
                }
                finally { clock.ExitPhysicsStep(); }
            }
            if (_physicsAccumulator < 0) _physicsAccumulator = 0;

            RunPendingStarts();
            Steps[StepKind.Frame].Run();
            FrameTaskRunner.Run(FrameTaskRunner.Phase.Frame);
            Tweens.RunFrame(TweenUpdateKind.Frame, scaled, clock.UnscaledDeltaTime);
            Steps[StepKind.LateFrame].Run();
            Tweens.RunFrame(TweenUpdateKind.LateFrame, scaled, clock.UnscaledDeltaTime);
            _render.Run();
            FrameTaskRunner.Run(FrameTaskRunner.Phase.EndOfFrame);
            Steps[StepKind.EndOfFrame].Run();
            RunPendingDestroys();
            Scenes.RunDeferredLoads();
        }
        finally { _inFrame = false; }
    }

    /// <summary>Calls the immediate-mode draw step of every live component; the backend calls this in its GUI pass.</summary>
    public static void DrawGui() => Steps[StepKind.DrawGui].Run();

    /// <summary>Asks the app to quit; the backend ends its loop and calls <see cref="Shutdown"/>.</summary>
    public static void Quit() => IsQuitRequested = true;

    /// <summary>Runs the app-quit step of every live component, once.</summary>
    public static void Shutdown()
    {
        if (HasShutDown) return;
        HasShutDown = true;
        IsQuitRequested = true;
        Steps[StepKind.AppQuit].Run();
    }

    /// <summary>Queues work for the main thread, run at the start of the next frame; callable from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_posted) _posted.Enqueue(action);
    }

    /// <summary>Queues work for the main thread of <paramref name="host"/>; dropped when that host is no longer the running one.</summary>
    internal static void Post(EngineHost? host, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        // Checked under the queue's lock, which the host's reset also takes: a post either lands before the
        // reset clears the queue or sees that its host has gone.
        lock (_posted)
        {
            if (host != null && host != EngineHost.Current) return;
            _posted.Enqueue(action);
        }
    }

    internal static void QueueStart(Component c) => _pendingStarts.Add(c);

    internal static void QueueDestroy(EngineObject obj)
    {
        switch (obj)
        {
            case Component { _destroyQueued: true }:
                return;
            case Component c:
                c._destroyQueued = true;
                break;
        }
        _pendingDestroys.Add(obj);
    }

    private static void RunPendingStarts()
    {
        // Starts can add components, whose starts then run in the same pass.
        for (int i = 0; i < _pendingStarts.Count; i++) _pendingStarts[i].RunStart();
        _pendingStarts.Clear();
    }

    private static void RunPendingDestroys()
    {
        // Destroy steps can queue more destroys; those run in the same pass.
        for (int i = 0; i < _pendingDestroys.Count; i++) EngineObject.DestroyImmediate(_pendingDestroys[i]);
        _pendingDestroys.Clear();
    }

    private static void RunPosted()
    {
        while (true)
        {
            Action? action;
            lock (_posted)
            {
                if (!_posted.TryDequeue(out action)) return;
            }
            try { action(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
