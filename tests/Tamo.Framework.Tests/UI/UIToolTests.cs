/*
 * Checks the helpers of CUITool and a few layout components on small node trees built by hand.
 * Most tests make a UiRect with Rect, call one helper and compare the returned value or the size
 * it left. Helpers that measure against the screen take the root and the safe area from CUIGlobal,
 * so those tests set them first. The private components at the end of a chain, such as
 * ClickCounter, SizeSource and RatioProbe, raise or record the notifications that the code under
 * test passes on. xUnit makes a new instance for each test, so _ui surrounds each one.
 */
using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework.Tests.UI;

/// <summary>The kit's static tools and layout parts: show and hide by scale, screen fit, fixed-axis sizes, pivots,
/// scroll borders, the safe area, hit tests, and the size followers.</summary>
public sealed class UIToolTests : IDisposable
{
    private readonly UIScope _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Leaves anchors and pivot at their defaults, so the tests read back as Size what is set here
    /// as SizeDelta.
    /// </summary>
    private static UiRect Rect(string name, float width, float height, Node? parent = null)
    {
        var node = new Node(name, parent);
        var rect = node.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }

    /// <summary>
    /// The returned flag tells whether the scale was changed. The old scale is used only when
    /// showing a node that is at zero: a node at 2 stays at 2, and one at 0 with an old scale of 0
    /// stays hidden and reports no change.
    /// </summary>
    [Theory]
    [InlineData(true, 2f, 1f, false, 2f)]
    [InlineData(true, 0f, 1f, true, 1f)]
    [InlineData(true, 0f, 0f, false, 0f)]
    [InlineData(false, 2f, 1f, true, 0f)]
    [InlineData(false, 0f, 1f, false, 0f)]
    public void SetScaleShowsOnlyFromZeroAndHidesToZero(bool active, float current, float old, bool changed, float after)
    {
        var node = new Node("w") { LocalScale = new Vector3(current) };
        Assert.Equal(changed, CUITool.SetScale(active, node, new Vector3(old)));
        Assert.Equal(new Vector3(after), node.LocalScale);
    }

    [Fact]
    public void IsActiveNeedsTheHierarchyAndANonZeroXAndY()
    {
        var parent = new Node("p");
        var child = new Node("c", parent);
        Assert.True(CUITool.IsActive(child));
        // A zero Z does not hide anything; only X and Y count.
        child.LocalScale = new Vector3(1, 1, 0);
        Assert.True(CUITool.IsActive(child));
        // Only the parent is flattened here, so the check must look at the scale inherited from
        // above and not just at the node's own.
        parent.LocalScale = new Vector3(1, 0, 1);
        Assert.False(CUITool.IsActive(child));
        // The scale is restored first so that the inactive parent alone can explain the last
        // result.
        parent.LocalScale = Vector3.One;
        parent.SetActive(false);
        Assert.False(CUITool.IsActive(child));
    }

    /// <summary>
    /// The picture is 1080 × 1920. A width of 720 scales it by 2/3, giving a height of 1280; a
    /// height of 1600 scales it by 5/6, giving a width of 900. The Min and Max kinds take the
    /// smaller or larger of these two scales for both sides, while Both scales each side on its own
    /// and may distort. None yields a zero size and does not keep the 10 × 10 the picture had.
    /// </summary>
    [Theory]
    [InlineData(CUITool.FixScreenType.Width, 720, 1280, 720, 1280)]
    [InlineData(CUITool.FixScreenType.Both, 720, 1600, 720, 1600)]
    [InlineData(CUITool.FixScreenType.BothAndMinRatioScale, 720, 1600, 720, 1280)]
    [InlineData(CUITool.FixScreenType.BothAndMaxRatioScale, 720, 1600, 900, 1600)]
    [InlineData(CUITool.FixScreenType.Height, 720, 1600, 900, 1600)]
    [InlineData(CUITool.FixScreenType.None, 720, 1600, 0, 0)]
    public void CheckFixSizeFitsAPictureToTheUIRoot(CUITool.FixScreenType type, float rootW, float rootH, float w, float h)
    {
        CUIGlobal.GetInstance().CanvasMainRectTransform = Rect("CanvasMain", rootW, rootH);
        var picture = Rect("bg", 10, 10);
        CUITool.CheckFixSize(picture, type, 1080, 1920, false);
        Assert.Equal(w, picture.Size.X, 0.01f);
        Assert.Equal(h, picture.Size.Y, 0.01f);
    }

