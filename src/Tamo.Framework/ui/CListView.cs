using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// A recycled one-axis grid list. Lua gives a count and a fill callback; the list creates only the items that
/// fit (the rows, or columns, kept alive), keeps the content as large as the whole data set, and as the content
/// scrolls moves whole rows from one end to the other, telling Lua which data indices to refill into which
/// items. Vertical lists flow in rows of <c>Vec2CanSeeItemsCount.y</c> items and keep <c>x</c> rows alive;
/// horizontal lists flow in columns of <c>x</c> items and keep <c>y</c> columns alive.
/// </summary>
public class CListView : CScrollRect, ISizeChange, ISizeRatio, IListView
{
    /// <summary>Passed to the main channel with the list when it is released.</summary>
    public const string ReleaseEvent = "CLISTVIEW_RELEASE";

    public int IntTotalItemsCount;
    /// <summary>Vertical: rows scroll vertically; horizontal: columns scroll horizontally.</summary>
    public UiAxis RtCurAxis = UiAxis.Horizontal;
    public Vector2 Vec2CanSeeItemsCount = new(1, 1);
    /// <summary>Left, right, top, bottom.</summary>
    public Vector4 Vec4Padding;
    public Vector2 Vec2Spacing = new(1, 1);
    /// <summary>The item asset's name, mapped to its path by <see cref="CUITool.GetItemPath"/>.</summary>
    public string StrItemFileName = "";
    /// <summary>The template copied when no asset loader gives an item.</summary>
    public Node? Item;
    public string ItemName = "Item";
    public Vector3 Vec3ItemsScale = Vector3.One;
    public Vector3 Vec3ItemOriginScale = Vector3.One;
    /// <summary>Items per creation batch; 0 makes all at once.</summary>
    public int IntEachInstantiateCount;
    /// <summary>Seconds between batches; 0 makes them all at once.</summary>
    public float FltEachInstantiateInterval;
    public bool BlItemsHorizontalIsAlignCenter;
    public bool BlItemsVerticalIsAlignCenter;
    public bool BlIsReusingItems = true;
    public bool BlIsAutoAdaptSpacing;
    public Vector2 Vec2OriginSize;
    public bool BlCloseUIIsReleaseItem = true;
    public BaseAction? EVInstantiateItemsFinishedCallBack { get; set; }
    public string StrInstantiateItemsFinishedCallBack = "";
    /// <summary>Live items in display order.</summary>
    public List<UiRect> LstItemsList { get; } = new();
    /// <summary>The items the last operation (re)filled, in fill order.</summary>
    public List<CRefreshItem> LstUpdateItemsList { get; } = new();

    BaseAction<Rect>? _sizeChange;
    BaseAction<object, int, int>? _fill;
    int _rows, _cols, _instantiateTotal = -1, _batch, _created, _firstRow, _firstCol, _firstData, _lastData;
    float _w, _h;
    Vector3 _prevContentPos, _itemScale = Vector3.One;
    Vector2 _scaleRatio = Vector2.One, _originSpacing;
    int _jumpIndex = -1;
    float _jumpOffset;
    FrameTask? _batches;

    public BaseAction<Rect>? SizeChange { get => _sizeChange; set => _sizeChange = value; }
    public Vector2 Vec2Size => Content is { } c ? c.Size * new Vector2(c.Node.LocalScale.X, c.Node.LocalScale.Y) : Vector2.Zero;

    /// <summary>Rows R and columns C of the whole data grid.</summary>
    public int IntRowCount => _rows;
    public int IntColumnCount => _cols;
    /// <summary>How many item objects the list makes (N); −1 before the first fill.</summary>
    public int IntInstantiateCount => _instantiateTotal;
    public int IntFirstDataIndex => _firstData;
    public int IntLastDataIndex => _lastData;
    public int IntFirstRowIndex => _firstRow;
    public int IntFirstColumnIndex => _firstCol;

    bool IsVertical => RtCurAxis == UiAxis.Vertical;

