/*
 * Answers which bundle row belongs to an asset name; an unknown name gives null or an empty
 * string, not an exception.
 */
namespace Tamo.Framework;

/// <summary>The asset-to-bundle table: full asset name to the bundle that holds it.</summary>
public class CAssetDependBundle
{
    private Dictionary<string, AssetData> _dicAssetBundleData = new();

    public Dictionary<string, AssetData> AssetBundleData => _dicAssetBundleData;

    /// <summary>
    /// The first row wins: adding a name already present changes nothing.
    /// </summary>
    public void AddData(string assetName, AssetData data) => _dicAssetBundleData.TryAdd(assetName, data);

    public void RemoveData(string assetName) => _dicAssetBundleData.Remove(assetName);

    public AssetData? GetData(string assetName) => _dicAssetBundleData.GetValueOrDefault(assetName);

    public string GetBundleName(string assetName) =>
        _dicAssetBundleData.TryGetValue(assetName, out AssetData? data) ? data.BundleName : "";

    /// <summary>
    /// Keeps the given map itself, so the caller's later changes show here.
    /// </summary>
    public void SetAssetBundleData(Dictionary<string, AssetData> map) => _dicAssetBundleData = map;
}
