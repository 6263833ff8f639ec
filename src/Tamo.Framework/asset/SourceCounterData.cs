namespace Tamo.Framework;

/// <summary>A source taken out of a bundle, with the bundle it counts against.</summary>
public class SourceCounterData
{
    public object? ObjData;
    public string StrBundleName = "";
    public string StrSourceName = "";

    public void Reset()
    {
        ObjData = null;
        StrBundleName = "";
        StrSourceName = "";
    }
}