    public bool SizeChangeIsFinished() => _instantiateTotal == -1 || _created >= _instantiateTotal;

    public void SetScaleRatio(Vector2 ratio)
    {
        if (ratio.X != 0 && ratio.Y != 0) _scaleRatio = ratio;
    }

    /// <summary>Sets the data count and the fill callback (list, first data index, count) and lays the list out.</summary>
    public void SetItemsCountAndCallBack(int intItemsCount, BaseAction<object, int, int>? eluUpdateItemsCallBack)
    {
        IntTotalItemsCount = intItemsCount;
        _fill = eluUpdateItemsCallBack;
        InitItems();
    }

    /// <summary>The next layout puts the content at that item, plus an offset.</summary>
    public void InstantiateItemsToItem(int intItemIndex, float offsetUnit)
    {
        _jumpIndex = intItemIndex;
        _jumpOffset = offsetUnit;
    }

    /// <summary>Lays the list out from the start: surplus items go back to the pool, the rest are reused.</summary>
    public void InitItems()
    {
        int t = IntTotalItemsCount;
        int perLine = PerLineCount();
        int kept = Math.Max(0, (int)(IsVertical ? Vec2CanSeeItemsCount.X : Vec2CanSeeItemsCount.Y));
        int lines = t > 0 ? CeilDiv(t, perLine) : 0;
        int across = Math.Min(Math.Max(t, 0), perLine);
        if (IsVertical) { Vertical = false; _cols = across; _rows = lines; }
        else { Horizontal = false; _rows = across; _cols = lines; }
        int n = Math.Max(t, 0);
        if (BlIsReusingItems) n = Math.Min(n, across * Math.Min(lines, kept));
        _instantiateTotal = n;
        ResetData(n);
        if (t <= 0 || n == 0)
        {
            SetContentWidth(0);
            SetContentHeight(0);
            _instantiateTotal = 0;
            Finish();
            return;
        }
        _batch = IntEachInstantiateCount > 0 ? Math.Min(IntEachInstantiateCount, n) : n;
        _batches = ListItemSource.RunBatches(this, CeilDiv(n, _batch), FltEachInstantiateInterval, InstantiateItems, () => _created < _instantiateTotal);
    }

    // The count of items across the list (per row, or per column); a count below one lays out one with an error.
    int PerLineCount()
    {
        int perLine = (int)(IsVertical ? Vec2CanSeeItemsCount.Y : Vec2CanSeeItemsCount.X);
        if (perLine >= 1) return perLine;
        GameDebug.LogError?.Invoke($"{Node.Name}: items per {(IsVertical ? "row" : "column")} is {perLine}, laid out as 1");
        return 1;
    }

    static int CeilDiv(int a, int b) => (a + b - 1) / b;

    /// <summary>Starts over with room for <paramref name="itemsCount"/> items: surplus live items go back to their pool.</summary>
    public void ResetData(int itemsCount)
    {
        _created = _firstRow = _firstCol = _firstData = _lastData = 0;
        CancelBatches();
        ListItemSource.ReleaseSurplus(LstItemsList, itemsCount, r => r.Node);
    }

    void CancelBatches()
    {
        if (_batches != null) StopTask(_batches);
        _batches = null;
    }

    void InstantiateItems()
    {
        LstUpdateItemsList.Clear();
        int s = _created;
        int t = IntTotalItemsCount;
        for (int k = 0; k < _batch; k++)
        {
            var item = InitItem();
            if (item == null) break;
            if (_created == 0)
            {
                AdaptSpacing();
                InitContent(item);
            }
            SetItemPos(item, _created);
            if (k == 0) s += IsVertical ? _firstRow * _cols : _firstCol * _rows;
            var refresh = item.Node.GetComponent<CRefreshItem>();
            if (s + k < t)
            {
                CUITool.SetScale(true, item.Node, _itemScale);
                if (refresh != null) { ListItemSource.Wire(refresh, BaseRefresh); LstUpdateItemsList.Add(refresh); }
            }
            else CUITool.SetScale(false, item.Node, _itemScale);
            if (_created == LstItemsList.Count) LstItemsList.Add(item);
            _created++;
            if (_created >= _instantiateTotal)
            {
                Fill(s, LstUpdateItemsList.Count);
                Finish();
                return;
            }
        }
        Fill(s, LstUpdateItemsList.Count);
    }

