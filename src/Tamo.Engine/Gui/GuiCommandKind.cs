namespace Tamo.Engine;

/// <summary>What a recorded GUI command draws.</summary>
public enum GuiCommandKind
{
    /// <summary>A button with its text.</summary>
    Button = 0,
    /// <summary>A line of text.</summary>
    Label = 1,
    /// <summary>A box of text.</summary>
    TextArea = 2,

    /// <summary>A window's frame; its title is the text, and its title bar the top <see cref="Gui.TitleHeight"/> pixels.</summary>
    Window = 3,
}
