namespace Tamo.Engine;

/// <summary>
/// Tints of a colour-tint transition per state, multiplied by <see cref="Multiplier"/>; a change of state
/// fades to the new tint over <see cref="FadeDuration"/> seconds of unscaled time (0 switches at once).
/// </summary>
public readonly record struct UiColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float Multiplier = 1f, float FadeDuration = 0.1f)
{
    /// <summary>White with slightly darker highlighted, pressed and selected tints and a half-transparent disabled one.</summary>
    public static UiColorBlock Default => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.784f, 0.784f, 0.784f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.784f, 0.784f, 0.784f, 0.5f));

    /// <summary>The tint of <paramref name="state"/>.</summary>
    public Color For(UiSelectionState state) => state switch
    {
        UiSelectionState.Highlighted => Highlighted,
        UiSelectionState.Pressed => Pressed,
        UiSelectionState.Selected => Selected,
        UiSelectionState.Disabled => Disabled,
        _ => Normal,
    } * Multiplier;
}
