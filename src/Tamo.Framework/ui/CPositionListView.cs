using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// A list of items at authored positions, one per entry of <see cref="LstItemsPos"/>: no scrolling and no
/// recycling. Items come from the item template like the recycled list's, are filled by Lua through the fill
/// callback (list, first number, count) after each batch, and go back to their pool on release.
/// </summary>
public class CPositionListView : Component, IUpdateControl, IScale, IUIParent, IUIEvent, IListView
{
    /// <summary>Passed to the main channel with the list when it is released.</summary>
    public const string ReleaseEvent = "CPOSITIONLISTVIEW_RELEASE";

    [Stored] string _refreshEvent = "";
    [Stored] string _className = "";
    [Stored] Vector3 _vec3OriginScale = Vector3.One;
    [Stored] CBaseRefresh? _baseRefresh;

    public List<Vector3> LstItemsPos = new();
    public string StrItemFileName = "";
    public Node? Item;
    public string ItemName = "Item";
    public Vector3 Vec3ItemsScale = Vector3.One;
    public Vector3 Vec3ItemOriginScale = Vector3.One;
    public int IntEachInstantiateCount;
    public float FltEachInstantiateInterval;
    public bool BlCloseUIIsReleaseItem = true;
    public BaseAction? EVInstantiateItemsFinishedCallBack { get; set; }
    public string StrInstantiateItemsFinishedCallBack = "";
    public List<Node> LstItemsList { get; } = new();
    public List<CRefreshItem> LstUpdateItemsList { get; } = new();

    BaseAction<object, int, int>? _fill;
    int _created, _batch, _total;
    FrameTask? _batches;

    public string refreshEvent { get => _refreshEvent; set => _refreshEvent = value ?? ""; }
    public string className { get => _className; set => _className = value ?? ""; }
    public Vector3 Vec3OriginScale { get => _vec3OriginScale; set => _vec3OriginScale = value; }

    public void setBaseRefresh(CBaseRefresh baseRefresh) => _baseRefresh = baseRefresh;
    public void recoverObject() => _baseRefresh = null;

    /// <summary>Stores the fill callback and lays the items out.</summary>
    public void SetUpdateItemsCallBack(BaseAction<object, int, int>? callback)
    {
        _fill = callback;
        InitItems();
    }

    /// <summary>Lays out one item per position, in batches when asked; surplus items go back to the pool.</summary>
    public void InitItems()
    {
        _total = LstItemsPos.Count;
        ResetData(_total);
        if (_total == 0) { Finish(); return; }
        _batch = IntEachInstantiateCount > 0 && IntEachInstantiateCount < _total ? IntEachInstantiateCount : _total;
        _batches = ListItemSource.RunBatches(this, (_total + _batch - 1) / _batch, FltEachInstantiateInterval, InstantiateItems, () => _created < _total);
    }

    public void ResetData(int itemsCount)
    {
        _created = 0;
        if (_batches != null) StopTask(_batches);
        _batches = null;
        ListItemSource.ReleaseSurplus(LstItemsList, itemsCount, n => n);
    }

    void InstantiateItems()
    {
        LstUpdateItemsList.Clear();
        int start = _created;
        for (int k = 0; k < _batch && _created < _total; k++)
        {
            var node = _created < LstItemsList.Count && EngineObject.IsAlive(LstItemsList[_created]) ? LstItemsList[_created] : ListItemSource.Take(Node, StrItemFileName, Item);
            if (node == null)
            {
                _total = _created;
                break;
            }
            if (_created == 0) Vec3ItemOriginScale = node.LocalScale == Vector3.Zero ? Vector3.One : node.LocalScale;
            if (node.Parent != Node) node.SetParent(Node, false);
            node.LocalScale = Vec3ItemOriginScale * Vec3ItemsScale;
            node.LocalPosition = LstItemsPos[_created];
            node.Name = ItemName + _created;
            if (node.GetComponent<CRefreshItem>() is { } refresh)
            {
                ListItemSource.Wire(refresh, _baseRefresh);
                LstUpdateItemsList.Add(refresh);
            }
            if (_created == LstItemsList.Count) LstItemsList.Add(node);
            _created++;
        }
        _fill?.Invoke(this, start, LstUpdateItemsList.Count);
        if (_created >= _total) Finish();
    }

    void Finish()
    {
        var finished = EVInstantiateItemsFinishedCallBack;
        EVInstantiateItemsFinishedCallBack = null;
        finished?.Invoke();
        if (StrInstantiateItemsFinishedCallBack.Length > 0 && _baseRefresh != null)
            _baseRefresh.sendUIEvent(StrInstantiateItemsFinishedCallBack, Node, "", "NET", 1);
    }

    public Node? GetItemByIndex(int index) => index >= 0 && index < LstItemsList.Count ? LstItemsList[index] : null;
    public CRefreshItem? GetItemRefreshItemByIndex(int index) => GetItemByIndex(index)?.GetComponent<CRefreshItem>();
    public CRefreshItem? GetUpdateItemsRefreshItemByIndex(int index) =>
        index >= 0 && index < LstUpdateItemsList.Count ? LstUpdateItemsList[index] : null;

    public void Show()
    {
        ListItemSource.ShowAll(LstItemsList, n => n);
    }

    /// <summary>Releases the items (to the pool on a real release or with <see cref="BlCloseUIIsReleaseItem"/>),
    /// cancels pending batches and tells the main channel.</summary>
    public void Release(bool blRealRelease)
    {
        ListItemSource.ReleaseAll(LstItemsList, blRealRelease || BlCloseUIIsReleaseItem, BlCloseUIIsReleaseItem, n => n);
        if (_batches != null) StopTask(_batches);
        _batches = null;
        CUIGlobal.GetInstance().EventDispatch?.PassToMain(ReleaseEvent, this);
        _fill = null;
    }

    public void InitViewBase(CMonViewBase parentViewBase) { }

    public void HandleChangeScale() { }

    public void SetActive(bool active) => WidgetScale.SetActive(Node, active, _vec3OriginScale);

    protected override void OnDestroyed() => Release(true);
}
