namespace Tamo.Framework;

/// <summary>A source taken out of a bundle, with the bundle it counts against and the dependency bundles it counts against too.</summary>
public class SourceCounterData
{
    public object? ObjData;
    public string StrBundleName = "";
    public string StrSourceName = "";
    /// <summary>The bundles of the bundle's dependencies, as counted when the source was taken.</summary>
    public string[] DependBundles = [];

    public void Reset()
    {
        ObjData = null;
        StrBundleName = "";
        DependBundles = [];
        StrSourceName = "";
    }
}
