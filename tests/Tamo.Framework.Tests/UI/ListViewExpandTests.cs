/*
 * Drives CListViewExpand through filling, scrolling and scroll targets, and checks which data
 * indexes it asks to have filled and where its recycled items end up. The constructor points the
 * global asset loader at a recording pool, and a list then obtains its cells from that pool by
 * file name. Fill hands the list a callback that appends each (start, count) request to _fills,
 * which tests clear before a step they want to look at alone. Items are 100 by 50 with gaps of 10,
 * so one column step is 110 and one row step is 60.
 */
using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework.Tests.UI;

/// <summary>The two-way recycled list: batches that refill each data index once, and a grid window recycled by
/// columns and by rows.</summary>
public sealed class ListViewExpandTests : IDisposable
{
    /// <summary>A pool that copies the item template and records what comes back.</summary>
    private sealed class TemplatePool(Node template) : ILoadAsset
    {
        public readonly List<string> Taken = [], Returned = [];
        // Only item paths give an item; the items' texts ask for their font here too and get none.
        public object? GetAssetSync(string strSourceName)
        {
            if (!strSourceName.StartsWith("assets/bundle/item/", StringComparison.Ordinal)) return null;
            Taken.Add(strSourceName);
            return Node.Instantiate(template);
        }
        /// <summary>
        /// Neither asynchronous load calls back, so the paths in Taken come from the synchronous
        /// load alone.
        /// </summary>
        public void GetAssetAsync(string strSourceName, BaseAction<object?, int>? callBack) { }
        public void GetAssetAsync(string strSourceName, BaseAction<object?, int>? callBack, bool blInstantiateNow, int intParam) { }
        public void UnuseSource(object target, string strPath) => Returned.Add(strPath);
        public bool CheckSource(string strSourceName) => true;
    }

    private readonly UIScope _ui = new();
    private readonly List<(int Start, int Count)> _fills = [];
    private readonly TemplatePool _pool = new(ScrollWorld.ItemTemplate());

    public ListViewExpandTests()
    {
        // Both globals must be in place before a list is filled: the path function turns "cell"
        // into "assets/bundle/item/cell.tmpl", and the loader then receives that path.
        CUIGlobal.GetInstance().ILoadAsset = _pool;
        CUITool.GetItemPath = name => $"assets/bundle/item/{name}.tmpl";
    }

    public void Dispose() => _ui.Dispose();

    private CListViewExpand List(CListViewExpand.Axis axis, Vector2 canSee, Action<CListViewExpand>? setUp = null) =>
        ScrollWorld.Build<CListViewExpand>(_ui.Dispatch, new Vector2(230, 170), new Vector2(230, 170), setUp: l =>
        {
            l.RtCurAxis = axis;
            l.Vec2CanSeeItemsCount = canSee;
            l.Vec2Spacing = new Vector2(10, 10);
            l.StrItemFileName = "cell";
            setUp?.Invoke(l);
        });

    private void Fill(CListViewExpand list, int count) => list.SetItemsCountAndCallBack(count, (_, start, n) => _fills.Add((start, n)));

    [Fact]
    public void BatchesOfSixReportEachDataIndexOnce()
    {
        var list = List(CListViewExpand.Axis.Vertical, new Vector2(5, 4), l => l.IntEachInstantiateCount = 6);
        Fill(list, 100);
        // Five rows of four make 20 items, so batches of six leave a last one of two. No interval
        // is set, and the batches are complete when the call returns.
        Assert.Equal([(0, 6), (6, 6), (12, 6), (18, 2)], _fills);
        Assert.Equal((0, 19), (list.IntFirstDataIndex, list.IntLastDataIndex));
        Assert.Equal(20, _pool.Taken.Count);
        Assert.All(_pool.Taken, p => Assert.Equal("assets/bundle/item/cell.tmpl", p));
        list.Release(true);
        Assert.Equal(20, _pool.Returned.Count);
        Assert.Contains(_ui.Dispatch.Main, m => m.Name == "CLISTVIEWEXPAND_RELEASE");
    }

