namespace Tamo.Engine;

/// <summary>
/// Finds the assets the fields of a template or scene name: in its own bundle first, then in the other loaded bundles
/// (its dependencies), then among the built-in assets.
/// </summary>
internal sealed class BundleAssetResolver(Bundle owner) : IAssetResolver
{
    public Asset? Resolve(string name, Type assetType)
    {
        if (owner.Contains(name))
            return owner.LoadAsset(name, assetType) as Asset;
        foreach (var other in Bundle.AllLoaded)
            if (other != owner && other.Contains(name))
                return other.LoadAsset(name, assetType) as Asset;
        return BuiltInAssets.Resolver.Resolve(name, assetType);
    }
}
