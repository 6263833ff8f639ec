namespace Tamo.Engine;

/// <summary>
/// An asynchronous scene load. It reaches 0.9 once the scene's data is ready and holds there while
/// <see cref="AsyncOp.AllowActivation"/> is false; activation builds the scene and finishes the operation.
/// </summary>
public sealed class SceneLoadOp : AsyncOp
{
    private readonly BuildListEntry _entry;
    private readonly SceneLoadMode _mode;
    private bool _prepared;

    internal SceneLoadOp(BuildListEntry entry, SceneLoadMode mode)
    {
        _entry = entry;
        _mode = mode;
    }

    /// <summary>The loaded scene, once done; null when the load failed.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Advances the load by one frame; returns true once done.</summary>
    internal bool Pump()
    {
        if (IsDone) return true;
        if (!_prepared)
        {
            _prepared = true;
            Error = Scenes.TryPrepare(_entry);
            if (Error != null)
            {
                EngineLog.Error(Error);
                Finish();
                return true;
            }
            ReportProgress(0.9f);
            return false;
        }
        if (!AllowActivation) return false;
        Scene = Scenes.LoadNow(_entry, _mode, prepared: true);
        Finish();
        return true;
    }
}
