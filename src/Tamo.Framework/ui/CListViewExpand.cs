/*
 * Shows a large data set in a scroll view with few live items, in columns, rows or a two-way grid,
 * by moving items from one end to the other as the content moves. InitItems works out the grid and
 * starts batches; InstantiateItems creates or reuses items, sizes the content on the first one,
 * and tells the fill callback which data indices to fill. Finish then restores scrolling, and from
 * there each scroll change runs Pass, which calls Move once per row or column to recycle. These
 * steps share _firstData and _lastData, the data indices at the window's ends, and the order of
 * LstItemsList, which must match display order because lookups compute positions in it.
 */
using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The recycled list with a third mode, <see cref="Axis.Both"/>: a grid wider and taller than the viewport
/// (<see cref="Vec2ContentSizeItemsCount"/>.y items per content row) of which only a window of
/// <see cref="Vec2CanSeeItemsCount"/> (rows kept, items per row) lives, recycled by rows and by columns.
/// <see cref="Vec2ContentScale"/> is the content's scale, applied to the scroll thresholds and target positions.
/// The fill callback gets (list, first data index, count); items are looked up by data index with
/// <see cref="GetCanSeeItemsRefreshItemByDataIndex"/> (a <c>Both</c> list refills a moved column item by item).
/// </summary>
public class CListViewExpand : CScrollRect, ISizeChange, ISizeRatio, IListView
{
    /// <summary>Passed to the main channel with the list when it is released.</summary>
    public const string ReleaseEvent = "CLISTVIEWEXPAND_RELEASE";

    /// <summary>How the list scrolls: columns sideways, rows up and down, or a grid both ways.</summary>
    public enum Axis { Horizontal = 0, Vertical = 1, Both = 2 }

    public int IntTotalItemsCount;
    public Axis RtCurAxis = Axis.Horizontal;
    /// <summary>
    /// Vertical and Both read X as the rows kept alive and Y as the items per row; Horizontal reads
    /// X as the items per column and Y as the columns kept alive.
    /// </summary>
    public Vector2 Vec2CanSeeItemsCount = new(1, 1);
    /// <summary><c>Both</c>: y is the number of items in a row of the whole content.</summary>
    public Vector2 Vec2ContentSizeItemsCount;
    public Vector2 Vec2ContentScale = Vector2.One;
    /// <summary>
    /// X and Y are added to the content's width and Z and W to its height; X and Z are also the
    /// leading offsets used for scroll positions.
    /// </summary>
    public Vector4 Vec4Padding;
    public Vector2 Vec2Spacing = new(1, 1);
    /// <summary>The item asset's name, taken from the pool under <see cref="CUITool.GetItemPath"/> of it, the path a
    /// released item goes back under.</summary>
    public string StrItemFileName = "";
    public string ItemName = "Item";
    public Vector3 Vec3ItemsScale = Vector3.One;
    public Vector3 Vec3ItemOriginScale = Vector3.One;
    public int IntEachInstantiateCount;
    public float FltEachInstantiateInterval;
    public bool BlItemsHorizontalIsAlignCenter;
    public bool BlItemsVerticalIsAlignCenter;
    /// <summary>
    /// When false, an item is created for every data entry, and scrolling recycles nothing.
    /// </summary>
    public bool BlIsReusingItems = true;
    public bool BlCloseUIIsReleaseItem = true;
    public BaseAction? EVInstantiateItemsFinishedCallBack { get; set; }
    public string StrInstantiateItemsFinishedCallBack = "";
    public List<UiRect> LstItemsList { get; } = new();

