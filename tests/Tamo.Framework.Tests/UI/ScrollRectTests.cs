/*
 * Tests CScrollRect's content position, reports and events, mostly by calling it directly and in
 * the last test through simulated pointer input. Vertical builds a view that scrolls on y only,
 * and CountingScrollRect records the reported values so that a test can tell a real move from a
 * call that changed nothing. Movement that takes time is advanced by stepping frames on the UI
 * scope's host. Content 1000 long in a viewport of 400 can travel 600, which is where the clamped
 * values come from.
 */
using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework.Tests.UI;

/// <summary>A scroll view that counts the positions it reports.</summary>
public sealed class CountingScrollRect : CScrollRect
{
    public readonly List<Vector2> Reported = [];

    public override void OnValueChangedCallBack(Vector2 value)
    {
        Reported.Add(value);
        base.OnValueChangedCallBack(value);
    }
}

/// <summary>The kit's scroll view: scrolling to items and by deltas, alignments, borders, drags and linking.</summary>
public sealed class ScrollRectTests : IDisposable
{
    private readonly UIScope _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// With the default sizes y runs from 0 to 600, or from 0 to -600 when positive is -1.
    /// </summary>
    private CountingScrollRect Vertical(float viewport = 400, float content = 1000, int positive = 1) =>
        ScrollWorld.Build<CountingScrollRect>(_ui.Dispatch, new Vector2(400, viewport), new Vector2(400, content), setUp: v =>
        {
            v.Horizontal = false;
            v.BlFinalHorizontal = false;
            v.IntIsPositive = positive;
        });

    private static float Y(CScrollRect v) => v.Content!.Node.LocalPosition.Y;

    [Theory]
    [InlineData(5, 1, 500f)]
    [InlineData(9, 1, 600f)]
    [InlineData(-3, 1, 0f)]
    [InlineData(5, -1, -500f)]
    [InlineData(9, -1, -600f)]
    public void ScrollToTargetJumpsToTheUnitAndClampsToTheEnd(int unit, int positive, float expected)
    {
        var view = Vertical(positive: positive);
        // The target is unit times size: 5 * 100 = 500 is reachable, 9 * 100 = 900 is cut to 600,
        // and -3 is cut to the start at 0. The direction sets the sign.
        view.ScrollToTarget(unit, 100, 0);
        Assert.Equal(expected, Y(view));
        Assert.Single(view.Reported);
    }

    [Fact]
    public void AnimatedScrollGlidesOnUnscaledTimeAndAnAxisAlreadyThereStaysPut()
    {
        var view = ScrollWorld.Build<CountingScrollRect>(_ui.Dispatch, new Vector2(400, 400), new Vector2(1000, 1000));
        view.FltScrollToTargetDuration = 0.5f;
        // Half-way through a glide toward (-400, 400) the game moves the content; the next scroll finds x already
        // at its new target and must not carry on toward the old one.
        view.ScrollToTarget(4, 100, 0);
        // Half of the 0.5 second duration, so the content is half-way to (-400, 400).
        _ui.Host.Step(0.25f);
        Assert.Equal(new Vector2(-200, 200), view.ContentPosition);
        view.MoveContentTo(new Vector3(-200, 100, 0));
        view.ScrollToTarget(2, 100, 0);
        // With the time scale at zero the glide must still advance, because it runs on unscaled
        // time.
        Clock.TimeScale = 0;
        _ui.Host.Step(0.25f);
        Assert.True(view.BlIsScrollToTarget);
        // The new glide takes y from 100 to 200, so it is at 150 half-way; x was at its target of
        // -200 and has not moved.
        Assert.Equal(new Vector2(-200, 150), view.ContentPosition);
        // Thirty frames are half a second, more than the quarter second the glide still needs.
        _ui.Host.Frames(30, 1f / 60);
        Assert.False(view.BlIsScrollToTarget);
        Assert.Equal(new Vector2(-200, 200), view.ContentPosition);
    }

    [Fact]
    public void ScrollPositionClampsAndReportsOnlyAMove()
    {
        var view = Vertical();
        // Placing the content directly adds no report: the single one counted below comes from the
        // scroll.
        view.MoveContentTo(new Vector3(0, 20, 0));
        view.ScrollPosition(new Vector2(0, -50));
        Assert.Equal(0f, Y(view));
        Assert.Single(view.Reported);
        // The content is already at the start, so the clamped scroll moves nothing and the count
        // stays at one.
        view.ScrollPosition(new Vector2(0, -50));
        Assert.Single(view.Reported);
        view.ScrollPosition(new Vector2(0, 5000));
        Assert.Equal(600f, Y(view));
    }

