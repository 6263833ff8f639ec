namespace Tamo.Engine;

/// <summary>An asynchronous bundle load: the file is read and checked on a worker thread, the result lands on the main thread.</summary>
public sealed class BundleLoadOp : AsyncOp
{
    /// <summary>The loaded bundle once done; null when the load failed (the reason is in the engine log).</summary>
    public Bundle? Bundle { get; private set; }

    internal BundleLoadOp(Task<(Bundle? Bundle, string? Error)> work)
    {
        work.ContinueWith(t => PostToMainThread(() =>
        {
            var (bundle, error) = t.IsCompletedSuccessfully ? t.Result : (null, t.Exception?.GetBaseException().Message);
            if (bundle != null)
                Bundle = Bundle.Register(bundle);
            else
                EngineLog.Error(error ?? "bundle load failed");
            Finish();
        }), TaskScheduler.Default);
    }
}
