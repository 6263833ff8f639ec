using Tamo.Engine;
using Tamo.Framework;

namespace Tamo.ContentTool;

/// <summary>The UI kit's asset loader for a preview: every asset of the loaded bundles, at once, never released.</summary>
internal sealed class PreviewAssets(IReadOnlyList<Bundle> bundles) : ILoadAsset
{
    public object? GetAssetSync(string strSourceName) =>
        bundles.FirstOrDefault(b => b.Contains(strSourceName))?.LoadAsset(strSourceName);

    public void GetAssetAsync(string strSourceName, BaseAction<object?, int>? callBack) => callBack?.Invoke(GetAssetSync(strSourceName), 0);

    public void GetAssetAsync(string strSourceName, BaseAction<object?, int>? callBack, bool blInstantiateNow, int intParam) =>
        callBack?.Invoke(GetAssetSync(strSourceName), intParam);

    // The bundles stay loaded for the whole preview: nothing to give back.
    public void UnuseSource(object target, string strPath) { }

    public bool CheckSource(string strSourceName) => bundles.Any(b => b.Contains(strSourceName));
}
