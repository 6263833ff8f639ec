using System.Collections;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Tamo.Engine;

/// <summary>
/// A behaviour attached to a <see cref="Node"/>. Create components with <see cref="Node.AddComponent{T}()"/>.
/// The steps run only while the component is enabled and its node is active in the hierarchy.
/// </summary>
public abstract class Component : EngineObject
{
    [ThreadStatic] private static Node? _constructingFor;

    private bool _enabled = true;
    internal bool _created;
    internal bool _live;
    internal bool _started;
    internal bool _startQueued;
    internal bool _destroyQueued;
    internal int _runningTasks;
    internal readonly int _stepMask;
    internal readonly int[] _stepSlots;

    /// <summary>Components are made by <see cref="Node.AddComponent{T}"/>; a plain <c>new</c> throws.</summary>
    protected Component()
    {
        Node = _constructingFor ?? throw new InvalidOperationException(
            $"{GetType().Name} must be created with Node.AddComponent, not with new");
        _constructingFor = null;
        _stepMask = ComponentStepInfo.MaskOf(GetType());
        _stepSlots = _stepMask == 0 ? [] : new int[StepKinds.Count];
    }

    /// <summary>The node this component is attached to.</summary>
    public Node Node { get; }

    /// <summary>The node's name.</summary>
    public override string Name
    {
        get => Node.Name;
        set => Node.Name = value;
    }

    /// <summary>Disabled components keep their data but get no steps; their frame tasks keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            RefreshLive();
        }
    }

    /// <summary>True while the component is enabled on a node that is active in the hierarchy (and created).</summary>
    public bool IsActiveAndEnabled => _live;

    /// <summary>Runs <paramref name="routine"/> as a frame task owned by this component: its first step runs now.</summary>
    public FrameTask StartTask(IEnumerator routine) => FrameTaskRunner.Start(this, routine);

    /// <summary>Stops a task of this component (its finally blocks run); none or a finished one is ignored.</summary>
    public void StopTask(FrameTask? task)
    {
        if (task != null && task.Owner == this) task.Stop();
    }

    /// <summary>Stops every task of this component.</summary>
    public void StopAllTasks() => FrameTaskRunner.StopAll(this);

    /// <summary>The first component of type <typeparamref name="T"/> on this component's node, or none.</summary>
    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    /// <summary>Every component of type <typeparamref name="T"/> on this component's node.</summary>
    public T[] GetComponents<T>() where T : class => Node.GetComponents<T>();

    /// <summary>The first <typeparamref name="T"/> on this node or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);

    /// <summary>Every <typeparamref name="T"/> on this node and below it.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentsInChildren<T>(includeInactive);

    /// <summary>The first <typeparamref name="T"/> on this node or above it.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Node.GetComponentInParent<T>(includeInactive);

    /// <summary>Once, when the component first exists on an active node (a loaded tree's stored values are already set).</summary>
    protected virtual void OnCreated() { }

    /// <summary>Called when the component becomes live: enabled, on a node active in the hierarchy.</summary>
    protected virtual void OnEnabled() { }

    /// <summary>Called when the component stops being live.</summary>
    protected virtual void OnDisabled() { }

    /// <summary>Once, before the component's first frame step.</summary>
    protected virtual void OnStart() { }

    /// <summary>Called every frame while live.</summary>
    protected virtual void OnFrame() { }

    /// <summary>Every physics step (every <see cref="Clock.FixedDeltaTime"/> seconds of scaled time).</summary>
    protected virtual void OnPhysicsStep() { }

    /// <summary>Called every frame after the frame tasks ran.</summary>
    protected virtual void OnLateFrame() { }

    /// <summary>After the frame was rendered.</summary>
    protected virtual void OnEndOfFrame() { }

    /// <summary>Immediate-mode drawing; called during the backend's GUI pass.</summary>
    protected virtual void OnDrawGui() { }

    /// <summary>Called once when the component is destroyed, if it was created.</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>Called once when the app shuts down.</summary>
    protected virtual void OnAppQuit() { }

    internal static T Construct<T>(Node node, Func<T> create) where T : Component
    {
        // Derived field initializers run before this base constructor, and may add components themselves.
        var outer = _constructingFor;
        _constructingFor = node;
        try { return create(); }
        finally { _constructingFor = outer; }
    }

    /// <summary>Makes a component of a type known only at run time; a throwing constructor's own exception comes out.</summary>
    internal static Component Create(Node node, Type type) => Construct(node, () =>
    {
        try { return (Component)Activator.CreateInstance(type)!; }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    });

    internal void InvokeStep(StepKind kind)
    {
        switch (kind)
        {
            case StepKind.Frame: OnFrame(); break;
            case StepKind.PhysicsStep: OnPhysicsStep(); break;
            case StepKind.LateFrame: OnLateFrame(); break;
            case StepKind.EndOfFrame: OnEndOfFrame(); break;
            case StepKind.DrawGui: OnDrawGui(); break;
            case StepKind.AppQuit: OnAppQuit(); break;
        }
    }

    /// <summary>Runs the creation step if it has not run and the node is active.</summary>
    internal void EnsureCreated()
    {
        if (_created || IsDestroyed || !Node.ActiveInHierarchy) return;
        _created = true;
        Guard(this, static c => c.OnCreated());
    }

    /// <summary>Brings the live state in line with Enabled and the node's activity, calling the enable/disable steps.</summary>
    internal void RefreshLive()
    {
        bool shouldLive = _enabled && !IsDestroyed && Node.ActiveInHierarchy;
        if (shouldLive && !_created) EnsureCreated();
        shouldLive = _enabled && !IsDestroyed && Node.ActiveInHierarchy && _created;
        if (shouldLive == _live) return;
        _live = shouldLive;
        if (shouldLive)
        {
            Guard(this, static c => c.OnEnabled());
            if (!_live) return;
            if (_started) GameLoop.Steps.Register(this);
            else if (!_startQueued)
            {
                _startQueued = true;
                GameLoop.QueueStart(this);
            }
        }
        else
        {
            if (_started) GameLoop.Steps.Unregister(this);
            Guard(this, static c => c.OnDisabled());
        }
    }

    /// <summary>Runs the start step of a queued component, if it is still live.</summary>
    internal void RunStart()
    {
        _startQueued = false;
        if (!_live || _started || IsDestroyed) return;
        _started = true;
        Guard(this, static c => c.OnStart());
        if (_live && !IsDestroyed) GameLoop.Steps.Register(this);
    }

    internal void DisableForDestroy()
    {
        if (!_live) return;
        _live = false;
        if (_started) GameLoop.Steps.Unregister(this);
        Guard(this, static c => c.OnDisabled());
    }

    internal void FinishDestroy()
    {
        if (IsDestroyed) return;
        DisableForDestroy();
        if (_runningTasks > 0) FrameTaskRunner.StopAll(this);
        IsDestroyed = true;
        if (_created) Guard(this, static c => c.OnDestroyed());
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        FinishDestroy();
        Node.RemoveComponent(this);
    }

    /// <summary>Runs one step of a component; an exception is logged and the caller goes on.</summary>
    internal static void Guard(Component c, Action<Component> step)
    {
        try { step(c); }
        catch (Exception e) { EngineLog.Exception(e, c); }
    }

    internal override string Describe() => $"{GetType().Name} on {Node.Path}";
}
