using System.Collections;
using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>What the lists share about their items: where they come from and go back to (the asset pool under the
/// item path, or a copy of the authored template when no loader gives one), their place on a grid, their wiring
/// to the view, and the creation batches.</summary>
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

    /// <summary>The live item at <paramref name="index"/> when it is still there, else (forgetting the destroyed
    /// ones from there on) a fresh one; none when none can be had.</summary>
    public static Node? ReuseOrTake(List<UiRect> live, int index, Node owner, string fileName, Node? template)
    {
        if (index < live.Count && EngineObject.IsAlive(live[index])) return live[index].Node;
        if (index < live.Count) live.RemoveRange(index, live.Count - index);
        return Take(owner, fileName, template);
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

    /// <summary>Puts an item under the list's content at the item scale, named after its place among its siblings.</summary>
    public static UiRect Adopt(Node node, Node? parent, Vector3 scale, string itemName)
    {
        if (parent != null && node.Parent != parent) node.SetParent(parent, false);
        node.LocalScale = scale;
        node.Name = itemName + node.SiblingIndex;
        return node.GetComponent<UiRect>() ?? node.AddComponent<UiRect>();
    }

    /// <summary>Places an item at a grid cell. Rows flow down (x grows with the column, y mirrored by
    /// <paramref name="sign"/>) or, for columns, x is mirrored by the sign; the item's pivot is kept inside its cell.</summary>
    public static void Place(UiRect item, int row, int col, bool rowsFlow, int sign, float w, float h, Vector2 spacing, Vector4 padding)
    {
        float sx = rowsFlow ? 1 : sign, sy = rowsFlow ? sign : 1;
        var pivot = item.Pivot;
        float x = ((w + spacing.X) * col + padding.X + w * (sx == 1 ? pivot.X : 1 - pivot.X)) * sx;
        float y = -(((h + spacing.Y) * row + padding.Z + h * (sy == 1 ? 1 - pivot.Y : pivot.Y)) * sy);
        item.Node.LocalPosition = new Vector3(x, y, 0);
    }

    /// <summary>Lets a shown item send through the list's view and shows its UI parents.</summary>
    public static void Wire(CRefreshItem refresh, CBaseRefresh? registry)
    {
        if (registry != null)
        {
            refresh.strViewName = registry.strViewName;
            refresh.viewBase = registry.viewBase;
        }
        refresh.InitIUIParentViewBase();
        refresh.ShowUI();
    }

    public static void ShowAll<T>(List<T> live, Func<T, Node> node) where T : EngineObject
    {
        foreach (var item in live)
            if (EngineObject.IsAlive(item)) node(item).GetComponent<CRefreshItem>()?.ShowUI();
    }

    /// <summary>Releases every live item, to its pool when <paramref name="toPool"/>; <paramref name="forget"/> empties the list.</summary>
    public static void ReleaseAll<T>(List<T> live, bool toPool, bool forget, Func<T, Node> node) where T : EngineObject
    {
        foreach (var item in live)
            if (EngineObject.IsAlive(item)) node(item).GetComponent<CRefreshItem>()?.Release(toPool);
        if (forget) live.Clear();
    }

    /// <summary>Runs <paramref name="batch"/> up to <paramref name="runs"/> times while <paramref name="more"/> holds:
    /// all at once without an interval, else the first now and one more each interval (game time); the task
    /// that runs them, or none.</summary>
    public static FrameTask? RunBatches(Component owner, int runs, float interval, Action batch, Func<bool> more)
    {
        if (interval <= 0)
        {
            for (int i = 0; i < runs && more(); i++) batch();
            return null;
        }
        return owner.StartTask(Batches(runs, interval, batch, more));
    }

    static IEnumerator Batches(int runs, float interval, Action batch, Func<bool> more)
    {
        batch();
        for (int i = 1; i < runs && more(); i++)
        {
            yield return new WaitSeconds(interval);
            batch();
        }
    }
}
