namespace Tamo.Engine;

/// <summary>
/// An operation that finishes over several frames (a scene load, a bundle load, a web request).
/// A frame task that yields it resumes once it is done. The producer, a subclass, reports progress
/// and completion on the main thread.
/// </summary>
public abstract class AsyncOp
{
    private Action<AsyncOp>? _completed;
    private float _progress;
    // The host the operation was started in: work it hands back from another thread goes to that host only.
    private readonly EngineHost? _host = EngineHost.Current;

    /// <summary>0 to 1; 1 once done.</summary>
    public float Progress => _progress;

    /// <summary>True once the operation finished (successfully or not).</summary>
    public bool IsDone { get; private set; }

    /// <summary>
    /// When false, an operation that can hold back its final step (a scene load) stops short of it,
    /// at a progress below 1, until this is set to true.
    /// </summary>
    public virtual bool AllowActivation { get; set; } = true;

    /// <summary>Called once when the operation is done; a handler added after that is called at once.</summary>
    public event Action<AsyncOp> Completed
    {
        add
        {
            if (IsDone) InvokeSafely(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Sets <see cref="Progress"/>; main thread only.</summary>
    protected void ReportProgress(float progress)
    {
        if (IsDone || float.IsNaN(progress)) return;
        _progress = Math.Clamp(progress, 0f, 1f);
    }

    /// <summary>Marks the operation done and calls the completion handlers. Later calls do nothing.</summary>
    protected void Finish()
    {
        if (IsDone) return;
        _progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList()) InvokeSafely((Action<AsyncOp>)d);
    }

    private void InvokeSafely(Action<AsyncOp> handler)
    {
        try { handler(this); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    /// <summary>
    /// Hands work from another thread to the main thread of the host this operation started in; once that
    /// host has ended the work is dropped, so a late reply never runs in the next host.
    /// </summary>
    protected void PostToMainThread(Action action) => GameLoop.Post(_host, action);
}
