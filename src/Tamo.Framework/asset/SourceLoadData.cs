namespace Tamo.Framework;

/// <summary>A source load waiting for its turn.</summary>
public class SourceLoadData
{
    public string StrBundleName = "";
    public string StrSourceName = "";
    public PoolData? PoolData;

    public void Release()
    {
        StrBundleName = "";
        StrSourceName = "";
        PoolData = null;
    }
}
