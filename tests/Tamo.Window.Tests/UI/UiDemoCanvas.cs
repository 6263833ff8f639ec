/*
 * Builds a small interactive canvas in the running scene and hands back the parts a test needs to
 * drive and check it. Build creates the nodes, wires the slider to its fill and handle, and adds a
 * click listener that changes the count, the label and the button's colour together. It brings its
 * own pointer system, so clicks work once the caller steps the game loop.
 */
using System.Numerics;
using Tamo.Engine;
using static Tamo.Window.Tests.UI.UiPictures;

namespace Tamo.Window.Tests.UI;

/// <summary>
/// The demo canvas: a pointer system and one layer with an image, a title text, a button whose label
/// counts clicks and which turns green when clicked, and a slider. Built into the running scene.
/// </summary>
public sealed class UiDemoCanvas
{
    public static readonly Color Backdrop = Color.FromBytes(24, 28, 40);
    public static readonly Color ButtonIdle = Color.FromBytes(200, 60, 60);
    public static readonly Color ButtonClicked = Color.FromBytes(40, 180, 80);

    public required UiText Label { get; init; }
    public required UiSlider Slider { get; init; }
    /// <summary>A pixel (x right, y down) inside the button, clear of its label.</summary>
    public required (int X, int Y) ButtonPixel { get; init; }
    /// <summary>
    /// Raised only by the click listener in Build, just before the label is rewritten from it.
    /// </summary>
    public int Clicks { get; private set; }

    public static UiDemoCanvas Build(int screenW, int screenH)
    {
        new Node("Pointer").AddComponent<UiPointer>();
        var root = Layer("Demo Canvas").Node;
        var back = Image(At(root, "Backdrop", 0, 0, 0, 0), Backdrop);
        Stretch(back.Rect);

        var title = At(root, "Title", 10, 8, screenW - 20, 30).AddComponent<UiText>();
        title.Text = "Tamo <b>UI</b> <color=#ffcc33>demo</color>";
        title.FontSize = 22;
        title.Alignment = TextAnchor.MiddleCenter;

        Image(At(root, "Logo", 10, 46, 48, 48), Color.FromBytes(80, 140, 255));

        var buttonNode = At(root, "Button", 70, 50, 160, 40);
        var buttonImage = Image(buttonNode, ButtonIdle);
        var button = buttonNode.AddComponent<UiButton>();
        var label = At(buttonNode, "Label", 0, 0, 0, 0).AddComponent<UiText>();
        Stretch(label.Rect);
        label.Text = "Click me";
        label.FontSize = 18;
        label.Alignment = TextAnchor.MiddleCenter;
        // The label covers the whole button; as no raycast target it leaves the pointer to the
        // button's image.
        label.RaycastTarget = false;

        var sliderNode = At(root, "Slider", 10, 110, screenW - 20, 14);
        Image(sliderNode, Color.FromBytes(90, 90, 100));
        var slider = sliderNode.AddComponent<UiSlider>();
        var fillArea = At(sliderNode, "Fill Area", 0, 0, 0, 0);
        Stretch(fillArea.GetComponent<UiRect>()!);
        var fill = Image(At(fillArea, "Fill", 0, 0, 0, 0), Color.FromBytes(90, 200, 250));
        Stretch(fill.Rect);
        var handleArea = At(sliderNode, "Handle Area", 0, 0, 0, 0);
        Stretch(handleArea.GetComponent<UiRect>()!);
        // Only the width is set here; the slider places the handle along the track and gives it
        // the track's height.
        var handle = Image(At(handleArea, "Handle", 0, 0, 12, 0), Color.White);
        handle.Rect.Pivot = new Vector2(0.5f, 0.5f);
        slider.FillRect = fill.Rect;
        slider.HandleRect = handle.Rect;
        slider.Value = 0.4f;

        // The button starts at (70, 50), so this pixel is 6 in from its left and top edges, while
        // the label is centred. The object must exist before the listener below, which captures it
        // to count clicks.
        var demo = new UiDemoCanvas { Label = label, Slider = slider, ButtonPixel = (76, 56) };
        button.Click.AddListener(() =>
        {
            demo.Clicks++;
            label.Text = $"Clicked {demo.Clicks}";
            // Nothing turns the button back, so the colour shows that at least one click has
            // happened.
            buttonImage.Color = ButtonClicked;
        });
        _ = screenH;
        return demo;
    }
}
