namespace Tamo.Engine;

/// <summary>Whether an input field takes line feeds: Enter ends a single-line field's edit, and adds a line to a multi-line one.</summary>
public enum UiLineType
{
    SingleLine = 0,
    MultiLine = 1,
}
