using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>Where list items come from and go back to: the asset pool under the item path, or a copy of the
/// authored template when no loader gives one.</summary>
internal static class ListItemSource
{
    /// <summary>A fresh item, active, unrotated, at its parent's origin at scale one, remembering its file name so
    /// a real release finds its pool; none (logged) when neither the pool nor a template gives one.</summary>
    public static Node? Take(Node owner, string fileName, Node? template)
    {
        Node? node = null;
        var loader = CUIGlobal.GetInstance().ILoadAsset;
        if (loader != null && fileName.Length > 0)
            node = loader.GetAssetSync(CUITool.GetItemPath?.Invoke(fileName) ?? fileName) as Node;
        node ??= template != null ? Node.Instantiate(template) : null;
        if (node == null)
        {
            GameDebug.LogError?.Invoke($"{owner.Name}: no item from \"{fileName}\"");
            return null;
        }
        node.LocalRotation = Quaternion.Identity;
        CUITool.ResetShowData(node);
        if (node.GetComponent<CRefreshItem>() is { strFileName.Length: 0 } refresh) refresh.strFileName = fileName;
        return node;
    }

    /// <summary>Hands the live items past <paramref name="keep"/> back to their pools, last first.</summary>
    public static void ReleaseSurplus<T>(List<T> live, int keep, Func<T, Node> node) where T : EngineObject
    {
        while (live.Count > Math.Max(keep, 0))
        {
            var last = live[^1];
            live.RemoveAt(live.Count - 1);
            if (EngineObject.IsAlive(last)) node(last).GetComponent<CRefreshItem>()?.Release(true);
        }
    }
}
