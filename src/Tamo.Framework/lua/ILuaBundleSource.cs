using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// Where the Lua host finds its scripts at start-up: the server's version list in its order, and a
/// synchronous bundle load that does not register the bundle with the bundle manager. The start-up
/// sequence sets it on <see cref="CLua.BundleSource"/> from the asset load manager's version manager
/// and the bundle manager.
/// </summary>
public interface ILuaBundleSource
{
    IEnumerable<FileVersionData> GetWebVersionList();

    /// <summary>The loaded bundle, or null when it cannot be found.</summary>
    Bundle? LoadSync(string bundleName);
}
