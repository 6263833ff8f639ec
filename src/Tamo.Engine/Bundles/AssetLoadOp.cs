namespace Tamo.Engine;

/// <summary>An asynchronous load of one asset or of all assets of a bundle; decoding runs on a worker thread.</summary>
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
            var found = new List<object>(names.Length);
            foreach (var name in names)
                if (bundle.LoadAsset(name, type) is { } asset)
                    found.Add(asset);
            return found;
        }).ContinueWith(t => GameLoop.Post(() =>
        {
            if (t.IsCompletedSuccessfully)
            {
                AllAssets = [.. t.Result];
                Asset = AllAssets.Length > 0 ? AllAssets[0] : null;
            }
            else
                EngineLog.Error($"bundle '{bundle.Source}': asset load failed: {t.Exception?.GetBaseException().Message}");
            Finish();
        }), TaskScheduler.Default);
    }
}
