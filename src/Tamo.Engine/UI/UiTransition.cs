namespace Tamo.Engine;

/// <summary>How a selectable shows its state on its target graphic.</summary>
public enum UiTransition
{
    /// <summary>No change of look.</summary>
    None = 0,
    /// <summary>Tints the target graphic per state.</summary>
    ColorTint = 1,
    /// <summary>Swaps the target image's sprite per state.</summary>
    SpriteSwap = 2,
}
