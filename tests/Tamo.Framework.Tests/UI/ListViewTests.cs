/*
 * Exercises CListView, and at the end CPositionListView, by comparing fill requests, item
 * positions and object identity with values worked out from the grid. Vertical builds a list with
 * known sizes, and Fill sets the count with a callback that appends each (start, count) request to
 * _fills. A test usually fills, clears _fills, scrolls, and then checks that the same objects were
 * moved and refilled instead of new ones being made. Pool tests replace the global loader with a
 * recording one before they fill, so returned items can be counted.
 */
using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework.Tests.UI;

/// <summary>The recycled list: grid and content size, the fill calls, recycling rows both ways, jumps, batches,
/// the pool, and the guarded divisions.</summary>
public sealed class ListViewTests : IDisposable
{
    private readonly UIScope _ui = new();
    private readonly List<(int Start, int Count)> _fills = [];

    public void Dispose() => _ui.Dispose();

    // Items are 100 × 50 with gaps of 10; padding top 5, bottom 7, left 3, right 4; the viewport shows 3 rows.
    private CListView Vertical(int perRow, int rowsKept, Action<CListView>? setUp = null) =>
        ScrollWorld.Build<CListView>(_ui.Dispatch, new Vector2(440, 170), new Vector2(440, 170), setUp: l =>
        {
            l.RtCurAxis = UiAxis.Vertical;
            l.Horizontal = false;
            l.BlFinalHorizontal = false;
            // X counts rows and Y counts columns, whichever way the list scrolls; the horizontal
            // test below uses the same order.
            l.Vec2CanSeeItemsCount = new Vector2(rowsKept, perRow);
            l.Vec2Spacing = new Vector2(10, 10);
            // The order is left, right, top, bottom.
            l.Vec4Padding = new Vector4(3, 4, 5, 7);
            l.Item = ScrollWorld.ItemTemplate();
            // Runs last, so a test can override any of the values above.
            setUp?.Invoke(l);
        });

    private void Fill(CListView list, int count) => list.SetItemsCountAndCallBack(count, (_, start, n) => _fills.Add((start, n)));

    /// <summary>
    /// A hidden item is recognised by its zero scale, not by its active flag.
    /// </summary>
    private static List<bool> Shown(CListView list) => list.LstItemsList.Select(i => i.Node.LocalScale != Vector3.Zero).ToList();

    [Fact]
    public void AHundredItemsFourPerRowMakeTwentyItemsAndAFullSizeContent()
    {
        var list = Vertical(4, 5);
        Fill(list, 100);
        // 100 items at four per row give 25 rows, and five kept rows of four give 20 objects.
        Assert.Equal((25, 4, 20), (list.IntRowCount, list.IntColumnCount, list.IntInstantiateCount));
        Assert.Equal(20, list.LstItemsList.Count);
        // Padding, items and the gaps between them add up to 1502 high and 437 wide; there is one
        // gap fewer than there are rows or columns.
        Assert.Equal(5 + 7 + 25 * 50 + 24 * 10, list.Content!.Size.Y);
        Assert.Equal(3 + 4 + 4 * 100 + 3 * 10, list.Content.Size.X);
        Assert.Equal([(0, 20)], _fills);
        Assert.True(list.Vertical);
        // Items sit on the grid: the sixth is row 1, column 1, centred pivot.
        Assert.Equal(new Vector3(3 + 110 + 50, -(5 + 60 + 25), 0), list.LstItemsList[5].Node.LocalPosition);
        Assert.Equal("Item5", list.LstItemsList[5].Node.Name);
    }

