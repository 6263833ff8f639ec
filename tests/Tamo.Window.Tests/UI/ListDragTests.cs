/*
 * Checks that a recycled list follows a real mouse drag and paints its few live rows with the
 * right data. The test builds a clipped vertical list of 1000 rows, sends X pointer events, and
 * lets FramesUntil run frames until InputState has caught up with each one. It then reads how far
 * the content moved and works out the colour expected at points down one screenshot column. Screen
 * y runs down, pointer y runs up.
 */
using System.Diagnostics;
using System.Numerics;
using Tamo.Engine;
using Tamo.Engine.Raylib;
using Tamo.Framework;
using Tamo.Window.Tests.Input;
using Tamo.Window.Tests.Rendering;
using static Tamo.Window.Tests.UI.UiPictures;

namespace Tamo.Window.Tests.UI;

/// <summary>A recycled list in a real window, dragged with real X pointer events: the rows it shows afterwards are
/// the data rows under the content's new place, each coloured by its fill.</summary>
[Collection(WindowCollection.Name)]
public sealed class ListDragTests : IDisposable
{
    static readonly Color Back = Color.FromBytes(20, 30, 60);
    static readonly Color[] RowColours = [Color.FromBytes(230, 30, 30), Color.FromBytes(30, 200, 60), Color.FromBytes(40, 80, 230)];

    readonly WindowFixture _window;

    public ListDragTests(WindowFixture window)
    {
        _window = window;
        UiWindowState.Begin();
        GameLoop.BeforeFrame += RaylibInput.Poll;
    }

    public void Dispose() => UiWindowState.End();

    /// <summary>
    /// X events arrive in their own time, so this runs frames until their effect is seen and fails
    /// after 5 real seconds. The condition is tested first: one that already holds runs no frame.
    /// </summary>
    static void FramesUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 5, $"not seen within 5 s: {what}");
            GameLoop.Step(0.016f);
            RaylibRenderer.DrawFrame([]);
            Thread.Sleep(5);
        }
    }

    [DisplayFact]
    public void DraggingTheListUpShowsTheLaterRowsItRecycled()
    {
        var root = Layer().Node;
        new Node("Pointer").AddComponent<UiPointer>();
        var viewNode = At(root, "Levels", 60, 20, 200, 200);
        Image(viewNode, Back);
        viewNode.AddComponent<UiMask>();
        var content = At(viewNode, "Content", 0, 0, 200, 200).GetComponent<UiRect>()!;
        var template = new Node("row");
        template.AddComponent<UiRect>().SizeDelta = new Vector2(180, 40);
        Image(template, Color.White);
        template.AddComponent<CRefreshItem>();
        template.SetActive(false);

        var list = viewNode.AddComponent<CListView>();
        list.Content = content;
        list.RtCurAxis = UiAxis.Vertical;
        list.Horizontal = list.BlFinalHorizontal = false;
        // With no inertia and clamped movement the content rests once the drag ends, so the
        // distance read below still fits the screenshot.
        list.Inertia = false;
        list.MovementType = UiMovementType.Clamped;
        list.Vec2CanSeeItemsCount = new Vector2(6, 1);
        list.Vec2Spacing = new Vector2(0, 10);
        list.Item = template;
        // Live row k shows data row start + k, so the colour follows the data index, not the node
        // that was reused.
        list.SetItemsCountAndCallBack(1000, (l, start, count) =>
        {
            for (int k = 0; k < count; k++)
                ((CListView)l).GetUpdateItemsRefreshItemByIndex(k)!.Node.GetComponent<UiImage>()!.Color = RowColours[(start + k) % 3];
        });
        GameLoop.Step(1f / 60);

        using var x = new FakeX11Input();
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        int ox = (int)origin.X, oy = (int)origin.Y;
        x.MoveTo(ox + 150, oy + 200);
        FramesUntil(() => InputState.PointerPosition == new Vector2(150, 40), "pointer on the list");
        x.Button(1, press: true);
        FramesUntil(() => InputState.GetMouseButton(MouseButton.Left), "button down");
        // Seventeen moves of 10 pixels; waiting for each keeps them from merging into one jump.
        for (int y = 190; y >= 30; y -= 10)
        {
            x.MoveTo(ox + 150, oy + y);
            int above = WindowFixture.Height - y;
            FramesUntil(() => InputState.PointerPosition.Y == above, $"pointer at {y}");
        }
        x.Button(1, press: false);
        FramesUntil(() => !InputState.GetMouseButton(MouseButton.Left) && !list.IsDragging, "drag ended");

        // The content starts at local y 0, so this is the scroll distance. At 100, two rows of 50
        // (40 plus 10 spacing) have left the view.
        float scrolled = list.Content!.Node.LocalPosition.Y;
        Assert.InRange(scrolled, 100, 170);
        Assert.True(list.IntFirstDataIndex >= 2, $"first live row {list.IntFirstDataIndex}");
        Assert.Equal(6, list.LstItemsList.Count);

        GameLoop.Step(1f / 60);
        var shot = _window.Draw([.. RenderFrame.AllLists]);
        for (int py = 22; py < 220; py += 7)
        {
            // With 150 scrolled, py 64 lies 194 down the content, 44 into its row and so in the
            // gap, which shows Back; py 22 lies at 152, in row 3, colour 0. Points within a pixel
            // of a row's edge are skipped.
            float along = py - 20 + scrolled;
            float inRow = along % 50;
            if (inRow < 1 || (inRow > 39 && inRow < 41) || inRow > 49) continue;
            var expected = inRow < 40 ? RowColours[(int)(along / 50) % 3] : Back;
            shot.AssertPixel(150, py, expected, $"row at {along} of the content");
        }
        shot.AssertPixel(150, 225, Color.FromBytes(0, 0, 0), "below the viewport");
    }
}