    BaseAction<Rect>? _sizeChange;
    BaseAction<object, int, int>? _fill;
    /// <summary>
    /// In a one-axis list _rows and _cols describe the whole data grid, but in a recycling Both
    /// list they describe the live window, with the whole grid in _contentRows and _contentCols,
    /// which stay 0 in the other modes. _instantiateTotal is -1 until the first layout.
    /// </summary>
    int _rows, _cols, _contentRows, _contentCols, _instantiateTotal = -1, _batch, _created;
    /// <summary>
    /// _firstData and _lastData move together when lines are recycled. _lastData can pass the last
    /// real index when the final row or column is partly filled; the surplus items are hidden.
    /// </summary>
    int _firstRow, _firstCol, _firstData, _lastData;
    /// <summary>
    /// Width and height of one cell, item scale included, measured from the first item of each
    /// layout.
    /// </summary>
    float _w, _h;
    Vector3 _prevContentPos, _itemScale = Vector3.One;
    Vector2 _scaleRatio = Vector2.One;
    /// <summary>
    /// Target of the next layout's jump; a negative value means none is pending.
    /// </summary>
    int _jumpIndex = -1;
    float _jumpOffset;
    FrameTask? _batches;

    public BaseAction<Rect>? SizeChange { get => _sizeChange; set => _sizeChange = value; }
    public Vector2 Vec2Size => Content is { } c ? c.Size * Vec2ContentScale : Vector2.Zero;
    public int IntFirstDataIndex => _firstData;
    public int IntLastDataIndex => _lastData;
    public int IntInstantiateCount => _instantiateTotal;

    bool IsBoth => RtCurAxis == Axis.Both;
    bool RowsFlow => RtCurAxis != Axis.Horizontal;
    /// <summary>
    /// Columns of the whole data grid in every mode: the content's own count for Both, otherwise
    /// _cols.
    /// </summary>
    int GridCols => _contentCols > 0 ? _contentCols : _cols;

    /// <summary>
    /// Also true before the first layout, when nothing is pending.
    /// </summary>
    public bool SizeChangeIsFinished() => _instantiateTotal == -1 || _created >= _instantiateTotal;

    public void SetScaleRatio(Vector2 ratio)
    {
        if (ratio.X != 0 && ratio.Y != 0) _scaleRatio = ratio;
    }

    /// <summary>The <see cref="Axis"/> member of that name; any other name throws.</summary>
    public static Axis GetAxisByString(string axis) => CUITool.ConvertEnum<Axis>(axis);

    /// <summary>
    /// The callback is stored before InitItems because the batches started there invoke it. A
    /// negative count is laid out as an empty list.
    /// </summary>
    public void SetItemsCountAndCallBack(int intItemsCount, BaseAction<object, int, int>? eluUpdateItemsCallBack)
    {
        IntTotalItemsCount = intItemsCount;
        _fill = eluUpdateItemsCallBack;
        InitItems();
    }

    /// <summary>
    /// Takes effect once, in the next layout that creates an item; an empty layout leaves the
    /// request pending.
    /// </summary>
    public void InstantiateItemsToItem(int intItemIndex, float offsetUnit)
    {
        _jumpIndex = intItemIndex;
        _jumpOffset = offsetUnit;
    }

    static int CeilDiv(int a, int b) => (a + b - 1) / b;

    /// <summary>
    /// Drops the fraction, so 2.9 gives 2. Values below 1 are logged and replaced by 1, which keeps
    /// the per-line counts usable as divisors.
    /// </summary>
    int AtLeastOne(float value, string what)
    {
        if (value >= 1) return (int)value;
        GameDebug.LogError?.Invoke($"{Node.Name}: {what} is {value}, laid out as 1");
        return 1;
    }