    [Fact]
    public void ABothWayGridRecyclesAColumnItemByItemAndARowAtOnce()
    {
        var list = List(CListViewExpand.Axis.Both, new Vector2(3, 4), l => l.Vec2ContentSizeItemsCount = new Vector2(0, 10));
        Fill(list, 100);
        Assert.Equal(12, list.LstItemsList.Count);
        // Ten items per content row turn 100 items into ten rows, giving a content of 1090 by 590,
        // while just 3 × 4 cells exist.
        Assert.Equal(new Vector2(10 * 100 + 9 * 10, 10 * 50 + 9 * 10), list.Content!.Size);
        // The request is one span from the first to the last live data index: row 2, column 3 is 2
        // * 10 + 3 = 23, hence 24 indexes for 12 cells.
        Assert.Equal([(0, 24)], _fills);
        Assert.Null(list.GetCanSeeItemsRefreshItemByDataIndex(5));
        // List index and data index differ here: cell 5 is row 1, column 1 of the window, which is
        // data 1 * 10 + 1 = 11.
        Assert.Same(list.GetItemRefreshItemByIndex(5), list.GetCanSeeItemsRefreshItemByDataIndex(11));

        // One column to the left: the first item of each row moves to its row's end.
        var firstColumn = new[] { list.LstItemsList[0], list.LstItemsList[4], list.LstItemsList[8] };
        _fills.Clear();
        list.ScrollPosition(new Vector2(-120, 0));
        // The window now covers columns 1 to 4, so column 4 of rows 0, 1 and 2 is filled. These
        // indexes are ten apart and need three separate calls.
        Assert.Equal([(4, 1), (14, 1), (24, 1)], _fills);
        Assert.Equal(firstColumn, new[] { list.LstItemsList[3], list.LstItemsList[7], list.LstItemsList[11] });
        Assert.Equal(4 * 110 + 50f, firstColumn[0].Node.LocalPosition.X);
        Assert.Same(firstColumn[1].Node.GetComponent<CRefreshItem>(), list.GetCanSeeItemsRefreshItemByDataIndex(14));
        Assert.Null(list.GetCanSeeItemsRefreshItemByDataIndex(0));

        // One row down: the top row moves below the bottom one.
        var topRow = list.LstItemsList.Take(4).ToList();
        _fills.Clear();
        list.ScrollPosition(new Vector2(0, 70));
        // A row's indexes are adjacent, so one call is enough: row 3, columns 1 to 4, is data 31
        // to 34.
        Assert.Equal([(31, 4)], _fills);
        Assert.Equal(topRow, list.LstItemsList.Skip(8));
        Assert.Equal((11, 34), (list.IntFirstDataIndex, list.IntLastDataIndex));
        Assert.Equal(-(3 * 60 + 25f), topRow[0].Node.LocalPosition.Y);

        _fills.Clear();
        // Undoes both moves in one diagonal scroll, so a column and a row are recycled together.
        list.ScrollPosition(new Vector2(120, -70));
        Assert.Equal((0, 23), (list.IntFirstDataIndex, list.IntLastDataIndex));
    }

    [Fact]
    public void AxesAreNamedAndScrollTargetsFollowTheContentScale()
    {
        Assert.Equal(CListViewExpand.Axis.Both, CListViewExpand.GetAxisByString("Both"));
        Assert.Throws<ArgumentException>(() => CListViewExpand.GetAxisByString("both"));
        var list = List(CListViewExpand.Axis.Both, new Vector2(3, 4), l =>
        {
            l.Vec2ContentSizeItemsCount = new Vector2(0, 10);
            l.Vec2ContentScale = new Vector2(2, 2);
        });
        Fill(list, 100);
        // Item 53 is row 5, column 3. The steps of 60 and 110 are doubled by the content scale,
        // giving 600 and -660.
        Assert.Equal(2 * 5 * 60f, list.GetTargetPos(UiAxis.Vertical, 53, 0, 0));
        Assert.Equal(-2 * 3 * 110f, list.GetTargetPos(UiAxis.Horizontal, 53, 0, 0));
    }
}
