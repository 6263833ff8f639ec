/*
 * Checks text entry by feeding characters and keys into InputState and running frames so the field
 * can take them in. Build makes a field with its text and placeholder; TypeText and Press stand
 * for the keyboard. A field must be focused first, by a tap or by ActivateInputField, or typing is
 * ignored. Tests then compare the field's Text, which holds the real content, with what its text
 * component displays.
 */
using System.Numerics;

namespace Tamo.Engine.Tests.UI;

public sealed class InputFieldTests : UiTest
{
    (UiInputField Field, UiText Text) Build()
    {
        var layer = Layer();
        PointerSystem();
        var image = Image(layer.Node, "Field", Vector2.Zero, new Vector2(300, 40), Color.White);
        var field = image.Node.AddComponent<UiInputField>();
        var text = Add<UiText>(image.Node, "Text", Vector2.Zero, new Vector2(280, 30));
        text.FontSize = 20;
        // The text lies over the field's image. Leaving it out of raycasts lets a click reach the
        // field itself.
        text.RaycastTarget = false;
        var placeholder = Add<UiText>(image.Node, "Placeholder", Vector2.Zero, new Vector2(280, 30));
        placeholder.Text = "Enter name...";
        placeholder.RaycastTarget = false;
        field.TextComponent = text;
        field.Placeholder = placeholder;
        return (field, text);
    }

    /// <summary>
    /// The whole string is queued before a single frame runs, so the field has to handle several
    /// characters in one frame.
    /// </summary>
    static void TypeText(string s)
    {
        foreach (var c in s) InputState.AddTypedChar(c);
        Frames(1);
    }

    /// <summary>
    /// Modifiers go down before the key so that they are already held when it is seen. The second
    /// frame lets the release register; without it, pressing the same key twice running could look
    /// like one long press.
    /// </summary>
    static void Press(Key key, bool shift = false, bool ctrl = false)
    {
        if (shift) InputState.SetKey(Key.LeftShift, true);
        if (ctrl) InputState.SetKey(Key.LeftControl, true);
        InputState.SetKey(key, true);
        Frames(1);
        InputState.SetKey(key, false);
        InputState.SetKey(Key.LeftShift, false);
        InputState.SetKey(Key.LeftControl, false);
        Frames(1);
    }