    [Fact]
    public void CheckFixSizeWithTheSafeAreaUsesItsWidthAndAPictureBelowOneDividesByOne()
    {
        var global = CUIGlobal.GetInstance();
        global.CanvasMainRectTransform = Rect("CanvasMain", 720, 1280);
        // The safe area is narrower than the root, so a width of 600 can only have come from it
        // and not from the 720 of the root.
        global.SafeArea = new SafeAreaSize { FltWidth = 600, FltHeight = 1280 };
        var picture = Rect("bg", 10, 10);
        CUITool.CheckFixSize(picture, CUITool.FixScreenType.Both, 1080, 1920, true);
        Assert.Equal(new Vector2(600, 1280), picture.Size);
        CUITool.CheckFixSize(picture, CUITool.FixScreenType.Both, 0.5f, 0, false);
        // A picture side below one is replaced by one as the divisor only: 720 / 1 × 0.5 is 360,
        // and 1280 / 1 × 0 is 0, with no division by zero.
        Assert.Equal(new Vector2(360, 0), picture.Size);
    }

    [Fact]
    public void TheSafeAreaIsTheWholeRootOnTheDesktopAndIsComputedOnce()
    {
        // The display differs from the root on purpose: the result must be in the root's units,
        // 1920 × 1080, while the log line carries the display's width of 1280.
        Display.SetSize(1280, 720);
        var global = CUIGlobal.GetInstance();
        var root = Rect("CanvasMain", 1920, 1080);
        global.CanvasMainRectTransform = root;

        var safe = global.SafeArea;
        Assert.Equal((0f, 0f, 1920f, 1080f, 0f), (safe.FltLeftSpacing, safe.FltRightSpacing, safe.FltWidth, safe.FltHeight, safe.FltPosXOffset));
        // Shrinking the root would alter a second computation, so an unchanged 1920 and a single
        // log line show that the first result is kept.
        root.SizeDelta = new Vector2(100, 100);
        Assert.Equal(1920f, global.SafeArea.FltWidth);
        Assert.Single(_ui.Lines("error"), l => l.StartsWith("CRoot SafeArea：rect.x:0  rect.width:1280"));
    }

    /// <summary>
    /// The chosen side is rounded to a whole unit, halves going to the even number, and the other
    /// follows the 200:100 shape. 50.5 becomes 50 and gives a width of 100; 51.5 becomes 52 and
    /// gives 104. None returns the given size and ignores the rectangle.
    /// </summary>
    [Theory]
    [InlineData(CUITool.FixAxisType.Height, 40, 50.5f, 100, 50)]
    [InlineData(CUITool.FixAxisType.Height, 40, 51.5f, 104, 52)]
    [InlineData(CUITool.FixAxisType.Width, 51.5f, 10, 52, 26)]
    [InlineData(CUITool.FixAxisType.None, 1, 1, 200, 100)]
    public void GetFixAxisSizeKeepsOneSideInWholeUnits(CUITool.FixAxisType axis, float rectW, float rectH, float w, float h) =>
        Assert.Equal(new Vector2(w, h), CUITool.GetFixAxisSize(axis, Rect("r", rectW, rectH), 200, 100));

