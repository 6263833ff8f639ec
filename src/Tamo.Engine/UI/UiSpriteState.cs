namespace Tamo.Engine;

/// <summary>Sprites of a sprite-swap transition; a state without one shows the image's own sprite.</summary>
public readonly record struct UiSpriteState(Sprite? Highlighted, Sprite? Pressed, Sprite? Selected, Sprite? Disabled)
{
    public Sprite? For(UiSelectionState state) => state switch
    {
        UiSelectionState.Highlighted => Highlighted,
        UiSelectionState.Pressed => Pressed,
        UiSelectionState.Selected => Selected,
        UiSelectionState.Disabled => Disabled,
        _ => null,
    };
}