    [Fact]
    public void Clicking_focuses_typing_edits_at_the_caret_and_enter_ends_the_edit()
    {
        var (field, text) = Build();
        var changes = new List<string>();
        var ends = new List<string>();
        field.ValueChanged.AddListener(changes.Add);
        field.EndEdit.AddListener(ends.Add);
        var placeholder = field.Placeholder!;

        TypeText("ignored");
        Assert.Equal("", field.Text);
        Tap(Screen(Vector2.Zero));
        Assert.True(field.IsFocused);
        TypeText("helo");
        Assert.Equal("helo", field.Text);
        Assert.Equal("helo", text.Text);
        Assert.False(placeholder.Enabled);

        Press(Key.Left);
        // Left puts the caret between "l" and "o", so the new letter turns "helo" into "hello".
        TypeText("l");
        Assert.Equal("hello", field.Text);
        Press(Key.End);
        Press(Key.Backspace);
        Press(Key.Home);
        Press(Key.Delete);
        Assert.Equal("ell", field.Text);

        // Shift+Right selects, typing replaces the selection; Ctrl+A selects all.
        Press(Key.Right, shift: true);
        Press(Key.Right, shift: true);
        Assert.Equal("el", field.SelectedText);
        // Replacing the selection counts as one change: the list below goes from "ell" straight to
        // "Xl", with no entry for the removal.
        TypeText("X");
        Assert.Equal("Xl", field.Text);
        Press(Key.A, ctrl: true);
        Press(Key.Backspace);
        Assert.Equal("", field.Text);
        Assert.True(placeholder.Enabled);

        TypeText("ok");
        Press(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "ok" }, ends);
        Assert.Equal(new[] { "h", "he", "hel", "helo", "hello", "hell", "ell", "Xl", "", "o", "ok" }, changes);
    }

    /// <summary>
    /// A limit of 0 means no limit. Rejected characters are dropped and the rest kept: a minus
    /// counts only at the start, and a second dot or @ is skipped. Name also changes case and drops
    /// the doubled space.
    /// </summary>
    [Theory]
    [InlineData(UiContentType.Standard, 0, "ab 1-2.x@", "ab 1-2.x@")]
    [InlineData(UiContentType.IntegerNumber, 0, "-12-3a4", "-1234")]
    [InlineData(UiContentType.DecimalNumber, 0, "1.2.3-", "1.23")]
    [InlineData(UiContentType.Alphanumeric, 0, "a b_1!", "ab1")]
    [InlineData(UiContentType.Name, 0, "jOHN  smith", "John Smith")]
    [InlineData(UiContentType.EmailAddress, 0, "a b@c@d.e", "ab@cd.e")]
    [InlineData(UiContentType.Pin, 0, "12a34", "1234")]
    [InlineData(UiContentType.Standard, 3, "abcdef", "abc")]
    public void Content_types_and_the_character_limit_filter_typed_characters(UiContentType type, int limit, string typed, string expected)
    {
        var (field, _) = Build();
        field.ContentType = type;
        field.CharacterLimit = limit;
        field.ActivateInputField();
        TypeText(typed);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Passwords_show_stars_multi_line_takes_enter_and_the_validation_hook_decides()
    {
        var (field, text) = Build();
        field.ContentType = UiContentType.Password;
        field.ActivateInputField();
        TypeText("secret");
        Assert.Equal("secret", field.Text);
        // The mask affects only the display; Text keeps the real characters.
        Assert.Equal("******", text.Text);

        field.ContentType = UiContentType.Standard;
        field.Text = "";
        field.LineType = UiLineType.MultiLine;
        TypeText("a");
        Press(Key.Enter);
        TypeText("b");
        Assert.True(field.IsFocused);
        Assert.Equal("a\nb", field.Text);

        // Returning '\0' drops the character and anything else is entered in its place, so "xyz"
        // adds "YZ". The "b" already there is not passed through again.
        field.ValidateInput = (t, pos, c) => c == 'x' ? '\0' : char.ToUpperInvariant(c);
        TypeText("xyz");
        Assert.Equal("a\nbYZ", field.Text);
        Press(Key.Escape);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_delay()
    {
        var (field, _) = Build();
        field.Text = new string('x', 30);
        field.ActivateInputField();
        // The caret must stand at the end, or Backspace would have nothing before it to delete.
        Press(Key.End);
        InputState.SetKey(Key.Backspace, true);
        // After 0.4 s only the first press has counted. The next five frames can delete at most
        // five more, 29 − 5 = 24.
        Frames(4, 0.1f);
        Assert.Equal(29, field.Text.Length);
        // Past half a second of holding, every frame (0.1 s apart, more than the repeat interval) deletes one.
        Frames(5, 0.1f);
        Assert.InRange(field.Text.Length, 24, 26);
        int left = field.Text.Length;
        InputState.SetKey(Key.Backspace, false);
        Frames(3, 0.1f);
        Assert.Equal(left, field.Text.Length);
    }

    [Fact]
    public void Clicking_elsewhere_drops_the_focus_and_a_click_places_the_caret()
    {
        var (field, text) = Build();
        field.Text = "abcdef";
        Tap(Screen(Vector2.Zero));
        Assert.True(field.IsFocused);
        // With the field focused, a click on the text's first character puts the caret before or after it.
        var firstCharX = text.Generator.Vertices[0].Position.X;
        // Both rectangles are centred on the layer, so the vertex's x can be used as a layer
        // position; one unit more lands inside the character.
        Tap(Screen(new Vector2(firstCharX + 1, 0)));
        Assert.InRange(field.CaretPosition, 0, 1);
        // The field is 40 high, so 200 above its centre is outside it.
        Tap(Screen(new Vector2(0, 200)));
        Assert.False(field.IsFocused);
    }
}
