namespace Tamo.Engine;

/// <summary>
/// One recorded debug-GUI element, in screen pixels (origin top-left, y down). <see cref="Clip"/> is the
/// enclosing area or window, outside of which nothing of it shows.
/// </summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, string Text, Color Color, bool Hover, bool Pressed, Rect Clip);
