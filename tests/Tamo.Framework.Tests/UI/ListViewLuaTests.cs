/*
 * Runs a CListView with a Lua fill callback, to check that rows carry the right text after the
 * first fill, a far jump and a scroll back. The list is handed to Lua as a global, and the script
 * sets the count and scrolls through it. TextAt then reads the text back by data index on the C#
 * side, so both languages must agree on which row is which.
 */
using System.Numerics;
using Tamo.Engine;
using Tamo.Framework.Tests.Lua;

namespace Tamo.Framework.Tests.UI;

/// <summary>A list driven the way the game drives it: Lua gives the count and fills each row's text when the list
/// asks, and the rows follow the scrolling.</summary>
public sealed class ListViewLuaTests : IDisposable
{
    private readonly UIScope _ui = new();
    private readonly LuaEnv _env = new();

    public void Dispose()
    {
        _env.Dispose();
        _ui.Dispose();
    }

    [Fact]
    public void LuaFillsTheRowsTheListAsksForAsItScrolls()
    {
        var list = ScrollWorld.Build<CListView>(_ui.Dispatch, new Vector2(100, 170), new Vector2(100, 170), setUp: l =>
        {
            l.RtCurAxis = UiAxis.Vertical;
            l.Horizontal = false;
            l.BlFinalHorizontal = false;
            l.Vec2CanSeeItemsCount = new Vector2(5, 1);
            l.Vec2Spacing = new Vector2(0, 10);
            l.Item = ScrollWorld.ItemTemplate();
            l.StrInstantiateItemsFinishedCallBack = "LEVELS_READY";
        });
        _env.SetGlobal("list", list);
        // The index k counts from 0 within the rows being updated, and start is the first data
        // index, so data 4999 becomes start + k + 1 = 5000.
        _env.DoString("""
            calls = 0
            list:SetItemsCountAndCallBack(10000, function(l, start, count)
              calls = calls + 1
              for k = 0, count - 1 do
                l:GetUpdateItemsRefreshItemByIndex(k):getEventComponent('txt'):SetText('Level ' .. (start + k + 1))
              end
            end)
            """);
        string TextAt(int data) => ((CText)list.GetCanSeeItemsRefreshItemByDataIndex(data)!.getEventComponent("txt")!).Text;

        Assert.Equal("Level 1", TextAt(0));
        Assert.Equal("Level 5", TextAt(4));
        Assert.Single(_ui.Dispatch.Events("LEVELS_READY"));

        _env.DoString("list:ScrollToTarget(4999, 0, 0)");
        Assert.Equal("Level 5000", TextAt(4999));
        Assert.Equal(4998, list.IntFirstDataIndex); // the row above stays live until the content passes it
        Assert.Empty(_ui.Lines("error"));
        // Two row steps of 60 back from row 4999 bring row 4997 to the top.
        _env.DoString("list:ScrollPosition(Vector2(0, -120))");
        Assert.Equal("Level 4998", TextAt(4997));
        Assert.Equal(5, list.LstItemsList.Count);
    }
}