    public void InitItems()
    {
        int t = Math.Max(IntTotalItemsCount, 0);
        // Lines kept alive along the scroll direction. Zero makes n zero in a recycling list, so
        // the list is laid out as empty.
        int kept = Math.Max(0, (int)(RtCurAxis == Axis.Horizontal ? Vec2CanSeeItemsCount.Y : Vec2CanSeeItemsCount.X));
        _contentRows = _contentCols = 0;
        int n;
        switch (RtCurAxis)
        {
            case Axis.Vertical:
            {
                int perRow = AtLeastOne(Vec2CanSeeItemsCount.Y, "items per row");
                _cols = Math.Min(t, perRow);
                _rows = CeilDiv(t, perRow);
                // With 100 entries, 3 per row and 5 rows kept, _cols is 3, _rows is 34 and n is
                // min(100, 3 * 5) = 15.
                n = BlIsReusingItems ? Math.Min(t, _cols * Math.Min(_rows, kept)) : t;
                // Scrolling stays off while items are created; Finish turns it back on as
                // configured.
                Vertical = false;
                break;
            }
            case Axis.Horizontal:
            {
                int perCol = AtLeastOne(Vec2CanSeeItemsCount.X, "items per column");
                _rows = Math.Min(t, perCol);
                _cols = CeilDiv(t, perCol);
                n = BlIsReusingItems ? Math.Min(t, _rows * Math.Min(_cols, kept)) : t;
                Horizontal = false;
                break;
            }
            default:
            {
                int contentPerRow = AtLeastOne(Vec2ContentSizeItemsCount.Y, "items per content row");
                _contentCols = Math.Min(t, contentPerRow);
                _contentRows = CeilDiv(t, contentPerRow);
                if (BlIsReusingItems)
                {
                    // The window cannot be wider than the content, and the inner maximum keeps
                    // perRow at 1 for an empty list, so the division below stays valid. With 100
                    // entries, 10 per content row and a window of 4 rows by 5, _rows is 4, _cols
                    // is 5 and n is 20.
                    int perRow = Math.Min(AtLeastOne(Vec2CanSeeItemsCount.Y, "items per row"), Math.Max(_contentCols, 1));
                    _rows = Math.Min(CeilDiv(t, perRow), kept);
                    _cols = Math.Min(t, perRow);
                    n = Math.Min(t, _rows * perRow);
                }
                else { _rows = _contentRows; _cols = _contentCols; n = t; }
                Horizontal = Vertical = false;
                break;
            }
        }
        _instantiateTotal = n;
        // Must come before the new batches start, since it stops the old ones and resets the
        // creation counter and window indices they work from.
        ResetData(n);
        if (t == 0 || n == 0)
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

    /// <summary>
    /// Live items up to itemsCount stay in the list, and since _created returns to 0 the next
    /// layout reuses them from the front.
    /// </summary>
    public void ResetData(int itemsCount)
    {
        _created = _firstRow = _firstCol = _firstData = _lastData = 0;
        if (_batches != null) StopTask(_batches);
        _batches = null;
        ListItemSource.ReleaseSurplus(LstItemsList, itemsCount, r => r.Node);
    }

    // The data index of the created item n (0-based): a Both list skips the content columns outside its window.
    int DataOfCreated(int n) => IsBoth ? _firstData + n + n / _cols * (_contentCols - _cols) : _firstData + n;

    /// <summary>
    /// Creates one batch. The first item of a layout is special: the cell size, content size and
    /// starting window all come from it, so InitContent must run before any item is placed.
    /// </summary>
    void InstantiateItems()
    {
        int t = IntTotalItemsCount;
        // Each batch reports the data indices it filled, from the one after the previous batch's last.
        int start = _created == 0 ? -1 : _lastData + 1;
        for (int k = 0; k < _batch && _created < _instantiateTotal; k++)
        {
            var item = InitItem();
            if (item == null) break;
            if (_created == 0)
            {
                InitContent(item);
                start = _firstData;
            }
            SetItemPos(item, _created);
            int data = DataOfCreated(_created);
            var refresh = item.Node.GetComponent<CRefreshItem>();
            if (data < t)
            {
                CUITool.SetScale(true, item.Node, _itemScale);
                if (refresh != null) ListItemSource.Wire(refresh, BaseRefresh);
            }
            else CUITool.SetScale(false, item.Node, _itemScale);
            if (_created == LstItemsList.Count) LstItemsList.Add(item);
            _created++;
            _lastData = data;
        }
        // The range runs from the batch's first index to its last. In a Both list it also spans
        // columns outside the window: 4 rows of 5 in 10 content columns from index 0 report 35
        // indices for 20 items. If no first item could be had, start is still -1 and nothing is
        // reported.
        if (start >= 0) _fill?.Invoke(this, start, _lastData - start + 1);
        if (_created >= _instantiateTotal) Finish();
    }

    UiRect? InitItem()
    {
        var node = ListItemSource.ReuseOrTake(LstItemsList, _created, Node, StrItemFileName, null);
        if (node == null)
        {
            // When no item can be had, the target drops to what exists, so the batch loop ends and
            // the layout still finishes.
            _instantiateTotal = _created;
            return null;
        }
        // The scale is read once per layout, from the first item. Zero is taken as one, because
        // every later scale is a product with it and would stay zero.
        if (_created == 0) Vec3ItemOriginScale = node.LocalScale == Vector3.Zero ? Vector3.One : node.LocalScale;
        _itemScale = Vec3ItemOriginScale * Vec3ItemsScale;
        return ListItemSource.Adopt(node, Content?.Node, _itemScale, ItemName);
    }

    /// <summary>
    /// Order matters here: the content is sized, then centred, then moved to a requested item, and
    /// only then is the starting window read from its position. Without a content or viewport the
    /// window stays at index 0.
    /// </summary>
    void InitContent(UiRect item)
    {
        var content = Content;
        var viewport = Viewport;
        if (content == null || viewport == null) return;
        _w = item.Size.X * item.Node.LocalScale.X;
        _h = item.Size.Y * item.Node.LocalScale.Y;
        int rows = _contentRows > 0 ? _contentRows : _rows, cols = GridCols;
        bool changed = SetContentWidth(_w * cols + Vec4Padding.X + Vec4Padding.Y + Vec2Spacing.X * (cols - 1));
        changed |= SetContentHeight(Vec4Padding.Z + Vec4Padding.W + _h * rows + Vec2Spacing.Y * (rows - 1));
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
        int t = IntTotalItemsCount, n = _instantiateTotal;
        var p = content.Node.LocalPosition;
        int Scrolled(float at, float pad, float size, float gap, float scale)
        {
            float stride = scale * (size + gap);
            // With scale 1, padding 20, size 90 and gap 10, a position of 350 gives floor(330 /
            // 100) = 3 whole lines scrolled past.
            return stride > 0 ? (int)MathF.Floor((MathF.Abs(at) - pad * scale) / stride) : 0;
        }
        if (RowsFlow)
        {
            // The largest first row that still leaves the window inside the data: 34 rows with 15
            // items in rows of 3 gives 34 - 5 = 29. Without recycling it is 0.
            int bound = IsBoth ? CeilDiv(t, _contentCols) - CeilDiv(n, _cols) : CeilDiv(t, _cols) - CeilDiv(n, _cols);
            _firstRow = Math.Max(0, Math.Min(bound, Scrolled(p.Y, Vec4Padding.Z, _h, Vec2Spacing.Y, Vec2ContentScale.Y)));
        }
        if (!RowsFlow || IsBoth)
        {
            int bound = IsBoth ? _contentCols - _cols : CeilDiv(t, _rows) - CeilDiv(n, _rows);
            _firstCol = Math.Max(0, Math.Min(bound, Scrolled(p.X, Vec4Padding.X, _w, Vec2Spacing.X, Vec2ContentScale.X)));
        }
        _firstData = RtCurAxis switch
        {
            Axis.Vertical => _firstRow * _cols,
            Axis.Horizontal => _firstCol * _rows,
            _ => _firstCol + _firstRow * _contentCols,
        };
        _lastData = _firstData;
    }

    /// <summary>
    /// Items fill row by row when rows flow and column by column in a Horizontal list, so n / _cols
    /// and n % _cols swap roles with _rows.
    /// </summary>
    void SetItemPos(UiRect item, int n)
    {
        int row = RowsFlow ? _firstRow + n / _cols : _firstRow + n % _rows;
        int col = RowsFlow ? _firstCol + n % _cols : _firstCol + n / _rows;
        ListItemSource.Place(item, row, col, RowsFlow, IntIsPositive, _w, _h, Vec2Spacing, Vec4Padding);
    }

    void Finish()
    {
        // With the overflow rule on, a Both list lets each configured axis scroll if the content
        // exceeds the viewport that way, and realigns the content when either axis ends up fixed.
        if (IsBoth && BlContentNotOverViewportCannotScroll)
        {
            if (BlFinalHorizontal) Horizontal = BlHorizontalContentIsOverViewport;
            if (BlFinalVertical) Vertical = BlVerticalContentIsOverViewport;
            if (!Horizontal || !Vertical) ResetPosition(Alignment);
        }
        else if (IsBoth || !BlContentNotOverViewportCannotScroll)
        {
            if (RtCurAxis != Axis.Vertical) Horizontal = BlFinalHorizontal;
            if (RtCurAxis != Axis.Horizontal) Vertical = BlFinalVertical;
        }
        else
        {
            bool vertical = RtCurAxis == Axis.Vertical;
            if (vertical ? BlFinalVertical : BlFinalHorizontal)
            {
                bool over = vertical ? BlVerticalContentIsOverViewport : BlHorizontalContentIsOverViewport;
                if (vertical) Vertical = over; else Horizontal = over;
                if (!over) ResetPosition(Alignment);
            }
        }
        var finished = EVInstantiateItemsFinishedCallBack;
        // Cleared before the call, so the callback runs once and a new one assigned from inside it
        // is kept.
        EVInstantiateItemsFinishedCallBack = null;
        finished?.Invoke();
        if (StrInstantiateItemsFinishedCallBack.Length > 0) SendEvent(StrInstantiateItemsFinishedCallBack, "");
    }

    /// <summary>
    /// Returns the content position that brings a data item's row or column to the start; unitSize
    /// is ignored. Horizontal positions are negated because the content moves left to reveal later
    /// columns. An empty list returns the current position.
    /// </summary>
    public override float GetTargetPos(UiAxis axis, int unitIndex, float unitSize, float offset)
    {
        if (axis != UiAxis.Vertical && axis != UiAxis.Horizontal) return 0;
        int across = RtCurAxis switch { Axis.Vertical => _cols, Axis.Horizontal => _rows, _ => _contentCols };
        if (across <= 0)
        {
            GameDebug.LogError?.Invoke($"{Node.Name}: an empty list has no item {unitIndex} to scroll to");
            return axis == UiAxis.Vertical ? (Content?.Node.LocalPosition.Y ?? 0) : (Content?.Node.LocalPosition.X ?? 0);
        }
        if (axis == UiAxis.Vertical)
        {
            // Index 7 with 3 per row gives ceil(8 / 3) - 1 = row 2; with padding 20, height 90 and
            // gap 10 the unscaled offset is 220.
            int unit = RowsFlow ? CeilDiv(unitIndex + 1, across) - 1 : unitIndex % across;
            return (Vec4Padding.Z + (_h + Vec2Spacing.Y) * unit + offset) * IntIsPositive * Vec2ContentScale.Y;
        }
        int col = RowsFlow ? unitIndex % across : CeilDiv(unitIndex + 1, across) - 1;
        return -(Vec4Padding.X + (_w + Vec2Spacing.X) * col + offset) * IntIsPositive * Vec2ContentScale.X;
    }

    public CRefreshItem? GetItemRefreshItemByIndex(int index) => GetItemByIndex(index)?.Node.GetComponent<CRefreshItem>();

    public UiRect? GetItemByIndex(int index) => index >= 0 && index < LstItemsList.Count ? LstItemsList[index] : null;

    /// <summary>The item showing a data index, while that index is in the live window; none otherwise.</summary>
    public CRefreshItem? GetCanSeeItemsRefreshItemByDataIndex(int index)
    {
        if (index < _firstData || index > _lastData) return null;
        if (!IsBoth) return GetItemRefreshItemByIndex(index - _firstData);
        // An index between the ends may still lie in a column outside the window, hence the column
        // check. With 10 content columns, 5 window columns and _firstData 12, index 24 has c0 = 2
        // and c = 4, giving list position 4 + 5 * 1 - 2 = 7.
        int c0 = _firstData % _contentCols, c = index % _contentCols;
        if (c < c0 || c > c0 + _cols - 1) return null;
        return GetItemRefreshItemByIndex(c + _cols * ((index - _firstData) / _contentCols) - c0);
    }

    public override void OnValueChangedCallBack(Vector2 value)
    {
        base.OnValueChangedCallBack(value);
        var content = Content;
        // Recycling waits until all items exist, as Move takes whole rows or columns from the ends
        // of the list.
        if (content == null || LstItemsList.Count == 0 || _created < _instantiateTotal || !BlIsReusingItems || !(Horizontal || Vertical)) return;
        var p = content.Node.LocalPosition;
        if (RtCurAxis != Axis.Vertical) Pass(horizontal: true, p.X, _prevContentPos.X);
        if (RtCurAxis != Axis.Horizontal) Pass(horizontal: false, p.Y, _prevContentPos.Y);
        // Stored after both passes, so each compares against the position of the previous
        // callback.
        _prevContentPos = content.Node.LocalPosition;
    }

    /// <summary>
    /// Recycles along one axis until the window matches the scroll position, one line per turn, so
    /// a long jump is caught up within a single call. The turn count is bounded by the data count.
    /// </summary>
    void Pass(bool horizontal, float p, float prev)
    {
        float size = horizontal ? _w : _h, gap = horizontal ? Vec2Spacing.X : Vec2Spacing.Y;
        float pad = horizontal ? Vec4Padding.X : Vec4Padding.Z, scale = horizontal ? Vec2ContentScale.X : Vec2ContentScale.Y;
        int units = horizontal ? _rows : _cols;
        // A live list a script has emptied or cut short has no whole row or column left to move.
        if (units <= 0 || LstItemsList.Count < units) return;
        float stride = scale * (size + gap), c = horizontal ? -1 : 1;
        bool forward = (horizontal ? p - prev < 0 : p - prev > 0) == (IntIsPositive == 1);
        // Distance scrolled with its sign normalised, so it grows towards later data on either
        // axis.
        float d = c * IntIsPositive * p;
        int t = IntTotalItemsCount;
        for (int guard = 0; guard <= t; guard++)
        {
            // Index of the window's first row or column, read again each turn because Move shifts
            // _firstData.
            int b = IsBoth ? (horizontal ? _firstData % _contentCols : _firstData / _contentCols)
                : RtCurAxis == Axis.Vertical ? _firstData / _cols : _firstData / _rows;
            if (forward)
            {
                bool more = !IsBoth ? _lastData < t - 1
                    : horizontal ? _lastData % _contentCols < _contentCols - 1
                    : _lastData - _lastData % _contentCols + _contentCols < t;
                if (!more || !(d > pad * scale + stride * (b + 1))) return;
                Move(horizontal, units, 1);
            }
            else
            {
                bool more = !IsBoth ? _firstData > 0 : horizontal ? _firstData % _contentCols > 0 : _firstData / _contentCols > 0;
                if (!more || !(d < stride * b)) return;
                Move(horizontal, units, -1);
            }
        }
    }

    void Move(bool horizontal, int units, int dir)
    {
        int t = IntTotalItemsCount;
        // A sideways step in a grid moves one item in each live row, and its data indices lie a
        // whole content row apart, so each is filled by its own call.
        if (IsBoth && horizontal)
        {
            _firstData += dir;
            _lastData += dir;
            for (int i = 0; i < _rows; i++)
            {
                // Within row i the item goes from one end to the other, leaving other rows in
                // place: with 5 columns and row 1, forward takes position 5 to position 9.
                int from = dir > 0 ? i * _cols : (i + 1) * _cols - 1, to = dir > 0 ? (i + 1) * _cols - 1 : i * _cols;
                if (from >= LstItemsList.Count || to >= LstItemsList.Count) break;
                var item = LstItemsList[from];
                var reference = LstItemsList[to].Node.LocalPosition;
                item.Node.LocalPosition = reference with { X = reference.X + (Vec2Spacing.X + _w) * dir };
                LstItemsList.RemoveAt(from);
                LstItemsList.Insert(to, item);
                int data = _firstData + i * _contentCols + (dir > 0 ? _cols - 1 : 0);
                bool shown = data < t;
                CUITool.SetScale(shown, item.Node, _itemScale);
                if (shown) _fill?.Invoke(this, data, 1);
            }
            return;
        }
        // A grid moving by rows advances a full content row of data, although it moves just the
        // window's _cols items.
        int step = IsBoth ? _contentCols : units;
        int start = dir > 0 ? 0 : LstItemsList.Count - units;
        // Read before the list is reordered: the first item of the line next to which the moved
        // line is placed.
        var refPos = (dir > 0 ? LstItemsList[LstItemsList.Count - units] : LstItemsList[0]).Node.LocalPosition;
        _firstData += step * dir;
        _lastData += step * dir;
        // The data index of the moved unit's first item: the new last row's start, or the new first.
        int unitStart = dir > 0 ? (IsBoth ? _lastData - (_cols - 1) : _lastData - units + 1) : _firstData;
        int shownCount = 0;
        for (int i = 0; i < units; i++)
        {
            // Forward, removing position 0 brings the next item there. Backward, each item is
            // reinserted at the front, so the next tail item is at start + i.
            int at = dir > 0 ? start : start + i;
            var item = LstItemsList[at];
            item.Node.LocalPosition = horizontal
                ? new Vector3(refPos.X + (Vec2Spacing.X + _w) * IntIsPositive * dir, refPos.Y - (Vec2Spacing.Y + _h) * i, refPos.Z)
                : new Vector3(refPos.X + (Vec2Spacing.X + _w) * i, refPos.Y - (Vec2Spacing.Y + _h) * IntIsPositive * dir, refPos.Z);
            bool shown = unitStart + i < t;
            CUITool.SetScale(shown, item.Node, _itemScale);
            if (shown) shownCount++;
            LstItemsList.RemoveAt(at);
            if (dir > 0) LstItemsList.Add(item);
            else LstItemsList.Insert(i, item);
        }
        // Hidden items are at the end of the moved line, so the shown ones form one run from
        // unitStart. The count can be 0 when a grid's partial last row ends before the window's
        // columns.
        _fill?.Invoke(this, unitStart, shownCount);
    }

    public override void Show()
    {
        base.Show();
        ListItemSource.ShowAll(LstItemsList, r => r.Node);
    }

    /// <summary>
    /// Pending batches are stopped so that no items are created after the release, and the callback
    /// reference is dropped last.
    /// </summary>
    public override void Release(bool blRealRelease)
    {
        base.Release(blRealRelease);
        ListItemSource.ReleaseAll(LstItemsList, blRealRelease || BlCloseUIIsReleaseItem, BlCloseUIIsReleaseItem, r => r.Node);
        if (_batches != null) StopTask(_batches);
        _batches = null;
        CUIGlobal.GetInstance().EventDispatch?.PassToMain(ReleaseEvent, this);
        _fill = null;
    }

    protected override void OnDestroyed()
    {
        Release(true);
        base.OnDestroyed();
    }
}
