namespace Tamo.Engine;

/// <summary>Finds the asset a tree file names in a field; null when there is none.</summary>
public interface IAssetResolver
{
    Asset? Resolve(string name, Type assetType);
}