    [Fact]
    public void ScrollingPastARowMovesTheTopRowBelowAndBackAgain()
    {
        var list = Vertical(4, 5);
        Fill(list, 100);
        var top = list.LstItemsList.Take(4).ToList();
        _fills.Clear();
        // The first row step ends at 5 + 60 = 65 and the second at 125, so a scroll of 80 passes
        // one row only.
        list.ScrollPosition(new Vector2(0, 80));
        Assert.Equal([(20, 4)], _fills);
        // The four objects of the old top row are now the last four in the list, because list
        // order follows the rows on screen.
        Assert.Equal(top, list.LstItemsList.Skip(16));
        // The moved row becomes row 5, whose centre lies at -(5 + 300 + 25) = -330.
        Assert.Equal(-(5 + 5 * 60 + 25f), top[0].Node.LocalPosition.Y);
        Assert.Equal((4, 23), (list.IntFirstDataIndex, list.IntLastDataIndex));
        Assert.Same(top[0].Node.GetComponent<CRefreshItem>(), list.GetCanSeeItemsRefreshItemByDataIndex(20));
        Assert.Null(list.GetCanSeeItemsRefreshItemByDataIndex(3));

        _fills.Clear();
        list.ScrollPosition(new Vector2(0, -80));
        Assert.Equal([(0, 4)], _fills);
        Assert.Equal(top, list.LstItemsList.Take(4));
        Assert.Equal((0, 19), (list.IntFirstDataIndex, list.IntLastDataIndex));
    }

    [Fact]
    public void AFastScrollMovesSeveralRowsEachWithItsOwnFill()
    {
        var list = Vertical(4, 5);
        Fill(list, 100);
        _fills.Clear();
        // A scroll of 200 passes three row steps, which end at 65, 125 and 185, but not the fourth
        // at 245.
        list.ScrollPosition(new Vector2(0, 60 * 3 + 20));
        Assert.Equal([(20, 4), (24, 4), (28, 4)], _fills);
        // Takes the first item of each row; falling y values show that the list still runs from
        // top to bottom after several moves in one scroll.
        var ys = list.LstItemsList.Where((_, i) => i % 4 == 0).Select(i => i.Node.LocalPosition.Y).ToList();
        Assert.Equal(ys.OrderByDescending(y => y), ys);
    }

