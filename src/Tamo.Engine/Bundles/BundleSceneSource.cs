namespace Tamo.Engine;

/// <summary>
/// Offers the scenes of the loaded bundles to scene loading by name: "assets/bundle/scene/battle.stage" is the
/// scene "battle" (its full asset name works too). The newest loaded bundle wins.
/// </summary>
internal sealed class BundleSceneSource : ISceneSource
{
    public static readonly BundleSceneSource Instance = new();

    public NodeTree? FindScene(string name)
    {
        var bundles = Bundle.AllLoaded;
        for (int i = bundles.Count - 1; i >= 0; i--)
            if (bundles[i].FindScene(name) is { } tree)
                return tree;
        return null;
    }
}
