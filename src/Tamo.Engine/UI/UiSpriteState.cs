namespace Tamo.Engine;

/// <summary>Sprites of a sprite-swap transition; a state without one shows the image's own sprite.</summary>
public readonly record struct UiSpriteState(Sprite? Highlighted, Sprite? Pressed, Sprite? Selected, Sprite? Disabled)
{
    /// <summary>The sprite of <paramref name="state"/>; none for the normal state or a state without one.</summary>
    public Sprite? For(UiSelectionState state) => state switch
    {
        UiSelectionState.Highlighted => Highlighted,
        UiSelectionState.Pressed => Pressed,
        UiSelectionState.Selected => Selected,
        UiSelectionState.Disabled => Disabled,
        _ => null,
    };
}