    [Theory]
    [InlineData(CUITool.Alignment.Center, -300f, 300f)]
    [InlineData(CUITool.Alignment.BottomRight, -600f, 600f)]
    [InlineData(CUITool.Alignment.TopLeft, 0f, 0f)]
    [InlineData(CUITool.Alignment.Top, -50f, 0f)]
    public void ResetPositionPlacesTheContent(CUITool.Alignment alignment, float x, float y)
    {
        var view = ScrollWorld.Build<CountingScrollRect>(_ui.Dispatch, new Vector2(400, 400), new Vector2(1000, 1000));
        // Starts away from every expected position, so an axis that an alignment leaves alone
        // shows up: Top sets y to 0 and keeps x at -50.
        view.MoveContentTo(new Vector3(-50, 70, 0));
        view.ResetPositionByString(alignment.ToString());
        Assert.Equal(new Vector2(x, y), view.ContentPosition);
        Assert.Equal(alignment, view.Alignment);
        // A name that is not an alignment throws; it does not fall back to a default.
        Assert.Throws<ArgumentException>(() => view.ResetPositionByString("middle"));
    }

    [Fact]
    public void ContentThatFitsTurnsItsAxisOffAndReportsTheEndBorder()
    {
        var view = Vertical(content: 300);
        view.BlContentNotOverViewportCannotScroll = true;
        view.StrScrollToBorderEvent = "BORDER";
        _ui.Host.Step();
        // 320 still fits in the viewport of 400, so the vertical axis is switched off and the end
        // border is reported.
        view.Content!.SetSizeWithCurrentAnchors(UiAxis.Vertical, 320);
        Assert.False(view.Vertical);
        Assert.Equal([0, 1], (int[])_ui.Dispatch.Events("BORDER").Single().Param!);
        // 900 no longer fits, so the axis comes back on.
        view.Content.SetSizeWithCurrentAnchors(UiAxis.Vertical, 900);
        Assert.True(view.Vertical);
    }

    [Theory]
    // Normal direction: the start is y = 0, the end y = +600.
    [InlineData(1, 600f, 1)]
    [InlineData(1, 0f, -1)]
    [InlineData(1, 300f, 0)]
    // Mirrored: the start is y = 0, the end y = −600; leaving the start is not the end.
    [InlineData(-1, -600f, 1)]
    [InlineData(-1, -300f, 0)]
    [InlineData(-1, 0f, -1)]
    public void BorderEventNamesTheBorderOncePerReleasedDrag(int positive, float y, int expected)
    {
        var view = Vertical(positive: positive);
        view.StrScrollToBorderEvent = "BORDER";
        var e = new UiPointerEvent(0);
        // A drag that begins and ends arms one border report. It has to come before the move,
        // since the report is made when the value change is handled.
        view.OnBeginDrag(e);
        view.OnEndDrag(e);
        view.MoveContentTo(new Vector3(0, y, 0));
        view.CallOnValueChangedCallBack();
        // The second call finds the same border with no new drag, and must not send the event
        // again.
        view.CallOnValueChangedCallBack();
        var sent = _ui.Dispatch.Events("BORDER").Select(b => (int[])b.Param!).ToList();
        // The second number of the pair is 1 at the end and -1 at the start; between the borders
        // no event is sent.
        if (expected == 0) Assert.Empty(sent);
        else Assert.Equal([0, expected], Assert.Single(sent));
    }

    [Fact]
    public void ADragThatDoesNotMoveSendsOnlyTheDragEnd()
    {
        var view = Vertical();
        view.StrOnDragEvent = "DRAG";
        view.StrOnDragEndEvent = "DRAG_END";
        var e = new UiPointerEvent(0);
        view.OnBeginDrag(e);
        // The pointer has not moved since the drag began, so no drag event goes out, and the end
        // event carries a zero vector.
        view.OnDrag(e);
        view.OnEndDrag(e);
        Assert.Empty(_ui.Dispatch.Events("DRAG"));
        Assert.Equal(Vector3.Zero, _ui.Dispatch.Events("DRAG_END").Single().Param);
    }