    void Fill(int start, int count) => _fill?.Invoke(this, start, count);

    UiRect? InitItem()
    {
        var node = ListItemSource.ReuseOrTake(LstItemsList, _created, Node, StrItemFileName, Item);
        if (node == null)
        {
            _instantiateTotal = _created;
            return null;
        }
        if (_created == 0) Vec3ItemOriginScale = node.LocalScale == Vector3.Zero ? Vector3.One : node.LocalScale;
        _itemScale = Vec3ItemOriginScale * Vec3ItemsScale;
        return ListItemSource.Adopt(node, Content?.Node, _itemScale, ItemName);
    }

    void AdaptSpacing()
    {
        if (!BlIsAutoAdaptSpacing) return;
        if (_originSpacing == Vector2.Zero) _originSpacing = Vec2Spacing;
        int perRow = (int)Vec2CanSeeItemsCount.Y;
        if (perRow - 1 == 0)
        {
            GameDebug.LogError?.Invoke($"{Node.Name}: one item per row leaves no gap to widen; the spacing stays {Vec2Spacing.X}");
            return;
        }
        float extra = _scaleRatio.X != 1 ? (_scaleRatio.X - 1) * Vec2OriginSize.X : (Viewport?.Size.X ?? 0) - Vec2OriginSize.X;
        Vec2Spacing.X = Math.Max(_originSpacing.X + extra / (perRow - 1), 1);
    }

    void InitContent(UiRect item)
    {
        var content = Content;
        var viewport = Viewport;
        if (content == null || viewport == null) return;
        _w = item.Size.X * item.Node.LocalScale.X;
        _h = item.Size.Y * item.Node.LocalScale.Y;
        float width = _w * _cols + Vec4Padding.X + Vec4Padding.Y + Vec2Spacing.X * (_cols - 1);
        float height = Vec4Padding.Z + Vec4Padding.W + _h * _rows + Vec2Spacing.Y * (_rows - 1);
        bool changed = SetContentWidth(width);
        changed |= SetContentHeight(height);
        if (changed) _sizeChange?.Invoke(content.Rect);
        var pos = content.Node.LocalPosition;
        var centred = pos;
        if (BlItemsHorizontalIsAlignCenter) centred.X = (content.Size.X - viewport.Size.X) * -0.5f * IntIsPositive;
        if (BlItemsVerticalIsAlignCenter) centred.Y = (content.Size.Y - viewport.Size.Y) * 0.5f * IntIsPositive;
        if (centred != pos) MoveContentTo(centred);
        if (_jumpIndex >= 0)
        {
            MoveContentTo(GetContentLocalPos(_jumpIndex, 0, _jumpOffset));
            _jumpIndex = -1;
        }
        _prevContentPos = content.Node.LocalPosition;
        if (viewport == content && BlIsReusingItems) return;
        int n = _instantiateTotal;
        if (IsVertical)
        {
            float stride = _h + Vec2Spacing.Y;
            int scrolled = stride > 0 ? (int)MathF.Floor((MathF.Abs(content.Node.LocalPosition.Y) - Vec4Padding.Z) / stride) : 0;
            _firstRow = Math.Max(0, Math.Min(CeilDiv(IntTotalItemsCount, _cols) - CeilDiv(n, _cols), scrolled));
        }
        else
        {
            float stride = _w + Vec2Spacing.X;
            int scrolled = stride > 0 ? (int)MathF.Floor((MathF.Abs(content.Node.LocalPosition.X) - Vec4Padding.X) / stride) : 0;
            _firstCol = Math.Max(0, Math.Min(CeilDiv(IntTotalItemsCount, _rows) - CeilDiv(n, _rows), scrolled));
        }
    }

