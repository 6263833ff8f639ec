using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// A placeholder inside a view whose release the scripts hear about on the main channel
/// ("MAIN_EVENT_RELEASE_UI_CONTAINER", with the container as data); the scripts fill and empty it.
/// </summary>
public class CUIContainer : Component, IUpdateControl, IUIParent
{
    /// <summary>The main event a container's release passes.</summary>
    public const string ReleaseEvent = "MAIN_EVENT_RELEASE_UI_CONTAINER";

    [Stored] private List<Node>? _lstSubTarget;
    public int UpSortingOrder = 1;
    public int SortingOrder = 1;
    public string m_strRefreshEvent = "";
    public string m_className = "";

    /// <summary>Objects the scripts keep with the container.</summary>
    public List<Node>? LstSubTarget
    {
        get => _lstSubTarget;
        set => _lstSubTarget = value;
    }

    public string refreshEvent
    {
        get => m_strRefreshEvent;
        set => m_strRefreshEvent = value;
    }

    public string className
    {
        get => m_className;
        set => m_className = value;
    }

    public void Show()
    {
    }

    public void InitViewBase(CMonViewBase parentViewBase)
    {
        if (parentViewBase != null)
            SortingOrder = parentViewBase.IntSortingOrder + UpSortingOrder;
    }

    /// <summary>Announces the release on the main channel; the flag is not used.</summary>
    public void Release(bool blRealRease) =>
        CUIGlobal.GetInstance().EventDispatch?.PassToMain(ReleaseEvent, this);

    protected override void OnDestroyed() => Release(false);
}