    [Fact]
    public void ReleaseStopsTheGlideAndForgetsTheLinkedView()
    {
        var outer = ScrollWorld.Build<CScrollRect>(_ui.Dispatch, new Vector2(400, 400), new Vector2(400, 2000));
        outer.refreshEvent = "outer";
        var inner = ScrollWorld.Build<CScrollRect>(_ui.Dispatch, new Vector2(400, 100), new Vector2(2000, 100), outer.Content!.Node);
        // Views are linked by name: the inner one lists the outer one's refreshEvent, and the link
        // is there once Show has run. Both names must be set before that call.
        inner.ArrStrPreCScrollRectRefreshEvents.Add("outer");
        inner.Show();
        Assert.Same(outer, inner.OtherScrollRect);
        inner.FltScrollToTargetDuration = 1;
        // Starts a one second glide and steps no frame, so it is still running when Release is
        // called.
        inner.ScrollToTarget(3, 100, 0);
        inner.Velocity = new Vector2(500, 0);
        inner.Release(false);
        Assert.Null(inner.OtherScrollRect);
        Assert.False(inner.BlIsScrollToTarget);
        Assert.Equal(Vector2.Zero, inner.Velocity);
    }

    [Fact]
    public void AProgrammaticMoveStopsTheInertia()
    {
        var view = Vertical();
        // This speed would carry the content on during the ten frames below, unless the jump to 3
        // * 100 = 300 clears it.
        view.Velocity = new Vector2(0, 2000);
        view.ScrollToTarget(3, 100, 0);
        _ui.Host.Frames(10, 1f / 60);
        Assert.Equal(300f, Y(view));
    }

    [Fact]
    public void OneDragOnAnInnerHorizontalViewMovesTheLinkedOuterVerticalOneToo()
    {
        // Here the drag goes through the pointer and the raycaster, so the screen size, the layer
        // and the pointer node must exist before input is sent.
        Display.SetSize(800, 600);
        var layer = new Node("Canvas");
        layer.AddComponent<UiRect>();
        layer.AddComponent<UiLayer>();
        layer.AddComponent<UiRaycaster>();
        new Node("Pointer").AddComponent<UiPointer>();
        var outer = ScrollWorld.Build<CScrollRect>(_ui.Dispatch, new Vector2(400, 400), new Vector2(400, 2000), layer, v =>
        {
            v.Horizontal = v.BlFinalHorizontal = false;
            v.Inertia = false;
            v.refreshEvent = "page";
        });
        var inner = ScrollWorld.Build<CScrollRect>(_ui.Dispatch, new Vector2(400, 100), new Vector2(2000, 100), outer.Content!.Node, v =>
        {
            v.Vertical = v.BlFinalVertical = false;
            v.Inertia = false;
            v.ArrStrPreCScrollRectRefreshEvents.Add("page");
            v.StrOnDragEvent = "STRIP_DRAG";
        });
        inner.Node.AddComponent<UiImage>();
        // Links the strip to "page"; the outer view already carries that name from its own set-up.
        inner.Show();
        _ui.Host.Step();

        // The strip spans y 600..500 of the screen (y up); drag left by 100 and up by 30.
        InputState.SetPointerPosition(new Vector2(300, 550));
        // Each input change gets a frame of its own, so the press happens at the strip and not at
        // an earlier pointer position.
        _ui.Host.Step();
        InputState.SetMouseButton(MouseButton.Left, true);
        _ui.Host.Step();
        for (int i = 1; i <= 5; i++)
        {
            // Five moves of 20 left and 6 up take the pointer to (200, 580), a travel of 100 and
            // 30.
            InputState.SetPointerPosition(new Vector2(300 - 20 * i, 550 + 6 * i));
            _ui.Host.Step();
        }
        InputState.SetMouseButton(MouseButton.Left, false);
        _ui.Host.Step();

        // The ranges accept a shorter travel than the pointer's, but not a longer one. Each view
        // follows its own axis and stays at 0 on the other.
        Assert.InRange(inner.ContentPosition.X, -100, -60);
        Assert.Equal(0f, inner.ContentPosition.Y);
        Assert.InRange(outer.ContentPosition.Y, 15, 30);
        Assert.Equal(0f, outer.ContentPosition.X);
        Assert.NotEmpty(_ui.Dispatch.Events("STRIP_DRAG"));
    }
}