    void SetItemPos(UiRect item, int n)
    {
        bool rows = IsVertical;
        int row = rows ? _firstRow + n / _cols : _firstRow + n % _rows;
        int col = rows ? _firstCol + n % _cols : _firstCol + n / _rows;
        ListItemSource.Place(item, row, col, rows, IntIsPositive, _w, _h, Vec2Spacing, Vec4Padding);
    }

    void Finish()
    {
        if (IsVertical) RestoreAxis(BlFinalVertical, BlVerticalContentIsOverViewport, v => Vertical = v);
        else RestoreAxis(BlFinalHorizontal, BlHorizontalContentIsOverViewport, v => Horizontal = v);
        _firstData = _firstRow != 0 || _firstCol != 0 ? (IsVertical ? _firstRow * _cols : _firstCol * _rows) : 0;
        _lastData = _firstData + LstItemsList.Count - 1;
        var finished = EVInstantiateItemsFinishedCallBack;
        EVInstantiateItemsFinishedCallBack = null;
        finished?.Invoke();
        if (StrInstantiateItemsFinishedCallBack.Length > 0) SendEvent(StrInstantiateItemsFinishedCallBack, "");
    }

    void RestoreAxis(bool final, bool over, Action<bool> set)
    {
        if (!BlContentNotOverViewportCannotScroll) { set(final); return; }
        if (!final) return;
        set(over);
        if (!over) ResetPosition(Alignment);
    }

    /// <summary>Vertical: the offset of the item's row; horizontal: of its column. The unit size is not used, so
    /// <c>ScrollToTarget(i, 0, 0)</c> scrolls to data item i.</summary>
    public override float GetTargetPos(UiAxis axis, int unitIndex, float unitSize, float offset)
    {
        if (axis != UiAxis.Vertical && axis != UiAxis.Horizontal) return 0;
        int across = IsVertical ? _cols : _rows;
        if (across <= 0)
        {
            GameDebug.LogError?.Invoke($"{Node.Name}: an empty list has no item {unitIndex} to scroll to");
            return axis == UiAxis.Vertical ? (Content?.Node.LocalPosition.Y ?? 0) : (Content?.Node.LocalPosition.X ?? 0);
        }
        if (axis == UiAxis.Vertical)
        {
            int unit = IsVertical ? CeilDiv(unitIndex + 1, across) - 1 : unitIndex % across;
            return (Vec4Padding.Z + (_h + Vec2Spacing.Y) * unit + offset) * IntIsPositive;
        }
        int col = IsVertical ? unitIndex % across : CeilDiv(unitIndex + 1, across) - 1;
        return -(Vec4Padding.X + (_w + Vec2Spacing.X) * col + offset) * IntIsPositive;
    }

    public CRefreshItem? GetUpdateItemsRefreshItemByIndex(int index) =>
        index >= 0 && index < LstUpdateItemsList.Count ? LstUpdateItemsList[index] : null;

    public CRefreshItem? GetItemRefreshItemByIndex(int index) => GetItemByIndex(index)?.Node.GetComponent<CRefreshItem>();

    public UiRect? GetItemByIndex(int index) => index >= 0 && index < LstItemsList.Count ? LstItemsList[index] : null;

    /// <summary>The item showing a data index, while that index is on screen; none otherwise.</summary>
    public CRefreshItem? GetCanSeeItemsRefreshItemByDataIndex(int index) =>
        index >= _firstData && index <= _lastData ? GetItemRefreshItemByIndex(index - _firstData) : null;

    /// <summary>Recycles rows (or columns) as the content moves.</summary>
    public override void OnValueChangedCallBack(Vector2 value)
    {
        base.OnValueChangedCallBack(value);
        var content = Content;
        if (content == null || LstItemsList.Count == 0 || _created < _instantiateTotal || !BlIsReusingItems || !(Horizontal || Vertical)) return;
        var p = content.Node.LocalPosition;
        if (IsVertical)
        {
            bool forward = (p.Y - _prevContentPos.Y > 0) == (IntIsPositive == 1);
            ChangePos(forward, false, _h, p.Y, _cols);
        }
        else
        {
            bool forward = (p.X - _prevContentPos.X < 0) == (IntIsPositive == 1);
            ChangePos(forward, true, _w, p.X, _rows);
        }
        _prevContentPos = content.Node.LocalPosition;
    }

