/*
 * Draws UI canvases in a real window and compares single pixels with colours worked out from the
 * layout. One test lays out images, text, a slider and a scroll view at fixed places; the other
 * clicks the button of UiDemoCanvas through InputState. Both take pictures with Shoot. The
 * constructor and Dispose bracket each test with UiWindowState, since scene and input are shared
 * static state.
 */
using System.Numerics;
using Tamo.Engine;
using Tamo.Window.Tests.Rendering;
using static Tamo.Window.Tests.UI.UiPictures;

namespace Tamo.Window.Tests.UI;

/// <summary>A small canvas drawn in a real window, checked at chosen pixels of its screenshot (x right, y down).</summary>
[Collection(WindowCollection.Name)]
public sealed class UiDrawingTests : IDisposable
{
    static readonly Color Back = Color.FromBytes(20, 30, 60);
    static readonly Color Red = Color.FromBytes(230, 30, 30);
    static readonly Color Green = Color.FromBytes(30, 200, 60);
    static readonly Color Blue = Color.FromBytes(40, 80, 230);
    static readonly Color Yellow = Color.FromBytes(240, 220, 40);
    static readonly Color Orange = Color.FromBytes(250, 140, 20);
    static readonly Color Grey = Color.FromBytes(120, 120, 120);

    readonly WindowFixture _window;

    public UiDrawingTests(WindowFixture window)
    {
        _window = window;
        UiWindowState.Begin();
    }

    public void Dispose()
    {
        UiWindowState.End();
    }

    /// <summary>
    /// Steps one frame first, because the draw lists in RenderFrame must reflect the latest changes
    /// to the nodes before the window draws them.
    /// </summary>
    Screenshot Shoot()
    {
        GameLoop.Step(1f / 60);
        return _window.Draw([.. RenderFrame.AllLists]);
    }