    [Fact]
    public void ThePartlyFilledLastRowShowsItsItemsAndHidesTheRest()
    {
        var list = Vertical(4, 3);
        // 22 items fill five rows and put two in a sixth, while only three rows of objects exist.
        Fill(list, 22);
        Assert.Equal(12, list.IntInstantiateCount);
        _fills.Clear();
        list.ScrollToTarget(21, 0, 0);
        // The last row starts at data 20 and has two items left, so the request is cut to two and
        // does not run past the count.
        Assert.Equal((20, 2), _fills[^1]);
        // The three live rows cover data 12 to 23. Indexes 22 and 23 have no data, so their two
        // objects are hidden.
        Assert.Equal([true, true, true, true, true, true, true, true, true, true, false, false], Shown(list));
        // The content is 362 high in a viewport of 170, so it stops at 192, before row 5 could
        // reach the top; 0 is the bottom end.
        Assert.Equal(0f, list.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void AJumpRequestedBeforeFillingStartsAtTheItemsRow()
    {
        var list = Vertical(4, 5);
        // Has to come before the fill. Item 50 lies in row 50 / 4 = 12, so filling starts at that
        // row's first item, 12 * 4 = 48.
        list.InstantiateItemsToItem(50, 0);
        Fill(list, 100);
        Assert.Equal(12, list.IntFirstRowIndex);
        Assert.Equal(5 + 12 * 60f, list.Content!.Node.LocalPosition.Y);
        Assert.Equal([(48, 20)], _fills);
        Assert.Equal((48, 67), (list.IntFirstDataIndex, list.IntLastDataIndex));
        Assert.Equal(-(5 + 12 * 60 + 25f), list.LstItemsList[0].Node.LocalPosition.Y);
    }

    [Fact]
    public void BatchesOfSixArriveOnTheClockAndEndWithTheFinishedEvent()
    {
        var finished = 0;
        var list = Vertical(4, 5, l =>
        {
            l.IntEachInstantiateCount = 6;
            l.FltEachInstantiateInterval = 0.1f;
            l.StrInstantiateItemsFinishedCallBack = "LIST_READY";
            l.EVInstantiateItemsFinishedCallBack = () => finished++;
        });
        Fill(list, 100);
        // The first batch arrives within the call itself; the later ones wait for the interval to
        // pass in stepped frames.
        Assert.Equal([(0, 6)], _fills);
        Assert.False(list.SizeChangeIsFinished());
        // Scrolling stays off until the last batch is in, and is on again at the end of the test.
        Assert.False(list.Vertical);
        _ui.Host.StepUntil(list.SizeChangeIsFinished, "the last batch", timeoutSeconds: 5);
        Assert.Equal([(0, 6), (6, 6), (12, 6), (18, 2)], _fills);
        Assert.Equal(1, finished);
        Assert.Equal("", _ui.Dispatch.Events("LIST_READY").Single().Param);
        Assert.True(list.Vertical);
    }

    [Fact]
    public void AScriptThatEmptiesTheLiveListLeavesScrollingSafe()
    {
        var list = Vertical(4, 5);
        Fill(list, 100);
        // Leaves two objects, fewer than one row of four, so recycling can't count on whole rows
        // being there.
        list.LstItemsList.RemoveRange(2, 18);
        list.ScrollPosition(new Vector2(0, 300));
        list.LstItemsList.Clear();
        list.ScrollPosition(new Vector2(0, -200));
        // The content still moves by the full amounts, 300 - 200 = 100, even with no items left.
        Assert.Equal(100f, list.Content!.Node.LocalPosition.Y);
    }

    [Fact]
    public void WithoutRecyclingEveryDataItemGetsAnObjectThatNeverMoves()
    {
        // Without recycling there is one object per data item, 30 here, instead of the 20 that
        // five rows of four would need.
        var list = Vertical(4, 5, l => l.BlIsReusingItems = false);
        Fill(list, 30);
        Assert.Equal(30, list.LstItemsList.Count);
        var first = list.LstItemsList[0];
        _fills.Clear();
        list.ScrollPosition(new Vector2(0, 200));
        Assert.Empty(_fills);
        Assert.Same(first, list.LstItemsList[0]);
    }

    [Fact]
    public void ASmallerCountReturnsTheSurplusToThePoolAndReusesTheRest()
    {
        var loader = new RecordingLoader();
        CUIGlobal.GetInstance().ILoadAsset = loader;
        CUITool.GetItemPath = name => $"assets/bundle/item/{name}.tmpl";
        var list = Vertical(4, 5, l => l.StrItemFileName = "level_item");
        Fill(list, 100);
        var kept = list.LstItemsList.Take(7).ToList();
        // Of the 20 live objects, seven are kept in their order and 13 go back to the pool.
        Fill(list, 7);
        Assert.Equal(13, loader.Returned.Count);
        Assert.All(loader.Returned, r => Assert.Equal("assets/bundle/item/level_item.tmpl", r.Path));
        Assert.Equal(kept, list.LstItemsList);
        Assert.Equal((0, 7), _fills[^1]);

        list.Release(false);
        Assert.Empty(list.LstItemsList);
        // The release returns the remaining seven, which makes 13 + 7 = 20.
        Assert.Equal(20, loader.Returned.Count);
        Assert.Contains(_ui.Dispatch.Main, m => m.Name == "CLISTVIEW_RELEASE" && m.Data == list);
    }

    [Fact]
    public void AnEmptyListHasNoContentAndStillFinishes()
    {
        var finished = 0;
        var list = Vertical(4, 5, l => l.EVInstantiateItemsFinishedCallBack = () => finished++);
        Fill(list, 0);
        // With no items the size is zero on both axes; the padding is not counted.
        Assert.Equal(Vector2.Zero, list.Content!.Size);
        Assert.Empty(list.LstItemsList);
        Assert.Equal(1, finished);
        // Scrolling an empty list logs an error and does not throw.
        list.ScrollToTarget(3, 0, 0);
        Assert.Contains(_ui.Lines("error"), l => l.Contains("empty list"));
    }

    [Fact]
    public void GuardedDivisionsLogAndKeepTheirValue()
    {
        var list = Vertical(0, 5, l =>
        {
            l.BlIsAutoAdaptSpacing = true;
            l.Vec2OriginSize = new Vector2(300, 0);
        });
        Fill(list, 10);
        Assert.Contains(_ui.Lines("error"), l => l.Contains("items per row is 0"));
        // Zero items per row is logged and counted as one, which gives ten rows of one column and
        // five objects.
        Assert.Equal((10, 1, 5), (list.IntRowCount, list.IntColumnCount, list.IntInstantiateCount));

        var single = Vertical(1, 5, l =>
        {
            l.BlIsAutoAdaptSpacing = true;
            l.Vec2OriginSize = new Vector2(300, 0);
        });
        Fill(single, 10);
        // A single column has no gap between columns to divide the spare width by, so the spacing
        // stays at the 10 it was given.
        Assert.Equal(10f, single.Vec2Spacing.X);
        Assert.Contains(_ui.Lines("error"), l => l.Contains("no gap to widen"));
    }

    [Fact]
    public void GapAdaptionWidensTheColumnGapToFillTheViewport()
    {
        var list = Vertical(4, 5, l =>
        {
            l.BlIsAutoAdaptSpacing = true;
            l.Vec2OriginSize = new Vector2(410, 0);
        });
        Fill(list, 8);
        // The viewport is 440 wide and the origin size 410; the spare 30 is shared by the three
        // gaps between four columns, so each grows from 10 to 20.
        Assert.Equal(10 + 30 / 3f, list.Vec2Spacing.X, 3);
    }

    [Fact]
    public void AHorizontalMirroredListRecyclesColumns()
    {
        var list = ScrollWorld.Build<CListView>(_ui.Dispatch, new Vector2(250, 200), new Vector2(250, 200), setUp: l =>
        {
            l.RtCurAxis = UiAxis.Horizontal;
            l.Vertical = false;
            l.BlFinalVertical = false;
            l.IntIsPositive = -1;
            l.Vec2CanSeeItemsCount = new Vector2(2, 4);
            l.Vec2Spacing = new Vector2(10, 10);
            l.Item = ScrollWorld.ItemTemplate();
        });
        Fill(list, 40);
        // Two rows turn 40 items into 20 columns, of which four are kept, making eight objects.
        Assert.Equal((2, 20, 8), (list.IntRowCount, list.IntColumnCount, list.IntInstantiateCount));
        // Mirrored, columns run toward negative x and the content scrolls to positive x.
        Assert.Equal(-50f, list.LstItemsList[0].Node.LocalPosition.X);
        _fills.Clear();
        // A column step is 110, so 130 passes one column. Its two objects move to column 4 and
        // take data 8 and 9.
        list.ScrollPosition(new Vector2(130, 0));
        Assert.Equal([(8, 2)], _fills);
        Assert.Equal(-(4 * 110 + 50f), list.LstItemsList[^1].Node.LocalPosition.X);
        list.ScrollPosition(new Vector2(-130, 0));
        Assert.Equal((0, 2), _fills[^1]);
    }

    [Fact]
    public void APositionListPlacesItemsAtTheirPositionsInBatchesAndReleasesThemToThePool()
    {
        var loader = new RecordingLoader();
        CUIGlobal.GetInstance().ILoadAsset = loader;
        var list = new Node("medals").AddComponent<CPositionListView>();
        list.Item = ScrollWorld.ItemTemplate();
        list.StrItemFileName = "medal_item";
        list.IntEachInstantiateCount = 2;
        list.LstItemsPos = [new(0, 0, 0), new(120, 0, 0), new(0, -80, 0)];
        // Setting the callback is enough to create the items: three positions in batches of two
        // give a batch of two and one of one.
        list.SetUpdateItemsCallBack((_, start, n) => _fills.Add((start, n)));
        Assert.Equal([(0, 2), (2, 1)], _fills);
        Assert.Equal(new Vector3(120, 0, 0), list.LstItemsList[1].LocalPosition);
        Assert.Equal("Item2", list.LstItemsList[2].Name);
        // An index past the end gives null instead of throwing.
        Assert.Null(list.GetItemByIndex(3));

        list.LstItemsPos.RemoveAt(2);
        // Creation runs again from the shortened position list, so the third object is surplus and
        // goes to the pool; the release below then returns the other two.
        list.InitItems();
        Assert.Single(loader.Returned);
        list.Release(true);
        Assert.Equal(3, loader.Returned.Count);
        Assert.Contains(_ui.Dispatch.Main, m => m.Name == "CPOSITIONLISTVIEW_RELEASE");
    }
}
