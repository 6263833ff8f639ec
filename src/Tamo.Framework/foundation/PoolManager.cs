namespace Tamo.Core;

/// <summary>
/// The entry points of the reference-counted source pool that older scripts still call. Sources are
/// pooled by the asset load manager now, so these answer "nothing loaded": AsyncGet never calls back
/// and SyncGet returns null.
/// </summary>
public static class PoolManager
{
    public static void AsyncGet(string strAssetName, bool blInstantiate, int Priority, Tamo.Framework.BaseAction<object?>? callBack)
    {
    }

    public static object? SyncGet(string strAssetName, bool blInstantiate) => null;
}