    [DisplayFact]
    public void Images_text_slider_and_scroll_view_draw_where_their_rectangles_are()
    {
        var root = Layer().Node;
        var background = Image(At(root, "Background", 0, 0, 0, 0), Back);
        Stretch(background.Rect);

        Image(At(root, "Image", 10, 10, 40, 40), Red);
        // Sliced keeps the 4-pixel frame at its own size. Stretched plainly, the 12-pixel sprite
        // would have a left border of about 27 pixels here and a top one of about 13, so the
        // Yellow checks 6 pixels in from those edges would find Green.
        var sliced = Image(At(root, "Sliced", 60, 10, 80, 40), Color.White, Frame(Green, Yellow));
        sliced.Type = UiImageType.Sliced;
        var bar = Image(At(root, "Filled", 150, 10, 80, 40), Orange);
        bar.Type = UiImageType.Filled;
        bar.FillMethod = UiFillMethod.Horizontal;
        bar.FillAmount = 0.5f;
        // The pie's centre is at (270, 30); with this origin a quarter fill paints the part above
        // and right of it, and the checks sample three of the four quarters.
        var pie = Image(At(root, "Pie", 250, 10, 40, 40), Orange);
        pie.Type = UiImageType.Filled;
        pie.FillMethod = UiFillMethod.Radial360;
        pie.FillOrigin = 2;
        pie.FillAmount = 0.25f;

        var text = At(root, "Text", 10, 60, 200, 40).AddComponent<UiText>();
        text.Text = "HELLO UI";
        text.FontSize = 28;
        text.Color = Color.White;

        var sliderNode = At(root, "Slider", 10, 110, 200, 16);
        Image(sliderNode, Grey);
        var slider = sliderNode.AddComponent<UiSlider>();
        var fillArea = At(sliderNode, "Fill Area", 0, 0, 0, 0);
        Stretch(fillArea.GetComponent<UiRect>()!);
        var fill = Image(At(fillArea, "Fill", 0, 0, 0, 0), Blue);
        Stretch(fill.Rect);
        var handleArea = At(sliderNode, "Handle Area", 0, 0, 0, 0);
        Stretch(handleArea.GetComponent<UiRect>()!);
        var handle = Image(At(handleArea, "Handle", 0, 0, 10, 0), Color.White);
        handle.Rect.Pivot = new Vector2(0.5f, 0.5f);
        handle.Rect.AnchoredPosition = Vector2.Zero;
        slider.FillRect = fill.Rect;
        slider.HandleRect = handle.Rect;
        // With no transition the slider does not tint its graphics, so the exact colours can be
        // compared.
        slider.Transition = UiTransition.None;
        // The track runs from x 10 to 210, so 0.3 puts the handle's centre at 10 + 0.3 × 200 = 70,
        // with fill to its left and bare track to its right.
        slider.Value = 0.3f;

        var viewNode = At(root, "Scroll View", 210, 140, 100, 80);
        Image(viewNode, Grey);
        viewNode.AddComponent<UiMask>();
        var content = At(viewNode, "Content", 0, 0, 100, 300);
        Image(At(content, "Red", 0, 0, 100, 100), Red);
        Image(At(content, "Green", 0, 100, 100, 100), Green);
        Image(At(content, "Blue", 0, 200, 100, 100), Blue);
        var view = viewNode.AddComponent<UiScrollView>();
        view.Content = content.GetComponent<UiRect>();
        view.Horizontal = false;
        view.MovementType = UiMovementType.Clamped;
        // Moves the content up by 150, so the 80-pixel view shows 150 to 230 of it. Screen y 160
        // is 20 into the view, content 170, in the Green band; y 212 is content 222, in Blue. At y
        // 230 Blue would go on, but the mask ends at 220.
        view.ContentPosition += new Vector2(0, 150);

        var shot = Shoot();
        shot.AssertPixel(5, 5, Back, "background");
        shot.AssertPixel(30, 30, Red, "image");
        shot.AssertPixel(61, 11, Green, "sliced corner");
        shot.AssertPixel(100, 11, Green, "sliced top edge keeps its 4 pixels");
        shot.AssertPixel(100, 16, Yellow, "sliced middle below the edge");
        shot.AssertPixel(66, 30, Yellow, "sliced middle next to the left edge");
        shot.AssertPixel(170, 30, Orange, "filled half");
        shot.AssertPixel(215, 30, Back, "unfilled half");
        shot.AssertPixel(280, 20, Orange, "pie's top-right quarter");
        shot.AssertPixel(260, 20, Back, "pie's top-left quarter");
        shot.AssertPixel(280, 42, Back, "pie's bottom-right quarter");

        // The crossbar of the "H": the middle of its glyph quad (text space has its origin at the top-left pivot).
        var v = text.Generator.Vertices;
        // Vertices come four to a glyph, and 0 and 2 are opposite corners, so their mean is the
        // centre of the "H".
        var mid = (v[0].Position + v[2].Position) / 2;
        int hx = 10 + (int)MathF.Round(mid.X), hy = 60 - (int)MathF.Round(mid.Y);
        shot.AssertPixel(hx, hy, Color.White, "H crossbar");
        shot.AssertPixel(hx, hy - 4, Back, "inside the H above the crossbar");
        shot.AssertPixel(hx, 99, Back, "below the text");

        shot.AssertPixel(30, 118, Blue, "slider fill");
        shot.AssertPixel(150, 118, Grey, "slider track");
        shot.AssertPixel(70, 118, Color.White, "slider handle at 0.3");

        shot.AssertPixel(260, 160, Green, "scrolled content, second band");
        shot.AssertPixel(260, 212, Blue, "scrolled content, third band");
        shot.AssertPixel(260, 230, Back, "content below the viewport is clipped");
        shot.AssertPixel(205, 180, Back, "left of the viewport");
    }

    [DisplayFact]
    public void Demo_canvas_button_reacts_to_a_click_in_the_window()
    {
        var demo = UiDemoCanvas.Build(WindowFixture.Width, WindowFixture.Height);
        var before = Shoot();
        before.AssertPixel(demo.ButtonPixel.X, demo.ButtonPixel.Y, UiDemoCanvas.ButtonIdle, "button before the click");

        // The pixel counts y down from the top, the pointer counts it up from the bottom.
        InputState.SetPointerPosition(new Vector2(demo.ButtonPixel.X, WindowFixture.Height - demo.ButtonPixel.Y));
        // Move, press and release each get a frame of their own: set together, the press would be
        // overwritten by the release before any frame saw it.
        GameLoop.Step(1f / 60);
        InputState.SetMouseButton(MouseButton.Left, true);
        GameLoop.Step(1f / 60);
        InputState.SetMouseButton(MouseButton.Left, false);
        GameLoop.Step(1f / 60);
        // Takes the pointer off the button, so that no hover state can affect the colour in the
        // last picture.
        InputState.SetPointerPosition(new Vector2(1, 1));
        var after = Shoot();
        Assert.Equal(1, demo.Clicks);
        Assert.Equal("Clicked 1", demo.Label.Text);
        after.AssertPixel(demo.ButtonPixel.X, demo.ButtonPixel.Y, UiDemoCanvas.ButtonClicked, "button after the click");
    }
}
