namespace Tamo.Engine;

public enum GuiCommandKind
{
    Button = 0,
    Label = 1,
    TextArea = 2,

    /// <summary>A window's frame; its title is the text, and its title bar the top <see cref="Gui.TitleHeight"/> pixels.</summary>
    Window = 3,
}
