namespace Tamo.Engine;

/// <summary>Supplies scenes by name that are not in the build list, such as scenes inside loaded bundles.</summary>
public interface ISceneSource
{
    /// <summary>The scene's tree, or null when this source has no scene of that name.</summary>
    NodeTree? FindScene(string name);
}
