namespace Tamo.Engine;

/// <summary>Finds the asset a tree file names in a field; null when there is none.</summary>
public interface IAssetResolver
{
    /// <summary>The asset of that name and type, or none.</summary>
    Asset? Resolve(string name, Type assetType);
}
