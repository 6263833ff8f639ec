namespace Tamo.Content;

/// <summary>One row of the asset-to-bundle table.</summary>
public class AssetData
{
    public string BundleName;
    /// <summary>The asset is a template that is instantiated when used.</summary>
    public bool Instantiate;

    public AssetData(string bundleName, bool instantiate)
    {
        BundleName = bundleName;
        Instantiate = instantiate;
    }
}
