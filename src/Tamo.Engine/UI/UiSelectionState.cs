namespace Tamo.Engine;

/// <summary>The visible state of a selectable.</summary>
public enum UiSelectionState
{
    /// <summary>Not hovered, pressed or selected.</summary>
    Normal = 0,
    /// <summary>The pointer is over it.</summary>
    Highlighted = 1,
    /// <summary>Pressed with the pointer over it.</summary>
    Pressed = 2,
    /// <summary>It holds the selection (a focused input field).</summary>
    Selected = 3,
    /// <summary>Not interactable.</summary>
    Disabled = 4,
}
