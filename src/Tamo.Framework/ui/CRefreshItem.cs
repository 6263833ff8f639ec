namespace Tamo.Framework;

/// <summary>
/// The registry of one list item: bound widgets of the item, sending through the view that holds the list.
/// A real release hands the item back to the asset pool under its item path.
/// </summary>
public class CRefreshItem : CBaseRefresh, IUpdateControl
{
    public string m_strRefreshEvent = "";
    public string m_strItemType = "";
    public string m_className = "";

    public string refreshEvent
    {
        get => m_strRefreshEvent;
        set => m_strRefreshEvent = value;
    }

    public string itemType
    {
        get => m_strItemType;
        set => m_strItemType = value;
    }

    public string className
    {
        get => m_className;
        set => m_className = value;
    }

    /// <summary>Collects the item's bindable widgets for binding, replacing what was collected before.</summary>
    public void init() => lstHasEvent = WidgetCollector.Collect(Node);

    /// <summary>Attaches the item to the view it sends through and gives its UI parents their draw order.</summary>
    public void InitBaseRefresh(CMonViewBase viewbase)
    {
        viewBase = viewbase;
        InitIUIParentViewBase();
    }

    /// <summary>Releases the UI parents; a real release detaches the item and hands it back to its pool.
    /// It stands beside the registry's release rather than replacing it.</summary>
    public new void Release(bool blRealRelease)
    {
        ReleaseUIParent(blRealRelease);
        if (!blRealRelease) return;
        viewBase = null;
        Node.Name = strFileName;
        var path = CUITool.GetItemPath?.Invoke(strFileName) ?? strFileName;
        CUIGlobal.GetInstance().ILoadAsset?.UnuseSource(Node, path);
    }
}
