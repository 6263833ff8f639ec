namespace Tamo.Engine.Raylib;

/// <summary>
/// Every native resource made for an engine asset, so closing the window frees them all
/// (GPU objects die with the context and must not be freed after it).
/// </summary>
internal static class RaylibResources
{
    private static readonly HashSet<Asset> Owners = [];

    public static void Track(Asset asset) => Owners.Add(asset);

    public static void Forget(Asset asset) => Owners.Remove(asset);

    public static void DisposeAll()
    {
        foreach (var a in Owners.ToArray()) a.ReleaseNative();
        Owners.Clear();
        RaylibShaders.Unload();
    }
}
