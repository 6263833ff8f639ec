namespace Tamo.Framework;

/// <summary>A pending request for an object of a source pool; recycled through <see cref="CDatatPoolManager"/>.</summary>
public class AssetLoadData
{
    public string StrBundleName = "";
    public string StrSourceName = "";
    public BaseAction<object?, int, object?>? CallBack;
    public int Param1;
    public object? Param2;
    /// <summary>Offered to scripts; the framework does not read it.</summary>
    public string StrCallBackEvent = "";
    /// <summary>Deliver through the paced queue, one every few frames.</summary>
    public bool BlCreateQueue;

    public void Release()
    {
        StrBundleName = "";
        StrSourceName = "";
        CallBack = null;
        Param1 = 0;
        Param2 = null;
        StrCallBackEvent = "";
        BlCreateQueue = false;
    }
}
