namespace Tamo.Framework;

/// <summary>
/// How the UI kit and other callers load assets by full asset name without knowing the load manager.
/// Objects handed out are lent: give them back with <see cref="UnuseSource"/> instead of destroying them.
/// </summary>
public interface ILoadAsset
{
    /// <summary>The asset now, or null when it is unknown, out of date (no download starts) or cannot be loaded.</summary>
    object? GetAssetSync(string strSourceName);

    /// <summary>Loads (downloading first when out of date) and calls back with the object and 0; instantiates at once.</summary>
    void GetAssetAsync(string strSourceName, BaseAction<object?, int>? callBack);

    /// <summary>As above, with the int handed back to the callback; with <paramref name="blInstantiateNow"/> false the
    /// object comes through the paced queue, one every 10 frames.</summary>
    void GetAssetAsync(string strSourceName, BaseAction<object?, int>? callBack, bool blInstantiateNow, int intParam);

    void UnuseSource(object target, string strPath);

    /// <summary>The pools hold a loaded source for this asset.</summary>
    bool CheckSource(string strSourceName);
}
