/*
 * Draws distance-field text with an inline sprite, and a focused input field, then checks pixels
 * whose places come from the generated glyph vertices instead of fixed numbers. Everything is
 * built first, one step generates the vertices and draw lists, and one screenshot serves all the
 * checks. Text space has y up from the text's top-left corner, so screen x is the corner's x plus
 * X, and screen y is its y minus Y.
 */
using System.Numerics;
using Tamo.Engine;
using Tamo.Window.Tests.Rendering;
using static Tamo.Window.Tests.UI.UiPictures;

namespace Tamo.Window.Tests.UI;

/// <summary>Distance-field text with an inline sprite, and an input field with its selection and caret, in a real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class UiTextDrawingTests : IDisposable
{
    static readonly Color Back = Color.FromBytes(20, 30, 60);
    static readonly Color Face = Color.FromBytes(250, 60, 200);
    readonly WindowFixture _window;

    public UiTextDrawingTests(WindowFixture window)
    {
        _window = window;
        UiWindowState.Begin();
    }

    public void Dispose()
    {
        UiWindowState.End();
    }

    [DisplayFact]
    public void Distance_field_text_inline_sprite_and_input_field_draw()
    {
        var root = Layer().Node;
        Stretch(Image(At(root, "Background", 0, 0, 0, 0), Back).Rect);
        using var sdf = Font.FromBytes("DejaVuSans-sdf", File.ReadAllBytes(UiFonts.DefaultPath), sdf: true);
        var title = At(root, "Title", 10, 10, 300, 70).AddComponent<UiText>();
        title.Font = sdf;
        title.FontSize = 56;
        title.Text = "HI<sprite=05>";
        var faces = new TextSpriteSet("face");
        // The name must match the one in the text's sprite tag.
        faces.Add("05", Sprite.FromTexture(Solid(Face, 8, 8)));
        title.SpriteSet = faces;

        var fieldNode = At(root, "Field", 10, 120, 300, 40);
        Image(fieldNode, Color.White);
        var field = fieldNode.AddComponent<UiInputField>();
        field.Transition = UiTransition.None;
        var text = At(fieldNode, "Text", 8, 5, 284, 30).AddComponent<UiText>();
        text.FontSize = 22;
        text.Color = Color.Black;
        text.RaycastTarget = false;
        field.TextComponent = text;
        field.Text = "select me";
        field.ActivateInputField();

        GameLoop.Step(1f / 60);
        var shot = _window.Draw([.. RenderFrame.AllLists]);

        // The crossbar of the distance-field "H" crosses the middle column of its quad; above it the H is open.
        var v = title.Generator.Vertices;
        var h = (v[0].Position + v[2].Position) / 2;
        int hx = 10 + (int)MathF.Round(h.X), hy = 10 - (int)MathF.Round(h.Y);
        // Distance-field edges are soft and the centre is rounded, so two solid rows among the
        // nine around it are enough.
        int white = Enumerable.Range(hy - 4, 9).Count(y => shot[hx, y].R > 240);
        Assert.True(white >= 2, $"no solid crossbar around ({hx}, {hy})");
        shot.AssertPixel(hx, hy - 12, Back, "inside the H above the crossbar");
        // Quads 0 and 1 are "H" and "I"; the sprite is quad 2, vertices 8 to 11.
        var s = (v[2 * 4].Position + v[2 * 4 + 2].Position) / 2;
        shot.AssertPixel(10 + (int)MathF.Round(s.X), 10 - (int)MathF.Round(s.Y), Face, "inline sprite");

        // Focused with everything selected: the highlight over the white field, the caret after the text.
        var t = text.Generator.Vertices;
        // The text starts at x 10 + 8 = 18. Character 8 is the last "e" of "select me", the space
        // having a quad too, and vertex 1 of a quad is its top-right corner.
        int endX = 18 + (int)MathF.Round(t[8 * 4 + 1].Position.X);
        var selection = field.SelectionColor;
        // The highlight is translucent: over white it gives white moved towards the opaque
        // selection colour by its alpha.
        var blended = Color.Lerp(Color.White, selection with { A = 1 }, selection.A);
        // Character 4 is the "c"; the sample lies 2 pixels right of its quad and 2 below the
        // text's top at y 125.
        shot.AssertPixel(18 + (int)MathF.Round(t[4 * 4 + 1].Position.X) + 2, 127, blended, "selection between the words");
        shot.AssertPixel(endX + 20, 140, Color.White, "field after the text");
        shot.AssertPixel(endX, 140, field.CaretColor, "caret at the end");
    }
}
