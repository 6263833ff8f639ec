namespace Tamo.Engine;

/// <summary>Whether an input field takes line feeds: Enter ends a single-line field's edit, and adds a line to a multi-line one.</summary>
public enum UiLineType
{
    /// <summary>One line; Enter ends the edit.</summary>
    SingleLine = 0,
    /// <summary>Several lines; Enter adds a line.</summary>
    MultiLine = 1,
}
