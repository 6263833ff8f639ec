namespace Tamo.Engine.Raylib;

/// <summary>
/// The native resources made for engine assets. Closing the window frees them all (GPU objects die with the
/// context and must not be freed after it). An asset dropped without <see cref="Asset.Dispose"/> is noticed once
/// the collector has taken it, and its resource is freed then, on the main thread.
/// </summary>
internal static class RaylibResources
{
    private static readonly Dictionary<IDisposable, WeakReference<Asset>> Owners = new(ReferenceEqualityComparer.Instance);
    private static readonly List<IDisposable> Orphans = [];
    private static int _frames;

    /// <summary>How many native resources exist now.</summary>
    public static int Count => Owners.Count;

    public static void Track(Asset asset, IDisposable native) => Owners[native] = new WeakReference<Asset>(asset);

    public static void Forget(IDisposable native) => Owners.Remove(native);

    /// <summary>Called once per frame; every 60 frames frees the resources of assets that no longer exist.</summary>
    public static void SweepNow(bool force = false)
    {
        if (!force && ++_frames % 60 != 0) return;
        foreach (var (native, owner) in Owners)
            if (!owner.TryGetTarget(out _)) Orphans.Add(native);
        foreach (var native in Orphans) native.Dispose();
        Orphans.Clear();
    }

    public static void DisposeAll()
    {
        foreach (var (native, owner) in Owners.ToArray())
        {
            if (owner.TryGetTarget(out var asset)) asset.ReleaseNative();
            else native.Dispose();
        }
        Owners.Clear();
        RaylibShaders.Unload();
    }
}
