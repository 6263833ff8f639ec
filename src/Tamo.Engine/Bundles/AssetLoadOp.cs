namespace Tamo.Engine;

/// <summary>
/// An asynchronous load of one asset or of all assets of a bundle. Images, sounds, fonts and text are decoded
/// on a worker thread; object trees, which look up component types, are parsed on the main thread when the
/// op completes.
/// </summary>
public sealed class AssetLoadOp : AsyncOp
{
    /// <summary>The first loaded asset, or null.</summary>
    public object? Asset { get; private set; }

    /// <summary>The loaded assets in the order asked for (the bundle's name order for a load of all); assets of another type are left out.</summary>
    public object[] AllAssets { get; private set; } = [];

    internal AssetLoadOp(Bundle bundle, string[] names, Type? type)
    {
        Task.Run(() =>
        {
            foreach (var name in names)
                if (!bundle.IsTree(name))
                    bundle.LoadAsset(name, type);
        }).ContinueWith(t => PostToMainThread(() =>
        {
            if (!t.IsCompletedSuccessfully)
                EngineLog.Error($"bundle '{bundle.Source}': asset load failed: {t.Exception?.GetBaseException().Message}");
            // Decoded assets come from the bundle's cache; trees are parsed here.
            var found = new List<object>(names.Length);
            foreach (var name in names)
                if (bundle.IsLoaded && bundle.LoadAsset(name, type) is { } asset)
                    found.Add(asset);
            AllAssets = [.. found];
            Asset = AllAssets.Length > 0 ? AllAssets[0] : null;
            Finish();
        }), TaskScheduler.Default);
    }
}