    /// <summary>
    /// The match is exact, and a pivot that is none of the nine falls back to TopLeft, as the last
    /// row shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, CUITool.Alignment.TopLeft)]
    [InlineData(0.5f, 1f, CUITool.Alignment.Top)]
    [InlineData(1f, 1f, CUITool.Alignment.TopRight)]
    [InlineData(0f, 0.5f, CUITool.Alignment.Left)]
    [InlineData(0.5f, 0.5f, CUITool.Alignment.Center)]
    [InlineData(1f, 0.5f, CUITool.Alignment.Right)]
    [InlineData(0f, 0f, CUITool.Alignment.BottomLeft)]
    [InlineData(0.5f, 0f, CUITool.Alignment.Bottom)]
    [InlineData(1f, 0f, CUITool.Alignment.BottomRight)]
    [InlineData(0.25f, 0.5f, CUITool.Alignment.TopLeft)]
    public void GetPivotNamesTheNineExactPivots(float x, float y, CUITool.Alignment expected) =>
        Assert.Equal(expected, CUITool.GetPivot(new Vector2(x, y)));

    /// <summary>
    /// The content can travel by its length minus the viewport's, here 1000 - 400 = 600. Vertical
    /// with sign 1 allows 0 to 600 and with -1 allows -600 to 0; horizontal is the reverse. So 900
    /// is cut to 600 and -5 to 0. Content shorter than its viewport has no travel and always gives
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(UiAxis.Vertical, 400, 1000, 900, 1, 600)]
    [InlineData(UiAxis.Vertical, 400, 1000, 300, 1, 300)]
    [InlineData(UiAxis.Vertical, 400, 1000, -5, 1, 0)]
    [InlineData(UiAxis.Vertical, 400, 300, 900, 1, 0)]
    [InlineData(UiAxis.Vertical, 400, 1000, -900, -1, -600)]
    [InlineData(UiAxis.Horizontal, 400, 1000, -900, 1, -600)]
    [InlineData(UiAxis.Horizontal, 400, 1000, 5, 1, 0)]
    [InlineData(UiAxis.Horizontal, 400, 1000, 900, -1, 600)]
    public void HandleScrollRectBorderKeepsTheContentInsideItsRange(UiAxis axis, float viewport, float content, float curPos, int positive, float expected)
    {
        // Both rectangles are square, so the same numbers serve either axis.
        var view = Rect("scroll", viewport, viewport);
        var scroll = view.Node.AddComponent<UiScrollView>();
        scroll.Content = Rect("content", content, content, view.Node);
        Assert.Equal(expected, CUITool.HandleScrollRectBorder(axis, scroll, curPos, positive));
    }

    [Fact]
    public void ConvertEnumTakesExactNamesOnly()
    {
        Assert.Equal(CUITool.SendEventType.BOTH, CUITool.ConvertEnum<CUITool.SendEventType>("BOTH"));
        Assert.Throws<ArgumentException>(() => CUITool.ConvertEnum<CUITool.SendEventType>("both"));
        // Enum.Parse alone would accept a number in text form, so this guards the stricter rule.
        Assert.Throws<ArgumentException>(() => CUITool.ConvertEnum<CUITool.SendEventType>("7"));
    }

    [Fact]
    public void PointerTestsSeeOnlyLayersThatTakeHitsAndPassEventReachesWhatLiesBeneath()
    {
        // Fixes the centre at (200, 150), inside both 100 × 100 rectangles, and leaves (10, 10)
        // outside them.
        Display.SetSize(400, 300);
        var canvas = new Node("CanvasMain");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<UiLayer>();
        var below = Rect("below", 100, 100, canvas);
        below.Node.AddComponent<UiInvisibleGraphic>();
        var clicks = below.Node.AddComponent<ClickCounter>();
        var above = Rect("above", 100, 100, canvas);
        above.Node.AddComponent<UiInvisibleGraphic>();
        UIScope.Step();
        var centre = new Vector2(200, 150);

        // The layer has no raycaster yet, so graphics under the point are not enough for a hit.
        Assert.False(CUITool.IsPointerOverUIObject(centre));
        CUITool.AddCanvasAndGraphicRaycaster(true, true, canvas);
        Assert.False(canvas.GetComponent<UiRaycaster>()!.IgnoreReversedGraphics);
        Assert.True(CUITool.IsPointerOverUIObject(centre));
        Assert.False(CUITool.IsPointerOverUIObject(new Vector2(10, 10)));

        var pointer = new UiPointerEvent(0);
        // The pointer has neither a position nor a current hit yet, so there is nothing to pass
        // the click on to.
        CUITool.PassEvent(pointer, UiEvents.PointerClick);
        Assert.Equal(0, clicks.Count);
        var hit = UiHitAt(centre);
        // Position and CurrentRaycast are written by reflection to imitate a pointer resting on
        // the front graphic; nameof keeps the lookups valid through a rename.
        typeof(UiPointerEvent).GetProperty(nameof(UiPointerEvent.Position))!.SetValue(pointer, centre);
        typeof(UiPointerEvent).GetProperty(nameof(UiPointerEvent.CurrentRaycast))!.SetValue(pointer, hit);
        CUITool.PassEvent(pointer, UiEvents.PointerClick);
        // Only the lower rectangle carries a counter, so one click means the event went past the
        // graphic that was hit and reached the one beneath exactly once.
        Assert.Equal(1, clicks.Count);
    }

    /// <summary>
    /// Throws when nothing is hit, so call it only for a covered point and after the canvas has its
    /// raycaster.
    /// </summary>
    private static UiHit UiHitAt(Vector2 screen)
    {
        var hits = new List<UiHit>();
        UiSystem.Raycast(screen, hits);
        return hits[0];
    }

    private sealed class ClickCounter : Component, IUiPointerClick
    {
        public int Count;
        public void OnPointerClick(UiPointerEvent e) => Count++;
    }

    [Fact]
    public void ChildLayersAndShowDataReset()
    {
        var root = new Node("r") { Layer = 0 };
        var child = new Node("c", root);
        // Starts away from the origin and at zero scale, so that each value reset below really has
        // to change.
        var grandchild = new Node("g", child) { LocalPosition = new Vector3(5, 5, 0), LocalScale = new Vector3(0) };
        CUITool.SetChildLayer(root, 5);
        // The new layer reaches every level below the root, but the root keeps its own 0.
        Assert.Equal((0, 5, 5), (root.Layer, child.Layer, grandchild.Layer));

        grandchild.SetActive(false);
        CUITool.ResetShowData(grandchild);
        Assert.True(grandchild.ActiveSelf);
        Assert.Equal((Vector3.Zero, Vector3.One), (grandchild.LocalPosition, grandchild.LocalScale));
    }

    /// <summary>A size source as the kit's graphics are: it reports its new rectangle to whoever follows it.</summary>
    private sealed class SizeSource : Component, ISizeChange
    {
        public BaseAction<Rect>? SizeChange { get; set; }
        public Vector2 Vec2Size => Node.GetComponent<UiRect>()!.Size;
        public bool SizeChangeIsFinished() => true;
        public void Resize(float w, float h)
        {
            var rect = Node.GetComponent<UiRect>()!;
            // The size is set before the event is raised, so a listener that reads Vec2Size and
            // not its argument also sees the new one.
            rect.SizeDelta = new Vector2(w, h);
            SizeChange?.Invoke(rect.Rect);
        }
    }

    [Fact]
    public void AFollowerTracksItsReferenceAndLetsGoOfItWhateverElseListens()
    {
        var reference = Rect("label", 100, 20);
        var source = reference.Node.AddComponent<SizeSource>();
        int others = 0;
        // A second listener on the same delegate, there to prove that the follower removes only
        // its own.
        source.SizeChange += _ => others++;
        var background = Rect("bg", 1, 1);
        var followerNode = new Node("follower");
        // The node stays inactive until the fields are filled, so the follower does not become
        // active half configured.
        followerNode.SetActive(false);
        var follower = followerNode.AddComponent<CAutoAdaptSize>();
        follower.ReferenceTarget = reference;
        follower.AutoAdaptTarget = background;
        // This is added to the reference's size: 200 + 10 gives 210, and later 30 + 4 gives 34.
        // While BlAdaptHeight is off the background keeps its height of 1.
        follower.Vec2Size = new Vector2(10, 4);
        follower.BlAdaptHeight = false;
        followerNode.SetActive(true);
        follower.AddCallBack();

        source.Resize(200, 30);
        Assert.Equal(new Vector2(210, 1), background.Size);
        follower.BlAdaptHeight = true;
        // Switching the flag does not resize by itself here; this call applies the reference's
        // current size without waiting for its next change.
        follower.AdaptSize();
        Assert.Equal(new Vector2(210, 34), background.Size);

        follower.SetEmptyReferenceTarget();
        source.Resize(50, 50);
        Assert.Equal(new Vector2(210, 34), background.Size);
        // The other listener heard both resizes, the second one after the follower had let go.
        Assert.Equal(2, others);
        Assert.Null(follower.ReferenceTarget);
    }

    [Fact]
    public void ADestroyedFollowerNoLongerResizes()
    {
        var reference = Rect("label", 100, 20);
        var source = reference.Node.AddComponent<SizeSource>();
        // This listener stays subscribed after the follower is gone, so the invocation list is not
        // null and should hold exactly one entry.
        source.SizeChange += _ => { };
        var template = new Node("follower");
        var follower = template.AddComponent<CAutoAdaptSize>();
        var background = Rect("bg", 1, 1, template);
        follower.ReferenceTarget = reference;
        follower.AutoAdaptTarget = background;
        follower.AddCallBack();
        // Subscribing twice is deliberate: a duplicate left behind after the destruction would
        // make the final count two.
        follower.AddCallBack();

        source.Resize(30, 30);
        Assert.Equal(new Vector2(30, 30), background.Size);
        EngineObject.DestroyImmediate(template);
        source.Resize(60, 60);
        Assert.Single(source.SizeChange!.GetInvocationList());
    }

    private sealed class RatioProbe : Component, ISizeRatio
    {
        /// <summary>
        /// Keeps every call and not just the last, so a repeated notification shows up as an extra
        /// entry.
        /// </summary>
        public readonly List<Vector2> Ratios = [];
        public void SetScaleRatio(Vector2 ratio) => Ratios.Add(ratio);
    }

    [Fact]
    public void ASizeRatioTellsItsListedObjectsTheirShareOfTheAuthoredSize()
    {
        var rect = Rect("frame", 200, 100);
        var ratio = rect.Node.AddComponent<CSizeRatio>();
        ratio.Vec2OriginSize = new Vector2(200, 100);
        var a = new Node("a").AddComponent<RatioProbe>();
        var b = new Node("b").AddComponent<RatioProbe>();
        // The node without a probe stands in the middle, so the walk must pass over it and still
        // reach the last one.
        ratio.LstGamgObject = [a.Node, new Node("no probe"), b.Node];

        rect.SizeDelta = new Vector2(400, 50);
        // Setting the same size again must not notify, which is why each probe holds a single
        // ratio: 400 / 200 = 2 and 50 / 100 = 0.5.
        rect.SizeDelta = new Vector2(400, 50);

        Assert.Equal([new Vector2(2, 0.5f)], a.Ratios);
        Assert.Equal([new Vector2(2, 0.5f)], b.Ratios);
        Assert.False(ratio.Draws);
    }

    [Fact]
    public void TheRebuildDiagnosticNamesEachQueuedGraphicAndTheLayerThatDrawsIt()
    {
        var canvas = new Node("CanvasMain");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<UiLayer>();
        var image = Rect("hp_bar", 10, 10, canvas).Node.AddComponent<UiImage>();
        Rect("no_graphic", 10, 10, canvas);
        new Node("diagnostic").AddComponent<HudUtil>();

        // Marking the image dirty puts it in the rebuild queue, and the frame that follows lets
        // the diagnostic log it, so the step has to come after this.
        image.SetVerticesDirty();
        UIScope.Step();

        Assert.Contains("m_GraphicRebuildQueue中hp_bar引起CanvasMain网格重建", _ui.Lines("info"));
        // This node lies under the same canvas but has no graphic to queue, so its name must not
        // be logged.
        Assert.DoesNotContain(_ui.Lines("info"), l => l.Contains("no_graphic"));
    }
}