    void ChangePos(bool forward, bool horizontal, float size, float p, int units)
    {
        // A live list a script has emptied or cut short has no whole row left to move.
        if (units <= 0 || LstItemsList.Count < units) return;
        float pad = horizontal ? Vec4Padding.X : Vec4Padding.Z;
        float gap = horizontal ? Vec2Spacing.X : Vec2Spacing.Y;
        float d = IntIsPositive * p * (horizontal ? -1 : 1);
        for (int guard = 0; guard <= LstItemsList.Count + CeilDiv(IntTotalItemsCount, units); guard++)
        {
            var first = LstItemsList[0];
            var fp = first.Node.LocalPosition;
            float e = MathF.Abs(horizontal ? fp.X : fp.Y);
            float f = pad + size * (horizontal ? 1 - first.Pivot.X : first.Pivot.Y);
            bool moved = false;
            if (forward)
            {
                if (d > gap + e + f && _lastData < IntTotalItemsCount - 1)
                {
                    SetItemsPos(units, 1, 0, LstItemsList[LstItemsList.Count - units].Node.LocalPosition);
                    moved = true;
                }
            }
            else if (d < e - f && _firstData > 0)
            {
                SetItemsPos(units, -1, LstItemsList.Count - units, first.Node.LocalPosition);
                moved = true;
            }
            if (!moved) return;
        }
    }

    void SetItemsPos(int units, int dir, int start, Vector3 reference)
    {
        LstUpdateItemsList.Clear();
        int oldLast = _lastData;
        for (int i = 0; i < units; i++)
        {
            int at = dir > 0 ? start : start + i;
            var item = LstItemsList[at];
            item.Node.LocalPosition = IsVertical
                ? new Vector3(reference.X + (Vec2Spacing.X + _w) * i, reference.Y - (Vec2Spacing.Y + _h) * IntIsPositive * dir, reference.Z)
                : new Vector3(reference.X + (Vec2Spacing.X + _w) * IntIsPositive * dir, reference.Y - (Vec2Spacing.Y + _h) * i, reference.Z);
            int data = dir > 0 ? _lastData + 1 + i : _firstData - units + i;
            var refresh = item.Node.GetComponent<CRefreshItem>();
            if (data < IntTotalItemsCount)
            {
                CUITool.SetScale(true, item.Node, _itemScale);
                if (refresh != null) LstUpdateItemsList.Add(refresh);
            }
            else CUITool.SetScale(false, item.Node, _itemScale);
            LstItemsList.RemoveAt(at);
            if (dir > 0) LstItemsList.Add(item);
            else LstItemsList.Insert(i, item);
        }
        _firstData += units * dir;
        _lastData += units * dir;
        Fill(dir > 0 ? oldLast + 1 : _firstData, LstUpdateItemsList.Count);
    }

    /// <summary>Links the enclosing scroll view and shows every live item's registry.</summary>
    public override void Show()
    {
        base.Show();
        ListItemSource.ShowAll(LstItemsList, r => r.Node);
    }

    /// <summary>Releases the items (back to the pool on a real release or with <see cref="BlCloseUIIsReleaseItem"/>),
    /// cancels pending batches, tells the main channel and forgets the fill callback.</summary>
    public override void Release(bool blRealRelease)
    {
        base.Release(blRealRelease);
        ListItemSource.ReleaseAll(LstItemsList, blRealRelease || BlCloseUIIsReleaseItem, BlCloseUIIsReleaseItem, r => r.Node);
        CancelBatches();
        CUIGlobal.GetInstance().EventDispatch?.PassToMain(ReleaseEvent, this);
        _fill = null;
    }

    protected override void OnDestroyed()
    {
        Release(true);
        base.OnDestroyed();
    }
}
