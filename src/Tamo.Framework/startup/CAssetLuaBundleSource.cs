using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>The Lua host's view of the content: the server's version list and unregistered loads through the bundle manager.</summary>
public class CAssetLuaBundleSource(CAssetFileVersionManager versionManager, CAssetBundleDataManager bundleManager) : ILuaBundleSource
{
    public IEnumerable<FileVersionData> GetWebVersionList() => versionManager.WetFileVersion.Values;

    public Bundle? LoadSync(string bundleName) => bundleManager.LoadSync(bundleName, false);
}
